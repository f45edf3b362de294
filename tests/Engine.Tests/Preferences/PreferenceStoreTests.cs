using Microsoft.Data.Sqlite;

namespace Colorlace.Engine.Tests.Preferences;

/// <summary>What every preference store must do, run against the memory store and the SQLite store.</summary>
public abstract class PreferenceStoreContract : IDisposable
{
    protected readonly TempFolder Folder = new();
    protected abstract IPreferenceStore Store { get; }

    public virtual void Dispose() => Folder.Dispose();

    [Fact]
    public void MissingKeysGiveTheCallersDefault()
    {
        Assert.False(Store.HasKey("Economy.IsNew"));
        Assert.Equal(-1, Store.GetInt("DailyBonus.ClaimedRewardIndex", -1));
        Assert.Equal(2.5f, Store.GetFloat("x", 2.5f));
        Assert.Null(Store.GetString("DeepLinks.InstallOrigin", null));
        Assert.Equal("", Store.GetString("LevelPacks.Save"));
    }

    [Fact]
    public void ValuesOfEachKindRoundTrip()
    {
        Store.SetInt("i", int.MinValue);
        Store.SetInt("j", int.MaxValue);
        Store.SetFloat("f", 0.1f);
        Store.SetFloat("inf", float.NegativeInfinity);
        Store.SetFloat("nan", float.NaN);
        Store.SetString("s", "{\"a\":1} ünïcødé \0 end");
        Store.SetString("empty", "");

        Assert.Equal(int.MinValue, Store.GetInt("i"));
        Assert.Equal(int.MaxValue, Store.GetInt("j"));
        Assert.Equal(0.1f, Store.GetFloat("f"));
        Assert.Equal(float.NegativeInfinity, Store.GetFloat("inf"));
        Assert.True(float.IsNaN(Store.GetFloat("nan")));
        Assert.Equal("{\"a\":1} ünïcødé \0 end", Store.GetString("s"));
        Assert.Equal("", Store.GetString("empty", "default"));
        Assert.True(Store.HasKey("empty"));
    }

    [Fact]
    public void AKeyReadAsAnotherKindBehavesLikeAMissingKey()
    {
        Store.SetInt("n", 7);
        Store.SetString("t", "7");
        Store.SetFloat("f", 7f);

        Assert.Equal("none", Store.GetString("n", "none"));
        Assert.Equal(-3f, Store.GetFloat("n", -3f));
        Assert.Equal(-1, Store.GetInt("t", -1));
        Assert.Equal(-1, Store.GetInt("f", -1));
        Assert.True(Store.HasKey("n"));
    }

    [Fact]
    public void WritingAnotherKindReplacesTheValue()
    {
        Store.SetString("k", "text");
        Store.SetInt("k", 3);
        Assert.Equal(3, Store.GetInt("k"));
        Assert.Equal("gone", Store.GetString("k", "gone"));
    }

    [Fact]
    public void DeletingOneKeyOrAllKeys()
    {
        Store.SetInt("a", 1);
        Store.SetInt("b", 2);
        Store.SetString("c", "3");

        Store.DeleteKey("a");
        Store.DeleteKey("never-there");
        Assert.False(Store.HasKey("a"));
        Assert.Equal(2, Store.GetInt("b"));

        Store.DeleteAll();
        Assert.False(Store.HasKey("b"));
        Assert.False(Store.HasKey("c"));
        Store.SetInt("b", 5);
        Assert.Equal(5, Store.GetInt("b"));
    }

