using Colorlace.Board;
using Colorlace.Engine;

namespace Colorlace.Game.Tests.Board;

/// <summary>A damaged colour themes asset: the board falls back to the built-in theme with one log line, no stack trace.</summary>
public sealed class DamagedThemeTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("colorlace-themes-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"colorConfigs\": [")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"colorConfigs\": null}")]
    [InlineData("{\"colorConfigs\": [null]}")]
    [InlineData("{\"colorConfigs\": [{\"name\": \"x\", \"tileDedicatedColors\": null, \"backgroundColors\": null, \"particles\": null}]}")]
    public void ADamagedThemesFileFallsBackToTheBuiltInThemeWithOneLine(string text)
    {
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "ColorConfigContainer.json"), text);
        using var log = Log.Capture();

        var themes = ColorConfigContainer.LoadShipped(new Resources(root));

        var theme = Assert.Single(themes.colorConfigs);
        Assert.NotEmpty(theme.tileDedicatedColors);
        Assert.NotNull(theme.particles);
        var line = Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Contains("ColorConfigContainer", line.Message);
        Assert.DoesNotContain("   at ", line.Message);
        // every colour a board asks for is there
        Assert.NotEqual(default, theme.GetTileColor(7));
    }
}
