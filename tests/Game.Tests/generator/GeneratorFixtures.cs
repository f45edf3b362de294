using System.Text;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Generator;

/// <summary>Parameter sets and helpers for the generator tests; the sets live here so content tuning never moves a pinned level.</summary>
static class GeneratorFixtures
{
    public static LevelGeneratorParameters Plain(byte id = 0) => new()
    {
        id = id, minXSize = 4, maxXSize = 5, maxYSize = 6, maxPathLength = 2, finishProbability = 0.12f,
        minColors = 3, maxColors = 4, standardPriority = 1f, standardProbabilityDrop = 0f,
        starCount = 3, maxEmptyTiles = 2, maxSeedPerLevel = 1000,
    };

    public static LevelGeneratorParameters Everything(byte id = 6) => new()
    {
        id = id, minXSize = 7, maxXSize = 8, maxYSize = 10, maxPathLength = 3, finishProbability = 0.05f,
        minColors = 6, maxColors = 8, standardPriority = 1f, standardProbabilityDrop = 0.05f,
        forcedColorPriority = 0.2f, forcedColorProbabilityDrop = 0.1f, maxForcedColor = 3,
        multilayerPriority = 0.15f, multilayerProbabilityDrop = 0.5f, maxMultilayer = 2,
        teleportPriority = 0.15f, warpPriority = 0.25f, warpProbabilityDrop = 0.5f, maxWarp = 2,
        starCount = 3, maxEmptyTiles = 7, maxSeedPerLevel = 5000,
    };

    /// <summary>Small boards with every special tile: small enough for play done the slow way to check the solver on them.</summary>
    public static LevelGeneratorParameters SmallSpecials(byte id = 5, int minColours = 3, int maxColours = 3) => new()
    {
        id = id, minXSize = 4, maxXSize = 5, maxYSize = 6, maxPathLength = 3, finishProbability = 0.1f,
        minColors = minColours, maxColors = maxColours, standardPriority = 1f, standardProbabilityDrop = 0.05f,
        forcedColorPriority = 0.3f, forcedColorProbabilityDrop = 0.2f, maxForcedColor = 2,
        multilayerPriority = 0.3f, multilayerProbabilityDrop = 0.5f, maxMultilayer = 2,
        teleportPriority = 0.3f, warpPriority = 0.3f, warpProbabilityDrop = 0.5f, maxWarp = 2,
        starCount = 3, maxEmptyTiles = minColours > 3 ? 4 : 3, maxSeedPerLevel = 5000,
    };

    public static LevelGenerator NewGenerator(LevelGeneratorParameters set, int seed = 0)
    {
        var generator = new LevelGenerator(new RandomGenerator(seed));
        generator.Initialize(set);
        return generator;
    }

    /// <summary>The first accepted seeds at or after <paramref name="from"/>.</summary>
    public static List<int> AcceptedSeeds(LevelGenerator generator, int count, int from = 0)
    {
        var seeds = new List<int>();
        using var quiet = Log.Capture();
        for (int seed = from; seeds.Count < count; seed++)
            if (generator.Generate(seed) != null) seeds.Add(seed);
        return seeds;
    }

    public static string Json(LevelModel level) => SerializedLevelJson.Write(LevelFactory.SerializeLevelModel(level));

    /// <summary>Rows from north to south; S/D/F with their colour, o standard, * star, M, T, W, . empty.</summary>
    public static string GridText(LevelModel level)
    {
        var text = new StringBuilder();
        for (int y = level.size.y - 1; y >= 0; y--)
        {
            var row = new List<string>();
            for (int x = 0; x < level.size.x; x++)
            {
                var tile = level.tiles[x][y];
                row.Add(tile switch
                {
                    null => ".",
                    { tileType: TileType.Source } => "S" + level.tips.Values.First(t => t.position == tile.position).value,
                    { tileType: TileType.Destination or TileType.ForcedColor } => tile.tileType.ToString()[0] + tile.parameter1.ToString(),
                    { tileType: TileType.Standard } => "o",
                    { tileType: TileType.Star } => "*",
                    _ => tile.tileType.ToString()[..1],
                });
            }
            text.Append(string.Join(" ", row.Select(c => c.PadRight(2)))).Append('\n');
        }
        return text.ToString();
    }

    public static IEnumerable<TileModel> Tiles(LevelModel level)
    {
        foreach (var column in level.tiles)
            foreach (var tile in column)
                if (tile != null) yield return tile;
    }

    public static Point2D P(int x, int y) => new(x, y);
}

/// <summary>Small hand-drawn levels: rows north first; S1/D1/F1 carry colour 1, o standard, * star, M multilayer, . empty.</summary>
static class DrawnLevel
{
    public static LevelModel From(params string[] rows)
    {
        int height = rows.Length, width = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var level = LevelFactory.CreateLevelModel(new Point2D(width, height));
        int id = 0;
        for (int j = 0; j < height; j++)
        {
            var tokens = rows[j].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < width; x++)
            {
                var token = tokens[x];
                var position = new Point2D(x, height - 1 - j);
                if (token == ".") continue;
                int colour = token.Length > 1 ? int.Parse(token[1..]) : 0;
                var type = token[0] switch
                {
                    'S' => TileType.Source, 'D' => TileType.Destination, 'F' => TileType.ForcedColor,
                    'M' => TileType.Multilayer, '*' => TileType.Star, _ => TileType.Standard,
                };
                level.AddTile(TileFactory.CreateTileModel(type, id++, position, type == TileType.Source ? 0 : colour, 0)!);
                if (type == TileType.Source) level.AddTip(TipFactory.CreateTipModel(colour - 1, colour, position));
            }
        }
        return level;
    }
}
