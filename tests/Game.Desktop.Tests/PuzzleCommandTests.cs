/*
 * Covers how levels are named on the command line, at two depths. The parser tests call
 * GameOptionParser in this process and look at the parsed level or the OptionException. The others
 * run the whole executable through GameProcess and judge it by exit code, output and screenshot,
 * with the temporary folder as its data folder where one is passed.
 */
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

    /// <summary>
    /// Pack and level both count from 1, so a zero in either place is refused. 1-31 is the first
    /// name past the end of pack 1, and 2147483648 is one more than a 32-bit int holds.
    /// </summary>
    [Theory]
    [InlineData("0-1")]
    [InlineData("1-0")]
    [InlineData("first")]
    [InlineData("99-99")]
    [InlineData("1-31")]
    [InlineData("★-99")]
    [InlineData("1-2147483648")]
    public void BadLevelNamesAreRefused(string level) => Assert.Throws<OptionException>(() => GameOptionParser.Parse(["--level", level]));

    [Theory]
    [InlineData("--level", "1-31", "pack 1 has levels 1-1 to 1-30")]
    [InlineData("--level", "99-99", "packs 1 to 8")]
    [InlineData("--level", "★-99", "★-1 to ★-12")]
    [InlineData("--autoplay", "1-1..1-20000000", "pack 1 has levels 1-1 to 1-30")]
    public void ALevelBeyondTheCatalogueIsRefusedWithTheCataloguesRange(string option, string value, string range)
    {
        // This counter covers the current thread only, so tests running beside this one do not
        // disturb it. The limit is 64 MiB, about 67 million bytes: a list of the twenty million
        // levels asked for would take 80 million even at four bytes each, so the range has to be
        // checked before it is expanded.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<OptionException>(() => GameOptionParser.Parse([option, value]));
        Assert.Contains(range, error.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, "the refused range was built first");
    }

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
    public void AutoplayRefusesLevelsBeyondTheCatalogueInOneLine()
    {
        var (code, output) = GameProcess.Run(["autoplay", "--levels", "1-1..1-20000000", "--headless", "--data-dir", folder], display: null);
        Assert.Equal(2, code);
        // Single fails on a second non-empty line, so a stack trace or a usage text after the
        // message would be noticed.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("1-1 to 1-30", line);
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
