using Colorlace.Engine;
using Colorlace.Engine.Desktop;

namespace Colorlace.Game.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-place-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static readonly Rect[] TwoDisplays = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, 1f, true)]       // on the first display
    [InlineData(2000, 10, 1f, true)]      // wholly on the second
    [InlineData(1700, 10, 1f, false)]     // across the two: no display holds it all
    [InlineData(3300, 10, 1f, false)]     // where a display was unplugged
    [InlineData(100, 50, 2f, false)]      // twice the size at a scale of 2 no longer fits in height
    [InlineData(-20, 0, 1f, false)]
    public void APositionIsKeptOnlyWhereADisplayStillHoldsTheWindow(int x, int y, float scale, bool kept)
    {
        var placement = new WindowPlacement(540, 960, x, y, false).FitTo(TwoDisplays, scale);
        Assert.Equal(kept ? (x, y) : (null, null), (placement.X, placement.Y));
        Assert.Equal((540, 960), (placement.Width, placement.Height));
    }

    [Theory]
    [InlineData("""{"Width":800,"Height":900,"X":10,"Y":20,"Fullscreen":true}""", true)]
    [InlineData("""{"Width":800,"Height":900,"X":null,"Y":null,"Fullscreen":false}""", true)]
    [InlineData("""{"Width":80,"Height":900,"X":10,"Y":20,"Fullscreen":false}""", false)]          // too small a window
    [InlineData("""{"Width":800,"Height":99999999,"X":10,"Y":20,"Fullscreen":false}""", false)]
    [InlineData("""{"Width":800,""", false)]
    [InlineData("", false)]
    public void OnlyASoundStoredPlacementIsRead(string json, bool read)
    {
        var path = Path.Combine(folder, "window.json");
        File.WriteAllText(path, json);
        Assert.Equal(read, WindowPlacement.Load(path) != null);
    }

    [Fact]
    public void APlacementIsWrittenAndReadBack()
    {
        var path = Path.Combine(folder, "state", "window.json");
        var placement = new WindowPlacement(720, 1000, 40, 30, true);
        placement.Save(path);
        Assert.Equal(placement, WindowPlacement.Load(path));
        Assert.Null(WindowPlacement.Load(Path.Combine(folder, "none.json")));
    }
}

/// <summary>The real window remembers its size, place and full screen from one run to the next.</summary>
[Collection("window")]
public sealed class WindowMemoryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-memory-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void TheNextStartOpensTheWindowWhereAndAsLargeAsItWasLeft()
    {
        using var x = XvfbSession.Start();
        using (var game = GameProcess.Start(["--demo", "--data-dir", folder], x.Display))
        {
            Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
            var window = x.GameWindow();
            x.XDoTool("windowsize", window, "640", "900");
            x.XDoTool("windowmove", window, "70", "40");
            Thread.Sleep(500);
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(30));
        }
        var stored = WindowPlacement.Load(Path.Combine(folder, "window.json"));
        Assert.Equal(new WindowPlacement(640, 900, 70, 40, false), stored);

        using (var again = GameProcess.Start(["--demo", "--data-dir", folder], x.Display))
        {
            Assert.True(again.WaitForOutput("first frame presented", 30), again.Output);
            Assert.Contains("[Desktop] window 640x900 pixels", again.Output);
            var geometry = x.XDoTool("getwindowgeometry", x.GameWindow());
            Assert.Contains("Position: 70,40", geometry);
            again.Signal("TERM");
            Assert.Equal(0, again.WaitForExit(30));
        }

        // a size asked for wins over the stored one; a screenshot run leaves the stored place alone
        var shot = Path.Combine(folder, "shot.png");
        using (var sized = GameProcess.Start(["--demo", "--data-dir", folder, "--window", "500x800", "--screenshot", shot, "--after", "0.5"], x.Display))
        {
            Assert.Equal(0, sized.WaitForExit(60));
            Assert.Contains("[Desktop] window 500x800 pixels", sized.Output);
        }
        Assert.Equal(stored, WindowPlacement.Load(Path.Combine(folder, "window.json")));
    }

    /// <summary>Waits (up to a time out) until the window manager-less screen shows the window with this geometry.</summary>
    static string WaitForGeometry(XvfbSession x, string window, string position, string size, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        string geometry;
        do
        {
            geometry = x.XDoTool("getwindowgeometry", window);
            if (geometry.Contains("Position: " + position + " ") && geometry.Contains("Geometry: " + size)) return geometry;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < until);
        return geometry;
    }

    [WindowFact]
    public void FullScreenWithoutAWindowManagerCoversTheScreenAndGivesTheWindowBackWhereAndAsLargeAsItWas()
    {
        using var x = XvfbSession.Start();
        using (var game = GameProcess.Start(["--demo", "--data-dir", folder, "--window", "500x800", "--verbose"], x.Display))
        {
            Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
            var window = x.GameWindow();
            x.XDoTool("windowmove", window, "70", "40");
            Assert.Contains("Position: 70,40 ", WaitForGeometry(x, window, "70,40", "500x800"));
            x.XDoTool("mousemove", "--window", window, "100", "100");
            x.XDoTool("key", "F11");
            Assert.True(game.WaitForOutput("it covers the display itself (1280x1024)", 20), game.Output);
            Assert.Contains("Geometry: 1280x1024", WaitForGeometry(x, window, "0,0", "1280x1024"));

            x.XDoTool("key", "F11");
            Assert.True(game.WaitForOutput("[Desktop] out of full screen", 20), game.Output);
            var back = WaitForGeometry(x, window, "70,40", "500x800");
            Assert.Contains("Position: 70,40 ", back);
            Assert.Contains("Geometry: 500x800", back);

            // full screen once more, and the game ends in it
            x.XDoTool("key", "F11");
            Assert.Contains("Geometry: 1280x1024", WaitForGeometry(x, window, "0,0", "1280x1024"));
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(30));
        }
        Assert.Equal(new WindowPlacement(500, 800, 70, 40, true), WindowPlacement.Load(Path.Combine(folder, "window.json")));

        // the next start opens full screen, and leaving it gives the window kept before
        using (var again = GameProcess.Start(["--demo", "--data-dir", folder, "--verbose"], x.Display))
        {
            Assert.True(again.WaitForOutput("first frame presented", 30), again.Output);
            var window = x.GameWindow();
            Assert.Contains("Geometry: 1280x1024", WaitForGeometry(x, window, "0,0", "1280x1024"));
            x.XDoTool("mousemove", "--window", window, "100", "100");
            x.XDoTool("key", "F11");
            var back = WaitForGeometry(x, window, "70,40", "500x800");
            Assert.Contains("Position: 70,40 ", back);
            Assert.Contains("Geometry: 500x800", back);
            again.Signal("TERM");
            Assert.Equal(0, again.WaitForExit(30));
        }
        Assert.Equal(new WindowPlacement(500, 800, 70, 40, false), WindowPlacement.Load(Path.Combine(folder, "window.json")));
    }
}
