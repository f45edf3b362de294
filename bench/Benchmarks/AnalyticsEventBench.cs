using System.Diagnostics;
using Colorlace.Analytics;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>
/// What logging one event costs the game's thread: a "GameEnd" with its eight parameters, built with the
/// builder and fanned out to both back ends over the local analytics client (collection on, files in a
/// temporary folder). Events are logged in bursts of 1,000; between bursts, untimed, the writer catches up,
/// so the queue stays as short as in play. Reports the median and 99th percentile per event, the bytes
/// allocated per event, and the same with collection off.
/// <code>dotnet run -c Release --project bench/Benchmarks -- analytics-event</code>
/// </summary>
public static class AnalyticsEventBench
{
    const int Burst = 1_000, Bursts = 300, Warmup = 30;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-analytics-bench-").FullName;
        try
        {
            foreach (var collecting in new[] { true, false })
            {
                var collection = new DataCollection(new MemoryPreferenceStore()) { AnalyticsEnabled = collecting };
                using var log = new AnalyticsEventLog(AnalyticsLogOptions.ForDataFolder(folder, null) with { MaxFolderBytes = 512L << 20, MaxFileBytes = 64L << 20 }, collection);
                var model = new AnalyticsModel();
                model.AddService(new FirebaseAnalyticsService(new LocalFirebaseAnalytics(log)));
                var orbis = new OrbisAnalyticsService(new LocalOrbisAnalytics(log), new MemoryPreferenceStore());
                orbis.SetUserProperty("UA_Source", "organic");
                model.AddService(orbis);

                var perEvent = new List<double>();
                long bytes = 0, events = 0;
                for (var b = 0; b < Warmup + Bursts; b++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var clock = Stopwatch.StartNew();
                    for (var i = 0; i < Burst; i++) LogOne(model, i);
                    clock.Stop();
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (b >= Warmup)
                    {
                        perEvent.Add(clock.Elapsed.TotalMicroseconds / Burst);
                        bytes += allocated;
                        events += Burst;
                    }
                    log.Flush(TimeSpan.FromSeconds(30));
                }
                perEvent.Sort();
                Console.WriteLine($"collection {(collecting ? "on " : "off")}: median {perEvent[perEvent.Count / 2]:0.00} µs per event, p99 {perEvent[(int)(perEvent.Count * 0.99)]:0.00} µs (of bursts of {Burst}), {bytes / (double)events:0} bytes allocated per event; written {log.WrittenCount}, dropped {log.DroppedCount}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void LogOne(AnalyticsModel model, int i) =>
        model.LogEvent(AnalyticsDataHelper.Event("GameEnd")
            .Parameter("packID", 1)
            .Parameter("levelID", i % 30)
            .Parameter("totalStars", 3)
            .Parameter("stars", 2)
            .Parameter("skin", "default")
            .Parameter("time", 41.5f));
}
