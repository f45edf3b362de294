using Colorlace.Config;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Content;

public sealed class LevelContentTests : IDisposable
{
    readonly string assets = Directory.CreateTempSubdirectory("colorlace-content-").FullName;

    public void Dispose() => Directory.Delete(assets, recursive: true);

    static string ShippedAssets() => Tests.ShippedAssets.Folder();

    void Write(string name, string text)
    {
        var path = Path.Combine(assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    const string Level = """
        {"stars": 0, "isTutorial": true, "size": {"x": 1, "y": 3},
         "serializedTiles": [{"position": {"x": 0, "y": 0}, "id": 0, "tileType": "Source"},
                             {"position": {"x": 0, "y": 1}, "id": 1, "tileType": "Standard"},
                             {"position": {"x": 0, "y": 2}, "id": 2, "tileType": "Destination", "parameter1": 1}],
         "serializedTips": [{"id": 0, "position": {"x": 0, "y": 0}, "value": 1}],
         "serializedHints": [{"tipID": 0, "sourceID": 0, "direction": {"x": 0, "y": 1}, "destinationID": 1},
                             {"tipID": 0, "sourceID": 1, "direction": {"x": 0, "y": 1}, "destinationID": 2}]}
        """;

    [Fact]
    public void TheShippedContentLoadsWithSevenSetsEightPacksAndAStarPack()
    {
        var sets = LevelContent.LoadParameterSets(ShippedAssets());
        // the packs' sets count from 0; the daily puzzles have one set of their own
        var packSets = sets.Where(s => s.id != DailyLevels.PARAMETERS_ID).ToList();
        Assert.Equal(Enumerable.Range(0, packSets.Count).Select(i => (byte)i), packSets.Select(s => s.id));
        Assert.Single(sets, s => s.id == DailyLevels.PARAMETERS_ID);
        Assert.True(packSets.Count >= 6);

        var config = LevelContent.LoadCatalogue(ShippedAssets()).Config;
        Assert.True(config.NumPacks >= 8);
        Assert.All(config.levelPacks, pack => Assert.True(pack.NumLevels >= 25));
        Assert.True(config.starPack.NumLevels >= 10);
        Assert.Equal(config.starPack.starsToUnlock.Order(), config.starPack.starsToUnlock);
        Assert.Equal("LevelPacksConfig", config.configID);

        // The opening run of pack 0 is hand-made tutorials, then only baked levels follow.
        var pack0 = config.levelPacks[0].levels;
        int tutorials = pack0.TakeWhile(l => l is SerializedLevelModel { isTutorial: true }).Count();
        Assert.True(tutorials >= 4);
        Assert.All(pack0.Skip(tutorials), l => Assert.IsType<BakedLevelConfig>(l));
        Assert.All(config.levelPacks.SelectMany(p => p.levels).Concat(config.starPack.levels).OfType<BakedLevelConfig>(),
            l => Assert.Equal(sets.Single(s => s.id == l.parametersID).starCount, l.stars));
    }

    [Fact]
    public void EveryTileKindIsTaughtBeforeAnyBakedLevelUsesIt()
    {
        var sets = LevelContent.LoadParameterSets(ShippedAssets()).ToDictionary(s => (int)s.id);
        var config = LevelContent.LoadCatalogue(ShippedAssets()).Config;
        var taught = new HashSet<TileType>();
        foreach (var level in config.levelPacks.SelectMany(p => p.levels).Concat(config.starPack.levels))
        {
            if (level is SerializedLevelModel stored) { taught.UnionWith(stored.serializedTiles.Select(t => t.tileType)); continue; }
            var set = sets[((BakedLevelConfig)level!).parametersID];
            if (set.maxPathLength < 3) continue;
            if (set.forcedColorPriority > 0) Assert.Contains(TileType.ForcedColor, taught);
            if (set.multilayerPriority > 0) Assert.Contains(TileType.Multilayer, taught);
            if (set.teleportPriority > 0) Assert.Contains(TileType.Teleport, taught);
            if (set.warpPriority > 0) Assert.Contains(TileType.Warp, taught);
        }
        Assert.Contains(TileType.Star, taught);
    }

    [Fact]
    public void EveryBakedLevelAsksForAtLeastTwoColours()
    {
        // A generated path may swallow the whole board; a level with a single colour is no puzzle,
        // so such seeds are replaced in the catalogue by a later accepted seed of the same window.
        var host = new Colorlace.Generator.LevelGeneratorHost(LevelContent.LoadParameterSets(ShippedAssets()));
        var config = LevelContent.LoadCatalogue(ShippedAssets()).Config;
        var baked = config.levelPacks.SelectMany(p => p.levels).Concat(config.starPack.levels).OfType<BakedLevelConfig>();
        Assert.All(baked, level =>
        {
            var model = host.GeneratePrebakedLevel(level.seed, level.parametersID);
            Assert.NotNull(model);
            Assert.True(model.tips.Count >= 2, $"seed {level.seed} of set {level.parametersID} has {model.tips.Count} colour(s)");
        });
    }

    [Fact]
    public void TheGamesConfigurationLoaderReadsTheCatalogueToo()
    {
        // The configuration registry loads every asset of config/ by class name through the engine's resources.
        var resources = new Resources(ShippedAssets());
        var config = (LevelPacksConfig)resources.Load(typeof(LevelPacksConfig), "config/LevelPacksConfig");
        var tools = LevelContent.LoadCatalogue(ShippedAssets()).Config;
        Assert.Equal(tools.NumPacks, config.NumPacks);
        Assert.Equal(tools.TotalStars, config.TotalStars);
        Assert.Equal(tools.levelPacks[3].color, config.levelPacks[3].color);
        Assert.IsType<SerializedLevelModel>(config.GetLevel(0, 0));
        Assert.Contains(ConfigAssets.LoadAll(resources), c => c is LevelPacksConfig);
    }

    [Fact]
    public void SlotsReadAsEmptyBakedOrHandMadeAndSavingKeepsTheRest()
    {
        Write("levels/line.json", Level);
        Write("config/LevelPacksConfig.json", """
            {"isRemote": true, "levelPacks": [{"title": "IDS_A", "color": "#FF000080", "levels": [{"level": "line"}, null, {"seed": 5, "parametersID": 1, "stars": 3, "isTutorial": false}]}],
             "starPack": {"title": "IDS_STAR", "levels": [], "starsToUnlock": [4]}}
            """);
        var catalogue = LevelContent.LoadCatalogue(assets);
        var pack = catalogue.Config.levelPacks[0];
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), pack.color);
        Assert.True(Assert.IsType<SerializedLevelModel>(pack.GetLevel(0)).isTutorial);
        Assert.Equal(Path.Combine(assets, "levels", "line.json"), catalogue.FileOf(pack.GetLevel(0)!));
        Assert.Null(pack.GetLevel(1));
        Assert.Equal(5, ((BakedLevelConfig)pack.GetLevel(2)!).seed);

        catalogue.SetLevel(0, 1, new BakedLevelConfig(1, 42, 3));
        catalogue.SetLevel(StarPack.ID, 0, new BakedLevelConfig(2, 43, 3));
        catalogue.Save();

        var text = File.ReadAllText(Path.Combine(assets, "config/LevelPacksConfig.json"));
        Assert.Contains("{\"level\": \"line\"}", text);
        Assert.Contains("{\"seed\": 42, \"parametersID\": 1, \"stars\": 3, \"isTutorial\": false}", text);
        Assert.Contains("\"isRemote\": true", text);
        var again = LevelContent.LoadCatalogue(assets).Config;
        Assert.Equal(42, ((BakedLevelConfig)again.GetLevel(0, 1)!).seed);
        Assert.Equal(43, ((BakedLevelConfig)again.GetLevel(StarPack.ID, 0)!).seed);
        Assert.False(File.Exists(Path.Combine(assets, "config/LevelPacksConfig.json.tmp")));
    }

