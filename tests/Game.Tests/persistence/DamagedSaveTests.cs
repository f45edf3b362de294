using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Persistence;

/// <summary>
/// Every JSON save fed the wrong shapes a damaged or foreign store can hold: the game still starts, every
/// question the models answer works, the next win is stored, and what could not be used is kept aside.
/// </summary>
public sealed class DamagedSaveTests
{
    static LevelPacksConfig Catalogue()
    {
        var config = new LevelPacksConfig();
        for (var p = 0; p < 2; p++)
        {
            var pack = new LevelPackData();
            pack.levels.AddRange([new BakedLevelConfig(0, 1, 3), new BakedLevelConfig(0, 2, 3), new BakedLevelConfig(0, 3, 3)]);
            config.levelPacks.Add(pack);
        }
        config.starPack.levels.AddRange([new BakedLevelConfig(1, 1, 0), new BakedLevelConfig(1, 2, 0)]);
        config.starPack.starsToUnlock.AddRange([3, 6]);
        return config;
    }

    static (LevelPacksModel Packs, StarPackModel Stars) Progress()
    {
        var config = Catalogue();
        var packs = new LevelPacksModel { levelPacksConfig = config };
        var stars = new StarPackModel { levelPacksConfig = config, levelPacksModel = packs };
        packs.starPackModel = stars;
        return (packs, stars);
    }

    /// <summary>Asks every question the game asks at start and after a win; none may throw.</summary>
    static void PlayOneWin(SceneFixture game, LevelPacksModel packs, StarPackModel stars)
    {
        Assert.NotNull(packs.CurrentLevel());
        packs.NumCollectedStars();
        packs.NumCompletedLevels();
        _ = stars.CurrentLevel;
        _ = stars.TotalStarsToNextLevel;
        _ = stars.CurrentStarsToNextLevel;
        var level = packs.CurrentLevel()!;
        packs.SetLevelCompleted(level.first, level.second, 3);
        stars.SetLevelCompleted(0);
        game.Host.Advance(1.1f);
        Assert.True(new LevelPacksModel { levelPacksConfig = packs.levelPacksConfig, starPackModel = stars }
            .IsLevelCompleted(level.first, level.second));
        Assert.True(stars.IsLevelCompleted(0));
    }

    public static TheoryData<string, string> DamagedProgress => new()
    {
        { StoredKeys.LevelPacks.SAVE, """{"packs":null}""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":[null]}""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":null}]}""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[null]}]}""" },
        { StoredKeys.LevelPacks.SAVE, """[{"levels":null}]""" },
        { StoredKeys.LevelPacks.SAVE, """[{"levels":[null]}]""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[{"stars":2147483647},{"stars":2147483647}]}]}""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[{"stars":-2147483648}]}]}""" },
        { StoredKeys.LevelPacks.SAVE, """{"packs":7}""" },
        { StoredKeys.LevelPacks.SAVE, "42" },
        { StoredKeys.StarPack.SAVE, """{"levels":null}""" },
        { StoredKeys.StarPack.SAVE, """{"levels":[null]}""" },
        { StoredKeys.StarPack.SAVE, "[null]" },
        { StoredKeys.StarPack.SAVE, """{"levels":[{"stars":2147483647}]}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void DamagedProgressIsRepairedKeptAsideAndTheNextWinIsStored(string key, string stored)
    {
        using var game = new SceneFixture();
        game.Store.SetString(key, stored);
        using var log = Log.Capture();

        var (packs, stars) = Progress();

        Assert.Equal(stored, game.Store.GetString(key + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains($"\"{key}\""));
        PlayOneWin(game, packs, stars);
    }

    [Fact]
    public void StarCountsAreClampedToWhatALevelCanHold()
    {
        using var game = new SceneFixture();
        game.Store.SetString(StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[{"stars":2147483647},{"stars":-9},{"stars":2}]}]}""");
        game.Store.SetString(StoredKeys.StarPack.SAVE, """{"levels":[{"stars":5},{"stars":-3}]}""");

        var (packs, stars) = Progress();

        Assert.Equal([3, -1, 2], packs.save.packs[0].levels.Select(l => l.stars));
        Assert.Equal(5, packs.NumCollectedStars());
        Assert.Equal([0, -1], stars.save.levels.Select(l => l.stars));
    }

