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
}
