using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Generator;

public class LevelValidatorTests
{
    [Fact]
    public void TheChainRunsInItsFixedOrderWithTheSetsBounds()
    {
        var set = GeneratorFixtures.Plain();
        var generator = GeneratorFixtures.NewGenerator(set);
        Assert.Equal(
            [typeof(NotBannedSeedValidator), typeof(LevelDimensionsValidator), typeof(MultilayerValidator), typeof(EmptyTilesValidator),
             typeof(StarNumberValidator), typeof(SourceNearDestinationValidator), typeof(LevelWinnableValidator)],
            generator.levelValidators.Select(v => v.GetType()));
        Assert.Equal(set.maxEmptyTiles, ((EmptyTilesValidator)generator.levelValidators[3]).maxEmptyTiles);
        Assert.Equal(set.starCount, ((StarNumberValidator)generator.levelValidators[4]).starCount);
        Assert.All(generator.levelValidators, v => Assert.Empty(v.parameters));

        set.starCount = 5;
        generator.InitializeValidators();
        Assert.Equal(7, generator.levelValidators.Count);
        Assert.Equal(5, ((StarNumberValidator)generator.levelValidators[4]).starCount);
    }

    [Fact]
    public void ABannedSeedIsRejectedEvenForAPerfectLevel()
    {
        var generator = GeneratorFixtures.NewGenerator(GeneratorFixtures.Plain());
        Assert.NotNull(generator.Generate(7));
        Assert.True(new NotBannedSeedValidator().Validate(generator.levelModel, 7));
        Assert.Empty(NotBannedSeedValidator.BANNED_SEEDS);

        var banned = new NotBannedSeedValidator();
        var saved = NotBannedSeedValidator.BANNED_SEEDS;
        try
        {
            NotBannedSeedValidator.BANNED_SEEDS = [987654320, 987654321];   // seeds no other test uses
            Assert.False(banned.Validate(generator.levelModel, 987654321));
            Assert.True(banned.Validate(generator.levelModel, 7));
        }
        finally
        {
            NotBannedSeedValidator.BANNED_SEEDS = saved;
        }
    }

    [Theory]
    [InlineData(4, false)]   // four empty cells, bound 4: equal fails
    [InlineData(5, true)]
    public void EmptyCellsMustStayBelowTheBound(int bound, bool passes)
    {
        var level = DrawnLevel.From(
            "S1 . .",
            "o  o .",
            "D1 o .");
        Assert.Equal(passes, new EmptyTilesValidator(bound).Validate(level, 0));
    }

    [Theory]
    [InlineData(new[] { "M o", "o M" }, true)]    // diagonal neighbours
    [InlineData(new[] { "M M", "o o" }, false)]   // side by side
    [InlineData(new[] { "M o", "M o" }, false)]   // one above the other
    public void MultilayerTilesMayNotShareAnEdge(string[] rows, bool passes) =>
        Assert.Equal(passes, new MultilayerValidator().Validate(DrawnLevel.From(rows), 0));

    [Theory]
    [InlineData(new[] { "S1 D2 o", "o  o  D1", "S2 o  o" }, true)]    // next to another colour's destination
    [InlineData(new[] { "S1 D1 o", "o  o  D2", "S2 o  o" }, false)]   // next to its own
    public void ATipMayNotStartNextToItsOwnDestination(string[] rows, bool passes) =>
        Assert.Equal(passes, new SourceNearDestinationValidator().Validate(DrawnLevel.From(rows), 0));

    [Theory]
    [InlineData(new[] { ". . .", "o o o", ". . ." }, false)]   // the tiles fill a wide band of a square grid
    [InlineData(new[] { ". o .", ". o .", ". o ." }, true)]
    [InlineData(new[] { "o o", "o o" }, true)]
    [InlineData(new[] { ". .", ". ." }, false)]                 // no tile at all: no content, and no exception
    public void ContentMayNotBeWiderThanTall(string[] rows, bool passes) =>
        Assert.Equal(passes, new LevelDimensionsValidator().Validate(DrawnLevel.From(rows), 0));

    [Fact]
    public void StarsMustMatchTheCountExactly()
    {
        var level = DrawnLevel.From("* *", "o *");
        Assert.True(new StarNumberValidator(3).Validate(level, 0));
        Assert.False(new StarNumberValidator(2).Validate(level, 0));
        Assert.False(new StarNumberValidator(4).Validate(level, 0));
    }

    static LevelModel Corridor(bool complete)
    {
        var level = DrawnLevel.From("D1", "o", "S1");   // ids: D1 0 (top), o 1, S1 2 (bottom)
        level.AddHint(new SerializedGameplayEventData(0, 2, Point2D.N, 1));
        if (complete) level.AddHint(new SerializedGameplayEventData(0, 1, Point2D.N, 0));
        return level;
    }

    [Fact]
    public void ASolutionThatDoesNotReachTheDestinationFailsWithTheLogLine()
    {
        using var log = Log.Capture();
        Assert.True(new LevelWinnableValidator().Validate(Corridor(complete: true), 0));
        Assert.Empty(log.Errors);

        var short_ = Corridor(complete: false);
        Assert.False(new LevelWinnableValidator().Validate(short_, 0));
        Assert.Equal(["MAP NOT WINNABLE!"], log.Errors);
    }

    public static TheoryData<string, bool> Replays => new()
    {
        { "win", true },
        { "short", false },
        { "into the wall", false },   // a step off the board: the replay fails on it
    };

    /// <summary>The replay plays on the level itself: won, lost or broken off, it leaves the level as it found it, and it can replay it again.</summary>
    [Theory, MemberData(nameof(Replays))]
    public void TheReplayLeavesTheLevelUnplayed(string solution, bool wins)
    {
        var level = Corridor(complete: solution != "short");
        if (solution == "into the wall") level.AddHint(new SerializedGameplayEventData(0, 0, Point2D.N, -1));
        var validator = new LevelWinnableValidator();
        using var log = Log.Capture();
        for (var round = 0; round < 2; round++)
        {
            if (solution == "into the wall") Assert.ThrowsAny<Exception>(() => validator.Validate(level, 0));
            else Assert.Equal(wins, validator.Validate(level, 0));
            Assert.All(GeneratorFixtures.Tiles(level), t => Assert.False(t.IsFilled()));
            Assert.Equal(new Point2D(0, 0), level.tips[0].position);
        }
    }

    [Fact]
    public void ValidatorsAfterAFailureDoNotRun()
    {
        var generator = GeneratorFixtures.NewGenerator(GeneratorFixtures.Plain());
        generator.levelModel = Corridor(complete: false);   // unwinnable and star-less

        using (var log = Log.Capture())
        {
            Assert.False(generator.Validate(0));   // the star check fails before the replay
            Assert.DoesNotContain("MAP NOT WINNABLE!", log.Errors);
        }

        generator.parameters.starCount = 0;
        generator.parameters.maxEmptyTiles = 10;
        generator.InitializeValidators();
        using (var log = Log.Capture())
        {
            Assert.False(generator.Validate(0));   // now only the replay fails
            Assert.Contains("MAP NOT WINNABLE!", log.Errors);
        }
    }
}
