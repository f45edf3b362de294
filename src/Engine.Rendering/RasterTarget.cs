using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// A CPU surface the game is drawn on without a window: headless screenshots, rendering tests, benchmarks.
/// </summary>
public sealed class RasterTarget : IDisposable
{
    public RasterTarget(int width, int height)
    {
        Width = width;
        Height = height;
        Surface = RasterFormat.CreateSurface(width, height)
                  ?? throw new InvalidOperationException($"cannot create a {width}x{height} raster surface");
    }

    public int Width { get; }
    public int Height { get; }
    public SKSurface Surface { get; }
    public SKCanvas Canvas => Surface.Canvas;

    /// <summary>Draws the runtime's current picture over the whole surface.</summary>
    public void Draw(IGameRenderer renderer, Runtime runtime)
    {
        Canvas.ResetMatrix();
        Canvas.Clear(SKColors.Black);
        renderer.Render(runtime, Canvas, Width, Height);
        Canvas.Flush();
    }

    /// <summary>The colour of one pixel (unpremultiplied).</summary>
    public SKColor Pixel(int x, int y)
    {
        using var pixmap = Surface.PeekPixels();
        return pixmap.GetPixelColor(x, y);
    }

    public SKImage Snapshot() => Surface.Snapshot();

    public void SavePng(string path) => Screenshot.Save(Surface, null, path);

    public void Dispose() => Surface.Dispose();
}