    [Theory]
    [InlineData("garbage", "not a valid stored level")]
    [InlineData("{\"stars\": 0, \"size\": {\"x\": 1,", "not a valid stored level")]
    [InlineData("", "not a valid stored level")]
    [InlineData("null", "null")]
    [InlineData("{}", "size")]
    [InlineData("[]", "not a valid stored level")]
    [InlineData(null, "does not exist")]
    public void OneBadHandMadeLevelIsThatSlotsProblemAndTheRestOfTheCatalogueLoads(string? text, string reason)
    {
        Write("levels/line.json", Level);
        if (text != null) Write("levels/broken.json", text);
        Write("config/LevelPacksConfig.json", """
            {"levelPacks": [{"title": "IDS_A", "levels": [{"level": "line"}, {"level": "broken"}, {"seed": 5, "parametersID": 1, "stars": 3, "isTutorial": false}]}],
             "starPack": {"title": "IDS_STAR", "levels": [], "starsToUnlock": []}}
            """);
        using var log = Log.Capture();

        var catalogue = LevelContent.LoadCatalogue(assets);

        var pack = catalogue.Config.levelPacks[0];
        Assert.IsType<SerializedLevelModel>(pack.GetLevel(0));
        Assert.IsType<BakedLevelConfig>(pack.GetLevel(2));
        var broken = Assert.IsType<UnreadableLevelConfig>(pack.GetLevel(1));
        Assert.Equal("broken", broken.name);
        Assert.Contains("broken.json", broken.reason);
        Assert.Contains(reason, broken.reason);
        Assert.Contains(log.Errors, e => e.Contains("broken.json"));
        // The verifier reports it by name, and saving the catalogue keeps the slot as it was written.
        var failure = Assert.Single(new CatalogueVerifier([]).Verify(catalogue), f => f.LevelID == 1);
        Assert.Contains("broken.json", failure.Reason);
        catalogue.Save();
        Assert.Contains("{\"level\": \"broken\"}", File.ReadAllText(Path.Combine(assets, "config/LevelPacksConfig.json")));
    }

