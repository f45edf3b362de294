using Velkit.Utils.Extensions;
using Velkit.Utils.Math;

namespace Colorlace.Level;

using Velkit.Utils.Structures;

/// <summary>
/// A rectangular grid of cells, each empty or holding one tile, with the tips standing on it and the
/// recorded solution per tip. Cells are walked x outer, y inner, both ascending.
/// </summary>
public class LevelModel : IDeepCloneable<LevelModel>
{
    public const string ALREADY_OCCUPIED = "Already occupied!";
    public const string ALREADY_EXISTENT = "Already existent!";

    public Point2D size;
    /// <summary>Tiles indexed [x][y]; null is an empty cell.</summary>
    public TileModel?[][] tiles = [];
    public List<TileModel> sourceTiles = [];
    public List<TileModel> destinationTiles = [];
    public List<TileModel> starTiles = [];
    /// <summary>Tips by id, in the order they were added.</summary>
    public OrderedDictionary<int, TipModel> tips = [];
    /// <summary>Each tip's solution path in step order, tips in the order their first step was added.</summary>
    public OrderedDictionary<int, List<SerializedGameplayEventData>> hints = [];

    public LevelModel(Point2D size)
    {
        if (size.x < 0 || size.y < 0) throw new ArgumentOutOfRangeException(null, "A level cannot have a negative size " + size + ".");
        this.size = size;
        Initialize();
    }

    /// <summary>
    /// Empties the level for a new size, reusing its grid and lists (what a seed search does between rejected
    /// seeds, so that each seed allocates little). Only for a level no one else holds.
    /// </summary>
    public void Reset(Point2D newSize)
    {
        if (newSize.x < 0 || newSize.y < 0) throw new ArgumentOutOfRangeException(nameof(newSize), "A level cannot have a negative size " + newSize + ".");
        if (newSize != size || tiles.Length != newSize.x)
        {
            // grids of every size seen are kept: a seed search moves between a few sizes all the time
            spareGrids ??= [];
            spareGrids[size] = tiles;
            size = newSize;
            if (spareGrids.Remove(size, out var spare)) tiles = spare;
            else
            {
                tiles = new TileModel?[size.x][];
                for (var x = 0; x < size.x; x++) tiles[x] = new TileModel?[size.y];
            }
        }
        foreach (var column in tiles) Array.Clear(column);
        sourceTiles.Clear();
        destinationTiles.Clear();
        starTiles.Clear();
        tips.Clear();
        foreach (var list in hints.Values)
        {
            list.Clear();
            (spareHintLists ??= new()).Push(list);
        }
        hints.Clear();
    }

    Dictionary<Point2D, TileModel?[][]>? spareGrids;
    Stack<List<SerializedGameplayEventData>>? spareHintLists;

    /// <summary>Empties the level: a fresh grid of empty cells and fresh lists.</summary>
    public void Initialize()
    {
        tiles = new TileModel?[size.x][];
        for (var x = 0; x < size.x; x++) tiles[x] = new TileModel?[size.y];
        sourceTiles = [];
        destinationTiles = [];
        starTiles = [];
        tips = [];
        hints = [];
    }

    public void AddTile(TileModel tile)
    {
        var p = tile.position;
        RequireOnGrid(p);
        if (tiles[p.x][p.y] != null) throw new InvalidOperationException(ALREADY_OCCUPIED);
        tiles[p.x][p.y] = tile;
        ListOf(tile.tileType)?.Add(tile);
    }

    public void AddTip(TipModel tip)
    {
        if (!tips.TryAdd(tip.id, tip)) throw new InvalidOperationException(ALREADY_EXISTENT);
    }

    /// <summary>Appends a solution step to its tip's list.</summary>
    public void AddHint(SerializedGameplayEventData hint)
    {
        if (!hints.TryGetValue(hint.tipID, out var list))
        {
            list = spareHintLists is { Count: > 0 } spare ? spare.Pop() : [];
            hints.Add(hint.tipID, list);
        }
        list.Add(hint);
    }

    /// <summary>The tile of an on-grid cell, or null when it is empty.</summary>
    public TileModel? GetTile(Point2D position)
    {
        RequireOnGrid(position);
        return tiles[position.x][position.y];
    }

    /// <summary>The tile of cell (i, j), or null when it is empty.</summary>
    public TileModel? GetTile(int i, int j) => GetTile(new Point2D(i, j));

    /// <summary>The first tile in scan order with this id, or null.</summary>
    public TileModel? GetTile(int id)
    {
        for (var x = 0; x < size.x; x++)
        {
            var column = tiles[x];
            for (var y = 0; y < column.Length; y++)
            {
                var tile = column[y];
                if (tile != null && tile.id == id) return tile;
            }
        }
        return null;
    }

    /// <summary>Takes the tile out of cell (i, j) and out of its type's list.</summary>
    public TileModel PopTile(int i, int j) => PopTile(new Point2D(i, j));

    public TileModel PopTile(Point2D position)
    {
        RequireOnGrid(position);
        var tile = tiles[position.x][position.y]
            ?? throw new InvalidOperationException("There is no tile to pop at " + position + ".");
        tiles[position.x][position.y] = null;
        ListOf(tile.tileType)?.Remove(tile);
        return tile;
    }

    public TileModel PopTile(int id)
    {
        var tile = GetTile(id) ?? throw new InvalidOperationException("There is no tile with id " + id + " to pop.");
        return PopTile(tile.position);
    }

