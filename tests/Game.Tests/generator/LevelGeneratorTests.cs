using System.Security.Cryptography;
using System.Text;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Velkit.Utils.Math;
using static Colorlace.Game.Tests.Generator.GeneratorFixtures;

namespace Colorlace.Game.Tests.Generator;

public class LevelGeneratorTests
{
    static string Sha(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // Stored seeds reproduce their levels only while these stay as they are.
    [Fact]
    public void APlainSeedGivesItsPinnedLevel()
    {
        var generator = NewGenerator(Plain());
        Assert.Equal([7, 12, 54], AcceptedSeeds(generator, 3));

        var level = generator.Generate(7)!;
        Assert.Equal(
            "o  o  o  o \n" +
            "*  S1 o  o \n" +
            "D1 o  o  D2\n" +
            "o  o  S2 o \n" +
            "*  o  o  * \n", GridText(level));
        Assert.Equal([14, 4], level.hints.Values.Select(h => h.Count));
        Assert.Equal(PlainSevenJsonSha, Sha(Json(level)));
    }

    const string PlainSevenJsonSha = "B49D21FA905B8D9ED15BD51B33F21181E22AFB04BCDEB6FB6056A9872575492D";

    [Fact]
    public void ASeedWithEveryTileKindGivesItsPinnedLevel()
    {
        var generator = NewGenerator(Everything());
        Assert.Equal([301, 383, 400], AcceptedSeeds(generator, 3));
        var level = generator.Generate(301)!;
        Assert.Equal(
            "W  S3 o  o  D4 o  S4\n" +
            "o  S1 T  D3 S2 o  o \n" +
            "o  o  D2 o  o  o  o \n" +
            "D6 *  o  F1 o  o  o \n" +
            "o  o  *  o  o  o  S5\n" +
            "o  F1 *  o  D5 o  . \n" +
            "S6 .  o  M  F1 o  D1\n" +
            "W  T  o  o  .  o  o \n", GridText(level));
        Assert.Equal("466DFD39CD7696210B2F5C4C8D6C34A327AF5B5871A9D6C090547519810768E3", Sha(Json(level)));
    }

    [Fact]
    public void TheSameSeedGivesTheSameLevelOnEveryGeneratorAndThread()
    {
        var set = Everything();
        var expected = Json(NewGenerator(set, 1).Generate(400)!);
        Assert.Equal(expected, Json(NewGenerator(set, 99).Generate(400)!));

        string? onThread = null;
        var thread = new Thread(() =>
        {
            var shared = new LevelGenerator();   // the thread's process generator
            shared.Initialize(set);
            GameRandom.InitState(12345);
            onThread = Json(shared.Generate(400)!);
        });
        thread.Start();
        thread.Join();
        Assert.Equal(expected, onThread);
    }

    [Fact]
    public void GenerationDrawsInTheDocumentedOrder()
    {
        // With paths of length 1 every colour costs exactly one draw (its source cell) and no stars can be
        // placed: width, height, colour count, one pick per colour, nothing else, and nothing while validating.
        var set = Plain();
        set.maxPathLength = 1;
        var random = new RandomGenerator(0);
        var generator = new LevelGenerator(random);
        generator.Initialize(set);
        for (int seed = 0; seed < 20; seed++)
        {
            var twin = new RandomGenerator(seed);
            int width = twin.Range(set.minXSize, set.maxXSize + 1);
            int height = twin.Range(width, set.maxYSize + 1);
            int colours = twin.Range(set.minColors, set.maxColors + 1);

            long before = random.DrawCount;
            using (Log.Capture()) Assert.Null(generator.Generate(seed));
            Assert.Equal(new Point2D(width, height), generator.levelSize);
            Assert.Equal(colours, generator.colorCount);
            Assert.Equal(3 + colours, random.DrawCount - before);

            // The first source sits on the first pick among the isolated cells of the empty board.
            var isolated = new List<Point2D>();
            for (int x = 0; x < width; x++)
                for (int y = 0; y < height; y++)
                    if (x > 0 && y > 0 && x < width - 1 && y < height - 1) isolated.Add(P(x, y));
            Assert.Equal(isolated[twin.Range(0, isolated.Count)], generator.levelModel.tips[0].position);

            long afterGeneration = random.DrawCount;
            using (Log.Capture()) generator.Validate(seed);
            Assert.Equal(afterGeneration, random.DrawCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryStepCostsItsDocumentedDraws(bool everything)
    {
        // Per level: width, height, colours; per colour its source pick and the finish draw that ends its path;
        // per step the finish draw, the randomizer's draw and the target pick, plus the exit pick of a teleport
        // or the partner pick of a warp (a warp records two moves for its one step); one pick per star.
        var set = everything ? Everything() : Plain();
        var random = new RandomGenerator(0);
        var generator = new LevelGenerator(random);
        generator.Initialize(set);
        int checkedLevels = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            long before = random.DrawCount;
            using (Log.Capture()) generator.Generate(seed);
            var level = generator.levelModel;
            if (level.tips.Count != generator.colorCount) continue;   // a skipped colour may or may not have drawn
            int records = level.hints.Values.Sum(h => h.Count);
            int warps = Tiles(level).Count(t => t.tileType == TileType.Warp) / 2;
            int teleports = Tiles(level).Count(t => t.tileType == TileType.Teleport) / 2;
            long expected = 3 + 2 * level.tips.Count + 3 * records - 2 * warps + teleports + level.starTiles.Count;
            Assert.Equal(expected, random.DrawCount - before);
            checkedLevels++;
        }
        Assert.True(checkedLevels > 50);
    }

    [Fact]
    public void APathOfLengthOneIsClosedOnItsSourceAndRejected()
    {
        var set = Plain();
        set.maxPathLength = 1;
        var generator = NewGenerator(set);
        for (int seed = 0; seed < 30; seed++)
        {
            using (Log.Capture()) Assert.Null(generator.Generate(seed));
            var level = generator.levelModel;
            Assert.Empty(level.sourceTiles);
            Assert.Equal(level.tips.Count, level.destinationTiles.Count);
            foreach (var tip in level.tips.Values)
                Assert.Equal(TileType.Destination, level.GetTile(tip.position)!.tileType);
            Assert.False(generator.finalValidator);
        }
    }

    [Fact]
    public void ABoardOfOneCellGivesNoLevelRatherThanAnError()
    {
        // The only cell has no free neighbour, so every colour is skipped and the board stays without tiles.
        var set = Plain();
        (set.minXSize, set.maxXSize, set.maxYSize, set.minColors, set.maxColors) = (1, 1, 1, 1, 2);
        var generator = NewGenerator(set);
        for (int seed = 0; seed < 5; seed++)
        {
            Assert.Null(generator.Generate(seed));
            Assert.Empty(generator.levelModel.tips);
        }
    }

    [Fact]
    public void PathsOfLengthTwoUseStandardStepsOnly()
    {
        var set = Everything();
        set.maxPathLength = 2;
        var generator = NewGenerator(set);
        for (int seed = 0; seed < 200; seed++)
        {
            using (Log.Capture()) generator.Generate(seed);
            Assert.All(Tiles(generator.levelModel), tile =>
                Assert.Contains(tile.tileType, new[] { TileType.Source, TileType.Destination, TileType.Standard, TileType.Star }));
        }
    }

    [Fact]
    public void TeleportsComeAsOnePairNamingEachOther()
    {
        var generator = NewGenerator(Everything());
        int pairs = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            using (Log.Capture()) generator.Generate(seed);
            var teleports = Tiles(generator.levelModel).Where(t => t.tileType == TileType.Teleport).OrderBy(t => t.id).ToList();
            if (teleports.Count == 0) continue;
            pairs++;
            Assert.Equal(2, teleports.Count);
            Assert.Equal(teleports[0].id + 1, teleports[1].id);
            Assert.Equal(teleports[1].id, teleports[0].parameter1);
            Assert.Equal(teleports[0].id, teleports[1].parameter1);
        }
        Assert.True(pairs > 10);
    }

    [Fact]
    public void WarpPairsSitOnOppositeEdgesPointingOffTheBoard()
    {
        var generator = NewGenerator(Everything());
        int pairs = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            using (Log.Capture()) generator.Generate(seed);
            var level = generator.levelModel;
            foreach (var warp in Tiles(level).Where(t => t.tileType == TileType.Warp))
            {
                var partner = level.GetTile(warp.parameter1)!;
                Assert.Equal(TileType.Warp, partner.tileType);
                Assert.Equal(warp.id, partner.parameter1);
                var direction = Point2D.FromDirection((DirectionTetra)warp.parameter2);
                Assert.Equal(direction.Opposite(), Point2D.FromDirection((DirectionTetra)partner.parameter2));
                // Leaving the board in the warp direction wraps onto the partner.
                Assert.False(level.ValidatePosition(warp.position + direction));
                var wrapped = new Point2D(
                    ((warp.position + direction).x % level.size.x + level.size.x) % level.size.x,
                    ((warp.position + direction).y % level.size.y + level.size.y) % level.size.y);
                Assert.Equal(partner.position, wrapped);
                pairs++;
            }
        }
        Assert.True(pairs > 10);
    }

    [Fact]
    public void StarsAreTheSetsCountUnlessStandardTilesRunOut()
    {
        var generator = NewGenerator(Plain());
        foreach (var seed in AcceptedSeeds(generator, 10))
            Assert.Equal(3, generator.Generate(seed)!.starTiles.Count);

        var greedy = Plain();
        greedy.starCount = 1000;
        var starved = NewGenerator(greedy);
        for (int seed = 0; seed < 30; seed++)
        {
            using (Log.Capture()) Assert.Null(starved.Generate(seed));
            Assert.DoesNotContain(Tiles(starved.levelModel), t => t.tileType == TileType.Standard);
            Assert.True(starved.levelModel.starTiles.Count < 1000);
        }
    }

    [Fact]
    public void LevelsAreNeverWiderThanTallAndComeBackEmptyWithTipsOnTheirSources()
    {
        var generator = NewGenerator(Everything());
        for (int seed = 0; seed < 100; seed++)
        {
            using (Log.Capture()) generator.Generate(seed);
            var level = generator.levelModel;
            Assert.True(level.size.x <= level.size.y);
            Assert.All(Tiles(level), t => Assert.False(t.IsFilled()));
            foreach (var source in level.sourceTiles)
                Assert.Contains(level.tips.Values, tip => tip.position == source.position);
        }
    }

    [Fact]
    public void TipsAreNumberedByColourAndTheirSolutionsStartOnTheirSources()
    {
        var generator = NewGenerator(Everything());
        foreach (var seed in AcceptedSeeds(generator, 5))
        {
            var level = generator.Generate(seed)!;
            foreach (var tip in level.tips.Values)
            {
                Assert.Equal(tip.id + 1, tip.value);
                Assert.Equal(level.GetTile(tip.position)!.id, level.hints[tip.id][0].sourceID);
                Assert.All(level.hints[tip.id], h => Assert.Equal(1f, h.hintSize));
            }
        }
    }

    [Fact]
    public void TheReplayOfAnAcceptedLevelCollectsItsStarsAndLeavesTheLevelUnplayed()
    {
        var generator = NewGenerator(Everything());
        foreach (var seed in AcceptedSeeds(generator, 5))
        {
            var level = generator.Generate(seed)!;
            Assert.Equal(level.starTiles.Count, ((LevelWinnableValidator)generator.levelValidators[^1]).starsCollected);
            // the replay played on the level itself and put it back: every tile empty, every tip on its source
            Assert.All(Tiles(level), t => Assert.False(t.IsFilled()));
            Assert.All(level.tips.Values, tip => Assert.Equal(TileType.Source, level.GetTile(tip.position)!.tileType));
            var play = new Colorlace.Puzzle.GameplayModel(level);
            play.Initialize();
            foreach (var step in level.hints.Values.SelectMany(s => s)) play.HandlePlayerMove(step.tipID, step.direction);
            Assert.True(play.gameplayWon);
        }
    }

    /// <summary>A reused generator builds from the tiles, steps and tips of the levels it rejected: with and without the options.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGeneratorReusingItsRejectedLevelsGivesWhatAFreshGeneratorGivesAndNeverTouchesALevelItHandedOut(bool options)
    {
        var set = Everything();
        if (options) set.options = new LevelGeneratorOptions { windingRoutes = true, rivalForcedColors = 2, starsOffShortestRoutes = true, farTeleportExits = true };
        var reused = NewGenerator(set);
        LevelModel? handedOut = null;
        string? handedOutJson = null;
        using var quiet = Log.Capture();
        for (int seed = 0; seed < 400; seed++)
        {
            var level = reused.Generate(seed);
            var fresh = NewGenerator(set).Generate(seed);
            Assert.Equal(fresh == null, level == null);
            if (level == null) continue;
            Assert.Equal(Json(fresh!), Json(level));
            // the level handed out before this one is still exactly what it was
            if (handedOut != null) Assert.Equal(handedOutJson, Json(handedOut));
            Assert.NotSame(handedOut, level);
            handedOut = level;
            handedOutJson = Json(level);
        }
        Assert.NotNull(handedOut);
    }
}