    [Theory]
    [InlineData("""{"levelPacks": [{"title": "t", "levels": [{"seed": 1, "parametersID": 0, "stars": 3}]}], "starPack": {"title": "s", "levels": []}}""", "needs \"isTutorial\"")]
    [InlineData("""{"levelPacks": [{"title": "t", "levels": [{"seed": 1, "parametersID": 0, "stars": 3, "isTutorial": false, "extra": 1}]}], "starPack": {"title": "s", "levels": []}}""", "unknown field \"extra\"")]
    [InlineData("""{"levelPacks": [{"title": "t", "levels": [{"level": "../config/x"}]}], "starPack": {"title": "s", "levels": []}}""", "plain file name")]
    [InlineData("""{"levelPacks": [{"title": "t", "levels": [7]}], "starPack": {"title": "s", "levels": []}}""", "a slot must be null")]
    [InlineData("""{"levelPacks": [], "starPack": {"title": "s", "levels": [], "color": "red"}}""", "LevelPacksConfig.json")]
    [InlineData("""{"levelPacks": [""", "not valid JSON")]
    [InlineData("""{"starPack": {"title": "s", "levels": []}}""", "\"levelPacks\" must be a list")]
    [InlineData("""{"levelPacks": [null], "starPack": {"title": "s", "levels": []}}""", "levelPacks[0] must be a pack object")]
    [InlineData("""{"levelPacks": [{"title": "t", "levels": null}], "starPack": {"title": "s", "levels": []}}""", "levelPacks[0].levels must be a list")]
    [InlineData("""{"levelPacks": [], "starPack": {"title": "s", "levels": null}}""", "starPack.levels must be a list")]
    [InlineData("""{"levelPacks": [], "starPack": {"title": "s", "levels": [], "starsToUnlock": null}}""", "starPack.starsToUnlock must be a list")]
    public void ABrokenCatalogueNamesItsFileAndTheProblem(string text, string expected)
    {
        Write("config/LevelPacksConfig.json", text);
        var error = Assert.Throws<ContentException>(() => LevelContent.LoadCatalogue(assets));
        Assert.Contains(expected, error.Message);
        Assert.Contains("LevelPacksConfig.json", error.Message);
    }

    [Theory]
    [InlineData("""[{"id": 0}]""", "missing required properties")]
    [InlineData("[]", "no parameter set")]
    [InlineData("not json", "LevelGeneratorParameters.json")]
    public void ABrokenParameterFileIsRefused(string text, string expected)
    {
        Write("config/LevelGeneratorParameters.json", text);
        var error = Assert.Throws<ContentException>(() => LevelContent.LoadParameterSets(assets));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void ParameterSetsMustBeSoundAndHaveDistinctIds()
    {
        var sets = LevelContent.LoadParameterSets(ShippedAssets());
        var twice = LevelContent.WriteParameterSets([sets[0], sets[0]]);
        Write("config/LevelGeneratorParameters.json", twice);
        Assert.Contains("repeats parameter set id 0", Assert.Throws<ContentException>(() => LevelContent.LoadParameterSets(assets)).Message);

        sets[0].maxYSize = sets[0].maxXSize - 1;
        Write("config/LevelGeneratorParameters.json", LevelContent.WriteParameterSets([sets[0]]));
        Assert.Contains("maxYSize must not be below maxXSize", Assert.Throws<ContentException>(() => LevelContent.LoadParameterSets(assets)).Message);
    }
}
