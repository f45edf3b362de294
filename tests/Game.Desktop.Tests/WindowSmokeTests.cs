using SkiaSharp;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The real executable in a real (virtual) window, driven with xdotool.</summary>
[Collection("window")]
public sealed class WindowSmokeTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowTheory]
    [InlineData("gpu", "gpu")]      // GL through Mesa's software rasterizer
    [InlineData("cpu", "raster")]   // Skia's raster copied into an SDL texture
    [InlineData("auto", "raster")]  // software GL is passed over for the faster raster
    public void TheWindowShowsTheDemoAndQuitsAfterItsScreenshot(string renderer, string backend)
    {
        // Declared before the game, so it is disposed after it: using declarations are released in
        // reverse order, and the display must outlive the window on it.
        using var x = XvfbSession.Start();
        var shot = Path.Combine(folder, "window.png");
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--screenshot", shot, "--after", "1"], x.Display,
            new Dictionary<string, string> { ["COLORLACE_RENDERER"] = renderer });
        var code = game.WaitForExit(90);
        Assert.True(code == 0, game.Output);
        Assert.Contains("[Desktop] window 540x960 pixels, drawing on the " + backend, game.Output);
        Assert.Contains("[Desktop] quitting", game.Output);
        ScreenshotAssert.ShowsTheDemo(shot, 540, 960);
    }

    [WindowFact]
    public void AMouseClickOnAButtonReachesTheGame()
    {
        using var x = XvfbSession.Start();
        var shot = Path.Combine(folder, "clicked.png");
        // the screenshot, which ends the run, waits long enough for a click from a loaded machine to arrive first
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--screenshot", shot, "--after", "10"], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        var window = x.GameWindow();
        // The "Sound" button's centre: (310, 180) in the 1080x1920 layout, half that in a 540x960 window, y from the top.
        x.XDoTool("mousemove", "--window", window, "155", "870");
        x.XDoTool("mousedown", "1");
        Thread.Sleep(150); // held for several frames, as a finger would
        x.XDoTool("mouseup", "1");
        Assert.True(game.WaitForOutput("[Demo] button 'Sound' clicked (1)", 10), game.Output);
        Assert.Equal(0, game.WaitForExit(60));
        ScreenshotAssert.ShowsTheDemo(shot, 540, 960);
    }

    [WindowFact]
    public void TheEditorTellsTheMouseButtonsApartAndTakesAQuickShortcutChord()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["editor", "--data-dir", folder, "--assets", ScratchAssets()], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        var window = x.GameWindow();
        // tile (0, 0) of the 8 × 10 grid in the 1000 × 1000 window: the grid fills the 540 pixels between the toolbar
        // (180) and the figures (280) with 54-pixel cells, so its lower left cell is centred at (311, 693)
        x.XDoTool("mousemove", "--window", window, "311", "693");
        for (var i = 0; i < 3; i++)
        {
            x.XDoTool("click", "3");   // right: Empty → Star → Warp → Teleport
            Thread.Sleep(150);
        }
        x.XDoTool("key", "--window", window, "ctrl+s");
        Assert.True(game.WaitForOutput("[LevelEditor] There cannot be 1 teleport! (only 0 or 2)", 10), game.Output);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(30));
    }

    // a scratch assets folder: the editor may save nothing into the checkout from a test
    string ScratchAssets()
    {
        var assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        var shipped = Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, "assets", "config", "LevelGeneratorParameters.json");
        if (File.Exists(shipped)) File.Copy(shipped, Path.Combine(assets, "config", "LevelGeneratorParameters.json"));
        return assets;
    }

    [WindowFact]
    public void TheEditorsNameFieldTakesTheTextTheKeyboardLayoutTypes()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["editor", "--data-dir", folder, "--assets", ScratchAssets()], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        // the name field spans (10, 102)–(510, 158) of the 1000 × 1000 window
        x.ClickInGameWindow(260, 130);
        Assert.True(game.WaitForOutput("[Desktop] text input on", 10), game.Output);
        // é has no key of its own on this keyboard: xdotool maps one for it, as a layout would
        x.XDoTool("type", "--delay", "60", "héllo");
        Assert.True(game.WaitForOutput("[LevelEditor] " + Colorlace.Editor.EditorTextField.REFUSED, 10), game.Output);
        x.XDoTool("key", "Return");
        Assert.True(game.WaitForOutput("[Desktop] text input off", 10), game.Output);
        x.XDoTool("key", "ctrl+s");
        Assert.True(game.WaitForOutput("The level name \"héllo\" is refused", 10), game.Output);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(30));
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalEndsTheGameCleanly(string signal)
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--demo", "--data-dir", folder], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(30));
        // The log line shows that the signal led to the game's own way of quitting.
        Assert.Contains("[Desktop] quitting", game.Output);
        Assert.Contains("[Demo] told of the quit before the scene closes", game.Output);
    }

    [WindowFact]
    public void TheFrameRateIsCappedAtSixtyFramesASecond()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--frames", "90"], x.Display);
        Assert.Equal(0, game.WaitForExit(60));
        // 90 frames at 60 a second take a second and a half; an uncapped loop would be done far sooner.
        var line = game.Output.Split('\n').Single(l => l.Contains("[Desktop] quitting after 90 frames in "));
        // Takes the word after " in ": from "after 90 frames in 1.52 ..." it reads 1.52. The
        // invariant culture expects a point as decimal separator whatever the machine's settings.
        var seconds = double.Parse(line.Split(" in ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // 90 / 60 is 1.5 seconds; the bound of 1.3 leaves 0.2 for inexact timing.
        Assert.True(seconds >= 1.3, line);
    }

    [WindowFact]
    public void AClickSoundReachesTheSoundDevice()
    {
        using var x = XvfbSession.Start();
        var recording = Path.Combine(folder, "sound.raw");
        using var game = GameProcess.Start(["--demo", "--data-dir", folder], x.Display, new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",           // SDL writes the mixed output to a file
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = recording,
        });
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        Assert.Contains("playing through the disk driver", game.Output);
        var window = x.GameWindow();
        x.XDoTool("mousemove", "--window", window, "155", "870");
        x.XDoTool("mousedown", "1");
        Thread.Sleep(100);
        x.XDoTool("mouseup", "1");
        Assert.True(game.WaitForOutput("[Demo] button 'Sound' clicked (1)", 10), game.Output);
        // the device writes what it mixed as it goes: the click is in the recording once a byte of it is not silence
        // (a minute at most; the assertions below say what was missing)
        var until = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < until && !Recorded(recording)) Thread.Sleep(50);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(30));
        var bytes = File.ReadAllBytes(recording);
        Assert.True(bytes.Length > 1000, $"only {bytes.Length} bytes recorded");
        Assert.Contains(bytes, b => b != 0);
    }

    static bool Recorded(string recording)
    {
        try
        {
            using var file = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[64 * 1024];
            for (int read; (read = file.Read(buffer)) > 0;)
                if (buffer.AsSpan(0, read).ContainsAnyExcept((byte)0)) return true;
            return false;
        }
        catch (IOException) { return false; }
    }

    [WindowFact]
    public void TheEscapeKeyIsTheBackKey()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--demo", "--data-dir", folder], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        var window = x.GameWindow();
        // Key presses go to the focused window; --sync waits until the focus has really moved.
        x.XDoTool("windowfocus", "--sync", window);
        x.XDoTool("key", "--window", window, "Escape");
        Assert.True(game.WaitForOutput("[Demo] back key pressed", 10), game.Output);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(30));
    }

    [WindowFact]
    public void AResizedWindowKeepsThePictureInShape()
    {
        using var x = XvfbSession.Start();
        var shot = Path.Combine(folder, "resized.png");
        // the screenshot waits long enough for the resize of a loaded machine to come first
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--screenshot", shot, "--after", "10"], x.Display);
        Assert.True(game.WaitForOutput("first frame presented", 30), game.Output);
        var window = x.GameWindow();
        x.XDoTool("windowsize", "--sync", window, "1000", "800");
        Assert.Equal(0, game.WaitForExit(60));
        // 1000x800 is wider than the game's widest shape (3:4): a 600x800 picture with bars beside it, which
        // carry the picture's own edges to the window's edges instead of black.
        ScreenshotAssert.ShowsTheDemo(shot, 1000, 800);
        using var bitmap = SKBitmap.Decode(shot);
        foreach (var y in new[] { 100, 400, 700 })
        {
            Assert.Equal(bitmap.GetPixel(200, y), bitmap.GetPixel(5, y));
            Assert.Equal(bitmap.GetPixel(799, y), bitmap.GetPixel(994, y));
        }
        Assert.NotEqual(SKColors.Black, bitmap.GetPixel(5, 400));
    }

    [WindowFact]
    public void AtDoubleScaleTheWindowHasTwiceThePixels()
    {
        using var x = XvfbSession.Start();
        var shot = Path.Combine(folder, "hidpi.png");
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--screenshot", shot, "--frames", "5"], x.Display,
            new Dictionary<string, string> { ["SDL_VIDEO_X11_SCALING_FACTOR"] = "2" });   // as a 200 % desktop reports
        Assert.Equal(0, game.WaitForExit(60));
        // The default 540x960 window, doubled in both directions.
        Assert.Contains("[Desktop] window 1080x1920 pixels", game.Output);
        ScreenshotAssert.ShowsTheDemo(shot, 1080, 1920);
    }

    [WindowFact]
    public void AnotherWindowSizeGivesAPictureOfThatSize()
    {
        using var x = XvfbSession.Start();
        var shot = Path.Combine(folder, "small.png");
        using var game = GameProcess.Start(["--demo", "--data-dir", folder, "--screenshot", shot, "--after", "0.5", "--window", "360x640"], x.Display);
        Assert.Equal(0, game.WaitForExit(60));
        ScreenshotAssert.ShowsTheDemo(shot, 360, 640);
    }
}

