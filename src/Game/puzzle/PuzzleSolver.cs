using System.Text;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

/// <summary>How a search for a win ended.</summary>
public enum SolveOutcome { Won, NotWinnable, GaveUp }

/// <summary>What the solver found: the outcome, the winning moves (grouped by tip) and the positions it looked at.</summary>
public sealed record SolveResult(SolveOutcome Outcome, List<SerializedGameplayEventData> Hints, int Positions)
{
    public bool Won => Outcome == SolveOutcome.Won;
}

/// <summary>
/// Looks for a win of a level by playing it through the rules of <see cref="GameplayModel"/>: depth first, the tip
/// with the fewest moves first, giving up on a position where some colour can no longer reach a free destination
/// of its colour, and never looking at the same position twice. The search is bounded by a number of positions, so
/// its answer does not depend on the machine's speed: "not winnable" is only said after every position was seen.
/// </summary>
public sealed class PuzzleSolver
{
    public const int DEFAULT_BUDGET = 200_000;

    static readonly Point2D[] STEPS = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    readonly int budget;
    readonly bool requireAllStars;
    readonly HashSet<string> seen = [];
    readonly StringBuilder key = new();
    GameplayModel model = null!;
    int positions;
    bool gaveUp;

    /// <param name="requireAllStars">count only wins that collect every star of the level</param>
    public PuzzleSolver(int budget = DEFAULT_BUDGET, bool requireAllStars = false)
    {
        this.budget = budget;
        this.requireAllStars = requireAllStars;
    }

    /// <summary>Searches a fresh copy of the level; the level itself is not touched.</summary>
    public SolveResult Solve(LevelModel level)
    {
        model = new GameplayModel(level.DeepClone());
        model.Initialize();
        seen.Clear();
        positions = 0;
        gaveUp = false;
        var won = IsWin() || Search();
        var outcome = won ? SolveOutcome.Won : gaveUp ? SolveOutcome.GaveUp : SolveOutcome.NotWinnable;
        return new SolveResult(outcome, won ? Moves() : [], positions);
    }

    bool IsWin() => model.CheckVictoryConditions() && (!requireAllStars || model.points is { } p && p.first == p.second);

    bool Search()
    {
        if (IsWin()) return true;
        if (++positions > budget)
        {
            gaveUp = true;
            return false;
        }
        if (!seen.Add(Key())) return false;

        // the colour with the fewest ways on; a colour that must go on and cannot ends this line
        var chosen = -1;
        var fewest = int.MaxValue;
        foreach (var pair in model.levelModel.tips)
        {
            var tip = pair.Value;
            if (!MustGoOn(tip)) continue;
            var count = 0;
            foreach (var step in STEPS)
                if (model.CanPlayerMove(tip.id, step)) count++;
            if (count == 0 || !CanStillReachDestination(tip)) return false;
            if (count < fewest)
            {
                fewest = count;
                chosen = tip.id;
            }
        }
        if (chosen < 0) return false;

        foreach (var step in STEPS)
        {
            if (!model.CanPlayerMove(chosen, step)) continue;
            model.HandlePlayerMove(chosen, step);
            if (Search()) return true;
            model.HandleSingleUndo(chosen);
            if (gaveUp) return false;
        }
        return false;
    }

    /// <summary>A tip is done on a destination, or when no free destination of its colour is left.</summary>
    bool MustGoOn(TipModel tip)
    {
        var here = model.levelModel.GetTile(tip.position);
        if (here == null || here.tileType == TileType.Destination) return false;
        foreach (var destination in model.levelModel.destinationTiles)
            if (destination.CanFill(tip.value)) return true;
        return false;
    }

    /// <summary>Is a free destination of the tip's colour still reachable over tiles the colour may fill?</summary>
    bool CanStillReachDestination(TipModel tip)
    {
        var level = model.levelModel;
        var visited = new HashSet<int>();
        var queue = new Queue<TileModel>();
        var start = level.GetTile(tip.position)!;
        queue.Enqueue(start);
        visited.Add(start.id);
        while (queue.Count > 0)
        {
            var tile = queue.Dequeue();
            foreach (var step in STEPS)
            {
                var next = level.GetTileByPositionAndConnection(tile.position, step);
                if (tile is WarpTileModel warp && step == warp.warpDirection) next = level.GetTile(warp.targetID);
                if (next == null || !visited.Add(next.id) || !next.CanFill(tip.value)) continue;
                if (next.tileType == TileType.Destination) return true;
                if (next is TeleportTileModel teleport && level.GetTile(teleport.targetID) is { } exit)
                {
                    if (visited.Add(exit.id)) queue.Enqueue(exit);
                    continue;
                }
                queue.Enqueue(next);
            }
        }
        return false;
    }

    string Key()
    {
        key.Clear();
        var level = model.levelModel;
        for (var x = 0; x < level.size.x; x++)
        {
            for (var y = 0; y < level.size.y; y++)
            {
                var tile = level.tiles[x][y];
                if (tile == null) continue;
                key.Append((char)('0' + tile.value));
                if (tile is MultilayerTileModel multilayer) key.Append((char)('0' + multilayer.value2));
            }
        }
        foreach (var pair in level.tips) key.Append('|').Append(pair.Value.position.x).Append(',').Append(pair.Value.position.y);
        return key.ToString();
    }

    List<SerializedGameplayEventData> Moves()
    {
        var result = new List<SerializedGameplayEventData>();
        foreach (var pair in model.moves)
            foreach (var move in pair.Value)
                result.Add(GameplayEventDataFactory.SerializeGameplayEventData(move));
        return result;
    }
}
