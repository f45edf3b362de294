using Colorlace.Content;
using Colorlace.Generator;
using Colorlace.Level;
using Velkit.Utils.Math;
using static Colorlace.Game.Tests.Generator.GeneratorFixtures;

namespace Colorlace.Game.Tests.Generator;

/// <summary>The generator's options for tight levels, and that a set without them builds what it always built.</summary>
public class GeneratorOptionTests
{
    static LevelGeneratorParameters With(LevelGeneratorOptions? options, LevelGeneratorParameters? set = null)
    {
        set ??= Everything();
        set.options = options;
        return set;
    }

    static List<LevelModel> Levels(LevelGeneratorParameters set, int count) =>
        AcceptedSeeds(NewGenerator(set), count).Select(seed => NewGenerator(set).Generate(seed)!).ToList();

    [Fact]
    public void OptionsThatAreAllOffBuildTheSameLevelsAsNoOptions()
    {
        var without = AcceptedSeeds(NewGenerator(With(null)), 6);
        var off = AcceptedSeeds(NewGenerator(With(new LevelGeneratorOptions())), 6);
        Assert.Equal(without, off);
        foreach (var seed in without)
            Assert.Equal(Json(NewGenerator(With(null)).Generate(seed)!), Json(NewGenerator(With(new LevelGeneratorOptions())).Generate(seed)!));
    }

    [Fact]
    public void ASetWithoutOptionsReadsAndWritesWithoutThem()
    {
        var written = LevelContent.WriteParameterSets([Plain()]);
        Assert.DoesNotContain("options", written);

        var folder = Directory.CreateTempSubdirectory("colorlace-options-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "config"));
            var withOptions = With(new LevelGeneratorOptions { windingRoutes = true, rivalForcedColors = 2 }, Plain(3));
            File.WriteAllText(Path.Combine(folder, LevelContent.PARAMETERS_FILE), LevelContent.WriteParameterSets([Plain(), withOptions]));
            var sets = LevelContent.LoadParameterSets(folder);
            Assert.Null(sets[0].options);
            Assert.True(sets[1].options!.windingRoutes);
            Assert.Equal(2, sets[1].options!.rivalForcedColors);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>Turns per step of the recorded routes.</summary>
    static double Turning(LevelModel level)
    {
        // A route that winds along the edge and along other routes turns far more often than one crossing open ground.
        int turns = 0, steps = 0;
        foreach (var moves in level.hints.Values)
            for (int i = 1; i < moves.Count; i++)
            {
                steps++;
                if (moves[i].direction != moves[i - 1].direction) turns++;
            }
        return (double)turns / steps;
    }

    [Fact]
    public void WindingRoutesTurnMoreOften()
    {
        var plain = Levels(With(null, Plain()), 30).Average(Turning);
        var winding = Levels(With(new LevelGeneratorOptions { windingRoutes = true }, Plain()), 30).Average(Turning);
        Assert.True(winding > plain + 0.1, $"turns per step: {winding:F2} winding, {plain:F2} without");
    }

    /// <summary>A plain set with room to spare: large boards, few colours.</summary>
    static LevelGeneratorParameters Roomy() => new()
    {
        id = 9, minXSize = 6, maxXSize = 6, maxYSize = 8, maxPathLength = 2, finishProbability = 0.1f,
        minColors = 3, maxColors = 4, standardPriority = 1f, standardProbabilityDrop = 0f,
        starCount = 3, maxEmptyTiles = 6, maxSeedPerLevel = 1000,
    };

    /// <summary>Steps from <paramref name="from"/> to every cell a colour may reach, forced-colour tiles of any colour open.</summary>
    static Dictionary<Point2D, int> Steps(LevelModel level, int colour, Point2D from, Point2D to)
    {
        var distance = new Dictionary<Point2D, int> { [from] = 0 };
        var queue = new Queue<Point2D>([from]);
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell == to) continue;
            foreach (var step in new[] { Point2D.N, Point2D.E, Point2D.S, Point2D.W })
            {
                var next = cell + step;
                if (next.x < 0 || next.y < 0 || next.x >= level.size.x || next.y >= level.size.y || distance.ContainsKey(next)) continue;
                var tile = level.GetTile(next);
                if (tile == null || (tile.tileType is TileType.Source or TileType.Destination && next != to)) continue;
                distance[next] = distance[cell] + 1;
                queue.Enqueue(next);
            }
        }
        return distance;
    }

