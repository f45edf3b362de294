using Velkit.Utils.Math;

namespace Colorlace.Level;

/// <summary>A hand-made level as it is stored: tiles, tips at their start cells, and the solution of all tips in one list.</summary>
public class SerializedLevelModel : LevelConfig
{
    /// <summary>Level id within the editor's catalogue; play does not use it.</summary>
    public int id;
    public Point2D size;
    /// <summary>Every tile on the grid; empty cells are not listed.</summary>
    public List<SerializedTileModel> serializedTiles = [];
    public List<SerializedTipModel> serializedTips = [];
    /// <summary>The solution: each tip's steps in order, all tips in one list.</summary>
    public List<SerializedGameplayEventData> serializedHints = [];
}

/// <summary>A stored tile; the parameters mean what they mean for the tile's type.</summary>
public class SerializedTileModel
{
    public Point2D position;
    public int id;
    public TileType tileType;
    public int parameter1;
    public int parameter2;

    public SerializedTileModel() { }

    public SerializedTileModel(TileType tileType, int id, Point2D position, int parameter1, int parameter2)
    {
        this.tileType = tileType;
        this.id = id;
        this.position = position;
        this.parameter1 = parameter1;
        this.parameter2 = parameter2;
    }

    public override string ToString() => tileType + " tile " + id + " at " + position;
}

/// <summary>A stored tip at its start cell.</summary>
public class SerializedTipModel
{
    public int id;
    public Point2D position;
    /// <summary>The tip's colour.</summary>
    public int value;

    public SerializedTipModel() { }

    public SerializedTipModel(int id, int value, Point2D position)
    {
        this.id = id;
        this.value = value;
        this.position = position;
    }

    public override string ToString() => "tip " + id + " at " + position;
}
