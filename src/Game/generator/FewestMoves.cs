using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Generator;

/// <summary>The fewest moves of any win of a level: the solver's shortest win, as the level tools measure it.</summary>
public static class FewestMoves
{
    /// <summary>
    /// Moves of the shortest win, searched no further than every tile entered once (a multilayer tile twice) or the
    /// recorded solution's length if that is longer; null when the state budget ran out before the search could tell.
    /// </summary>
    public static int? Of(LevelModel level, long stateBudget = LevelSolver.DEFAULT_BUDGET)
    {
        int playable = 0, multilayer = 0;
        foreach (var column in level.tiles)
            foreach (var tile in column)
            {
                if (tile == null) continue;
                playable++;
                if (tile.tileType == TileType.Multilayer) multilayer++;
            }
        int solutionMoves = level.hints.Values.Sum(h => h.Count);
        var win = new LevelSolver(level).ShortestWin(Math.Max(solutionMoves, playable + multilayer), out _, stateBudget);
        return win?.Moves;
    }
}
