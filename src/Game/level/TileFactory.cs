using Velkit.Utils.Math;

namespace Colorlace.Level;

/// <summary>The one place that maps (type, parameters) to a tile class.</summary>
public static class TileFactory
{
    /// <summary>A new unfilled tile, or null for <see cref="TileType.Empty"/> and values outside the table.</summary>
    public static TileModel? CreateTileModel(TileType tileType, int id, Point2D position, int parameter1, int parameter2) =>
        tileType switch
        {
            TileType.Standard or TileType.Star => new TileModel(tileType, id, position),
            TileType.Source or TileType.Destination or TileType.ForcedColor => new ForcedColorTileModel(tileType, id, position, parameter1),
            TileType.Multilayer => new MultilayerTileModel(id, position),
            TileType.Teleport => new TeleportTileModel(id, position, parameter1),
            TileType.Warp => new WarpTileModel(id, position, parameter1, Point2D.FromDirection((DirectionTetra)parameter2)),
            _ => null,
        };

    /// <summary>The same from a stored record; the level is not consulted.</summary>
    public static TileModel? CreateTileModel(SerializedTileModel serializedTile, LevelModel? levelModel = null) =>
        CreateTileModel(serializedTile.tileType, serializedTile.id, serializedTile.position,
            serializedTile.parameter1, serializedTile.parameter2);

    public static SerializedTileModel SerializeTileModel(TileModel tile) =>
        new(tile.tileType, tile.id, tile.position, tile.parameter1, tile.parameter2);
}
