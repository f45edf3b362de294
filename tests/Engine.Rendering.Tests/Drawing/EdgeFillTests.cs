using Colorlace.Engine.Rendering;
using SkiaSharp;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

/// <summary>The bars around the game's column take the column's edge colours instead of black.</summary>
public sealed class EdgeFillTests
{
    static RasterTarget Column(int width, int height, SKRectI column)
    {
        var target = new RasterTarget(width, height);
        var canvas = target.Canvas;
        canvas.Clear(SKColors.Black);
        // a vertical gradient as backdrop, and a bar across the column near the bottom
        using var paint = new SKPaint();
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, column.Top), new SKPoint(0, column.Bottom),
            [new SKColor(20, 30, 90), new SKColor(200, 120, 40)], SKShaderTileMode.Clamp);
        canvas.DrawRect(column, paint);
        using var bar = new SKPaint { Color = new SKColor(60, 200, 80) };
        canvas.DrawRect(new SKRect(column.Left, column.Bottom - 20, column.Right, column.Bottom), bar);
        // something inside the column that must stay inside it
        using var dot = new SKPaint { Color = SKColors.White };
        canvas.DrawRect(new SKRect(column.MidX - 5, column.MidY - 5, column.MidX + 5, column.MidY + 5), dot);
        return target;
    }

    static void Near(SKColor expected, SKColor actual)
    {
        var off = Math.Max(Math.Abs(expected.Red - actual.Red), Math.Max(Math.Abs(expected.Green - actual.Green), Math.Abs(expected.Blue - actual.Blue)));
        Assert.True(off <= 4, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(900, 600, 300, 0, 300, 600)]   // landscape: bars left and right
    [InlineData(300, 900, 0, 200, 300, 500)]   // too tall: bars above and below
    public void TheBarsCarryTheColumnsEdgesToTheWindowsEdges(int width, int height, int x, int y, int w, int h)
    {
        var column = SKRectI.Create(x, y, w, h);
        using var target = Column(width, height, column);
        Assert.Equal(SKColors.Black, target.Pixel(0, height - 1));

        EdgeFill.Extend(target.Surface, column);

        // every point of a bar shows the nearest pixel of the column's edge (softened where the edge changes
        // sharply, as at the top of the bar across the column: those points are left out)
        for (var px = 0; px < width; px += 37)
            for (var py = 0; py < height; py += 29)
            {
                if (column.Contains(px, py)) continue;
                var ex = Math.Clamp(px, column.Left, column.Right - 1);
                var ey = Math.Clamp(py, column.Top, column.Bottom - 1);
                if (py == ey && Math.Abs(ey - (column.Bottom - 20)) < 16) continue;
                Near(target.Pixel(ex, ey), target.Pixel(px, py));
            }
        // the column itself is untouched
        Assert.Equal(SKColors.White, target.Pixel(column.MidX, column.MidY));
        Assert.NotEqual(SKColors.Black, target.Pixel(0, 0));
        Assert.NotEqual(SKColors.Black, target.Pixel(width - 1, height - 1));
    }

    [Fact]
    public void ALightMoteOnTheColumnsEdgeDoesNotBecomeABandAcrossTheBar()
    {
        var column = SKRectI.Create(300, 0, 300, 600);
        using var target = Column(900, 600, column);
        // a soft mote 4 pixels across, lying on the right edge at y 100
        using (var mote = new SKPaint { Color = new SKColor(255, 255, 255, 90) })
            target.Canvas.DrawRect(new SKRect(column.Right - 4, 98, column.Right, 102), mote);
        var backdrop = target.Pixel(column.Right - 20, 100);

        EdgeFill.Extend(target.Surface, column);

        foreach (var x in new[] { column.Right + 5, column.Right + 150, 899 })
            Near(backdrop, target.Pixel(x, 100));
        // the bar across the column still reaches the window's edges
        Near(new SKColor(60, 200, 80), target.Pixel(899, column.Bottom - 10));
    }

    [Fact]
    public void AColumnOverTheWholeSurfaceChangesNothing()
    {
        var column = SKRectI.Create(0, 0, 200, 100);
        using var target = Column(200, 100, column);
        var before = target.Pixel(0, 50);
        EdgeFill.Extend(target.Surface, column);
        Assert.Equal(before, target.Pixel(0, 50));
        Assert.Equal(SKColors.White, target.Pixel(100, 50));
    }
}
