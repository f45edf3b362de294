using Colorlace.Desktop;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The puzzle on the command line: opening a level directly, and the autoplay tool.</summary>
public sealed class PuzzleCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-puzzle-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("1-1")]
    [InlineData("★-2")]
    [InlineData("666-2")]
    [InlineData("random")]
    public void ALevelIsNamedAsThePlayerSeesIt(string level) => Assert.Equal(level, GameOptionParser.Parse(["--level", level]).Level);

    [Theory]
    [InlineData("0-1")]
    [InlineData("1-0")]
    [InlineData("first")]
    public void BadLevelNamesAreRefused(string level) => Assert.Throws<OptionException>(() => GameOptionParser.Parse(["--level", level]));

    [Fact]
    public void AutoplayWinsEveryLevelAndPrintsALineEach()
    {
        var (code, output) = GameProcess.Run(["autoplay", "--levels", "1-1..1-3", "--headless", "--data-dir", folder], display: null);
        Assert.True(code == 0, output);
        Assert.Contains("1-1  won", output);
        Assert.Contains("1-3  won", output);
        Assert.Contains("3 of 3 levels won", output);
    }

    [Fact]
    public void AutoplayFailsWhenALevelIsNotWon()
    {
        // level 40 of pack 1 does not exist: it shows an error instead of a board
        var (code, output) = GameProcess.Run(["autoplay", "--levels", "1-40", "--headless", "--data-dir", folder], display: null);
        Assert.Equal(1, code);
        Assert.Contains("LOST", output);
    }

    [Fact]
    public void AutoplayNeedsLevels()
    {
        var (code, output) = GameProcess.Run(["autoplay", "--headless"], display: null);
        Assert.Equal(2, code);
        Assert.Contains("--levels", output);
    }

    [Fact]
    public void ALevelOpensHeadlessOnTheBoard()
    {
        var shot = Path.Combine(folder, "level.png");
        var (code, output) = GameProcess.Run(["--level", "1-9", "--skip-intro", "--skin", "default", "--headless", "--data-dir", folder, "--screenshot", shot, "--after", "0.5"], display: null);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot));
        Assert.DoesNotContain("could not", output);
        Assert.DoesNotContain("not in the catalogue", output);
    }
}
