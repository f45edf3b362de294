using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Persistence;

public class JSONSaveTests
{
    public sealed class Progress
    {
        public int stars;
        public string name = "first";
        public List<int> levels = [];
    }

    public sealed class ProgressSave(string key, IPreferenceStore? store = null) : JSONSave<Progress>(key, store);

    const string Key = "Test.Save";

    [Fact]
    public void ANewSaveStoresItsDefaultsOneSecondLater()
    {
        using var game = new SceneFixture();
        var progress = new ProgressSave(Key);
        Assert.True(progress.isSaveScheduled);
        Assert.False(game.Store.HasKey(Key));

        game.Host.Advance(0.9f);
        Assert.False(game.Store.HasKey(Key));
        game.Host.Advance(0.2f);

        Assert.Equal("""{"stars":0,"name":"first","levels":[]}""", game.Store.GetString(Key));
        Assert.False(progress.isSaveScheduled);
    }

    [Fact]
    public void ABurstOfSavesIsOneWriteWithTheLastState()
    {
        using var game = new SceneFixture();
        var progress = new ProgressSave(Key);
        game.Host.Advance(1.1f);
        var writesBefore = game.Store.WriteCount;

        for (var i = 1; i <= 10; i++)
        {
            progress.save.stars = i;
            progress.Save();
            game.Host.Advance(0.05f);
        }
        game.Host.Advance(1f);

        Assert.Equal(writesBefore + 1, game.Store.WriteCount);
        Assert.Contains("\"stars\":10", game.Store.GetString(Key));

        // A save after the write has happened schedules a new one.
        progress.save.stars = 11;
        progress.Save();
        game.Host.Advance(1.1f);
        Assert.Equal(writesBefore + 2, game.Store.WriteCount);
        Assert.Contains("\"stars\":11", game.Store.GetString(Key));
    }

    [Fact]
    public void AnOlderTextLoadsKeepingDefaultsForMissingFieldsAndDroppingUnknownOnes()
    {
        using var game = new SceneFixture();
        game.Store.SetString(Key, """{"stars":4,"retired":true}""");

        var progress = new ProgressSave(Key);
        Assert.Equal(4, progress.save.stars);
        Assert.Equal("first", progress.save.name);

        game.Host.Advance(1.1f);
        Assert.Equal("""{"stars":4,"name":"first","levels":[]}""", game.Store.GetString(Key));
    }

    [Theory]
    [InlineData("{\"stars\":")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void ADamagedTextIsSetAsideAndTheGameStartsFromDefaults(string damaged)
    {
        using var game = new SceneFixture();
        game.Store.SetString(Key, damaged);
        using var log = Log.Capture();

        var progress = new ProgressSave(Key);

        Assert.Equal(0, progress.save.stars);
        Assert.Equal(damaged, game.Store.GetString(Key + ProgressSave.DAMAGED_SUFFIX));
        var error = Assert.Single(log.Errors);
        Assert.Contains(Key, error);
        game.Host.Advance(1.1f);
        Assert.Equal("""{"stars":0,"name":"first","levels":[]}""", game.Store.GetString(Key));
    }

    [Fact]
    public void ATextTooLongForASaveIsSetAsideUnreadAndTheGameStartsFromDefaults()
    {
        using var game = new SceneFixture();
        var bloated = "{\"stars\":4,\"name\":\"" + new string('x', ProgressSave.MAX_TEXT_LENGTH) + "\"}";
        game.Store.SetString(Key, bloated);
        using var log = Log.Capture();

        var progress = new ProgressSave(Key);

        Assert.Equal(0, progress.save.stars);
        Assert.Equal(bloated, game.Store.GetString(Key + ProgressSave.DAMAGED_SUFFIX));
        Assert.Contains("more than the", Assert.Single(log.Errors));
        game.Host.Advance(1.1f);
        Assert.Equal("""{"stars":0,"name":"first","levels":[]}""", game.Store.GetString(Key));
    }

    [Fact]
    public void QuittingWritesWhatWasWaitingToBeWritten()
    {
        var game = new SceneFixture();
        var progress = new ProgressSave(Key);
        game.Host.Advance(1.1f);
        progress.save.stars = 3;
        progress.Save();
        game.Host.Advance(0.3f);

        game.Dispose();

        Assert.Contains("\"stars\":3", game.Store.GetString(Key));
        Assert.False(progress.isSaveScheduled);
    }

    [Fact]
    public void AQuitRequestWritesWhatWasWaiting()
    {
        using var game = new SceneFixture();
        var device = new HeadlessDeviceServices(Path.GetTempPath());
        game.Runtime.Services.Set<IDeviceServices>(device);
        var progress = new ProgressSave(Key);
        progress.save.stars = 8;

        device.RequestQuit();

        Assert.Contains("\"stars\":8", game.Store.GetString(Key));
        // A change made while quitting is written at once: no routine would live to write it.
        progress.save.stars = 9;
        progress.Save();
        Assert.Contains("\"stars\":9", game.Store.GetString(Key));
    }

    [Fact]
    public void ASaveMadeWhileTheApplicationShutsDownIsWrittenAtOnce()
    {
        var game = new SceneFixture();
        var progress = new ProgressSave(Key);
        game.Host.Advance(1.1f);
        game.Runtime.Quitting += () =>
        {
            progress.save.stars = 6;
            progress.Save();
        };
        game.Dispose();
        Assert.Contains("\"stars\":6", game.Store.GetString(Key));
    }

    [Fact]
    public void ADamagedPreferenceDatabaseStartsClean()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-prefs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName), "this is not a database, it is a poem");
            using var log = Log.Capture();
            using (var store = SqlitePreferenceStore.OpenInFolder(folder))
            using (var game = new SceneFixture())
            {
                game.Runtime.Services.Set<IPreferenceStore>(store);
                var progress = new ProgressSave(Key);
                Assert.Equal(0, progress.save.stars);
                progress.save.stars = 2;
                progress.Save();
                game.Host.Advance(1.1f);
                Assert.Contains("\"stars\":2", store.GetString(Key));
            }
            using var reopened = SqlitePreferenceStore.OpenInFolder(folder);
            Assert.Contains("\"stars\":2", reopened.GetString(Key));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

