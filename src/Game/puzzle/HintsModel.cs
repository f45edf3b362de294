using Colorlace.Level;

namespace Colorlace.Puzzle;

/// <summary>
/// The puzzle's hint solver: compares the player's moves with the level's recorded solution. First it asks
/// the player to repair the earliest-listed path that left its solution; otherwise it shows the next step
/// of the earliest-listed unfinished path. It has no state of its own and changes nothing.
/// </summary>
public class HintsModel
{
    public readonly GameplayModel gameplayModel;

    public HintsModel(GameplayModel gameplayModel)
    {
        ArgumentNullException.ThrowIfNull(gameplayModel);
        this.gameplayModel = gameplayModel;
    }

    /// <summary>The suggestion to show, or null when every path equals its solution.</summary>
    public HintData? GetNextHint() => ValidateCurrentMoves() ?? FindNextMoves();

    /// <summary>The tap target of the first tip (in the level's tips order) whose moves left its solution.</summary>
    public HintData? ValidateCurrentMoves()
    {
        foreach (var pair in gameplayModel.levelModel.tips)
            if (ValidateOneTipMoves(pair.Key) is { } hint) return hint;
        return null;
    }

    /// <summary>
    /// A tap target at the tile the tip left with its first move that differs from the solution (or goes
    /// beyond its end); one move earlier when a tip stands on that tile, since it cannot be tapped.
    /// Only destinations are compared, so a warp or teleport step agrees when it lands on the same tile.
    /// </summary>
    public HintData? ValidateOneTipMoves(int tipID)
    {
        var moves = MovesOf(tipID);
        var solution = SolutionOf(tipID);
        for (var i = 0; i < moves.Count; i++)
        {
            if (i < solution.Count && moves[i].destination.id == solution[i].destinationID) continue;
            if (IsUnderATip(moves[i].source) && i > 0) i--;
            return new HintData(moves[i].source.id, Velkit.Utils.Math.Point2D.zero, 0f);
        }
        return null;
    }

    /// <summary>The next solution step of the first unfinished tip, in the level's tips order.</summary>
    public HintData? FindNextMoves()
    {
        foreach (var pair in gameplayModel.levelModel.tips)
            if (FindOneTipMove(pair.Key) is { } hint) return hint;
        return null;
    }

    /// <summary>The tip's next solution step as an arrow from its source tile, or null when its path is complete.</summary>
    public HintData? FindOneTipMove(int tipID)
    {
        var n = MovesOf(tipID).Count;
        var solution = SolutionOf(tipID);
        if (n >= solution.Count) return null;
        var step = solution[n];
        return new HintData(step.sourceID, step.direction, step.hintSize > 1f ? step.hintSize : 1f);
    }

    // A tip without recorded moves or without a recorded solution has an empty list of them.
    List<GameplayEventData> MovesOf(int tipID) =>
        gameplayModel.moves.TryGetValue(tipID, out var moves) ? moves : [];

    List<SerializedGameplayEventData> SolutionOf(int tipID) =>
        gameplayModel.levelModel.hints.TryGetValue(tipID, out var solution) ? solution : [];

    bool IsUnderATip(TileModel tile)
    {
        foreach (var pair in gameplayModel.levelModel.tips)
            if (pair.Value.position == tile.position) return true;
        return false;
    }
}
