using Colorlace.Level;
using Colorlace.Puzzle;

namespace Colorlace.Solver;

/// <summary>Plays what the solver found through the game's own rules: a move play refuses, or a win that does not win there, is a solver fault.</summary>
public static class SolverReplay
{
    /// <summary>Plays the moves (tip id, direction index) on a fresh copy of the level and returns the play; throws on a move play refuses.</summary>
    public static GameplayModel Play(LevelModel level, IEnumerable<(int TipID, int Direction)> moves)
    {
        var model = new GameplayModel(level.DeepClone());
        model.Initialize();
        foreach (var (tipID, d) in moves)
        {
            var direction = SolverBoard.Direction(d);
            if (!model.CanPlayerMove(tipID, direction))
                throw new InvalidOperationException("The solver's win makes a move play refuses (tip " + tipID + ", direction " + d + ").");
            if (model.CanPlayerUndo(tipID, direction))
                throw new InvalidOperationException("The solver's win steps straight back, which play takes as an undo (tip " + tipID + ", direction " + d + ").");
            model.HandlePlayerMove(tipID, direction);
        }
        return model;
    }

    public static IEnumerable<(int TipID, int Direction)> Moves(SolverWin win) =>
        win.Routes.SelectMany(r => r.Route.Select(d => (r.TipID, d)));

    /// <summary>Plays the win and requires it to win in play; returns the play.</summary>
    public static GameplayModel RequireWin(LevelModel level, IEnumerable<(int TipID, int Direction)> moves)
    {
        var model = Play(level, moves);
        if (!model.CheckVictoryConditions()) throw new InvalidOperationException("The solver's win does not win in play.");
        return model;
    }

    /// <summary>The tiles a play has filled (a multilayer tile once).</summary>
    public static int TilesFilled(GameplayModel model)
    {
        int count = 0;
        foreach (var column in model.levelModel.tiles)
            foreach (var tile in column)
                if (tile != null && (tile.value != 0 || tile is MultilayerTileModel { value2: not 0 })) count++;
        return count;
    }

    /// <summary>The moves of a play as the recorded solution stores them, grouped by tip.</summary>
    public static List<SerializedGameplayEventData> Hints(GameplayModel model)
    {
        var result = new List<SerializedGameplayEventData>();
        foreach (var pair in model.moves)
            foreach (var move in pair.Value)
                result.Add(GameplayEventDataFactory.SerializeGameplayEventData(move));
        return result;
    }
}

/// <summary>How a search for a win ended.</summary>
public enum SolveOutcome { Won, NotWinnable, GaveUp }

/// <summary>What a search for a win found: the outcome, the winning moves (grouped by tip, as a recorded solution) and the positions it looked at.</summary>
public sealed record SolveResult(SolveOutcome Outcome, List<SerializedGameplayEventData> Hints, long Positions)
{
    public bool Won => Outcome == SolveOutcome.Won;

    /// <summary>
    /// Looks for a win of a level (any shape: the editor's levels too) with the propagating search; the level itself
    /// is not touched. With <paramref name="requireAllStars"/> only a win that fills every star counts.
    /// </summary>
    public static SolveResult Of(LevelModel level, bool requireAllStars = false, long budget = LevelSolver.DEFAULT_SEARCH_BUDGET, LevelSolver? solver = null)
    {
        solver ??= new LevelSolver();
        solver.Load(level);
        var effort = solver.FindWin(requireAllStars, budget, out var moves);
        if (effort.Verdict != Verdict.Yes) return new SolveResult(effort.Verdict == Verdict.No ? SolveOutcome.NotWinnable : SolveOutcome.GaveUp, [], effort.Positions);
        var play = SolverReplay.RequireWin(level, moves!);
        return new SolveResult(SolveOutcome.Won, SolverReplay.Hints(play), effort.Positions);
    }
}