public class PreferenceValueTests
{
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, -1, false)]
    [InlineData(false, 1, true)]
    [InlineData(false, 7, true)]
    public void AFlagReadsTheStoredIntegerAboveZeroAsTrue(bool defaultValue, int? stored, bool expected)
    {
        var store = new MemoryPreferenceStore();
        if (stored is { } value) store.SetInt("Flag", value);
        Assert.Equal(expected, new BoolPP("Flag", defaultValue, store).Value);
    }

    [Fact]
    public void ValuesGoStraightToTheStoreSoTwoWrappersOfOneKeyAgree()
    {
        var store = new MemoryPreferenceStore();
        var music = new BoolPP("Velkit.Audio.MusicEnabled", true, store);
        var sameKey = new BoolPP("Velkit.Audio.MusicEnabled", true, store);
        music.Value = false;
        Assert.False(sameKey);
        Assert.Equal(0, store.GetInt("Velkit.Audio.MusicEnabled", 5));

        var count = new IntPP("Rater.TryCount", 0, store) { Value = 3 };
        Assert.Equal(3, (int)count);
        var volume = new FloatPP("Volume", 0.5f, store);
        Assert.Equal(0.5f, volume.Value);
        var origin = new StringPP("DeepLinks.InstallOrigin", null, store);
        Assert.Null(origin.Value);
        origin.Value = "promo";
        Assert.Equal("promo", store.GetString("DeepLinks.InstallOrigin"));
    }

    [Fact]
    public void ValuesUseTheStoreOfTheCurrentRuntime()
    {
        using var game = new SceneFixture();
        new IntPP("NoAds.TryCount", 0).Value = 4;
        Assert.Equal(4, game.Store.GetInt("NoAds.TryCount"));
    }
}

public class JSONSaveFailureTests
{
    [Fact]
    public void AFailedWriteIsLoggedAndTheNextSaveWritesAgain()
    {
        using var game = new SceneFixture();
        var store = new FailingWritesStore(() => new IOException("disk full")) { broken = true };
        var progress = new JSONSaveTests.ProgressSave("Flaky.Save", store);
        using var log = Log.Capture();
        game.Host.Advance(1.1f);
        Assert.Single(log.Errors, e => e.Contains("disk full"));
        Assert.False(progress.isSaveScheduled);

        store.broken = false;
        progress.save.stars = 5;
        progress.Save();
        game.Host.Advance(1.1f);
        Assert.Contains("\"stars\":5", store.inner.GetString("Flaky.Save"));
    }
}
