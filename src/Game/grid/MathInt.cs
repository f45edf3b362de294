namespace Velkit.Utils.Math;

/// <summary>Small integer helpers.</summary>
public static class MathInt
{
    /// <summary>min when value &lt; min, else value when value &lt; max, else max.</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value < max ? value : max;

    public static long Max(long a, long b) => a > b ? a : b;

    public static double Max(double a, double b) => a > b ? a : b;

    /// <summary>min ≤ value ≤ max.</summary>
    public static bool Contains(float value, float min, float max) => min <= value && value <= max;

    public static int Sign(int value) => value > 0 ? 1 : value < 0 ? -1 : 0;
}
