// Temporary stand-ins until the core lands on main; removed before merging.
namespace Colorlace.Engine;

/// <summary>
/// Omitting A in a constructor call gives 1, but default(Color) has A = 0.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Scales alpha too, without clamping: an opaque colour times 2 has A = 2.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Two opaque colours differ by A = 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
}

internal static class TweenLinks
{
    public static bool IsGone(object link) => false;
    public static object? NodeOf(object target) => null;
}