    [Fact]
    public void SettingNullRemovesAString()
    {
        Store.SetString("s", "x");
        Store.SetString("s", null);
        Assert.False(Store.HasKey("s"));
        Assert.Null(Store.GetString("s", null));
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContract
{
    protected override IPreferenceStore Store { get; } = new MemoryPreferenceStore();
}

public sealed class SqlitePreferenceStoreTests : PreferenceStoreContract
{
    readonly SqlitePreferenceStore store;
    protected override IPreferenceStore Store => store;

    public SqlitePreferenceStoreTests() => store = SqlitePreferenceStore.OpenInFolder(Folder.Path);

    public override void Dispose()
    {
        store.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ValuesSurviveReopeningTheDatabase()
    {
        store.SetInt("NoAds.TryCount", 4);
        store.SetFloat("volume", 0.75f);
        store.SetString("LevelPacks.Save", "{\"packs\":[]}");
        store.DeleteKey("gone");

        using var reopened = new SqlitePreferenceStore(store.FilePath);
        Assert.Equal(4, reopened.GetInt("NoAds.TryCount"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal("{\"packs\":[]}", reopened.GetString("LevelPacks.Save"));
        Assert.Null(reopened.MovedAsidePath);
    }

    [Fact]
    public void ASetIsOnDiskBeforeTheStoreIsClosed()
    {
        // A second connection reads the file while the first store stays open: what a crash would leave.
        store.SetInt("first_boot", 1);
        using var other = new SqliteConnection($"Data Source={store.FilePath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = 'first_boot'";
        Assert.Equal(1L, command.ExecuteScalar());

        using var journal = other.CreateCommand();
        journal.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", journal.ExecuteScalar());
    }

    [Fact]
    public void ADatabaseBusyInAnotherCopyOfTheGameIsNotTakenForDamaged()
    {
        store.SetInt("kept", 3);
        using var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "BEGIN EXCLUSIVE; INSERT INTO preferences VALUES ('pending', 0, 1);";
        command.ExecuteNonQuery();
        using var log = Log.Capture();

        using var second = new SqlitePreferenceStore(store.FilePath);
        Assert.Null(second.MovedAsidePath);
        Assert.Equal(3, second.GetInt("kept"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void UseAfterDisposeIsAnError()
    {
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
    }
}

public sealed class DamagedPreferenceDatabaseTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage", "this is not a database, just some text that happens to be here"u8.ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[40]).ToArray() },
        { "random bytes", Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndAFreshStoreStarts(string what, byte[] content)
    {
        var path = folder.File(SqlitePreferenceStore.DefaultFileName);
        File.WriteAllBytes(path, content);
        using var log = Log.Capture();

        using (var store = new SqlitePreferenceStore(path))
        {
            Assert.NotNull(store.MovedAsidePath);
            Assert.Matches(@"preferences\.db\.damaged-\d{8}-\d{6}$", store.MovedAsidePath);
            Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
            var error = Assert.Single(log.Errors);
            Assert.Contains(store.MovedAsidePath!, error);
            Assert.StartsWith("[Preferences]", error);

            Assert.False(store.HasKey("anything"));
            store.SetInt("GDPR.isAccepted", 1);
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(1, reopened.GetInt("GDPR.isAccepted"));
        Assert.Null(reopened.MovedAsidePath);
        Assert.Single(Directory.GetFiles(folder.Path, "*.damaged-*"));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ATableWithAnotherShapeCountsAsDamaged()
    {
        var path = folder.File("prefs.db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE preferences (name TEXT); INSERT INTO preferences VALUES ('x');";
            command.ExecuteNonQuery();
        }
        using var log = Log.Capture();
        using var store = new SqlitePreferenceStore(path);
        Assert.NotNull(store.MovedAsidePath);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AnUnusableFolderFallsBackToMemoryWithAnError()
    {
        // A plain file where the data folder should be: no database can be made inside it.
        var notAFolder = folder.File("occupied");
        File.WriteAllText(notAFolder, "x");
        using var log = Log.Capture();
        var store = SqlitePreferenceStore.OpenOrFallBack(notAFolder);
        Assert.True(Assert.IsType<FailSafePreferenceStore>(store).IsMemoryOnly);
        Assert.Single(log.Errors);
    }
}
