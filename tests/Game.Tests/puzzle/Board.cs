/*
 * Sets up a level by hand, tile by tile, and starts play on it, so that a test spells out only the
 * layout it needs. Methods that place tiles go through Add, which numbers them from 0 upwards, so
 * tests can refer to tiles by the order of the calls. Once the tiles, tips and hints are in, Play
 * starts a model on this same Level, and the indexer then shows the tiles as play changes them.
 */
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

/// <summary>Builds small levels by hand for the rule tests: tiles get ids in the order they are added.</summary>
sealed class Board
{
    public readonly LevelModel Level;
    int nextId;

    public Board(int width, int height) => Level = LevelFactory.CreateLevelModel(new Point2D(width, height));

    public TileModel Add(TileType type, int x, int y, int parameter1 = 0, int parameter2 = 0)
    {
        var tile = TileFactory.CreateTileModel(type, nextId++, new Point2D(x, y), parameter1, parameter2)!;
        Level.AddTile(tile);
        return tile;
    }

    /// <summary>Standard tiles on every cell given as "x,y x,y ...".</summary>
    public Board Standard(string cells)
    {
        foreach (var cell in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = cell.Split(',');
            Add(TileType.Standard, int.Parse(parts[0]), int.Parse(parts[1]));
        }
        return this;
    }

    /// <summary>A tip of the colour on a new Source tile.</summary>
    public TipModel Tip(int id, int colour, int x, int y)
    {
        Add(TileType.Source, x, y);
        var tip = TipFactory.CreateTipModel(id, colour, new Point2D(x, y));
        Level.AddTip(tip);
        return tip;
    }

    /// <summary>
    /// The ends name each other by id. The first refers ahead to nextId + 1, read before Add raises
    /// it: with nextId at 1, the ends get ids 1 and 2 and parameters 2 and 1. Nothing may be added
    /// in between.
    /// </summary>
    public (TeleportTileModel, TeleportTileModel) Teleports(int x1, int y1, int x2, int y2)
    {
        var a = (TeleportTileModel)Add(TileType.Teleport, x1, y1, nextId + 1);
        var b = (TeleportTileModel)Add(TileType.Teleport, x2, y2, a.id);
        return (a, b);
    }

    public (WarpTileModel, WarpTileModel) Warps(int x1, int y1, DirectionTetra d1, int x2, int y2, DirectionTetra d2)
    {
        var a = (WarpTileModel)Add(TileType.Warp, x1, y1, nextId + 1, (int)d1);
        var b = (WarpTileModel)Add(TileType.Warp, x2, y2, a.id, (int)d2);
        return (a, b);
    }

    /// <summary>
    /// The -1 means no secondary destination, even for a step into a teleport.
    /// </summary>
    public Board Hint(int tipID, int sourceID, Point2D direction, int destinationID, float hintSize = 1f)
    {
        Level.AddHint(new SerializedGameplayEventData(tipID, sourceID, direction, destinationID, -1, hintSize));
        return this;
    }

    public GameplayModel Play()
    {
        var model = new GameplayModel(Level);
        model.Initialize();
        return model;
    }

    public TileModel this[int x, int y] => Level.GetTile(x, y)!;
}
