using Colorlace.Desktop;
using SkiaSharp;

namespace Colorlace.Game.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x100")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--after", "-1")]
    [InlineData("--lang", "e n")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--remote-config", "ftp://host/config")]
    [InlineData("--remote-config", "config.json")]
    [InlineData("--remote-config")]
    [InlineData("--skin", "embers")]
    [InlineData("--data-dir", "--skip-intro")]            // the folder was forgotten: the next option is no folder
    [InlineData("--analytics-url", "ftp://host/collect")]
    [InlineData("--crash", "render")]
    [InlineData("--open", "settings")]                    // only the windows no flow opens
    [InlineData("--open")]
    [InlineData("--grid", "1x5")]
    [InlineData("--grid", "8x17")]
    [InlineData("--grid", "eight")]
    [InlineData("--assets", "/nowhere/at/all")]
    [InlineData("colorlace://open", "colorlace://level/1-1")]   // one link at a time
    public void BadOptionsAreRefused(params string[] args) => Assert.Throws<OptionException>(() => GameOptionParser.Parse(args));

    [Fact]
    public void TheEditorOptionsAndALinkAreRead()
    {
        var o = GameOptionParser.Parse(["--editor", "--grid", "6x9", "--load", "three-colours", "--assets", folder, "colorlace://level/2-3?source=x"]);
        Assert.True(o.Editor);
        Assert.Equal((6, 9), o.EditorGrid);
        Assert.Equal("three-colours", o.EditorLoad);
        Assert.Equal(folder, o.Assets);
        Assert.Equal("colorlace://level/2-3?source=x", o.Link);
    }

    [Fact]
    public void TheEditorOpensOffScreenOnASavedLevel()
    {
        var (code, output) = GameProcess.Run(["editor", "--headless", "--frames", "20", "--data-dir", folder, "--load", "three-colours"]);
        Assert.True(code == 0, output);
        Assert.Contains("[LevelEditor] Loaded three-colours.", output);
    }

    [Fact]
    public void OptionsAreRead()
    {
        var o = GameOptionParser.Parse(["--window", "720x1280", "--fullscreen", "--lang=ar", "--offline", "--data-dir", "/tmp/x",
            "--screenshot", "a.png", "--after", "2.5", "--frames", "30", "--headless", "--remote-config", "http://127.0.0.1:9/rc"]);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen && o.Offline && o.Headless);
        Assert.Equal("ar", o.Language);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.ScreenshotAfter);
        Assert.Equal(30, o.Frames);
        Assert.Equal("http://127.0.0.1:9/rc", o.RemoteConfig);
        Assert.Equal("ember", GameOptionParser.Parse(["--skin", "ember"]).Skin);
        Assert.True(GameOptionParser.Parse(["--daily-bonus"]).DailyBonus);
        Assert.Equal("quit", GameOptionParser.Parse(["--open", "quit"]).Open);
    }

    [Fact]
    public void AfterNeedsAScreenshot() =>
        Assert.Contains("--screenshot", Assert.Throws<OptionException>(() => GameOptionParser.Parse(["--after", "1"])).Message);

    [Fact]
    public void TheUsageNamesEveryOption()
    {
        var usage = GameOptionParser.Usage();
        Assert.All(GameOptionParser.Options, o => Assert.Contains(o.Name, usage));
    }

    [Fact]
    public void BadOptionsSayWhatIsWrongInOneLineAndFail()
    {
        var (code, output) = GameProcess.Run(["--window", "tiny"]);
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--window: 'tiny' is not a size", line);
        Assert.Contains("colorlace --help", line);
    }

    [Fact]
    public void AScreenshotPathThatIsAFolderIsRefused()
    {
        var error = Assert.Throws<OptionException>(() => GameOptionParser.Parse(["--screenshot", folder]));
        Assert.Contains("is a folder", error.Message);
    }

    [Fact]
    public void ADataFolderThatIsAFileIsRefusedInPlainWords()
    {
        var file = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, output) = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", file]);
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a file", line);
        Assert.DoesNotContain("already exists", line);
    }

    [Fact]
    public void HelpSucceeds()
    {
        var (code, output) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output);
    }

    [Fact]
    public void HeadlessScreenshotsNeedNoDisplay()
    {
        var shot = Path.Combine(folder, "headless.png");
        var (code, output) = GameProcess.Run(["--demo", "--headless", "--data-dir", folder, "--screenshot", shot, "--after", "1"], display: null);
        Assert.True(code == 0, output);
        Assert.Contains("quitting after 60 frames", output);
        ScreenshotAssert.ShowsTheDemo(shot, 540, 960);
    }

    [Fact]
    public void HeadlessRunsNeedAnEnd()
    {
        var (code, output) = GameProcess.Run(["--headless", "--data-dir", folder]);
        Assert.Equal(2, code);
        Assert.Contains("--headless needs", output);
    }

    [Fact]
    public void TheDemoTextsHaveNoMissingGlyphs()
    {
        var engine = new Colorlace.Engine.Rendering.TextLayoutEngine(Colorlace.Engine.Rendering.FontLibrary.Shared);
        foreach (var (language, text) in Colorlace.Desktop.Demo.DemoScene.Samples)
            Assert.True(engine.Layout(text, new Colorlace.Engine.Rendering.TextFormat(), 2000, 100).MissingGlyphs == 0, language);
    }
}

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // portrait within range: the whole window
    [InlineData(1920, 1080, 555, 0, 810, 1080)]   // landscape: bars left and right, 3:4 picture
    [InlineData(400, 1200, 0, 133, 400, 933)]     // taller than 9:21: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void TheGameKeepsItsShapeInsideTheWindow(int w, int h, int x, int y, int vw, int vh)
        => Assert.Equal(new Colorlace.Engine.Desktop.Viewport(x, y, vw, vh), Colorlace.Engine.Desktop.Viewport.Fit(w, h, 9f / 21f, 3f / 4f));

    [Fact]
    public void WindowPointsMapIntoTheGamesScreen()
    {
        var viewport = Colorlace.Engine.Desktop.Viewport.Fit(1920, 1080, 9f / 21f, 3f / 4f);
        Assert.Equal(new System.Numerics.Vector2(0, 10), viewport.ToGame(new System.Numerics.Vector2(555, 10)));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    public void SoftwareGlIsRecognised(string renderer, bool software)
        => Assert.Equal(software, Colorlace.Engine.Desktop.SdlWindow.IsSoftwareGl(renderer));
}

