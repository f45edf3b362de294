namespace Colorlace.Game.Desktop.Tests;

/// <summary>The first start in a real (virtual) window: accepting the consent screen starts the analytics files in the same run.</summary>
[Collection("window")]
public sealed class ConsentAnalyticsWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-consent-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void AcceptingTheConsentScreenStartsTheAnalyticsFiles()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--data-dir", folder], x.Display);
        Assert.True(game.WaitForOutput("localization manager initialized", 40), game.Output);
        Thread.Sleep(1500); // a while in which nothing may be collected yet
        Assert.False(Directory.Exists(Path.Combine(folder, "analytics")), "nothing is collected before the answer");
        // The accept button's centre: (538, 1384) in the 1080x1920 layout, half that in a 540x960 window; clicked
        // again while the popup, on a loaded machine, has not come in yet
        Assert.True(game.RetryUntilOutput(() => x.ClickInGameWindow(269, 692), "[Analytics] Analytics collection switched on."), game.Output);
        Assert.True(game.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), game.Output);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(30));
        var lines = Directory.GetFiles(Path.Combine(folder, "analytics"), "events-*.jsonl").SelectMany(File.ReadAllLines).ToList();
        Assert.Contains(lines, l => l.Contains("\"event\":\"AppStart\""));
    }
}
