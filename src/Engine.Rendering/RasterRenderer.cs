using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Draws a runtime off screen at its screen size: what tools and tests use for pictures of the game.
/// Keep one for a run (it caches text layouts and camera pictures between frames).
/// <code>
/// using var raster = new RasterRenderer(host.Runtime);
/// raster.SavePng("level.png");
/// </code>
/// </summary>
public sealed class RasterRenderer : IDisposable
{
    // a layout engine is not safe across threads (its cache and shaping buffer), so each thread keeps its own
    static readonly ThreadLocal<TextLayoutEngine> sharedText = new(() => new TextLayoutEngine(() => FontLibrary.Shared));
    readonly Runtime runtime;
    readonly SceneRenderer renderer;
    RasterTarget? target;

    public RasterRenderer(Runtime runtime, TextLayoutEngine? text = null)
    {
        this.runtime = runtime;
        text ??= sharedText.Value!;
        renderer = new SceneRenderer(text);
        TextMeasurer.Use(runtime, new SkiaTextMeasurer(text));
    }

    public SceneRenderer Renderer => renderer;

    /// <summary>Draws the current frame; the surface follows the screen's size.</summary>
    public RasterTarget Draw()
    {
        var (w, h) = (runtime.Screen.Width, runtime.Screen.Height);
        if (target == null || target.Width != w || target.Height != h)
        {
            target?.Dispose();
            target = new RasterTarget(w, h);
        }
        target.Draw(renderer, runtime);
        return target;
    }

    /// <summary>Draws the current frame and writes it as a PNG file.</summary>
    public void SavePng(string path) => Draw().SavePng(path);

    /// <summary>Draws the current frame and returns a copy of its pixels.</summary>
    public SKBitmap Capture()
    {
        using var image = Draw().Snapshot();
        return SKBitmap.FromImage(image);
    }

    public void Dispose()
    {
        target?.Dispose();
        renderer.Dispose();
    }
}