/// <summary>
/// Judges a screenshot by size, variety of colour and a white title, not against a stored picture,
/// so small rendering differences between backends do not matter.
/// </summary>
static class ScreenshotAssert
{
    /// <summary>A PNG of the right size that is not blank: many colours, the white title near the top.</summary>
    public static void ShowsTheDemo(string path, int width, int height)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var bitmap = SKBitmap.Decode(path);
        // Decode returns null for a file it cannot read as an image.
        Assert.NotNull(bitmap);
        Assert.Equal(width, bitmap.Width);
        Assert.Equal(height, bitmap.Height);
        var colours = new HashSet<uint>();
        // Every third pixel each way is enough: at 540x960 that is 180 x 320 = 57600 samples.
        for (var y = 0; y < height; y += 3)
            for (var x = 0; x < width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the picture is blank");
        var titleInk = 0;
        // Searches the top twelfth of the picture in the middle half of its width, at 540x960 rows
        // 0 to 79 and columns 135 to 404. The area grows with the picture, and at 1000x800 its
        // columns, 250 to 749, stay clear of the side bars. The bound of 230 also accepts slightly
        // softened edges of the letters.
        for (var y = 0; y < height / 12; y++)
            for (var x = width / 4; x < width * 3 / 4; x++)
                if (bitmap.GetPixel(x, y) is { Red: > 230, Green: > 230, Blue: > 230 }) titleInk++;
        Assert.True(titleInk > 100, "the title is missing");
    }
}
