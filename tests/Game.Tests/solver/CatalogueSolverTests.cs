using System.Collections.Concurrent;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Game.Tests.Solver;

public class CatalogueSolverTests
{
    /// <summary>
    /// Over every level of the shipped catalogue: the propagating search's win (with and without every star), the fewest-tile
    /// win of the count and the fewest-moves win each play to the win in the game's own rules, a step at a time.
    /// </summary>
    [Fact]
    public void EveryWinTheSolverFindsInTheCatalogueWinsInPlay()
    {
        var assets = Tests.ShippedAssets.Folder();
        var sets = LevelContent.LoadParameterSets(assets);
        var config = LevelContent.LoadCatalogue(assets).Config;
        var slots = config.levelPacks.Append(config.starPack).SelectMany(p => p.levels).Where(l => l != null).ToList();
        var problems = new ConcurrentBag<string>();
        using var quiet = Log.Capture();
        Parallel.ForEach(slots, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            () => (Host: new LevelGeneratorHost(sets), Solver: new LevelSolver()),
            (slot, state, local) =>
            {
                var level = CatalogueDifficulty.Build(slot!, local.Host);
                if (level == null) { problems.Add(slot + " does not build"); return local; }
                var solver = local.Solver.Load(level);
                foreach (var allStars in new[] { false, true })
                {
                    var effort = solver.FindWin(allStars, LevelSolver.DEFAULT_SEARCH_BUDGET, out var moves);
                    if (effort.Verdict == Verdict.Yes) Check(level, moves!, allStars ? "the win with every star" : "the first win", slot!, problems);
                    else if (!allStars) problems.Add(slot + ": no win found (" + effort.Verdict + ")");
                }
                if (solver.CountWins() is { Exact: true, Count: > 0 }) Check(level, SolverReplay.Moves(solver.FewestTileWin()!), "the fewest-tile win", slot!, problems);
                if (solver.ShortestWin(level.hints.Values.Sum(h => h.Count), out _) is { } shortest) Check(level, SolverReplay.Moves(shortest), "the shortest win", slot!, problems);
                return local;
            },
            _ => { });
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
    }

    static void Check(LevelModel level, IEnumerable<(int, int)> moves, string what, LevelConfig slot, ConcurrentBag<string> problems)
    {
        try
        {
            if (!TextBoard.Replay(level, moves).CheckVictoryConditions()) problems.Add(slot + ": " + what + " does not win in play");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add(slot + ": " + what + " does not play: " + e.Message);
        }
    }
}
