using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Game.Tests.Generator;

namespace Colorlace.Game.Tests.Content;

public class CatalogueVerifierTests
{
    // A corridor S1 (0,0) → (0,1) → (0,2) → D1 (0,3) with a side cell at (1,1).
    static SerializedLevelModel Corridor(string side, int stars, bool fullSolution = true)
    {
        var level = new SerializedLevelModel { stars = stars, size = new(2, 4) };
        level.serializedTiles.AddRange([
            new(TileType.Source, 0, new(0, 0), 0, 0),
            new(TileType.Standard, 1, new(0, 1), 0, 0),
            new(TileType.Star, 2, new(0, 2), 0, 0),
            new(TileType.Destination, 3, new(0, 3), 1, 0),
            new(side == "*" ? TileType.Star : TileType.Standard, 4, new(1, 1), 0, 0),
        ]);
        level.serializedTips.Add(new(0, 1, new(0, 0)));
        level.serializedHints.Add(new(0, 0, new(0, 1), 1));
        level.serializedHints.Add(new(0, 1, new(0, 1), 2));
        if (fullSolution) level.serializedHints.Add(new(0, 2, new(0, 1), 3));
        return level;
    }

    [Fact]
    public void ASoundHandMadeLevelPasses() => Assert.Null(CatalogueVerifier.VerifyStored(Corridor("o", 1), "corridor.json"));

    [Theory]
    [InlineData("*", 2, true, "its solution collects 1 of its 2 stars")]
    [InlineData("o", 2, true, "stores 2 stars, the level has 1")]
    [InlineData("o", 1, false, "replaying its solution does not win")]
    public void AHandMadeLevelThatWouldNotPlayAsShippedIsNamed(string side, int stars, bool fullSolution, string reason)
    {
        using var quiet = Log.Capture();
        Assert.Equal("corridor.json: " + reason, CatalogueVerifier.VerifyStored(Corridor(side, stars, fullSolution), "/x/corridor.json"));
    }

    [Fact]
    public void AHandMadeLevelThatDoesNotBuildOrLacksASolutionIsNamed()
    {
        var overlapping = Corridor("o", 1);
        overlapping.serializedTiles.Add(new(TileType.Standard, 9, new(0, 1), 0, 0));
        Assert.Contains("does not build", CatalogueVerifier.VerifyStored(overlapping, null));

        var silent = Corridor("o", 1);
        silent.serializedHints.Clear();
        Assert.Equal("tip 0 has no solution", CatalogueVerifier.VerifyStored(silent, null));
    }

    [Fact]
    public void ABakedLevelNamesWhyItNoLongerRebuilds()
    {
        var plain = GeneratorFixtures.Plain();
        var verifier = new CatalogueVerifier([plain]);
        using var quiet = Log.Capture();
        Assert.Null(verifier.VerifyBaked(new BakedLevelConfig(0, 7, 3)));
        Assert.Equal("parameter set 4 does not exist", verifier.VerifyBaked(new BakedLevelConfig(4, 7, 3)));
        Assert.Equal("stores 2 stars, its parameter set places 3", verifier.VerifyBaked(new BakedLevelConfig(0, 7, 2)));
        var rejected = verifier.VerifyBaked(new BakedLevelConfig(0, 0, 3))!;
        Assert.StartsWith("seed 0 ", rejected);
        Assert.Matches("fails [A-Za-z]+Validator with parameter set 0|runs into a dead end", rejected);
    }

    [Fact]
    public void StarThresholdsMustRiseAndBeReachable()
    {
        var config = new LevelPacksConfig();
        var pack = new LevelPackData();
        pack.levels.Add(new BakedLevelConfig(0, 7, 3));
        config.levelPacks.Add(pack);
        config.starPack.levels.AddRange([new BakedLevelConfig(0, 7, 3), new BakedLevelConfig(0, 7, 3), new BakedLevelConfig(0, 7, 3)]);
        config.starPack.starsToUnlock.AddRange([2, 2]);

        var failures = new List<VerifyFailure>();
        CatalogueVerifier.VerifyStarThresholds(config, failures);
        Assert.Equal([
            "★-3 (pack 666, slot 2): star level has no stars-to-unlock threshold, so it never unlocks",
            "★-2 (pack 666, slot 1): stars to unlock 2 do not rise above 2",
        ], failures.Select(f => f.ToString()));
    }
}