    /// <summary>Whether the cell lies on a shortest route of the colour on the board with every forced-colour tile open.</summary>
    static bool OnAShortestRoute(LevelModel level, int colour, Point2D cell)
    {
        var source = level.tips.Values.First(t => t.value == colour).position;
        var destination = Tiles(level).First(t => t.tileType == TileType.Destination && t.parameter1 == colour).position;
        var fromSource = Steps(level, colour, source, destination);
        var fromDestination = Steps(level, colour, destination, source);
        return fromSource.TryGetValue(cell, out var a) && fromDestination.TryGetValue(cell, out var b) && a + b == fromSource[destination];
    }

    [Fact]
    public void RivalForcedColoursLieOnAnotherColoursShortestRoute()
    {
        // plain routes, so every forced-colour tile is one the option placed
        var set = With(new LevelGeneratorOptions { rivalForcedColors = 2 }, Roomy());
        int forcedTiles = 0;
        foreach (var level in Levels(set, 20))
            foreach (var forced in Tiles(level).Where(t => t.tileType == TileType.ForcedColor))
            {
                forcedTiles++;
                var others = level.tips.Values.Select(t => t.value).Where(c => c != forced.parameter1);
                Assert.Contains(others, c => OnAShortestRoute(level, c, forced.position));
            }
        Assert.True(forcedTiles >= 20, $"only {forcedTiles} forced-colour tiles in 20 levels");
    }

    [Fact]
    public void StarsStayOffTheShortestRoutesWhereThereIsRoom()
    {
        var set = With(new LevelGeneratorOptions { starsOffShortestRoutes = true }, Roomy());
        foreach (var level in Levels(set, 20))
            foreach (var star in level.starTiles)
                foreach (var colour in level.tips.Values.Select(t => t.value))
                    Assert.False(OnAShortestRoute(level, colour, star.position), GridText(level) + star.position + " is on a shortest route of colour " + colour);
    }

    /// <summary>The colour whose recorded route steps onto each teleport pair (by the pair's smaller tile id).</summary>
    static Dictionary<int, List<int>> TeleportRiders(LevelModel level)
    {
        var riders = new Dictionary<int, List<int>>();
        foreach (var (tipID, moves) in level.hints)
            foreach (var move in moves)
                if (move.secondaryDestinationID >= 0 && level.GetTile(move.destinationID) is { tileType: TileType.Teleport } entrance)
                {
                    var pair = Math.Min(entrance.id, entrance.parameter1);
                    if (!riders.TryGetValue(pair, out var colours)) riders[pair] = colours = [];
                    colours.Add(tipID);
                }
        return riders;
    }

    [Theory]
    [InlineData(0, 1)]   // absent: one pair, as the sets have always built
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void TeleportPairsGoEachToAColourOfItsOwn(int asked, int most)
    {
        var set = Roomy();
        set.maxPathLength = 3;
        set.teleportPriority = 0.6f;
        set.minColors = 4;
        set.maxColors = 5;
        set.options = asked == 0 ? null : new LevelGeneratorOptions { teleportPairs = asked };
        var levels = Levels(set, 20);
        var pairs = levels.Select(l => Tiles(l).Count(t => t.tileType == TileType.Teleport) / 2).ToList();
        Assert.True(pairs.Max() == most, $"pairs per level: {string.Join(" ", pairs)}, at most {most} expected");
        foreach (var level in levels)
        {
            var riders = TeleportRiders(level);
            Assert.Equal(Tiles(level).Count(t => t.tileType == TileType.Teleport) / 2, riders.Count);
            // one colour per pair, and a colour rides one pair at most
            Assert.All(riders.Values, r => Assert.Single(r));
            Assert.Equal(riders.Count, riders.Values.Select(r => r[0]).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void ASetAsksForAsManyTeleportPairsAsTheBoardCanMarkApart(int pairs, bool sound)
    {
        var set = With(new LevelGeneratorOptions { teleportPairs = pairs }, Plain());
        Assert.Equal(sound, !set.Problems().Any(p => p.Contains("teleportPairs")));
    }
}
