namespace Colorlace.Level;

/// <summary>
/// How large and how full a stored level may be. A level file comes from outside the game (a hand edit, a
/// download), so it is checked before anything is built from it: a side above <see cref="MAX_SIDE"/>
/// cells, more tiles or tips than cells, more solution steps than a board can hold, a number that is not
/// finite, or a solution naming tiles or tips the level does not have is refused with a
/// <see cref="LevelDataException"/>.
/// </summary>
public static class LevelLimits
{
    /// <summary>The most columns or rows of a level (the largest generated boards have 8 × 10).</summary>
    public const int MAX_SIDE = 64;

    /// <summary>The largest level file read: the largest board with every tile, tip and hint step written out, indented, fits many times over.</summary>
    public const long MAX_FILE_BYTES = 8L * 1024 * 1024;

    /// <summary>Steps per cell a solution may record: a multilayer tile is entered twice.</summary>
    public const int MAX_STEPS_PER_CELL = 2;

    /// <summary>
    /// Refuses a size no level may have, before anything is allocated for it. A level file needs at least
    /// one cell a side (<paramref name="minimum"/> 1); an empty board being built (the editor's start) may have none.
    /// </summary>
    public static void CheckSize(Point2DLike size, int minimum = 0)
    {
        if (size.X < minimum || size.Y < minimum || size.X > MAX_SIDE || size.Y > MAX_SIDE)
            throw new LevelDataException("size", FormattableString.Invariant($"a level is {Math.Max(minimum, 0)} to {MAX_SIDE} cells a side, not {size.X} × {size.Y}."));
    }

    /// <summary>Checks a stored level read from a file: its size, its counts, its numbers and the ids its solution names.</summary>
    public static void Check(SerializedLevelModel level)
    {
        CheckSize(new Point2DLike(level.size.x, level.size.y), minimum: 1);
        var cells = level.size.x * level.size.y;
        var tiles = level.serializedTiles ?? [];
        var tips = level.serializedTips ?? [];
        var hints = level.serializedHints ?? [];
        if (tiles.Count > cells) throw new LevelDataException("serializedTiles", FormattableString.Invariant($"{tiles.Count} tiles do not fit in {cells} cells."));
        if (tips.Count > cells) throw new LevelDataException("serializedTips", FormattableString.Invariant($"{tips.Count} tips do not fit in {cells} cells."));
        if (hints.Count > cells * MAX_STEPS_PER_CELL)
            throw new LevelDataException("serializedHints", FormattableString.Invariant($"{hints.Count} solution steps are more than a level of {cells} cells can take."));
        if (level.stars < 0 || level.stars > cells) throw new LevelDataException("stars", FormattableString.Invariant($"{level.stars} stars do not fit the level's {cells} cells."));

        var tileIDs = new HashSet<int>();
        foreach (var tile in tiles) if (tile != null) tileIDs.Add(tile.id);
        var tipIDs = new HashSet<int>();
        foreach (var tip in tips) if (tip != null) tipIDs.Add(tip.id);
        for (var i = 0; i < hints.Count; i++)
        {
            var hint = hints[i];
            if (hint == null) continue;
            var where = "serializedHints[" + i + "]";
            if (!float.IsFinite(hint.hintSize)) throw new LevelDataException(where, "hintSize must be a finite number, not " + hint.hintSize + ".");
            if (!tipIDs.Contains(hint.tipID)) throw new LevelDataException(where, "the step names tip " + hint.tipID + ", which the level does not have.");
            foreach (var (name, id) in new[] { ("sourceID", hint.sourceID), ("destinationID", hint.destinationID), ("secondaryDestinationID", hint.secondaryDestinationID) })
                if (id != -1 && !tileIDs.Contains(id))
                    throw new LevelDataException(where, FormattableString.Invariant($"{name} names tile {id}, which the level does not have."));
        }
    }

    /// <summary>A size to check, from a stored <c>Point2D</c> or a board's columns and rows.</summary>
    public readonly record struct Point2DLike(int X, int Y);
}
