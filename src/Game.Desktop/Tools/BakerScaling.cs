using System.Diagnostics;
using System.Globalization;
using Colorlace.Engine;
using Colorlace.Generator;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// How the baker scales with threads, beside a yardstick that shows what the machine gives at the same
/// moments. The yardstick is a CPU-bound loop that allocates nothing and shares nothing (the most any
/// parallel work can scale on this machine now); the baker is the seed search of `bake` over many levels.
/// Rounds alternate yardstick and baker, one thread and many, so a shared machine's load falls on both alike;
/// the speed-ups are taken per round and reported as median and range.
/// </summary>
public static class BakerScaling
{
    public sealed record Round(double YardstickOne, double YardstickMany, double BakerOne, double BakerMany,
        double Gen0PerSecond, double PauseShare, double BytesPerSeed)
    {
        public double YardstickSpeedUp => YardstickOne / YardstickMany;
        public double BakerSpeedUp => BakerOne / BakerMany;
    }

    public sealed record Report(int SetID, int Threads, int Levels, IReadOnlyList<Round> Rounds, string LoadBefore, string LoadAfter, string Gc)
    {
        public double BakerSpeedUp => Median(Rounds.Select(r => r.BakerSpeedUp));
        public double YardstickSpeedUp => Median(Rounds.Select(r => r.YardstickSpeedUp));
        /// <summary>The baker's speed-up as a share of the yardstick's, per round.</summary>
        public double ShareOfYardstick => Median(Rounds.Select(r => r.BakerSpeedUp / r.YardstickSpeedUp));

        public override string ToString()
        {
            static string Spread(IEnumerable<double> values, string format)
            {
                var list = values.ToList();
                return Median(list).ToString(format, CultureInfo.InvariantCulture) + " (" + list.Min().ToString(format, CultureInfo.InvariantCulture) +
                    "–" + list.Max().ToString(format, CultureInfo.InvariantCulture) + ")";
            }
            return "baker scaling: parameter set " + SetID + ", " + Levels + " levels, " + Threads + " threads against 1, " + Rounds.Count + " rounds (median (range)); " + Gc + "\n" +
                "  load average before " + LoadBefore + ", after " + LoadAfter + "\n" +
                "  yardstick (CPU-bound, no allocation): 1 thread " + Spread(Rounds.Select(r => r.YardstickOne), "0.000") + " s, " + Threads + " threads " +
                Spread(Rounds.Select(r => r.YardstickMany), "0.000") + " s, speed-up " + Spread(Rounds.Select(r => r.YardstickSpeedUp), "0.0") + "x\n" +
                "  baker:                                1 thread " + Spread(Rounds.Select(r => r.BakerOne), "0.000") + " s, " + Threads + " threads " +
                Spread(Rounds.Select(r => r.BakerMany), "0.000") + " s, speed-up " + Spread(Rounds.Select(r => r.BakerSpeedUp), "0.0") + "x\n" +
                "  baker's speed-up as a share of the yardstick's: " + Spread(Rounds.Select(r => 100 * r.BakerSpeedUp / r.YardstickSpeedUp), "0") + " %\n" +
                "  on " + Threads + " threads: " + Spread(Rounds.Select(r => r.Gen0PerSecond), "0") + " first-generation collections a second, the collector pausing " +
                Spread(Rounds.Select(r => 100 * r.PauseShare), "0") + " % of the time; " + Spread(Rounds.Select(r => r.BytesPerSeed / 1024), "0.0") + " KB allocated per seed tried";
        }
    }

    public static Report Measure(LevelGeneratorParameters set, int threads, int rounds, double targetSeconds = 1.0)
    {
        var loadBefore = MachineLoad.Average();
        var one = new ParallelSeedSearch(set, 1);
        var many = new ParallelSeedSearch(set, threads);
        many.WarmUp(TimeSpan.FromSeconds(0.5));

        // As many levels as one thread searches in about the target time (each level's window starts where the last one's ends).
        var levels = 64;
        for (var probe = Time(() => one.Run(Range(levels))); probe < targetSeconds / 4 && levels < 1 << 20; probe = Time(() => one.Run(Range(levels)))) levels *= 4;
        levels = (int)Math.Clamp(levels * targetSeconds / Math.Max(1e-3, Time(() => one.Run(Range(levels)))), 64, 1 << 22);
        var levelList = Range(levels);

        // The yardstick's items each cost about what a level costs the baker.
        var perItem = Calibrate(Time(() => one.Run(levelList)) / levels);
        var results = new List<Round>();
        for (var round = 0; round < rounds; round++)
        {
            var y1 = Time(() => Yardstick(levels, perItem, 1));
            var b1 = Time(() => new ParallelSeedSearch(set, 1).Run(levelList));
            var yn = Time(() => Yardstick(levels, perItem, threads));
            var gen0 = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes();
            var search = new ParallelSeedSearch(set, threads);
            var bn = Time(() => search.Run(levelList));
            results.Add(new Round(y1, yn, b1, bn, (GC.CollectionCount(0) - gen0) / bn, (GC.GetTotalPauseDuration() - paused).TotalSeconds / bn,
                (double)(GC.GetTotalAllocatedBytes() - allocated) / Math.Max(1, search.SeedsTried)));
        }
        var gc = (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") + " GC, first-generation budget " +
            (AppContext.GetData("System.GC.Gen0MaxBudget") ?? "unset") + " (runtime configuration), " +
            (Environment.GetEnvironmentVariable("DOTNET_GCgen0size") is { } env ? "DOTNET_GCgen0size=" + env : "no DOTNET_GCgen0size");
        return new Report(set.id, threads, levels, results, loadBefore, MachineLoad.Average(), gc);
    }

    static List<int> Range(int count) => Enumerable.Range(1000, count).ToList();

    /// <summary>The number of yardstick steps that take about this many seconds on one thread.</summary>
    static long Calibrate(double seconds)
    {
        long steps = 1 << 12;
        double t;
        while ((t = Time(() => Spin(steps))) < 0.02) steps *= 2;
        return Math.Max(1, (long)(steps * seconds / t));
    }

    static void Yardstick(int items, long steps, int threads)
    {
        long sink = 0;
        Parallel.For(0, items, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => Interlocked.Add(ref sink, Spin(steps + (i & 1))));
        GC.KeepAlive(sink);
    }

    /// <summary>xorshift steps: registers only, nothing shared, nothing allocated.</summary>
    static long Spin(long steps)
    {
        ulong x = 0x9E3779B97F4A7C15UL ^ (ulong)steps;
        for (long i = 0; i < steps; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
        }
        return (long)(x & 1);
    }

    static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
