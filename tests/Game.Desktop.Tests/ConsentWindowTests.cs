namespace Colorlace.Game.Desktop.Tests;

/// <summary>The first start in a real window: the consent question, answered with the mouse, then the publisher's start-up and the game.</summary>
[Collection("window")]
public sealed class ConsentWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-consent-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void AcceptingTheConsentWithTheMouseLeadsThroughTheLogosIntoTheGame()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--data-dir", folder, "--lang", "en"], x.Display);
        Assert.True(game.WaitForOutput("localization manager initialized", 60), game.Output);
        Assert.Contains("[VTSDK] Loaded the publisher library vantorsdk", game.Output);
        // Accept: (0, -425) from the middle in the 1080x1920 layout, half that in the 540x960 window, y from the top;
        // clicked again while the screen, on a loaded machine, has not come in yet
        Assert.True(game.RetryUntilOutput(() => x.ClickInGameWindow(270, 692), "[Analytics] Analytics collection switched on."), game.Output);
        // the studio's and the publisher's logos take their 7 s, then the library is started and the level loads
        Assert.True(game.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), game.Output);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(60));

        // the next start does not ask again
        using var second = GameProcess.Start(["--headless", "--data-dir", folder, "--frames", "200"]);
        Assert.Equal(0, second.WaitForExit(60));
        Assert.DoesNotContain("localization manager initialized", second.Output);
    }
}