    /// <summary>The largest tile id on the grid, -1 when there is no tile.</summary>
    public int FindHighestTileID()
    {
        var highest = -1;
        for (var x = 0; x < size.x; x++)
        {
            var column = tiles[x];
            for (var y = 0; y < column.Length; y++)
            {
                var tile = column[y];
                if (tile != null && tile.id > highest) highest = tile.id;
            }
        }
        return highest;
    }

    public bool ValidatePosition(Point2D p) => (uint)p.x < (uint)size.x && (uint)p.y < (uint)size.y;

    /// <summary>True exactly for the four board steps N, E, S, W.</summary>
    public bool ValidateDirection(Point2D direction) => direction.TryToDirection(out _);

    public Point2D GetConnectionBySourceAndDestination(Point2D source, Point2D destination) => destination - source;

    /// <summary>p + c when that lies on the grid, else <see cref="Point2D.minusOne"/>.</summary>
    public Point2D GetPositionByPositionAndConnection(Point2D position, Point2D connection)
    {
        var target = position + connection;
        return ValidatePosition(target) ? target : Point2D.minusOne;
    }

    /// <summary>The tile at p + c, or null when that is off the grid or an empty cell.</summary>
    public TileModel? GetTileByPositionAndConnection(Point2D position, Point2D connection)
    {
        var target = position + connection;
        return ValidatePosition(target) ? tiles[target.x][target.y] : null;
    }

    /// <summary>The on-grid cells among p + N, E, S, W, in that order, tile or not.</summary>
    public List<Point2D> GetAdjacentPositions(Point2D position)
    {
        var result = new List<Point2D>(4);
        GetAdjacentPositions(position, result);
        return result;
    }

    /// <summary>The same, written into <paramref name="result"/> (cleared first) so hot loops can reuse one list.</summary>
    public void GetAdjacentPositions(Point2D position, List<Point2D> result)
    {
        result.Clear();
        AddIfOnGrid(result, new Point2D(position.x, position.y + 1));
        AddIfOnGrid(result, new Point2D(position.x + 1, position.y));
        AddIfOnGrid(result, new Point2D(position.x, position.y - 1));
        AddIfOnGrid(result, new Point2D(position.x - 1, position.y));
    }

    /// <summary>Every cell without a tile, in scan order.</summary>
    public List<Point2D> GetEmptyPositions()
    {
        var result = new List<Point2D>();
        GetEmptyPositions(result);
        return result;
    }

    /// <summary>The same, written into <paramref name="result"/> (cleared first).</summary>
    public void GetEmptyPositions(List<Point2D> result)
    {
        result.Clear();
        for (var x = 0; x < size.x; x++)
        {
            var column = tiles[x];
            for (var y = 0; y < column.Length; y++)
                if (column[y] == null) result.Add(new Point2D(x, y));
        }
    }

    /// <summary>(size, shift) of the smallest box holding every tile; shift is its lower-left cell.</summary>
    public Tuple<Point2D, Point2D> FindRealContentSizeAndShift()
    {
        var (contentSize, shift) = ContentBox();
        return new Tuple<Point2D, Point2D>(contentSize, shift);
    }

    /// <summary>The same as a value (nothing allocated, for the seed search's checks).</summary>
    public (Point2D Size, Point2D Shift) ContentBox()
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var x = 0; x < size.x; x++)
        {
            var column = tiles[x];
            for (var y = 0; y < column.Length; y++)
            {
                if (column[y] == null) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < minX) throw new InvalidOperationException("The level has no tiles, so it has no content size.");
        return (new Point2D(maxX - minX + 1, maxY - minY + 1), new Point2D(minX, minY));
    }

    /// <summary>Ids of the first two touching tiles in scan order, the eastern neighbour before the northern one; null when no tiles touch.</summary>
    public Tuple<int, int>? FindTwoNearbyTilesID()
    {
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                var tile = tiles[x][y];
                if (tile == null) continue;
                if (x + 1 < size.x && tiles[x + 1][y] is { } east) return new Tuple<int, int>(tile.id, east.id);
                if (y + 1 < size.y && tiles[x][y + 1] is { } north) return new Tuple<int, int>(tile.id, north.id);
            }
        }
        return null;
    }

    /// <summary>
    /// A copy for replaying: unfilled copies of every tile (added in scan order, so the type lists are in
    /// scan order), copies of the hints, and copies of the tips at their current positions.
    /// </summary>
    public LevelModel DeepClone()
    {
        var clone = new LevelModel(size);
        for (var x = 0; x < size.x; x++)
        {
            var column = tiles[x];
            for (var y = 0; y < column.Length; y++)
                if (column[y] is { } tile) clone.AddTile(tile.DeepClone());
        }
        foreach (var pair in hints) clone.hints.Add(pair.Key, pair.Value.DeepClone()!);
        foreach (var pair in tips) clone.tips.Add(pair.Key, pair.Value.DeepClone());
        return clone;
    }

    List<TileModel>? ListOf(TileType type) => type switch
    {
        TileType.Source => sourceTiles,
        TileType.Destination => destinationTiles,
        TileType.Star => starTiles,
        _ => null,
    };

    void AddIfOnGrid(List<Point2D> result, Point2D p)
    {
        if (ValidatePosition(p)) result.Add(p);
    }

    void RequireOnGrid(Point2D p)
    {
        if (!ValidatePosition(p))
            throw new ArgumentOutOfRangeException(null, "The cell " + p + " lies outside the level of size " + size + ".");
    }
}
