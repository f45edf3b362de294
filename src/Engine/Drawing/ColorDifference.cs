namespace Colorlace.Engine;

/// <summary>
/// How different two colours look: CIE L*a*b* (sRGB, D65 white) and the CIEDE2000 colour difference, which
/// follows the eye far better than a straight distance in L*a*b* (blues and saturated colours above all).
/// About 20 and more reads as two clearly different colours side by side on a board.
/// </summary>
public static class ColorDifference
{
    public readonly record struct Lab(double L, double A, double B);

    /// <summary>L*a*b* of a colour's red, green and blue (alpha is ignored).</summary>
    public static Lab ToLab(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double F(double v) => v > 216.0 / 24389 ? Math.Cbrt(v) : (24389.0 / 27 * v + 16) / 116;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        return new Lab(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>ΔE00 between two colours.</summary>
    public static double Ciede2000(Color a, Color b) => Ciede2000(ToLab(a), ToLab(b));

    /// <summary>ΔE00 between two L*a*b* colours (weights kL = kC = kH = 1).</summary>
    public static double Ciede2000(Lab first, Lab second)
    {
        const double Pow25To7 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt(first.A * first.A + first.B * first.B);
        double c2 = Math.Sqrt(second.A * second.A + second.B * second.B);
        double meanC7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(meanC7 / (meanC7 + Pow25To7)));
        double a1 = (1 + g) * first.A, a2 = (1 + g) * second.A;
        double c1p = Math.Sqrt(a1 * a1 + first.B * first.B), c2p = Math.Sqrt(a2 * a2 + second.B * second.B);
        double h1p = Hue(first.B, a1), h2p = Hue(second.B, a2);

        double deltaL = second.L - first.L, deltaC = c2p - c1p;
        double deltaHue = 0;
        if (c1p * c2p != 0)
        {
            deltaHue = h2p - h1p;
            if (deltaHue > 180) deltaHue -= 360;
            else if (deltaHue < -180) deltaHue += 360;
        }
        double deltaH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(deltaHue / 2));

        double meanL = (first.L + second.L) / 2, meanCp = (c1p + c2p) / 2;
        double meanH;
        if (c1p * c2p == 0) meanH = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) meanH = (h1p + h2p) / 2;
        else meanH = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;

        double t = 1 - 0.17 * Math.Cos(Radians(meanH - 30)) + 0.24 * Math.Cos(Radians(2 * meanH))
                 + 0.32 * Math.Cos(Radians(3 * meanH + 6)) - 0.20 * Math.Cos(Radians(4 * meanH - 63));
        double deltaTheta = 30 * Math.Exp(-Math.Pow((meanH - 275) / 25, 2));
        double meanCp7 = Math.Pow(meanCp, 7);
        double rc = 2 * Math.Sqrt(meanCp7 / (meanCp7 + Pow25To7));
        double l50 = (meanL - 50) * (meanL - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sc = 1 + 0.045 * meanCp, sh = 1 + 0.015 * meanCp * t;
        double rt = -Math.Sin(Radians(2 * deltaTheta)) * rc;
        double dl = deltaL / sl, dc = deltaC / sc, dh = deltaH / sh;
        return Math.Sqrt(dl * dl + dc * dc + dh * dh + rt * dc * dh);
    }

    static double Hue(double b, double a)
    {
        if (b == 0 && a == 0) return 0;
        var degrees = Math.Atan2(b, a) * 180 / Math.PI;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    static double Radians(double degrees) => degrees * Math.PI / 180;
}
