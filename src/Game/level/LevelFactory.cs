using Velkit.Utils.Math;

namespace Colorlace.Level;

/// <summary>Builds levels, empty or from their stored form, and writes them back.</summary>
public static class LevelFactory
{
    public static LevelModel CreateLevelModel(Point2D size) => new(size);

    /// <summary>
    /// Rebuilds a stored level: tiles in list order (so the type lists follow the stored order), then tips,
    /// then copies of the hints sorted into per-tip lists. Tiles come back unfilled. A record that cannot be
    /// placed stops the rebuild with a <see cref="LevelDataException"/> naming it; no level is returned.
    /// </summary>
    public static LevelModel CreateLevelModel(SerializedLevelModel serializedLevel)
    {
        ArgumentNullException.ThrowIfNull(serializedLevel);
        var size = serializedLevel.size;
        // Before anything is allocated for it: a stored size comes from outside.
        LevelLimits.CheckSize(new LevelLimits.Point2DLike(size.x, size.y));
        var level = new LevelModel(size);

        var tiles = serializedLevel.serializedTiles ?? [];
        for (var i = 0; i < tiles.Count; i++)
        {
            var record = tiles[i] ?? throw new LevelDataException("serializedTiles[" + i + "]", "the record is missing (null).");
            if (record.tileType == TileType.Empty) throw TileError(i, record, "a stored tile cannot be of type Empty; leave the cell out instead.");
            var tile = TileFactory.CreateTileModel(record)
                ?? throw TileError(i, record, "unknown tile type " + (int)record.tileType + ".");
            if (!level.ValidatePosition(record.position))
                throw TileError(i, record, "the position lies outside the level size " + size + ".");
            if (level.tiles[record.position.x][record.position.y] != null)
                throw TileError(i, record, LevelModel.ALREADY_OCCUPIED);
            level.AddTile(tile);
        }

        // A teleport or warp without its partner would send the tip nowhere in play.
        for (var i = 0; i < tiles.Count; i++)
        {
            var record = tiles[i];
            if (record.tileType is not (TileType.Teleport or TileType.Warp)) continue;
            var partner = level.GetTile(record.parameter1);
            if (partner == null || partner.tileType != record.tileType || partner.id == record.id)
                throw TileError(i, record, "its partner " + record.tileType + " tile " + record.parameter1 + " is not in the level.");
        }

        var tips = serializedLevel.serializedTips ?? [];
        for (var i = 0; i < tips.Count; i++)
        {
            var record = tips[i] ?? throw new LevelDataException("serializedTips[" + i + "]", "the record is missing (null).");
            if (!level.ValidatePosition(record.position) || level.tiles[record.position.x][record.position.y] == null)
                throw TipError(i, record, "a tip must stand on a tile of the level.");
            if (level.tips.ContainsKey(record.id)) throw TipError(i, record, LevelModel.ALREADY_EXISTENT);
            level.AddTip(TipFactory.CreateTipModel(record));
        }

        var hints = serializedLevel.serializedHints ?? [];
        for (var i = 0; i < hints.Count; i++)
        {
            var record = hints[i] ?? throw new LevelDataException("serializedHints[" + i + "]", "the record is missing (null).");
            level.AddHint(record.DeepClone());
        }
        return level;
    }

    static LevelDataException TileError(int index, SerializedTileModel record, string reason) =>
        new("serializedTiles[" + index + "] (" + record + ")", reason);

    static LevelDataException TipError(int index, SerializedTipModel record, string reason) =>
        new("serializedTips[" + index + "] (" + record + ")", reason);

    /// <summary>
    /// The stored form of a level: tiles in scan order, tips in the tips' order at their current cells, and
    /// the hints grouped by tip. <c>id</c>, <c>stars</c> and <c>isTutorial</c> keep their defaults.
    /// </summary>
    public static SerializedLevelModel SerializeLevelModel(LevelModel levelModel)
    {
        var result = new SerializedLevelModel { size = levelModel.size };
        for (var x = 0; x < levelModel.size.x; x++)
            for (var y = 0; y < levelModel.size.y; y++)
                if (levelModel.tiles[x][y] is { } tile) result.serializedTiles.Add(TileFactory.SerializeTileModel(tile));
        foreach (var pair in levelModel.tips) result.serializedTips.Add(TipFactory.SerializeTipModel(pair.Value));
        foreach (var pair in levelModel.hints)
            foreach (var hint in pair.Value) result.serializedHints.Add(hint.DeepClone());
        return result;
    }
}
