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
    public void BadOptionsAreRefused(params string[] args) => Assert.Throws<OptionException>(() => GameOptionParser.Parse(args));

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
    public void BadOptionsPrintTheUsageAndFail()
    {
        var (code, output) = GameProcess.Run(["--window", "tiny"]);
        Assert.Equal(2, code);
        Assert.Contains("--window: 'tiny' is not a size", output);
        Assert.Contains("usage: colorlace", output);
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
        var (code, output) = GameProcess.Run(["--headless", "--data-dir", folder, "--screenshot", shot, "--after", "1"], display: null);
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
