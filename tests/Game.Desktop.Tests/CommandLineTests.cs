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
    [InlineData("--keys", "tabb")]
    [InlineData("--keys", "alt+tab")]
    [InlineData("--keys", "5")]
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
        Assert.Equal([new KeyStroke(Colorlace.Engine.Key.Tab, true, false), new KeyStroke(Colorlace.Engine.Key.Z, false, true), new KeyStroke(Colorlace.Engine.Key.Enter, false, false)],
            GameOptionParser.Parse(["--keys", "shift+tab ctrl+z enter"]).Keys);
    }

    [Fact]
    public void AfterNeedsAScreenshot() =>
        Assert.Contains("--screenshot", Assert.Throws<OptionException>(() => GameOptionParser.Parse(["--after", "1"])).Message);

    [Theory]
    [InlineData("--lang", "xx", "the game has no texts in 'xx'")]
    [InlineData("--pack", "99", "there is no pack 99")]
    [InlineData("--pack", "0", "'0' is not a pack number")]
    [InlineData("--hlep", null, "unknown option '--hlep' (did you mean --help?)")]
    [InlineData("levle", null, "unknown command 'levle' (did you mean level?)")]
    public void ValuesAndMistypedWordsAreCheckedWithASuggestion(string option, string? value, string message)
    {
        var error = Assert.Throws<OptionException>(() => GameOptionParser.Parse(value == null ? [option] : [option, value]));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("--lang", "pt-br", "pt-br")]
    [InlineData("--lang", "en-us", "en-us")]   // a region of a shipped language
    public void ShippedLanguagesAreTaken(string option, string value, string expected) =>
        Assert.Equal(expected, GameOptionParser.Parse([option, value]).Language);

    [Theory]
    [InlineData("--help")]
    [InlineData("level", "--help")]
    [InlineData("level", "bake", "--help")]
    [InlineData("autoplay", "--help")]
    [InlineData("editor", "--help")]
    [InlineData("analytics", "report", "--help")]
    [InlineData("help", "level", "bake")]
    public void EveryCommandHasItsOwnHelpWithinEightyColumns(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Cli.Run(args, output, errors));
        var help = output.ToString();
        var command = string.Join(' ', args.Where(a => a is not ("--help" or "help")));
        Assert.Contains("Usage:", help);
        Assert.Contains(("colorlace " + command).Trim(), help);
        Assert.All(help.Split('\n'), line => Assert.True(line.TrimEnd('\r').Length <= Cli.HelpWidth, line));
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void TheHelpNamesEveryOption()
    {
        var output = new StringWriter();
        Cli.Run(["--help"], output, new StringWriter());
        // the autoplay and editor switches are their commands' business; every other option is listed
        Assert.All(GameOptionParser.Options.Where(o => o.Name is not ("--autoplay" or "--editor")), o => Assert.Contains(o.Name, output.ToString()));
        Assert.DoesNotContain("--editor", output.ToString());
        Assert.Contains("editor", output.ToString());
    }

    [Theory]
    [InlineData(new[] { "autoplay", "--hlep" }, "colorlace autoplay: unknown option '--hlep' (did you mean --help?)")]
    [InlineData(new[] { "autoplay" }, "colorlace autoplay: autoplay needs --levels LEVELS")]
    [InlineData(new[] { "autoplay", "--levels", "0-1" }, "'0' is not a pack number")]
    [InlineData(new[] { "editor", "--grid=1x1" }, "colorlace editor: --grid: '1x1' is not a grid")]
    [InlineData(new[] { "help", "levle" }, "colorlace help: unknown command 'levle' (did you mean level?)")]
    [InlineData(new[] { "--window", "tiny", "--skip-intro" }, "colorlace: --window: 'tiny' is not a size")]
    public void ErrorsAreOneLineNamingTheCommandAndExitWithTwo(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(ExitCodes.Usage, Cli.Run(args, output, errors));
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Contains("--help lists the", line);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void OptionsTakeTheirValueAfterAnEqualsSignEverywhere()
    {
        Assert.Equal((720, 1280), (GameOptionParser.Parse(["--window=720x1280"]).WindowWidth, GameOptionParser.Parse(["--window=720x1280"]).WindowHeight));
        var errors = new StringWriter();
        Assert.Equal(0, Cli.Run(["level", "fuzz", "--count=5", "--seed=2"], new StringWriter(), errors));
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void TheVersionIsTheProgramsOwn()
    {
        var (code, output) = GameProcess.Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Matches(@"^colorlace " + System.Text.RegularExpressions.Regex.Escape(Colorlace.Engine.DeviceServicesBase.VersionOf(typeof(Cli).Assembly)) + @"( \(commit [0-9a-f]{7}\))?$", output.Trim());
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
        Assert.Contains("--screenshot <FILE>", output);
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
    public void WithoutADisplayTheWindowFailsWithItsOwnCodeAndSaysHowToRunHeadless()
    {
        var (code, output) = GameProcess.Run(["--skip-intro", "--data-dir", folder, "--frames", "5"], display: null);
        Assert.Equal(ExitCodes.NoWindowSystem, code);
        Assert.NotEqual(ExitCodes.AlreadyRunning, code);
        Assert.Contains("--headless --screenshot FILE", output);
        Assert.Contains("DISPLAY", output);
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
    [InlineData((SDL.SDL_Keycode)0xE9, Colorlace.Engine.Key.Unmapped)]   // é on a French keyboard
    [InlineData((SDL.SDL_Keycode)0xDF, Colorlace.Engine.Key.Unmapped)]   // ß on a German one
    [InlineData(SDL.SDL_Keycode.SDLK_DELETE, Colorlace.Engine.Key.Delete)]
    public void SdlKeysMapToTheEnginesKeys(SDL.SDL_Keycode code, Colorlace.Engine.Key key)
        => Assert.Equal(key, Colorlace.Engine.Desktop.KeyMap.From(code));
}
