using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Fills a window around the game's column: the column's outermost pixel columns (or rows) are stretched
/// across the bars beside (or above and below) it, so the backdrop, the board's background and every bar
/// that spans the column reach the window's edges while the interface keeps its place and shape.
/// </summary>
public static class EdgeFill
{
    /// <summary>Fills everything of the surface outside <paramref name="column"/> from the column's own edges.</summary>
    public static void Extend(SKSurface surface, SKRectI column)
    {
        var canvas = surface.Canvas;
        var info = canvas.DeviceClipBounds;
        var width = Math.Max(info.Right, column.Right);
        var height = Math.Max(info.Bottom, column.Bottom);
        if (column.Width <= 0 || column.Height <= 0) return;
        canvas.Save();
        canvas.ResetMatrix();
        // a strip one pixel wide is stretched as it is (no blending with what lies beyond it); it is not
        // softened: a blur would smear the sharp edges of bars that span the column (the tab bar's top)
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
        if (column.Left > 0) Stretch(surface, SKRectI.Create(column.Left, column.Top, 1, column.Height), new SKRect(0, column.Top, column.Left, column.Bottom), sampling);
        if (column.Right < width) Stretch(surface, SKRectI.Create(column.Right - 1, column.Top, 1, column.Height), new SKRect(column.Right, column.Top, width, column.Bottom), sampling);
        if (column.Top > 0) Stretch(surface, SKRectI.Create(0, column.Top, width, 1), new SKRect(0, 0, width, column.Top), sampling);
        if (column.Bottom < height) Stretch(surface, SKRectI.Create(0, column.Bottom - 1, width, 1), new SKRect(0, column.Bottom, width, height), sampling);
        canvas.Restore();
    }

    static void Stretch(SKSurface surface, SKRectI source, SKRect target, SKSamplingOptions sampling)
    {
        using var strip = surface.Snapshot(source);
        if (strip == null) return;
        var canvas = surface.Canvas;
        canvas.Save();
        canvas.ClipRect(target);
        canvas.DrawImage(strip, new SKRect(0, 0, source.Width, source.Height), target, sampling);
        canvas.Restore();
    }
}
