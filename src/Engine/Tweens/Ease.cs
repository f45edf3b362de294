namespace Colorlace.Engine;

/// <summary>The named eases of the usual easing catalogue (Penner's equations).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween with more than one loop plays its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards, so an even loop count ends on the start value.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// Evaluates eases: progress <c>t</c> in 0..1 to eased progress. Every ease is exactly 0 at 0 and exactly 1 at 1;
/// back and elastic overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>The overshoot of the back eases when none is given (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    const double HalfPi = Math.PI / 2;
    const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Eased progress for <paramref name="t"/> (clamped to 0..1). <paramref name="overshoot"/> is how far the back
    /// eases swing past their ends; <paramref name="amplitude"/> (at least 1) and <paramref name="period"/> shape the
    /// elastic eases (a period of 0 picks the usual 0.3, or 0.45 for in-out).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float amplitude = 1, float period = 0)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return (float)EvaluateInside(ease, t, overshoot, amplitude, period);
    }

    static double EvaluateInside(Ease ease, double x, double s, double amplitude, double period)
    {
        switch (ease)
        {
            case Ease.Linear: return x;
            case Ease.InSine: return 1 - Math.Cos(x * HalfPi);
            case Ease.OutSine: return Math.Sin(x * HalfPi);
            case Ease.InOutSine: return -(Math.Cos(Math.PI * x) - 1) / 2;
            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1 - (1 - x) * (1 - x);
            case Ease.InOutQuad: return x < 0.5 ? 2 * x * x : 1 - Pow(-2 * x + 2, 2) / 2;
            case Ease.InCubic: return x * x * x;
            case Ease.OutCubic: return 1 - Pow(1 - x, 3);
            case Ease.InOutCubic: return x < 0.5 ? 4 * x * x * x : 1 - Pow(-2 * x + 2, 3) / 2;
            case Ease.InQuart: return Pow(x, 4);
            case Ease.OutQuart: return 1 - Pow(1 - x, 4);
            case Ease.InOutQuart: return x < 0.5 ? 8 * Pow(x, 4) : 1 - Pow(-2 * x + 2, 4) / 2;
            case Ease.InQuint: return Pow(x, 5);
            case Ease.OutQuint: return 1 - Pow(1 - x, 5);
            case Ease.InOutQuint: return x < 0.5 ? 16 * Pow(x, 5) : 1 - Pow(-2 * x + 2, 5) / 2;
            case Ease.InExpo: return Math.Pow(2, 10 * x - 10);
            case Ease.OutExpo: return 1 - Math.Pow(2, -10 * x);
            case Ease.InOutExpo:
                return x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2;
            case Ease.InCirc: return 1 - Math.Sqrt(1 - x * x);
            case Ease.OutCirc: return Math.Sqrt(1 - (x - 1) * (x - 1));
            case Ease.InOutCirc:
                return x < 0.5
                    ? (1 - Math.Sqrt(1 - 4 * x * x)) / 2
                    : (Math.Sqrt(1 - Pow(-2 * x + 2, 2)) + 1) / 2;
            case Ease.InBack: return (s + 1) * x * x * x - s * x * x;
            case Ease.OutBack: return 1 + (s + 1) * Pow(x - 1, 3) + s * Pow(x - 1, 2);
            case Ease.InOutBack:
            {
                var c = s * 1.525;
                return x < 0.5
                    ? Pow(2 * x, 2) * ((c + 1) * 2 * x - c) / 2
                    : (Pow(2 * x - 2, 2) * ((c + 1) * (x * 2 - 2) + c) + 2) / 2;
            }
            case Ease.InElastic:
            {
                var (a, p, phase) = Elastic(amplitude, period, 0.3);
                return -(a * Math.Pow(2, 10 * (x - 1)) * Math.Sin((x - 1 - phase) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                var (a, p, phase) = Elastic(amplitude, period, 0.3);
                return a * Math.Pow(2, -10 * x) * Math.Sin((x - phase) * TwoPi / p) + 1;
            }
            case Ease.InOutElastic:
            {
                var (a, p, phase) = Elastic(amplitude, period, 0.45);
                var u = 2 * x - 1;
                return u < 0
                    ? -0.5 * a * Math.Pow(2, 10 * u) * Math.Sin((u - phase) * TwoPi / p)
                    : 0.5 * a * Math.Pow(2, -10 * u) * Math.Sin((u - phase) * TwoPi / p) + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - x);
            case Ease.OutBounce: return OutBounce(x);
            case Ease.InOutBounce: return x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    static double Pow(double x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    // Amplitude below 1 would not reach the end value; the phase makes the curve pass through 0 and 1 exactly.
    static (double amplitude, double period, double phase) Elastic(double amplitude, double period, double defaultPeriod)
    {
        var p = period > 0 ? period : defaultPeriod;
        if (amplitude <= 1) return (1, p, p / 4);
        return (amplitude, p, p / TwoPi * Math.Asin(1 / amplitude));
    }

    static double OutBounce(double x)
    {
        const double n = 7.5625, d = 2.75;
        if (x < 1 / d) return n * x * x;
        if (x < 2 / d) { x -= 1.5 / d; return n * x * x + 0.75; }
        if (x < 2.5 / d) { x -= 2.25 / d; return n * x * x + 0.9375; }
        x -= 2.625 / d;
        return n * x * x + 0.984375;
    }
}
