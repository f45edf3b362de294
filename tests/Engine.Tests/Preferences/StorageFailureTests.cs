namespace Colorlace.Engine.Tests.Preferences;

/// <summary>
/// What the preference store does when the disk lets it down: a full disk, an I/O error or a read-only folder
/// is never damage, a write it cannot make is kept in memory and said so, and nothing written before is lost.
/// </summary>
public sealed class StorageFailureTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    string DatabasePath => folder.File(SqlitePreferenceStore.DefaultFileName);

    /// <summary>Fails every operation of one kind on the database while <see cref="broken"/> is set.</summary>
    sealed class Faults
    {
        public StorageOperation? broken;
        public StorageFault fault;
        public StorageFault? Answer(StorageOperation operation, string path) =>
            operation == broken && path.EndsWith(SqlitePreferenceStore.DefaultFileName, StringComparison.Ordinal) ? fault : null;
    }

    public static TheoryData<StorageOperation, StorageFault> WriteFaults()
    {
        var data = new TheoryData<StorageOperation, StorageFault>();
        foreach (var operation in new[] { StorageOperation.Write, StorageOperation.Sync })
            foreach (var fault in Enum.GetValues<StorageFault>()) data.Add(operation, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void AWriteTheDiskRefusesIsKeptInMemoryAndSaidSoAndTheNextWritesReachTheDiskAgain(StorageOperation operation, StorageFault fault)
    {
        var faults = new Faults { fault = fault };
        using var injection = StorageFaults.Inject(faults.Answer);
        using var log = Log.Capture();
        var reasons = new List<string>();
        using (var store = (FailSafePreferenceStore)SqlitePreferenceStore.OpenOrFallBack(folder.Path))
        {
            store.WriteFailed += reasons.Add;
            store.SetString("LevelPacks.Save", "one win");
            faults.broken = operation;

            store.SetInt("Velkit.Vibration.VibrationEnabled", 0);
            Assert.False(store.TrySetString("LevelPacks.Save", "two wins", out var problem));
            Assert.NotNull(problem);
            // the game plays on with what it wrote
            Assert.Equal(0, store.GetInt("Velkit.Vibration.VibrationEnabled", 1));
            Assert.Equal("two wins", store.GetString("LevelPacks.Save"));
            Assert.Equal(2, reasons.Count);
            Assert.Equal(2, store.UnsavedCount);

            faults.broken = null;
            Assert.True(store.TrySetString("LevelPacks.Save", "three wins", out _));
            Assert.Equal(1, store.UnsavedCount);
        }
        Assert.Contains(log.Errors, e => e.Contains("kept for this run only"));

        using var reopened = new SqlitePreferenceStore(DatabasePath);
        Assert.Equal("three wins", reopened.GetString("LevelPacks.Save"));
        Assert.False(reopened.HasKey("Velkit.Vibration.VibrationEnabled"), "a refused write reached the disk");
    }

    [Theory]
    [InlineData(StorageFault.DiskFull)]
    [InlineData(StorageFault.IoError)]
    [InlineData(StorageFault.ReadOnly)]
    public void AHealthyDatabaseThatCannotBeOpenedForWritingIsLeftAloneAndReadIntoMemory(StorageFault fault)
    {
        using (var store = new SqlitePreferenceStore(DatabasePath))
        {
            store.SetString("LevelPacks.Save", "twelve wins");
            store.SetFloat("volume", 0.5f);
        }
        var before = File.ReadAllBytes(DatabasePath);

        IPreferenceStore fallback;
        string? problem;
        using (StorageFaults.Inject((operation, _) => operation == StorageOperation.Open ? fault : null))
        using (var log = Log.Capture())
        {
            fallback = SqlitePreferenceStore.OpenOrFallBack(folder.Path, out problem);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("moved"));
        }
        Assert.True(Assert.IsType<FailSafePreferenceStore>(fallback).IsMemoryOnly);
        Assert.NotNull(problem);
        Assert.Equal("twelve wins", fallback.GetString("LevelPacks.Save"));
        Assert.Equal(0.5f, fallback.GetFloat("volume"));
        // a write is kept for the run and answered as not stored
        Assert.False(fallback.TrySetString("LevelPacks.Save", "a run that is not kept", out var notKept));
        Assert.Equal(problem, notKept);
        Assert.Equal("a run that is not kept", fallback.GetString("LevelPacks.Save"));

        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
        // once the disk is well again, the next start finds everything
        using var next = new SqlitePreferenceStore(DatabasePath);
        Assert.Null(next.MovedAsidePath);
        Assert.Equal("twelve wins", next.GetString("LevelPacks.Save"));
    }

    [Fact]
    public void AFolderWhereTheWriteAheadLogGoesIsNoDamage()
    {
        using (var store = new SqlitePreferenceStore(DatabasePath)) store.SetInt("first_boot", 1);
        Directory.CreateDirectory(DatabasePath + "-wal");

        var fallback = SqlitePreferenceStore.OpenOrFallBack(folder.Path, out var problem);
        Assert.NotNull(problem);
        Assert.True(Assert.IsType<FailSafePreferenceStore>(fallback).IsMemoryOnly);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));

        Directory.Delete(DatabasePath + "-wal");
        using var next = new SqlitePreferenceStore(DatabasePath);
        Assert.Null(next.MovedAsidePath);
        Assert.Equal(1, next.GetInt("first_boot"));
    }

    [Fact]
    public void ClosingTheStoreLeavesEverythingInTheDatabaseFileAlone()
    {
        using (var store = SqlitePreferenceStore.OpenOrFallBack(folder.Path) as IDisposable)
            ((IPreferenceStore)store!).SetString("LevelPacks.Save", "all the wins");
        Assert.False(File.Exists(DatabasePath + "-wal"), "the write-ahead log outlived the store");

        // what a player copies as a backup: the one file
        using var copy = new TempFolder();
        File.Copy(DatabasePath, copy.File(SqlitePreferenceStore.DefaultFileName));
        using var restored = SqlitePreferenceStore.OpenInFolder(copy.Path);
        Assert.Equal("all the wins", restored.GetString("LevelPacks.Save"));
    }

    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    [UnprivilegedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ADataFolderThePlayerCannotWriteIsPlayedFromMemoryWithItsProgress()
    {
        using (var store = new SqlitePreferenceStore(DatabasePath)) store.SetString("LevelPacks.Save", "twelve wins");
        var mode = File.GetUnixFileMode(folder.Path);
        File.SetUnixFileMode(DatabasePath, UnixFileMode.UserRead);
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = SqlitePreferenceStore.OpenOrFallBack(folder.Path, out var problem);
            Assert.True(Assert.IsType<FailSafePreferenceStore>(store).IsMemoryOnly);
            Assert.Contains("read-only", problem);
            Assert.Equal("twelve wins", store.GetString("LevelPacks.Save"));
            store.SetInt("Velkit.Vibration.VibrationEnabled", 0);
        }
        finally
        {
            File.SetUnixFileMode(folder.Path, mode);
            File.SetUnixFileMode(DatabasePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
