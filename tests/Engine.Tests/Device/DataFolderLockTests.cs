namespace Colorlace.Engine.Tests.Device;

public sealed class DataFolderLockTests
{
    [Fact]
    public void OneHolderAtATimeAndTheSecondLearnsWhoHoldsIt()
    {
        using var folder = new TempFolder();

        using (var first = DataFolderLock.TryAcquire(folder.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var holder));
            Assert.Equal(Environment.ProcessId, holder);
        }

        // Released: the next start takes it, the file left behind is no stale lock.
        using var again = DataFolderLock.TryAcquire(folder.Path, out _);
        Assert.NotNull(again);
        Assert.True(again.IsHeld);
    }

    [Fact]
    public void AnotherProcessCannotTakeAHeldLock()
    {
        using var folder = new TempFolder();
        using var held = DataFolderLock.TryAcquire(folder.Path, out _);
        Assert.NotNull(held);

        // flock(1) from util-linux stands for a second game (util-linux is part of every Debian system)
        var flock = new[] { "/usr/bin/flock", "/bin/flock" }.FirstOrDefault(File.Exists);
        Assert.True(flock != null, "flock(1) is missing: install util-linux to let a second process try the lock");
        using var probe = System.Diagnostics.Process.Start(flock, ["--nonblock", "--exclusive", held.FilePath, "true"]);
        probe.WaitForExit();
        Assert.NotEqual(0, probe.ExitCode);
    }

    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    [UnprivilegedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALockFileTheUserCannotWriteStillLocksTheFolder()
    {
        using var folder = new TempFolder();
        using (DataFolderLock.TryAcquire(folder.Path, out _)) { }
        File.SetUnixFileMode(Path.Combine(folder.Path, DataFolderLock.FileName), UnixFileMode.UserRead);

        using var first = DataFolderLock.TryAcquire(folder.Path, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var holder));
        // the id of the last holder that could write it
        Assert.Equal(Environment.ProcessId, holder);
    }

    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    [UnprivilegedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFolderWithoutALockFileThatCannotBeWrittenIsLockedFromTheRuntimeFolder()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var runtime = Path.Combine(temp.Path, "run");
        Directory.CreateDirectory(runtime);
        Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var linked = Path.Combine(temp.Path, "linked");
        Directory.CreateSymbolicLink(linked, data);
        try
        {
            using var first = DataFolderLock.TryAcquire(data, out _, runtime);
            Assert.NotNull(first);
            Assert.StartsWith(runtime, first.FilePath);
            // the same folder through a link is the same folder
            Assert.Null(DataFolderLock.TryAcquire(linked, out var holder, runtime));
            Assert.Equal(Environment.ProcessId, holder);
        }
        finally
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void ADiskWithNoRoomForTheHoldersIdStillLocksTheFolder()
    {
        using var folder = new TempFolder();
        DataFolderLock? first;
        using (StorageFaults.Inject((operation, path) => operation == StorageOperation.Write && path.StartsWith(folder.Path, StringComparison.Ordinal) ? StorageFault.DiskFull : null))
            first = DataFolderLock.TryAcquire(folder.Path, out _);
        using (first)
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var holder));
            Assert.Null(holder);
        }
    }
}
