namespace Colorlace.Game.Desktop.Tests;

/// <summary>The data folder as a program sees it: one running game owns it.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-folder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void LogsAndCrashReportsLiveInTheStateFolderAndAnOlderVersionsFilesMoveThere()
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(folder, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(folder, "cache"),
        };
        var data = Path.Combine(folder, "data", "colorlace");
        var state = Path.Combine(folder, "state", "colorlace");
        // what an older version left in the data folder
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        File.WriteAllText(Path.Combine(data, "logs", "colorlace.log"), "the last run's log");
        Directory.CreateDirectory(Path.Combine(data, "crashes"));
        File.WriteAllText(Path.Combine(data, "crashes", "crash-20260101-000000-000.txt"), "an old report");
        Directory.CreateDirectory(Path.Combine(data, "imageCache"));
        File.WriteAllText(Path.Combine(data, "imageCache", "1-promo.png"), "a picture");

        using (var game = GameProcess.Start(["--headless", "--skip-intro", "--frames", "30"], environment: environment))
            Assert.True(game.WaitForExit(60) == 0, game.Output);

        Assert.Contains("Level 1-1 loaded", File.ReadAllText(Path.Combine(state, "logs", "colorlace.log")));
        Assert.Equal("the last run's log", File.ReadAllText(Path.Combine(state, "logs", "colorlace.log.1")));
        Assert.True(File.Exists(Path.Combine(state, "crashes", "crash-20260101-000000-000.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "cache", "colorlace", "imageCache", "1-promo.png")));
        Assert.False(Directory.Exists(Path.Combine(data, "logs")));
        Assert.False(Directory.Exists(Path.Combine(data, "imageCache")));
        Assert.True(File.Exists(Path.Combine(data, "preferences.db")), "the preferences stay in the data folder");
    }

    [Fact]
    public void ASecondGameOnTheSameFolderSaysSoInOneLineAndStops()
    {
        using var first = GameProcess.Start(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "1000000"]);
        Assert.True(first.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), first.Output);

        var (code, output) = GameProcess.Run(["--headless", "--data-dir", folder, "--frames", "30"]);

        Assert.Equal(3, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line);
        Assert.Contains(first.Id.ToString(), line);
        // The first game's log was not rotated away by the second start.
        Assert.Contains("Level 1-1 loaded", File.ReadAllText(Path.Combine(folder, "logs", "colorlace.log")));
    }

    [Fact]
    public void ASecondStartWithALinkHandsItToTheRunningGameAndLeaves()
    {
        using var first = GameProcess.Start(["--headless", "--data-dir", folder, "--frames", "1000000", "--skip-intro"]);
        Assert.True(first.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), first.Output);

        var (code, output) = GameProcess.Run(["colorlace://level/1-1?source=newsletter", "--headless", "--data-dir", folder, "--frames", "30"]);
        Assert.True(code == 0, output);
        Assert.Contains("went to the game already running", output);
        Assert.True(first.WaitForOutput("[DeepLinks] Opened by colorlace://level/1-1?source=newsletter (origin newsletter).", 30), first.Output);

        // a link the game does not know is refused there in one line and changes nothing
        var (refusedCode, _) = GameProcess.Run(["colorlace://level/99-1", "--headless", "--data-dir", folder, "--frames", "30"]);
        Assert.Equal(0, refusedCode);
        Assert.True(first.WaitForOutput("[DeepLinks] Refused the link \"colorlace://level/99-1\": there is no level 99-1.", 30), first.Output);
        Assert.DoesNotContain("Opened by colorlace://level/99-1", first.Output);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void AHeadlessRunEndsItsFrameAndWritesItsSavesOnASignal(string signal)
    {
        using var game = GameProcess.Start(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "1000000"]);
        Assert.True(game.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), game.Output);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(60));
        Assert.Contains("[Desktop] quitting after", game.Output);
        // The folder is free again at once.
        using var folderLock = Colorlace.Engine.DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(folderLock);
    }
}
