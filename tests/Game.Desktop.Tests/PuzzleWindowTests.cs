namespace Colorlace.Game.Desktop.Tests;

/// <summary>The puzzle in a real (virtual) window, played with the mouse through xdotool.</summary>
public sealed class PuzzleWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-puzzle-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void TheFirstLevelIsWonByDraggingItsTipWithTheMouse()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--level", "1-1", "--skip-intro", "--data-dir", folder, "--window", "540x960"], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 60), game.Output);
        // the level is built behind the loader, which then lets touches through
        Assert.True(game.WaitForOutput("[Gameplay] Level 1-1 loaded.", 60), game.Output);
        var window = x.GameWindow();
        // the level waits under the overlay: its play button (the middle of the screen, a little lower) starts it;
        // clicked again while the overlay, on a loaded machine, has not come in yet (a click on the board's middle
        // tile, empty, changes nothing)
        Assert.True(game.RetryUntilOutput(() =>
        {
            x.XDoTool("mousemove", "--window", window, "270", "500");
            Thread.Sleep(100);
            x.XDoTool("click", "1");
        }, "[Test]: Started (1-1)"), game.Output);
        // Level 1-1 is a column of four tiles in the middle of the board area (x 270; the area's centre is at
        // y 490 from the top); at 96 pixels a tile the tip stands at y 634 and its destination at y 346. The drag
        // starts again from the tip while the overlay is still going away.
        Assert.True(game.RetryUntilOutput(() =>
        {
            x.XDoTool("mousemove", "--window", window, "270", "634");
            Thread.Sleep(100);
            x.XDoTool("mousedown", "1");
            for (var y = 620; y >= 346; y -= 12)
            {
                x.XDoTool("mousemove", "--window", window, "270", y.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Thread.Sleep(30);
            }
            Thread.Sleep(200);   // held at the destination for a few frames, as a finger would
            x.XDoTool("mouseup", "1");
        }, "[Gameplay] Level won"), game.Output);
        game.Signal("TERM");
        game.WaitForExit(60);
    }
}
