using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;

namespace Colorlace.Game.Tests.Board;

/// <summary>The shipped colour themes as a player meets them: every colour of one level must read as its own.</summary>
public sealed class ThemeTests
{
    /// <summary>CIE L*a*b* of a colour (sRGB, D65 white).</summary>
    static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double F(double v) => v > 0.008856 ? Math.Cbrt(v) : 7.787 * v + 16.0 / 116;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static double Distance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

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
                    var distance = Distance(theme.tileDedicatedColors[i], theme.tileDedicatedColors[j]);
                    // about 25 and below, two paths of one level look like one colour (olive and green, two magentas)
                    Assert.True(distance >= 30, $"{theme.name}: colours {i + 1} and {j + 1} are only {distance:F0} apart");
                }
        }
    }
}
