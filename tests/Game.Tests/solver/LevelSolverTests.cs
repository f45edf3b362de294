using Colorlace.Engine;
using Colorlace.Game.Tests.Generator;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Game.Tests.Solver;

public class LevelSolverTests
{
    static LevelSolver Solver(params string[] rows) => new(TextBoard.Level(rows));

    public static TheoryData<string, string[], int, bool, bool> Boards => new()
    {
        // name, rows, distinct wins, greedy play wins, a win exists
        { "two straight rows", ["S1 o D1", "S2 o D2"], 1, true, true },
        { "a room with three shortest routes and one long one", ["S1 o o", "o o D1"], 4, true, true },
        { "two colours that must cross on a standard tile", [". S2 .", "S1 o D1", ". D2 ."], 0, false, false },
        { "the same crossing on a multilayer tile", [". S2 .", "S1 M D1", ". D2 ."], 1, true, true },
        { "a teleport skips the corridor", ["S1 T o o T D1"], 1, true, true },
        { "a warp wraps around the board", ["W S1 . D1 W"], 1, true, true },
        { "a forced-colour tile is a wall for the other colour", ["o o o", "S1 F2 D1", "S2 o D2"], 1, true, true },
        { "a tip stops on its destination", ["S1 D1 o", ". . o", "S2 o D2"], 1, true, true },
        { "a colour crosses its own multilayer tile twice", ["o o o", "S1 M D1", "o o o"], 9, true, true },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheCountsAndPlayersFollowThePlayRules(string name, string[] rows, int wins, bool greedy, bool winnable)
    {
        var level = TextBoard.Level(rows);
        var solver = new LevelSolver(level);
        var count = solver.CountWins();
        Assert.True(count.Exact, name);
        Assert.Equal(wins, count.Count);
        Assert.Equal(TextBoard.DistinctWins(level), count.Count);
        Assert.Equal(greedy ? Verdict.Yes : Verdict.No, solver.Greedy().Verdict);
        Assert.Equal(winnable ? Verdict.Yes : Verdict.No, solver.FindWin().Verdict);
        if (!winnable) return;
        // every kind of win the solver hands out plays to the win in the game itself
        solver.FindWin(false, LevelSolver.DEFAULT_SEARCH_BUDGET, out var moves);
        Assert.True(TextBoard.Replay(level, moves!).CheckVictoryConditions(), name);
        Assert.True(TextBoard.Replay(level, SolverReplay.Moves(solver.FewestTileWin()!)).CheckVictoryConditions(), name);
        Assert.True(TextBoard.Replay(level, SolverReplay.Moves(solver.ShortestWin(40, out _)!)).CheckVictoryConditions(), name);
    }

    [Fact]
    public void TheFewestTileWinIsTheSmallestOfTheRoom()
    {
        // four wins: the three shortest routes fill four tiles, the long way round all six
        var level = TextBoard.Level("S1 o o", "o o D1");
        var solver = new LevelSolver(level);
        solver.CountWins();
        var play = TextBoard.Replay(level, SolverReplay.Moves(solver.FewestTileWin()!));
        Assert.Equal(4, SolverReplay.TilesFilled(play));
    }

    [Fact]
    public void TheCountStopsAtItsCapAndSaysSo()
    {
        var solver = Solver("S1 o o o", "o o o o", "o o o D1");
        var all = solver.CountWins();
        Assert.True(all.Exact);
        Assert.True(all.Count > 5);
        var capped = solver.CountWins(cap: 5);
        Assert.Equal(5, capped.Count);
        Assert.True(capped.Capped);
        Assert.False(capped.Exact);
    }

    public static TheoryData<string, string[], Verdict, Verdict, Verdict> Stars => new()
    {
        // name, rows, greedy play wins, greedy play takes every star, one detour takes every star
        { "a star beside the shortest route", ["S1 o D1", "* o o"], Verdict.Yes, Verdict.No, Verdict.Yes },
        { "a star on the only route", ["S1 * D1"], Verdict.Yes, Verdict.Yes, Verdict.Yes },
        { "a star no win can take", ["S1 o D1", ". * ."], Verdict.Yes, Verdict.No, Verdict.No },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void StarsAskForMoreThanTheShortestRoute(string name, string[] rows, Verdict greedy, Verdict greedyStars, Verdict detourStars)
    {
        var solver = Solver(rows);
        Assert.Equal(greedy, solver.Greedy().Verdict);
        Assert.Equal(greedyStars, solver.Greedy(allStars: true).Verdict);
        Assert.True(detourStars == solver.Detour(1, allStars: true).Verdict, name);
    }

    [Fact]
    public void ADetourIsTheSecondOrThirdRouteLengthNotAnyLength()
    {
        // the star lies on a route 4 steps longer than the shortest, the third length (2, 4, 6): one detour reaches it;
        // with the star on the fourth length (8) no single detour does
        Assert.Equal(Verdict.Yes, Solver("S1 o D1", "o o o", "o o *").Detour(1, allStars: true).Verdict);
        Assert.Equal(Verdict.No, Solver("S1 o D1", "o o o", "o o o", "o o *").Detour(1, allStars: true).Verdict);
    }

    public static TheoryData<string, string[], TileType, Verdict> Specials => new()
    {
        // name, rows, kind, needed
        { "the teleport is the only way", ["S1 T o . T D1"], TileType.Teleport, Verdict.Yes },
        { "a teleport beside a walkable way", ["S1 o T", "T o D1"], TileType.Teleport, Verdict.No },
        { "the warp is the only way", ["W S1 . D1 W"], TileType.Warp, Verdict.Yes },
        { "a warp beside a walkable way", ["W S1 o D1 W"], TileType.Warp, Verdict.No },
        { "the crossing needs both layers", [". S2 .", "S1 M D1", ". D2 ."], TileType.Multilayer, Verdict.Yes },
        { "a multilayer tile crossed once", ["S1 M D1", "S2 o D2"], TileType.Multilayer, Verdict.No },
        { "opening the forced tile gives colour 1 a way", ["o o o", "S1 F2 D1", "S2 o D2"], TileType.ForcedColor, Verdict.Yes },
        { "opening the forced tile gives nobody a way", ["S1 o D1", "S2 F2 D2"], TileType.ForcedColor, Verdict.No },
    };

    [Theory]
    [MemberData(nameof(Specials))]
    public void ASpecialTileBindsOnlyWhenTheLevelCannotDoWithoutIt(string name, string[] rows, TileType kind, Verdict needed)
    {
        var level = TextBoard.Level(rows);
        var solver = new LevelSolver(level);
        var binding = Assert.Single(solver.Bindings());
        Assert.Equal(kind, binding.Kind);
        Assert.True(needed == binding.Needed, name + ": " + binding.Needed);
        // the check leaves the board as the level has it
        Assert.Equal(Verdict.Yes, solver.FindWin().Verdict);
        Assert.Equal(TextBoard.DistinctWins(level), solver.CountWins().Count);
    }

    [Fact]
    public void ASearchCutByItsBudgetSaysSoInsteadOfGuessing()
    {
        var solver = Solver("S1 o o o", "o o o o", "o o o o", "o o o D1");
        Assert.Equal(Verdict.Unknown, solver.Greedy(allStars: false, stateBudget: 2).Verdict);
        Assert.Equal(Verdict.Unknown, solver.FindWin(false, positionBudget: 2).Verdict);
        var count = solver.CountWins(stateBudget: 3);
        Assert.True(count.Cut);
        Assert.False(count.Exact);
        Assert.Null(solver.ShortestWin(40, out var complete, stateBudget: 1));
        Assert.False(complete);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    public void OnGeneratedLevelsGreedyPlayAgreesWithPlayDoneTheSlowWayAndEveryWinReplays(int set)
    {
        using var quiet = Log.Capture();
        var parameters = set switch { 0 => GeneratorFixtures.Plain(), 5 => GeneratorFixtures.SmallSpecials(), _ => GeneratorFixtures.Everything() };
        var generator = GeneratorFixtures.NewGenerator(parameters);
        var solver = new LevelSolver();
        var verdicts = new List<Verdict>();
        foreach (var seed in GeneratorFixtures.AcceptedSeeds(generator, set == 6 ? 4 : 12))
        {
            var level = generator.Generate(seed)!;
            solver.Load(level);
            var greedy = solver.Greedy().Verdict;
            verdicts.Add(greedy);
            if (set != 6) Assert.True((greedy == Verdict.Yes) == TextBoard.GreedyWins(level), "seed " + seed + ":\n" + GeneratorFixtures.GridText(level));
            var effort = solver.FindWin(false, LevelSolver.DEFAULT_SEARCH_BUDGET, out var moves);
            Assert.Equal(Verdict.Yes, effort.Verdict);
            Assert.True(TextBoard.Replay(level, moves!).CheckVictoryConditions(), "seed " + seed);
            var count = solver.CountWins();
            var fewest = count.Exact ? solver.FewestTileWin() : solver.ShortestWin(level.hints.Values.Sum(h => h.Count), out _);
            Assert.NotNull(fewest);
            Assert.True(TextBoard.Replay(level, SolverReplay.Moves(fewest!)).CheckVictoryConditions(), "seed " + seed);
        }
        if (set != 6) Assert.Contains(Verdict.Yes, verdicts);
    }

    [Theory]
    [InlineData(17079, 4, false)]
    [InlineData(25099, 2, false)]
    [InlineData(26697, 1, false)]
    [InlineData(1465, 3, true)]
    [InlineData(2196, 24, true)]
    [InlineData(4269, 3, true)]
    public void SmallLevelsWithSpecialTilesAgreeWithPlayDoneTheSlowWay(int seed, int wins, bool greedy)
    {
        using var quiet = Log.Capture();
        // the set asks for four or five colours: the first three are the only levels greedy play loses among its first 2,000 accepted
        // seeds; the last three are won greedily only by a colour that goes the long way because the distances on the
        // board count a way back through the teleport pair it has just entered, which is closed to it
        var level = GeneratorFixtures.NewGenerator(GeneratorFixtures.SmallSpecials(minColours: 4, maxColours: 5)).Generate(seed)!;
        var solver = new LevelSolver(level);
        Assert.Equal(greedy ? Verdict.Yes : Verdict.No, solver.Greedy().Verdict);
        Assert.Equal(greedy, TextBoard.GreedyWins(level));
        Assert.Equal(wins, solver.CountWins().Count);
        Assert.Equal(wins, TextBoard.DistinctWins(level));
    }

    [Fact]
    public void OneSolverServesLevelAfterLevelWithTheAnswersOfAFreshOne()
    {
        using var quiet = Log.Capture();
        var generator = GeneratorFixtures.NewGenerator(GeneratorFixtures.Everything());
        var large = generator.Generate(GeneratorFixtures.AcceptedSeeds(generator, 1)[0])!;
        var small = TextBoard.Level(". S2 .", "S1 M D1", ". D2 .");
        var reused = new LevelSolver(large);
        reused.CountWins();
        reused.Bindings();
        reused.Load(small);
        var fresh = new LevelSolver(small);
        Assert.Equal(fresh.CountWins(), reused.CountWins());
        Assert.Equal(fresh.Greedy(), reused.Greedy());
        Assert.Equal(fresh.Bindings(), reused.Bindings());
        Assert.Equal(fresh.CasualWinShare(16), reused.CasualWinShare(16));

        // a level the route models do not take (colour 1 has no destination) keeps nothing of the level before
        var unroutable = TextBoard.Level("S1 o o", "S2 o D2");
        var measured = Colorlace.Generator.LevelDifficulty.Measure(unroutable, reused);
        Assert.Null(reused.FewestTileWin());
        Assert.False(measured.ShortestWinExact);
        Assert.Null(measured.GreedyWins);
        Assert.Equal(Verdict.Yes, reused.FindWin().Verdict);
    }

    [Fact]
    public void ALevelSearchedAgainAllocatesNothing()
    {
        using var quiet = Log.Capture();
        var generator = GeneratorFixtures.NewGenerator(GeneratorFixtures.Everything());
        var level = generator.Generate(GeneratorFixtures.AcceptedSeeds(generator, 1)[0])!;
        var solver = new LevelSolver(level);
        long least = long.MaxValue;
        for (int i = 0; i < 20 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            solver.Load(level);
            solver.Greedy();
            solver.Detour(1);
            solver.CountWins(51);
            solver.FindWin();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void TheCasualPlayerIsDeterministicAndLosesWhenItDrawsTheWrongColourFirst()
    {
        Assert.Equal(1.0, Solver("S1 o D1", "S2 o D2").CasualWinShare(32));
        // colour 1's shortest route is the middle row, which cuts colour 2 off; drawn after colour 2 it goes round the top
        var level = Solver("o o o o o", "o o S2 o o", "S1 o o o D1", "o o D2 o o");
        Assert.Equal(Verdict.Yes, level.Greedy().Verdict);
        double share = level.CasualWinShare(64);
        Assert.InRange(share, 0.2, 0.8);
        Assert.Equal(share, level.CasualWinShare(64));
    }

    public static TheoryData<string, int, int, int> Puzzles => new()
    {
        // level, parameter set, seed, distinct wins. An independent rule engine counted 45, 9 and 10, and so does this
        // solver when it lets a tip step straight back onto a multilayer tile it just left; play takes that drag as an
        // undo, so the wins that need it (3 of 7-10's, 2 of 8-17's) cannot be played
        { "6-23", 12, 17547205, 45 },
        { "7-10", 13, 19391017, 6 },
        { "8-17", 14, 23064445, 8 },
    };

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void LevelsThatAskForThoughtAreNotWonGreedilyAndHaveFewWins(string name, int set, int seed, int wins)
    {
        using var quiet = Log.Capture();
        var host = new Colorlace.Generator.LevelGeneratorHost(Colorlace.Content.LevelContent.LoadParameterSets(Tests.ShippedAssets.Folder()));
        var level = host.GeneratePrebakedLevel(seed, set)!;
        var solver = new LevelSolver(level);
        var count = solver.CountWins();
        Assert.True(count.Exact, name);
        Assert.Equal(wins, count.Count);
        Assert.Equal(Verdict.No, solver.Greedy().Verdict);
        Assert.Equal(Verdict.Yes, solver.Detour(1).Verdict);
    }
}
