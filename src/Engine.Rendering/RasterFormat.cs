using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// The pixel format of every CPU surface: Skia's native order here (BGRA, premultiplied). Other orders send each
/// fill through Skia's slow generic pipeline (a translucent full-screen rectangle costs about 30 times as much in
/// RGBA). SDL calls this layout ARGB8888 (a 32-bit word read little-endian). PNG files are written the same
/// whatever the surface's order.
/// </summary>
public static class RasterFormat
{
    public const SKColorType ColorType = SKColorType.Bgra8888;

    public static SKImageInfo Info(int width, int height) => new(width, height, ColorType, SKAlphaType.Premul);

    /// <summary>A CPU surface of that size in the native format, or null when Skia cannot make one.</summary>
    public static SKSurface? CreateSurface(int width, int height) => SKSurface.Create(Info(width, height));
}
