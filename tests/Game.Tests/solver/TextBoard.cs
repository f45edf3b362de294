using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Solver;

/// <summary>Small levels written as rows of text, and play done the slow way through the game's own rules.</summary>
static class TextBoard
{
    /// <summary>
    /// A board from rows, north first: S1/D1 source/destination of colour 1, o standard, * star, . empty,
    /// M multilayer, F2 forced colour 2, T teleports (the two pair up), W warps (the two pair up, each pointing
    /// off the board through its own edge). No solution is recorded: the solver does not read one.
    /// </summary>
    public static LevelModel Level(params string[] rows)
    {
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int height = cells.Length, width = cells[0].Length;
        var level = LevelFactory.CreateLevelModel(new Point2D(width, height));
        int id = 0;
        var teleports = new List<Point2D>();
        var warps = new List<Point2D>();
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                var token = cells[row][x];
                var p = new Point2D(x, height - 1 - row);
                if (token == ".") continue;
                if (token == "T") { teleports.Add(p); continue; }
                if (token == "W") { warps.Add(p); continue; }
                int colour = token.Length > 1 ? token[1] - '0' : 0;
                var type = token[0] switch
                {
                    'S' => TileType.Source, 'D' => TileType.Destination, 'F' => TileType.ForcedColor,
                    'M' => TileType.Multilayer, '*' => TileType.Star, _ => TileType.Standard,
                };
                level.AddTile(TileFactory.CreateTileModel(type, id++, p, type == TileType.Source ? 0 : colour, 0)!);
                if (type == TileType.Source) level.AddTip(TipFactory.CreateTipModel(colour - 1, colour, p));
            }
        if (teleports.Count == 2)
        {
            level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, id, teleports[0], id + 1, 0)!);
            level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, id + 1, teleports[1], id, 0)!);
            id += 2;
        }
        if (warps.Count == 2)
        {
            level.AddTile(TileFactory.CreateTileModel(TileType.Warp, id, warps[0], id + 1, (int)OffBoard(level, warps[0]))!);
            level.AddTile(TileFactory.CreateTileModel(TileType.Warp, id + 1, warps[1], id, (int)OffBoard(level, warps[1]))!);
        }
        return level;
    }

    static DirectionTetra OffBoard(LevelModel level, Point2D p) =>
        p.x == 0 ? DirectionTetra.W : p.x == level.size.x - 1 ? DirectionTetra.E : p.y == 0 ? DirectionTetra.S : DirectionTetra.N;

    static readonly Point2D[] Directions = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    /// <summary>A fresh play of the level after the moves (tip id, direction index).</summary>
    public static GameplayModel Replay(LevelModel level, IEnumerable<(int Tip, int Direction)> moves)
    {
        var model = new GameplayModel(level.DeepClone());
        model.Initialize();
        foreach (var (tip, d) in moves)
        {
            Assert.True(model.CanPlayerMove(tip, Directions[d]), "play refuses tip " + tip + " stepping " + d);
            Assert.False(model.CanPlayerUndo(tip, Directions[d]), "play takes tip " + tip + " stepping " + d + " straight back as an undo");
            model.HandlePlayerMove(tip, Directions[d]);
        }
        return model;
    }

    /// <summary>
    /// Every legal route of the tip from where the moves leave it to its destination, at most <paramref name="longest"/>
    /// steps, found by playing every step through <see cref="GameplayModel"/> (each position replayed from the start).
    /// </summary>
    public static List<List<(int, int)>> Routes(LevelModel level, List<(int, int)> before, int tip, int longest)
    {
        var found = new List<List<(int, int)>>();
        void Walk(List<(int, int)> moves, int length)
        {
            if (length == longest) return;
            var model = Replay(level, moves);
            for (int d = 0; d < 4; d++)
            {
                // dragging straight back is an undo in play, never a step
                if (!model.CanPlayerMove(tip, Directions[d]) || model.CanPlayerUndo(tip, Directions[d])) continue;
                var next = new List<(int, int)>(moves) { (tip, d) };
                var after = Replay(level, next);
                var at = after.levelModel.tips[tip].position;
                if (after.levelModel.tiles[at.x][at.y]!.tileType == TileType.Destination) found.Add(next.Skip(before.Count).ToList());
                else Walk(next, length + 1);
            }
        }
        Walk(before, 0);
        return found;
    }

    /// <summary>Greedy play done the slow way: every order, and for each colour every one of its shortest routes on the board as it stands.</summary>
    public static bool GreedyWins(LevelModel level, bool allStars = false)
    {
        var tips = level.tips.Keys.ToList();
        int cells = level.size.x * level.size.y;
        bool From(List<(int, int)> moves, List<int> remaining)
        {
            if (remaining.Count == 0)
            {
                var end = Replay(level, moves);
                return end.CheckVictoryConditions() && (!allStars || end.points!.first == end.points.second);
            }
            foreach (var tip in remaining)
            {
                List<List<(int, int)>> shortest = [];
                for (int longest = 1; longest <= 2 * cells && shortest.Count == 0; longest++)
                    shortest = Routes(level, moves, tip, longest);
                foreach (var route in shortest)
                    if (From([.. moves, .. route], remaining.Where(t => t != tip).ToList())) return true;
            }
            return false;
        }
        return From([], tips);
    }

    /// <summary>Distinct winning end states done the slow way: the tips in turn along every legal route, the fills of every tile at the end.</summary>
    public static int DistinctWins(LevelModel level)
    {
        var tips = level.tips.Keys.ToList();
        int cells = level.size.x * level.size.y;
        var ends = new HashSet<string>();
        void From(List<(int, int)> moves, int k)
        {
            if (k == tips.Count)
            {
                var end = Replay(level, moves);
                if (!end.CheckVictoryConditions()) return;
                var fills = new List<string>();
                foreach (var column in end.levelModel.tiles)
                    foreach (var tile in column)
                        if (tile != null)
                            fills.Add(tile is MultilayerTileModel m ? Math.Min(m.value, m.value2) + "+" + Math.Max(m.value, m.value2) : tile.value.ToString());
                ends.Add(string.Join(",", fills));
                return;
            }
            foreach (var route in Routes(level, moves, tips[k], 2 * cells)) From([.. moves, .. route], k + 1);
        }
        From([], 0);
        return ends.Count;
    }
}
