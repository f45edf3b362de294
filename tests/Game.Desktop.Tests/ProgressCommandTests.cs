/*
 * Starts the built game several times over one temporary data folder, so what one run stores is
 * what the next starts from. Play puts the shared flags before a test's own and returns the exit
 * code with the log, in which the tests look for the level that was loaded.
 */
namespace Colorlace.Game.Desktop.Tests;

/// <summary>The game as a program: it starts where the stored progress stands, and a win is kept for the next start.</summary>
public sealed class ProgressCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-progress-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int Code, string Output) Play(params string[] args) =>
        GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, .. args]);

    [Fact]
    public void AWinIsKeptAcrossRunsAndTheNextRunStartsOnTheNextLevel()
    {
        // The folder is still empty, so this run opens 1-1. It wins nothing, and the solving run
        // after it must open 1-1 again.
        var (code, output) = Play("--frames", "60");
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level 1-1 loaded.", output);

        (code, output) = Play("--solve", "--frames", "600");
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level 1-1 loaded.", output);
        Assert.Contains("[Gameplay] Level won", output);

        (code, output) = Play("--frames", "60");
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level 1-2 loaded.", output);
    }

    [Fact]
    public void ALevelAskedForOpensWithoutTouchingTheProgress()
    {
        // 3-10 lies well past the stored progress, which the plain run below must still find at
        // 1-1.
        var (code, output) = Play("--level", "3-10", "--frames", "60");
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level 3-10 loaded.", output);

        (code, output) = Play("--frames", "60");
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level 1-1 loaded.", output);
    }
}