public class KeyMapTests
{
    [Theory]
    [InlineData(SDL.SDL_Keycode.SDLK_ESCAPE, Colorlace.Engine.Key.Escape)]   // also the back key
    [InlineData(SDL.SDL_Keycode.SDLK_AC_BACK, Colorlace.Engine.Key.Escape)]
    [InlineData(SDL.SDL_Keycode.SDLK_A, Colorlace.Engine.Key.A)]
    [InlineData(SDL.SDL_Keycode.SDLK_Z, Colorlace.Engine.Key.Z)]
    [InlineData(SDL.SDL_Keycode.SDLK_0, Colorlace.Engine.Key.Digit0)]
    [InlineData(SDL.SDL_Keycode.SDLK_9, Colorlace.Engine.Key.Digit9)]
    [InlineData(SDL.SDL_Keycode.SDLK_KP_ENTER, Colorlace.Engine.Key.Enter)]
    [InlineData(SDL.SDL_Keycode.SDLK_F12, Colorlace.Engine.Key.F12)]
    [InlineData(SDL.SDL_Keycode.SDLK_CAPSLOCK, Colorlace.Engine.Key.None)]
    public void SdlKeysMapToTheEnginesKeys(SDL.SDL_Keycode code, Colorlace.Engine.Key key)
        => Assert.Equal(key, Colorlace.Engine.Desktop.KeyMap.From(code));
}
