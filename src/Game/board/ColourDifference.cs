using Colorlace.Engine;

namespace Colorlace.Board;

/// <summary>
/// How different two colours look: CIEDE2000 (ΔE00) between their CIELAB values (sRGB, D65 white). About 1 is the
/// smallest difference an eye tells side by side; two tile colours of one level are kept 20 or more apart.
/// </summary>
public static class ColourDifference
{
    /// <summary>The colours of one level must be at least this far apart in every theme.</summary>
    public const double MIN_LEVEL_DISTANCE = 20;

    public static (double L, double A, double B) Lab(Color colour)
    {
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        double r = Linear(colour.R), g = Linear(colour.G), b = Linear(colour.B);
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE00(Color first, Color second) => DeltaE00(Lab(first), Lab(second));

    /// <summary>ΔE00 of two CIELAB colours (Sharma, Wu and Dalal's formulation, kL = kC = kH = 1).</summary>
    public static double DeltaE00((double L, double A, double B) one, (double L, double A, double B) two)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(one.A * one.A + one.B * one.B), c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        double cMean = (c1 + c2) / 2;
        double c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double cp1 = Math.Sqrt(a1 * a1 + one.B * one.B), cp2 = Math.Sqrt(a2 * a2 + two.B * two.B);
        double h1 = cp1 == 0 ? 0 : Hue(one.B, a1), h2 = cp2 == 0 ? 0 : Hue(two.B, a2);
        double dL = two.L - one.L, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh / 2 * Deg);
        double lMean = (one.L + two.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = cp1 * cp2 == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * Deg) + 0.24 * Math.Cos(2 * hMean * Deg)
                   + 0.32 * Math.Cos((3 * hMean + 6) * Deg) - 0.20 * Math.Cos((4 * hMean - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double lTerm = dL / sl, cTerm = dC / sc, hTerm = dH / sh;
        return Math.Sqrt(lTerm * lTerm + cTerm * cTerm + hTerm * hTerm + rt * cTerm * hTerm);
    }

    static double Hue(double b, double a)
    {
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>The smallest ΔE00 between any two of the colours (numbers from 1) in the theme, and that pair; infinity for fewer than two.</summary>
    public static (double Distance, int First, int Second) Closest(ColorConfig theme, IReadOnlyList<int> colours)
    {
        var closest = (double.PositiveInfinity, 0, 0);
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
            {
                double d = DeltaE00(theme.GetTileColor(colours[i]), theme.GetTileColor(colours[j]));
                if (d < closest.Item1) closest = (d, colours[i], colours[j]);
            }
        return closest;
    }
}
