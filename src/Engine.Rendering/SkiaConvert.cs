using System.Numerics;
using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>Engine values as Skia values.</summary>
public static class SkiaConvert
{
    /// <summary>System.Numerics maps row vectors (p' = p·M); Skia maps column vectors. Same numbers, other places.</summary>
    public static SKMatrix ToSkia(this Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    public static SKColor ToSkia(this Color c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static SKPoint ToSkia(this Vector2 v) => new(v.X, v.Y);

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
