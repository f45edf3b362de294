using System.Diagnostics;
using System.Globalization;
using Colorlace.Engine;
using Colorlace.Generator;

namespace Colorlace.Desktop.Tools;

/// <summary>Speed of one parameter set: seeds tried and levels accepted per second, rebuild time (the baker's speed-up on many threads is <see cref="BakerScaling"/>).</summary>
public sealed record LevelBench(int SetID, double SeedsPerSecond, double AcceptedPerSecond, double AcceptRate,
    double RebuildMedianMicroseconds, double RebuildMaxMicroseconds)
{
    /// <summary>Why seeds were turned down: "dead end" or the first validator that failed, with counts.</summary>
    public IReadOnlyDictionary<string, int> Rejections { get; init; } = new Dictionary<string, int>();

    /// <summary>Bytes allocated per seed tried (one thread).</summary>
    public double BytesPerSeed { get; init; }

    /// <summary>What the accepted levels look like.</summary>
    public string Shape { get; init; } = "";

    static bool warmedUp;

    public static LevelBench Measure(LevelGeneratorParameters set, IReadOnlyList<LevelGeneratorParameters> sets, int seeds)
    {
        var generator = new LevelGenerator(new RandomGenerator(0));
        generator.Initialize(set);
        // Warm up past the JIT's tiering: a second on the first set, a short run on each one after it.
        var warmUp = Stopwatch.StartNew();
        for (int seed = 0; seed < 1500 || (!warmedUp && warmUp.Elapsed.TotalSeconds < 1.5); seed++) generator.Generate(seed);
        warmedUp = true;

        var accepted = new List<int>();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int seed = 0; seed < seeds; seed++)
            if (generator.Generate(seed) != null) accepted.Add(seed);
        double seconds = clock.Elapsed.TotalSeconds;
        var bytesPerSeed = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / seeds;

        int tips = 0, cells = 0, fewestTips = int.MaxValue;
        foreach (var seed in accepted)
        {
            var level = generator.Generate(seed)!;
            tips += level.tips.Count;
            fewestTips = Math.Min(fewestTips, level.tips.Count);
            cells += level.size.x * level.size.y;
        }

        var rejections = new Dictionary<string, int>();
        for (int seed = 0; seed < seeds; seed++)
        {
            if (generator.Generate(seed) != null) continue;
            var reason = !generator.finalValidator ? "dead end"
                : generator.levelValidators.First(v => !v.Validate(generator.levelModel, seed)).GetType().Name.Replace("Validator", "");
            rejections[reason] = rejections.GetValueOrDefault(reason) + 1;
        }

        var host = new LevelGeneratorHost(sets);
        var times = new List<double>();
        foreach (var seed in accepted.Take(500))
        {
            long start = Stopwatch.GetTimestamp();
            host.GeneratePrebakedLevel(seed, set.id);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000);
        }
        times.Sort();

        return new LevelBench(set.id, seeds / seconds, accepted.Count / seconds, (double)accepted.Count / seeds,
            times.Count > 0 ? times[times.Count / 2] : double.NaN, times.Count > 0 ? times[^1] : double.NaN)
        {
            Rejections = rejections,
            BytesPerSeed = bytesPerSeed,
            Shape = accepted.Count == 0 ? "" : "accepted levels: " + ((double)tips / accepted.Count).ToString("0.0", CultureInfo.InvariantCulture) +
                " tips on average (fewest " + fewestTips + "), " + ((double)cells / accepted.Count).ToString("0", CultureInfo.InvariantCulture) + " cells on average",
        };
    }

    public override string ToString()
    {
        static string F(double v, string format) => double.IsNaN(v) ? "n/a" : v.ToString(format, CultureInfo.InvariantCulture);
        return SetID.ToString(CultureInfo.InvariantCulture).PadLeft(3) + "  " + F(SeedsPerSecond, "0").PadLeft(16) + "  " +
            F(AcceptedPerSecond, "0.0").PadLeft(10) + "  " + F(AcceptRate * 100, "0.0").PadLeft(10) + "%  " +
            (F(RebuildMedianMicroseconds, "0") + " µs").PadLeft(14) + "  " + (F(RebuildMaxMicroseconds, "0") + " µs").PadLeft(11) + "  " +
(F(BytesPerSeed / 1024, "0.0") + " KB").PadLeft(9) + "\n     rejected: " +
            string.Join(", ", Rejections.OrderByDescending(r => r.Value).Select(r => r.Key + " " + r.Value)) +
            (Shape.Length > 0 ? "\n     " + Shape : "");
    }
}
