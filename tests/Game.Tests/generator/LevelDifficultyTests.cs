using Colorlace.Generator;
using Colorlace.Game.Tests.Solver;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Game.Tests.Generator;

public class LevelDifficultyTests
{
    /// <summary>The level with the solver's own win recorded as its solution, as a baked level carries one.</summary>
    static LevelModel Solved(params string[] rows)
    {
        var level = TextBoard.Level(rows);
        foreach (var hint in SolveResult.Of(level).Hints) level.AddHint(hint);
        return level;
    }

    public static TheoryData<string, string[], int, bool, double> Boards => new()
    {
        // name, rows, shortest win, greedy play wins, share of the board the fewest-tile win leaves empty
        { "two straight rows", ["S1 o D1", "S2 o D2"], 4, true, 0 },
        { "a room with spare tiles", ["S1 o o", "o o D1"], 3, true, 2 / 6.0 },
        { "a teleport skips the corridor", ["S1 T o o T D1"], 2, true, 2 / 6.0 },
        { "a warp wraps around the board", ["W S1 . D1 W"], 3, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheMeasureReadsTheSolversFigures(string name, string[] rows, int shortestWin, bool greedy, double empty)
    {
        var difficulty = LevelDifficulty.Measure(Solved(rows));
        Assert.True(difficulty.ShortestWinExact, name);
        Assert.Equal(shortestWin, difficulty.ShortestWinMoves);
        Assert.Equal(greedy, difficulty.GreedyWins);
        Assert.Equal(empty, difficulty.EmptyShare, 3);
    }

    [Fact]
    public void ATeleportFillsBothTilesOfItsPairInTheShare()
    {
        // colour 1 fills its source, both teleports and its destination: 4 of the 6 tiles
        var difficulty = LevelDifficulty.Measure(Solved("S1 T o o T D1"));
        Assert.Equal(4 / 6.0, difficulty.LargestShare, 3);
    }

    public static TheoryData<int, int, int, int, bool?, bool?, double> Scores => new()
    {
        // colours, tiles, specials, shortest win, greedy play wins, detour-1 wins, score
        { 3, 20, 0, 10, true, true, 3 + 2 + 1 },
        { 3, 20, 0, 10, false, true, 3 + 2 + 1 + 2 },
        { 3, 20, 0, 10, false, false, 3 + 2 + 1 + 2 + 2 },
        { 3, 20, 0, 10, null, null, 3 + 2 + 1 },
        { 6, 55, 8, 45, false, true, 6 + 5.5 + 4 + 4.5 + 2 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void TheScoreAddsItsTerms(int colours, int tiles, int specials, int shortest, bool? greedy, bool? detour, double score) =>
        Assert.Equal(score, LevelDifficulty.ScoreOf(colours, tiles, specials, shortest, greedy, detour), 1);

    public static TheoryData<long, long, double, int, double> Orders => new()
    {
        // choices, dead ends, casual win share, distinct wins, order
        { 0, 0, 1, 1000, 0 },
        { 0, 0, 1, 1, 6 },
        { 0, 0, 0, 1000, 4 },
        { 3, 4, 1, 1000, 3 },
        { 3, 4, 0.5, 10, 3 + 2 + 4 },
        { 0, 0, 1, 5000, 0 },
        { 0, 0, 1, 0, 6 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheOrderMeasureAddsItsTerms(long choices, long deadEnds, double casual, int wins, double order) =>
        Assert.Equal(order, LevelDifficulty.OrderOf(choices, deadEnds, casual, wins), 2);
}
