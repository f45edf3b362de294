using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>A component that does a little work every frame, like the board's idle animations.</summary>
public sealed class Spinner : Component
{
    public float Speed = 90f;
    protected override void Update() => Node.LocalRotation += Speed * Time.DeltaTime;
}

/// <summary>The scene the frame benchmarks run: 2,000 updating components under 100 parents, routines that only
/// wait and, optionally, 500 looping node tweens.</summary>
public static class FrameScene
{
    public const int Components = 2000;
    public const int Routines = 300;
    public const int RunningTweens = 500;

    public static HeadlessHost Create(bool withTweens = false)
    {
        var host = new HeadlessHost();
        host.Scenes.Load(new ActionScene("Bench", scene =>
        {
            for (var p = 0; p < Components / 20; p++)
            {
                var parent = scene.Create($"Group{p}");
                for (var c = 0; c < 20; c++)
                    new Node($"Item{c}", parent).Add<Spinner>(s => s.Speed = 10 + c);
            }
            scene.Create("Runner").Add<Spinner>(s => s.Speed = 0);
            if (!withTweens) return;
            var items = scene.RootNodes.SelectMany(root => root.Children).Take(RunningTweens).ToList();
            for (var t = 0; t < items.Count; t++)
            {
                if (t % 2 == 0) items[t].ScaleTo(1.2f, 0.4f + t % 5 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                else items[t].LocalMoveTo(new System.Numerics.Vector2(1, 1), 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
            }
        }));
        // Routines start once the scene is loaded: a component of a scene still being built is not awake yet
        // and refuses them.
        var runner = host.FindNode("Runner")!.Get<Spinner>()!;
        var pause = Wait.Seconds(0.5f);
        for (var r = 0; r < Routines; r++)
            runner.StartRoutine((r % 3) switch { 0 => EveryFrame(), 1 => Seconds(pause), _ => EndOfFrames() });
        host.Step(10); // past Start and the first frames
        return host;
    }

    static IEnumerator EveryFrame() { while (true) yield return null; }
    static IEnumerator Seconds(WaitForSeconds pause) { while (true) yield return pause; }
    static IEnumerator EndOfFrames() { while (true) yield return Wait.EndOfFrame; }

    /// <summary>`dotnet run -c Release --project bench/Benchmarks -- frame [frames]`: median and p99 frame time and bytes per frame.</summary>
    public static void RunCommand(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        Measure(frames, withTweens: false);
        Measure(frames, withTweens: true);
    }

    static void Measure(int frames, bool withTweens)
    {
        using var host = Create(withTweens);
        host.Step(2000); // warm up the JIT tiers
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Runtime.Frame(host.TimeStep);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var tweens = withTweens ? $", {RunningTweens} running tweens" : "";
        Console.WriteLine($"frame with {Components} updating components, {Routines} waiting routines{tweens}; {frames} frames:");
        Console.WriteLine($"  median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {bytes} bytes in total, {(double)bytes / frames:0.##} bytes per frame");
        // the figures mean something only if the work really ran
        var turned = host.FindAll<Spinner>().Count(s => s.Speed != 0 && s.Node.LocalRotation != 0);
        Console.WriteLine($"  {turned} of {Components} components turned, {host.Runtime.Routines.Count} routines waiting" +
                          (withTweens ? $", {host.Runtime.Tweens.PlayingCount} tweens playing" : ""));
    }
}

[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost host = null!;

    [Params(false, true)]
    public bool WithTweens;

    [GlobalSetup]
    public void Setup() => host = FrameScene.Create(WithTweens);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame: 2,000 updating components, 300 waiting routines and, with tweens, 500 running tweens.</summary>
    [Benchmark]
    public void Frame() => host.Runtime.Frame(host.TimeStep);
}
