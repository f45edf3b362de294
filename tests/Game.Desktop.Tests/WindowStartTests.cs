using Colorlace.Desktop;
using Colorlace.Engine.Desktop;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The start that lets SDL start while the command line is read: which words take it, and its threads.</summary>
public sealed class WindowStartTests
{
    [Theory]
    [InlineData("", true, true)]
    [InlineData("--level 3-10 --lang ar", true, true)]
    [InlineData("--window=720x1280 --frames 240", true, true)]
    [InlineData("colorlace://level/1-2", true, true)]
    [InlineData("", false, false)]                              // no display: nothing to start SDL for
    [InlineData("--headless --screenshot out.png", true, false)]
    [InlineData("--headless=true --frames 2", true, false)]
    [InlineData("--help", true, false)]
    [InlineData("--version", true, false)]
    [InlineData("level bake", true, false)]                     // a tool
    [InlineData("autoplay --levels 1-1", true, false)]
    public void OnlyAPlainStartOfTheGameOnADisplayStartsSdlEarly(string words, bool display, bool early) =>
        Assert.Equal(early, Cli.LikelyOpensWindow(words.Split(' ', StringSplitOptions.RemoveEmptyEntries), display));

    [Fact]
    public void TheProgramRunsBesideTheStartAndHandsTheWindowsLoopBackToTheStartingThread()
    {
        var here = Environment.CurrentManagedThreadId;
        int? startedOn = null, programOn = null, loopOn = null;
        var code = WindowStart.Run(() =>
        {
            programOn = Environment.CurrentManagedThreadId;
            return WindowStart.OnMainThread(() =>
            {
                loopOn = Environment.CurrentManagedThreadId;
                return 7;
            });
        }, () => startedOn = Environment.CurrentManagedThreadId);

        Assert.Equal(7, code);
        Assert.Equal(here, startedOn);
        Assert.Equal(here, loopOn);
        Assert.NotEqual(here, programOn);
        // outside such a start the loop runs where it is called
        Assert.Equal(here, WindowStart.OnMainThread(() => Environment.CurrentManagedThreadId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailureOfTheProgramOrOfTheLoopReachesTheStartingThread(bool inLoop)
    {
        var failure = Assert.Throws<InvalidOperationException>(() => WindowStart.Run(() =>
            inLoop ? WindowStart.OnMainThread(() => throw new InvalidOperationException("the loop")) : throw new InvalidOperationException("the program"),
            () => { }));
        Assert.Equal(inLoop ? "the loop" : "the program", failure.Message);
    }
}
