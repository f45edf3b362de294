using System.Diagnostics;
using System.Globalization;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Benchmarks;

/// <summary>
/// `solver`: the time and memory of each of the solver's checks per level of the shipped catalogue, on one thread
/// with one reused solver, as the bake calls them on every candidate: greedy play, detour-1 play, a win count stopped
/// at 51, and the full measure. Each level is searched <c>--rounds</c> times (default 5) and its fastest round kept.
/// </summary>
public static class SolverBench
{
    public static void Run(string[] args)
    {
        int rounds = args is ["--rounds", var r, ..] ? int.Parse(r, CultureInfo.InvariantCulture) : 5;
        var assets = Resources.FindDefaultRoot();
        var sets = LevelContent.LoadParameterSets(assets);
        var config = LevelContent.LoadCatalogue(assets).Config;
        var host = new LevelGeneratorHost(sets);
        var levels = new List<LevelModel>();
        using (Log.Capture())
            foreach (var pack in config.levelPacks.Append(config.starPack))
                foreach (var slot in pack.levels)
                    if (slot != null && CatalogueDifficulty.Build(slot, host) is { } level) levels.Add(level);
        var solver = new LevelSolver();
        (string Name, Action<LevelModel> Check)[] checks =
        [
            ("greedy", l => solver.Load(l).Greedy()),
            ("detour-1", l => solver.Load(l).Detour(1)),
            ("wins to 51", l => solver.Load(l).CountWins(51)),
            ("bake's cheap checks", l => { solver.Load(l); if (solver.Greedy().Verdict == Verdict.No && solver.Detour(1).Verdict == Verdict.No) solver.CountWins(51); }),
            ("full measure", l => LevelDifficulty.Measure(l, solver)),
        ];
        Console.WriteLine(levels.Count + " levels, fastest of " + rounds + " rounds each, one thread, one solver reused");
        Console.WriteLine("check                 median ms   p95 ms   max ms   total s   bytes/level (median)");
        foreach (var (name, check) in checks)
        {
            var times = new double[levels.Count];
            var bytes = new long[levels.Count];
            for (int i = 0; i < levels.Count; i++)
            {
                times[i] = double.MaxValue;
                bytes[i] = long.MaxValue;
                for (int round = 0; round < rounds; round++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var clock = Stopwatch.StartNew();
                    check(levels[i]);
                    times[i] = Math.Min(times[i], clock.Elapsed.TotalMilliseconds);
                    bytes[i] = Math.Min(bytes[i], GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }
            Array.Sort(times);
            Array.Sort(bytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-20} {times[times.Length / 2],10:0.000} {times[(int)(times.Length * 0.95)],8:0.00} {times[^1],8:0.0} {times.Sum() / 1000,9:0.00}   {bytes[bytes.Length / 2],10}"));
        }
    }
}