    public static TheoryData<string, int[]> OneBadValue => new()
    {
        { "2.5", [3, 2, 1] },
        { "\"two\"", [3, -1, 1] },
        { "null", [3, -1, 1] },
        { "true", [3, -1, 1] },
        { "{\"a\":1}", [3, -1, 1] },
        { "1e400", [3, -1, 1] },
    };

    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void OneValueThatDoesNotFitCostsOnlyItsOwnFieldAndTheRestOfTheProgressIsKept(string bad, int[] expected)
    {
        using var game = new SceneFixture();
        var stored = "{\"packs\":[{\"levels\":[{\"stars\":3},{\"stars\":" + bad + "},{\"stars\":1}]},{\"levels\":[{\"stars\":2}]}]}";
        game.Store.SetString(StoredKeys.LevelPacks.SAVE, stored);
        using var log = Log.Capture();

        var (packs, _) = Progress();

        Assert.Equal(expected, packs.save.packs[0].levels.Select(l => l.stars));
        Assert.Equal(2, packs.NumCollectedStars(1, 0));
        Assert.Equal(stored, game.Store.GetString(StoredKeys.LevelPacks.SAVE + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("packs[0].levels[1].stars", warning.Message);
    }

    [Fact]
    public void ANullLevelRecordBecomesAnUncompletedOneSoTheLevelsAfterItKeepTheirPlaces()
    {
        using var game = new SceneFixture();
        game.Store.SetString(StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[{"stars":3},null,{"stars":1}]}]}""");

        var (packs, _) = Progress();

        Assert.True(packs.IsLevelCompleted(0, 0));
        Assert.False(packs.IsLevelCompleted(0, 1));
        Assert.Equal(1, packs.NumCollectedStars(0, 2));
    }

    [Fact]
    public void ASoundSaveIsNeitherKeptAsideNorLogged()
    {
        using var game = new SceneFixture();
        game.Store.SetString(StoredKeys.LevelPacks.SAVE, """{"packs":[{"levels":[{"stars":3},{"stars":-1}]}]}""");
        using var log = Log.Capture();

        Progress();

        Assert.False(game.Store.HasKey(StoredKeys.LevelPacks.SAVE + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ASaveStoredAsANumberIsKeptAsideNotReplacedSilently()
    {
        using var game = new SceneFixture();
        game.Store.SetInt(StoredKeys.LevelPacks.SAVE, 12);
        using var log = Log.Capture();

        var (packs, stars) = Progress();

        Assert.Equal("12", game.Store.GetString(StoredKeys.LevelPacks.SAVE + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(StoredKeys.LevelPacks.SAVE));
        PlayOneWin(game, packs, stars);
    }

    [Fact]
    public void ASaveStoredAsABlobIsKeptAsideNotReplacedSilently()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-save-");
        using var cleanup = new FolderCleanup(folder.FullName);
        using var store = SqlitePreferenceStore.OpenInFolder(folder.FullName);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($key, 2, x'00ff10');";
            insert.Parameters.AddWithValue("$key", StoredKeys.StarPack.SAVE);
            insert.ExecuteNonQuery();
        }
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        host.Runtime.Services.Set<IPreferenceStore>(store);
        using var log = Log.Capture();

        var (_, stars) = Progress();

        Assert.Contains("00FF10", store.GetString(StoredKeys.StarPack.SAVE + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(StoredKeys.StarPack.SAVE));
        stars.SetLevelCompleted(0);
        host.Advance(1.1f);
        Assert.Equal("""{"levels":[{"stars":0}]}""", store.GetString(StoredKeys.StarPack.SAVE));
    }

    public static TheoryData<string> DamagedEconomy => new()
    {
        """{"hints":-4}""",
        """{"hints":3,"skinItems":null}""",
        """{"hints":3,"skinItems":[null,"aurora",null]}""",
        """{"hints":3,"activeSkin":null}""",
        """{"hints":2147483647}""",
        "[null]",
    };

    [Theory]
    [MemberData(nameof(DamagedEconomy))]
    public void ADamagedEconomyIsRepairedKeptAsideAndStillCountsHints(string stored)
    {
        using var game = new SceneFixture();
        game.Store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        game.Store.SetString(StoredKeys.Economy.SAVE, stored);
        using var log = Log.Capture();

        var economy = new EconomyModel { economyConfig = new EconomyConfig(), activeSkinChanged = new ActiveSkinChangedSignal() };
        economy.PostConstruct();

        Assert.Equal(stored, game.Store.GetString(StoredKeys.Economy.SAVE + JSONSave<EconomySave>.DAMAGED_SUFFIX));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(StoredKeys.Economy.SAVE));
        Assert.InRange(economy.NumHints, 0, EconomySave.MAX_HINTS);
        Assert.DoesNotContain(null, economy.save.skinItems);
        Assert.NotNull(economy.ActiveSkin);
        var before = economy.NumHints;
        economy.AddHints(5);
        Assert.InRange(economy.NumHints, before, EconomySave.MAX_HINTS);
        Assert.False(economy.IsSkinUnlocked("nothing"));
    }

    sealed class FolderCleanup(string path) : IDisposable
    {
        public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
    }

    public static TheoryData<string, string> DamagedOtherSaves => new()
    {
        { StoredKeys.CrossPromo.SAVE, """{"clickedGameNames":null,"showDay":3}""" },
        { StoredKeys.CrossPromo.SAVE, """{"clickedGameNames":[null,"a"],"showDay":-5}""" },
        { StoredKeys.OrbisAnalytics.SAVE, """{"properties":null}""" },
        { StoredKeys.OrbisAnalytics.SAVE, """{"properties":[null,{"name":null,"value":"x"},{"name":"n","value":null}]}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedOtherSaves))]
    public void EveryOtherSaveIsMendedAndKeptAsideToo(string key, string stored)
    {
        using var game = new SceneFixture();
        game.Store.SetString(key, stored);
        using var log = Log.Capture();

        if (key == StoredKeys.CrossPromo.SAVE)
        {
            var save = new Colorlace.Engagement.CrossPromoModel().save;
            Assert.DoesNotContain(null, save.clickedGameNames);
            Assert.True(save.showDay >= 0);
        }
        else
        {
            var save = new Colorlace.Analytics.OrbisAnalyticsService(new NoOrbis()).save;
            Assert.NotNull(save.properties);
            Assert.All(save.properties, p => Assert.True(p is { name: not null, value: not null }));
        }
        Assert.Equal(stored, game.Store.GetString(key + JSONSave<LevelPacksSave>.DAMAGED_SUFFIX));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(key));
    }

    sealed class NoOrbis : Colorlace.Analytics.IOrbisAnalytics
    {
        public Colorlace.Analytics.AnalyticsResult CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => default!;
    }
}
