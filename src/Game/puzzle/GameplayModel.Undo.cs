using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

// Undo: a path only ever gets shorter from its end. Undo records describe the reverse step: `source` is
// the tile emptied, `destination` where the tip returns; a non-null `secondaryDestination` marks the
// reversal of a teleport (it is where the tip returns, the entry teleport is `destination`).
public partial class GameplayModel
{
    /// <summary>
    /// Is dragging the tip in <paramref name="direction"/> a step straight back? Never right after a
    /// teleport: dragging back from a teleport exit is tried as an ordinary move.
    /// </summary>
    public bool CanPlayerUndo(int tipID, Point2D direction)
    {
        if (!moves.TryGetValue(tipID, out var history) || history.Count == 0) return false;
        var last = history[^1];
        return last.direction == direction.Opposite() && last.secondaryDestination == null;
    }

    /// <summary>A preview of the single undo, changing nothing; the tip must have a move.</summary>
    public GameplayEventData GetUndoInfo(int tipID)
    {
        var last = moves[tipID][^1];
        return GameplayEventDataFactory.CreateGameplayEventData(last.tip, last.destination, Point2D.zero, last.source, null, false);
    }

    public List<GameplayEventData>? HandlePlayerUndo(int tipID) => HandleSingleUndo(tipID);

    /// <summary>
    /// Undoes the tip's last move, and on through any teleport the tip would otherwise be left standing on.
    /// Returns the undo records, most recent reversal first; null when the tip has no moves.
    /// </summary>
    public List<GameplayEventData>? HandleSingleUndo(int tipID)
    {
        if (!moves.TryGetValue(tipID, out var history) || history.Count == 0) return null;
        var result = new List<GameplayEventData>(2);
        UndoLastMove(history, result);
        CalculatePoints();
        CountUndo();
        return result;
    }

    /// <summary>May tapping this tile take its last tip back to it? Not when that tip stands on it.</summary>
    public bool CanChainUndo(int tileID)
    {
        var tile = levelModel.GetTile(tileID);
        if (tile == null) return false;
        var tipID = tile.LastTipID;
        return tipID != -1 && levelModel.tips.TryGetValue(tipID, out var tip) && tip.position != tile.position;
    }

    /// <summary>
    /// Takes the tile's last tip back to the tile (to the tile it stepped into the pair from, for a teleport)
    /// with as many single undos as needed; their records in order. Null when that tip has no moves.
    /// </summary>
    public List<GameplayEventData>? HandleChainUndo(int tileID)
    {
        var tile = levelModel.GetTile(tileID);
        if (tile == null) return null;
        var tipID = tile.LastTipID;
        if (!moves.TryGetValue(tipID, out var history) || history.Count == 0) return null;

        var count = 1;
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var move = history[i];
            var isTeleport = move.secondaryDestination != null;
            // A teleport move before the last is reversed together with the move that left its exit.
            if (i != history.Count - 1 && isTeleport) count--;
            if (move.source == tile || (isTeleport && move.destination == tile)) break;
            count++;
        }

        var result = new List<GameplayEventData>(count + 1);
        for (var n = 0; n < count && history.Count > 0; n++)
        {
            UndoLastMove(history, result);
            CalculatePoints();
        }
        CountUndo();
        return result;
    }

    void UndoLastMove(List<GameplayEventData> history, List<GameplayEventData> result)
    {
        while (true)
        {
            var move = history[^1];
            history.RemoveAt(history.Count - 1);
            var tip = move.tip;
            if (move.destination.tileType == TileType.Teleport && move.secondaryDestination is { } exit)
            {
                exit.UnFill(tip.value, tip.id, false);
                move.destination.UnFill(tip.value, tip.id, false);
                tip.position = move.source.position;
                result.Add(GameplayEventDataFactory.CreateGameplayEventData(tip, exit, move.direction.Opposite(), move.destination, move.source, false));
            }
            else
            {
                move.destination.UnFill(tip.value, tip.id, false);
                tip.position = move.source.position;
                var layer2 = move.destination is MultilayerTileModel { lastChangedLayer2: true };
                result.Add(GameplayEventDataFactory.CreateGameplayEventData(tip, move.destination, move.direction.Opposite(), move.source, null, layer2));
            }

            // A tip may never rest on a teleport exit reached by undo, so undo goes on through the pair.
            if (move.source.tileType != TileType.Teleport || history.Count == 0) return;
        }
    }
}
