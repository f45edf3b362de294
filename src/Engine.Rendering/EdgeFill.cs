using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Fills a window around the game's column: the column's outermost pixel columns (or rows) are stretched
/// across the bars beside (or above and below) it, so the backdrop, the board's background and every bar
/// that spans the column reach the window's edges while the interface keeps its place and shape. Each bar
/// is the darkest of three strips a few pixels apart at the column's edge: what spans the column is the same in
/// all three and stays, while a small light thing that happens to cross the edge (a drifting mote, a glow)
/// is missing from the others and does not become a band across the whole bar.
/// </summary>
public static class EdgeFill
{
    /// <summary>How far inside the column the second and third strips are taken, in pixels.</summary>
    public const int SAMPLE_STEP = 6;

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
        var stepX = Math.Min(SAMPLE_STEP, (column.Width - 1) / 2);
        var stepY = Math.Min(SAMPLE_STEP, (column.Height - 1) / 2);
        if (column.Left > 0)
            Stretch(surface, i => SKRectI.Create(column.Left + i * stepX, column.Top, 1, column.Height), new SKRect(0, column.Top, column.Left, column.Bottom), sampling);
        if (column.Right < width)
            Stretch(surface, i => SKRectI.Create(column.Right - 1 - i * stepX, column.Top, 1, column.Height), new SKRect(column.Right, column.Top, width, column.Bottom), sampling);
        if (column.Top > 0)
            Stretch(surface, i => SKRectI.Create(0, column.Top + i * stepY, width, 1), new SKRect(0, 0, width, column.Top), sampling);
        if (column.Bottom < height)
            Stretch(surface, i => SKRectI.Create(0, column.Bottom - 1 - i * stepY, width, 1), new SKRect(0, column.Bottom, width, height), sampling);
        canvas.Restore();
    }

    static void Stretch(SKSurface surface, Func<int, SKRectI> source, SKRect target, SKSamplingOptions sampling)
    {
        // all three strips are taken before any is drawn: the bars never feed their own samples
        var strips = new SKImage?[3];
        for (var i = 0; i < strips.Length; i++) strips[i] = surface.Snapshot(source(i));
        var canvas = surface.Canvas;
        canvas.Save();
        canvas.ClipRect(target);
        using var darken = new SKPaint { BlendMode = SKBlendMode.Darken };
        for (var i = 0; i < strips.Length; i++)
        {
            if (strips[i] is not { } strip) continue;
            canvas.DrawImage(strip, new SKRect(0, 0, strip.Width, strip.Height), target, sampling, i == 0 ? null : darken);
            strip.Dispose();
        }
        canvas.Restore();
    }
}
