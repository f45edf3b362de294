/*
 * Times one frame of a tween manager that stays busy because its tweens loop without end.
 * TweenScene fills the manager and runs it past its start-up; Frame then advances it by a fixed
 * 1/60 s. TweenFrameBenchmark gives that frame to BenchmarkDotNet, while TweenFrameReport times
 * frames one by one to show the slow ones.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Colorlace.Engine;

namespace Colorlace.Benchmarks.Tweens;

/// <summary>A busy board: 500 tweens running at once (fades, yoyo pulses, punches and looping sequences).</summary>
sealed class TweenScene
{
    /// <summary>
    /// A class, so the getters and setters of different tweens work on the same object; a boxed
    /// struct would lose the writes made through the cast.
    /// </summary>
    sealed class Sprite
    {
        public float Alpha;
        public Vector2 Scale = Vector2.One;
        public Vector2 Position;
    }

    public readonly TweenManager Tweens = new(500, 150);
    readonly Sprite[] sprites = new Sprite[500];

    public TweenScene()
    {
        for (var i = 0; i < sprites.Length; i++) sprites[i] = new Sprite();
        var n = 0;
        for (; n < 200; n++)
        {
            var s = sprites[n];
            // Five durations from 0.4 to 0.8 s, so the fades do not all turn round in the same
            // frame.
            Tweens.To(() => s.Alpha, v => s.Alpha = v, 1f, 0.4f + n % 5 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        for (; n < 350; n++)
        {
            // Passes the sprite as an argument to static lambdas, so this form needs no closure
            // per tween, unlike the captures in the other groups.
            Tweens.To(sprites[n], static s => ((Sprite)s).Scale, static (s, v) => ((Sprite)s).Scale = v, new Vector2(1.2f, 0.8f), 0.625f)
                .SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        }
        for (; n < 440; n++)
        {
            var s = sprites[n];
            Tweens.Punch(() => s.Scale, v => s.Scale = v, new Vector2(0.1f, 0.1f), 0.2f).SetLoops(-1);
        }
        // 20 looping sequences of three tweens each: 60 more tweens.
        for (; n < 500; n += 3)
        {
            var s = sprites[n];
            Tweens.CreateSequence()
                .Append(Tweens.To(() => s.Alpha, v => s.Alpha = v, 1f, 0.25f))
                .Append(Tweens.To(() => s.Scale, v => s.Scale = v, Vector2.Zero, 1f))
                .Join(Tweens.To(() => s.Position, v => s.Position = v, new Vector2(3, 1), 1f).SetEase(Ease.OutElastic))
                .AppendCallback(() => s.Scale = Vector2.One)
                .SetLoops(-1, LoopType.Restart);
        }
        // 120 frames are 2 s, longer than the 1.25 s of one sequence pass.
        for (var i = 0; i < 120; i++) Frame(); // past start-up and first loops
    }

    public void Frame() => Tweens.Update(1 / 60f, 1 / 60f);
}

[MemoryDiagnoser]
[Config(typeof(Columns))]
public class TweenFrameBenchmark
{
    sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    TweenScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new TweenScene();

    /// <summary>One frame of 500 running tweens.</summary>
    [Benchmark]
    public void Frame500Tweens() => scene.Frame();
}

/// <summary>
/// Per-frame timings of the 500-tween scene, which BenchmarkDotNet's averaged iterations hide:
/// <c>dotnet run -c Release --project bench/Benchmarks -- tween-frames</c>.
/// </summary>
public static class TweenFrameReport
{
    public static void Run(int frames = 20_000)
    {
        var scene = new TweenScene();
        var times = new double[frames];
        for (var i = 0; i < 2000; i++) scene.Frame(); // let the JIT settle
        // Read after the times array is allocated and the warm-up is done, so the difference
        // covers the measured loop.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;
        // Sorting allows percentiles by index: for 20,000 frames the median is at 10,000 and p99
        // at 19,800. The allocation and collection counts are taken before it.
        Array.Sort(times);
        Console.WriteLine($"500 running tweens ({scene.Tweens.PlayingCount} roots), {frames} frames:");
        Console.WriteLine($"  median {times[frames / 2]:0.0} us, p99 {times[(int)(frames * 0.99)]:0.0} us, max {times[^1]:0.0} us");
        Console.WriteLine($"  allocated {allocated} bytes in total ({(double)allocated / frames:0.##} per frame), gen-0 collections {collections}");
    }
}
