using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;

namespace Colorlace.Game.Tests.Board;

/// <summary>The shipped colour themes as a player meets them: every colour of one level must read as its own.</summary>
public sealed class ThemeTests
{
    [Fact]
    public void TheColoursOfTheMostColourfulLevelAreFarApartInEveryTheme()
    {
        var themes = ColorConfigContainer.LoadShipped().colorConfigs;
        Assert.True(themes.Count >= 5, "the shipped themes were not read");
        var colours = LevelContent.LoadParameterSets(Resources.Shared).Max(p => p.maxColors);
        foreach (var theme in themes)
        {
            Assert.True(theme.tileDedicatedColors.Count >= colours, theme.name + " has too few colours");
            for (var i = 0; i < colours; i++)
                for (var j = i + 1; j < colours; j++)
                {
                    var difference = ColorDifference.Ciede2000(theme.tileDedicatedColors[i], theme.tileDedicatedColors[j]);
                    // below about 20, two paths side by side read as one colour (a salmon and a signal red, two magentas)
                    Assert.True(difference >= 20, $"{theme.name}: colours {i + 1} and {j + 1} are only ΔE00 {difference:F1} apart");
                }
        }
    }

    [Fact]
    public void ThePaperThemeLaysTheBoardOnALightSheetItsColoursStandOutFrom()
    {
        var paper = ColorConfigContainer.LoadShipped().colorConfigs.Single(t => t.name == "paper");
        Assert.Equal(ColorConfig.PAPER, paper.backgroundSprite);
        var sheet = ColorDifference.ToLab(paper.BackgroundGlowColor);
        Assert.True(sheet.L > 85, $"the sheet is not light (L* {sheet.L:F0})");
        // the backdrop around it stays dark, under the interface's light texts
        Assert.True(ColorDifference.ToLab(paper.BackgroundColor).L < 30);
        var colours = LevelContent.LoadParameterSets(Resources.Shared).Max(p => p.maxColors);
        for (var i = 0; i < colours; i++)
        {
            var difference = ColorDifference.Ciede2000(paper.tileDedicatedColors[i], paper.BackgroundGlowColor);
            Assert.True(difference >= 20, $"colour {i + 1} is only ΔE00 {difference:F1} from the sheet");
        }
    }
}
