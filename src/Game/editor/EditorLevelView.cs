using System.Numerics;
using Colorlace.Engine;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Editor;

/// <summary>A level the editor cannot build or load, with the message the author sees.</summary>
public sealed class LevelEditorException(string message) : Exception(message);

/// <summary>
/// The editor's grid of tiles, x outer and y inner, centred on its node; builds a stored level from the tiles
/// and paints a stored level onto them.
/// </summary>
public sealed class EditorLevelView : Component
{
    public const string TOO_MANY_TELEPORTS = "There cannot be more than 2 teleports! (only 0 or 2)";
    public const string ONE_TELEPORT = "There cannot be 1 teleport! (only 0 or 2)";
    public const string SIZE_MISMATCH = "SIZE MISMATCH!";

    public Point2D size = new(0, 0);
    public readonly List<EditorTile> tiles = [];

    /// <summary>Creates the tiles for a grid of this size (ids count x × height + y).</summary>
    public void Initialize(Point2D gridSize)
    {
        foreach (var tile in tiles) tile.Node.Destroy();
        tiles.Clear();
        size = gridSize;
        var id = 0;
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                var node = new Node("EditorTile " + x + "," + y, Node);
                node.LocalPosition = new Vector2(x - size.x * 0.5f + 0.5f, y - size.y * 0.5f + 0.5f);
                var tile = node.Add<EditorTile>(t =>
                {
                    t.id = id;
                    t.position = new Point2D(x, y);
                    t.type = TileType.Empty;
                });
                tile.ConfigureSprites();
                tiles.Add(tile);
                id++;
            }
        }
    }

    public EditorTile? GetTile(int x, int y) =>
        x >= 0 && y >= 0 && x < size.x && y < size.y ? tiles[x * size.y + y] : null;

    /// <summary>The tile under a world point, if any.</summary>
    public EditorTile? TileAt(Vector2 world)
    {
        var local = world - Node.Position;
        var x = (int)MathF.Floor(local.X + size.x * 0.5f);
        var y = (int)MathF.Floor(local.Y + size.y * 0.5f);
        return GetTile(x, y);
    }

    public void Clear()
    {
        foreach (var tile in tiles) tile.Clear();
    }

    /// <summary>The grid as a stored level; raises <see cref="LevelEditorException"/> for a lone teleport or more than two.</summary>
    public SerializedLevelModel CreateLevel()
    {
        EditorTile? first = null, second = null;
        foreach (var tile in tiles)
        {
            if (tile.type != TileType.Teleport) continue;
            if (first == null) first = tile;
            else if (second == null) second = tile;
            else throw new LevelEditorException(TOO_MANY_TELEPORTS);
        }
        if (first != null && second == null) throw new LevelEditorException(ONE_TELEPORT);
        PairWarps();

        var level = new SerializedLevelModel { size = new Point2D(size.x, size.y) };
        var tipID = 0;
        foreach (var tile in tiles)
        {
            if (tile.type == TileType.Empty) continue;
            var parameter1 = tile.type == TileType.Teleport ? (tile == first ? second!.id : first!.id) : tile.parameter1;
            var parameter2 = tile.type == TileType.Warp ? tile.parameter2 : 0;
            level.serializedTiles.Add(new SerializedTileModel(tile.type, tile.id, new Point2D(tile.position.x, tile.position.y), parameter1, parameter2));
            if (tile.type == TileType.Source)
                level.serializedTips.Add(new SerializedTipModel(tipID++, tile.parameter1, new Point2D(tile.position.x, tile.position.y)));
        }
        level.stars = tiles.Count(t => t.type == TileType.Star);
        return level;
    }

    /// <summary>
    /// Gives every warp its direction and partner from where it lies: a warp on the board's south edge leads down to
    /// the warp straight across on the north edge (which leads up), and one on the west edge to the warp across on
    /// the east edge. A warp off the edge, or with no warp across, is an error in plain words.
    /// </summary>
    public void PairWarps()
    {
        var warps = tiles.Where(t => t.type == TileType.Warp).ToList();
        if (warps.Count == 0) return;
        var used = tiles.Where(t => t.type != TileType.Empty).ToList();
        int minX = used.Min(t => t.position.x), maxX = used.Max(t => t.position.x);
        int minY = used.Min(t => t.position.y), maxY = used.Max(t => t.position.y);
        var paired = new HashSet<EditorTile>();
        foreach (var warp in warps)
        {
            if (paired.Contains(warp)) continue;
            var (x, y) = (warp.position.x, warp.position.y);
            if (x != minX && x != maxX && y != minY && y != maxY)
                throw new LevelEditorException($"The warp at ({x}, {y}) must lie on the edge of the board.");
            // across the board: down-up first, then left-right
            (EditorTile? Other, DirectionTetra Out)[] across =
            [
                (y == minY && minY != maxY ? GetTile(x, maxY) : null, DirectionTetra.S),
                (y == maxY && minY != maxY ? GetTile(x, minY) : null, DirectionTetra.N),
                (x == minX && minX != maxX ? GetTile(maxX, y) : null, DirectionTetra.W),
                (x == maxX && minX != maxX ? GetTile(minX, y) : null, DirectionTetra.E),
            ];
            var (partner, direction) = across.FirstOrDefault(c => c.Other is { type: TileType.Warp } other && !paired.Contains(other));
            if (partner == null)
                throw new LevelEditorException($"The warp at ({x}, {y}) needs a partner: a warp straight across the board, on the opposite edge.");
            warp.parameter1 = partner.id;
            warp.parameter2 = (int)direction;
            partner.parameter1 = warp.id;
            partner.parameter2 = ((int)direction + 2) % 4;
            paired.Add(warp);
            paired.Add(partner);
            warp.ConfigureSprites();
            partner.ConfigureSprites();
        }
    }

    /// <summary>Raises <see cref="LevelEditorException"/> ("SIZE MISMATCH!") when the level does not fit the grid.</summary>
    public void CheckFits(SerializedLevelModel level)
    {
        if (level.size.x > size.x || level.size.y > size.y) throw new LevelEditorException(SIZE_MISMATCH);
        // a stored tile outside the level's own size would land on no cell or on another one's
        foreach (var stored in level.serializedTiles)
            if (stored.position.x < 0 || stored.position.y < 0 || stored.position.x >= level.size.x || stored.position.y >= level.size.y)
                throw new LevelEditorException(SIZE_MISMATCH + " (" + stored + " lies outside the level's " + level.size.x + "×" + level.size.y + ")");
    }

    /// <summary>
    /// Paints a stored level onto the grid: each stored tile's cell takes its type and (but for a teleport) its
    /// colour. Raises <see cref="LevelEditorException"/> with "SIZE MISMATCH!" for a level larger than the grid,
    /// before any tile changes.
    /// </summary>
    public void LoadLevel(SerializedLevelModel level)
    {
        CheckFits(level);
        var positionOfID = new Dictionary<int, Point2D>();
        foreach (var stored in level.serializedTiles) positionOfID.TryAdd(stored.id, stored.position);
        foreach (var stored in level.serializedTiles)
        {
            var tile = GetTile(stored.position.x, stored.position.y)!;
            tile.type = stored.tileType;
            if (stored.tileType != TileType.Teleport) tile.parameter1 = stored.parameter1;
            // the grid numbers its tiles itself: a warp points at the editor tile where its partner lies
            if (stored.tileType == TileType.Warp)
            {
                tile.parameter1 = positionOfID.TryGetValue(stored.parameter1, out var partner) && GetTile(partner.x, partner.y) is { } other ? other.id : -1;
                tile.parameter2 = stored.parameter2;
            }
        }
        // A source's colour is its tip's (play fills the source from the tip; generated levels store 0 on the tile),
        // and the grid builds its tips from the tiles' colours.
        foreach (var tip in level.serializedTips)
            if (GetTile(tip.position.x, tip.position.y) is { type: TileType.Source } source) source.parameter1 = tip.value;
        foreach (var stored in level.serializedTiles) GetTile(stored.position.x, stored.position.y)!.ConfigureSprites();
    }
}
