using System.Runtime.Versioning;
using Colorlace.Engine;
using Colorlace.Engine.Tests;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The whole game on a data folder it may not write, and with its runtime folder taken by another user.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostileFolderTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("colorlace-hostile-").FullName;

    public void Dispose()
    {
        foreach (var folder in Directory.EnumerateDirectories(scratch, "*", SearchOption.AllDirectories).Prepend(scratch))
            try { File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
            catch (UnauthorizedAccessException) { /* another user's: the system's cleaning takes it */ }
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [UnprivilegedFact]
    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    public void AFolderThePlayerCannotWriteStartsIntoAPlayableGameWithTheNoticeAndQuitsCleanly()
    {
        var data = Path.Combine(scratch, "data");
        var (first, firstOutput) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", data, "--level", "1-1", "--solve", "--frames", "900"]);
        Assert.True(first == 0, firstOutput);
        Assert.Contains("Stored the win of 1-1", firstOutput);
        // the folder becomes another's in effect: nothing in it may be written
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, UnixFileMode.UserRead);
        foreach (var folder in Directory.EnumerateDirectories(data, "*", SearchOption.AllDirectories).Prepend(data))
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var shot = Path.Combine(scratch, "read-only.png");
        var (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", data, "--screenshot", shot, "--after", "3"]);
        Assert.True(code == 0, output);
        // on the level after the stored win, with the texts of the language, and told once
        Assert.Contains("[Gameplay] Level 1-2 loaded.", output);
        Assert.Single(output.Split('\n'), l => l.Contains("Telling the player that progress cannot be saved"));
        Assert.DoesNotContain("SQLite Error 8", output.Split('\n').Where(l => l.Contains("Exception")));
        Assert.True(File.Exists(shot));
    }

    [SquattedFact]
    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    public void ARuntimeFolderAnotherUserTookCannotCrashTheGameNorReceiveItsLinks()
    {
        var temp = Squatted.Temp(scratch);
        var squatted = Path.Combine(temp, $"colorlace-{UserFolders.UserId}");
        var before = Directory.GetFileSystemEntries(squatted).Length;
        var data = Path.Combine(scratch, "data");
        var environment = new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_RUNTIME_DIR"] = "" };

        using var game = GameProcess.Start(["--headless", "--skip-intro", "--data-dir", data, "--frames", "1000000"], environment: environment);
        Assert.True(game.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), game.Output);
        Assert.True(game.WaitForOutput("Later starts cannot hand links to this game", 30), game.Output);

        // a second start cannot hand its link over, and says the folder is taken
        var (code, output) = GameProcess.Run(["colorlace://level/1-1", "--headless", "--data-dir", data, "--frames", "30"], environment: environment);
        Assert.Equal(3, code);
        Assert.Contains("already running", output);
        Assert.Equal(before, Directory.GetFileSystemEntries(squatted).Length);

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(60));
    }
}
