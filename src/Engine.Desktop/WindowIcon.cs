using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>The window icon: three coloured laces crossing a rounded tile, drawn in code.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>Draws the icon onto a canvas of <see cref="Size"/> pixels.</summary>
    public static void Draw(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Transparent);
        using var tile = new SKPaint { Color = new SKColor(0x24, 0x27, 0x3A), IsAntialias = true };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, Size - 2, Size - 2), 14), tile);
        var colours = new[] { new SKColor(0xFF, 0x4F, 0x6D), new SKColor(0x3E, 0xC7, 0xF2), new SKColor(0xFF, 0xC8, 0x3D) };
        var paths = new[]
        {
            new[] { new SKPoint(14, 50), new SKPoint(14, 22), new SKPoint(32, 22) },
            new[] { new SKPoint(50, 14), new SKPoint(50, 38), new SKPoint(26, 38) },
            new[] { new SKPoint(22, 54), new SKPoint(42, 54), new SKPoint(42, 30) },
        };
        for (var i = 0; i < colours.Length; i++)
        {
            using var stroke = new SKPaint
            {
                Color = colours[i], IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            using var builder = new SKPathBuilder();
            builder.AddPoly(paths[i], false);
            using var path = builder.Detach();
            canvas.DrawPath(path, stroke);
            using var dot = new SKPaint { Color = colours[i], IsAntialias = true };
            canvas.DrawCircle(paths[i][0], 6, dot);
        }
    }

    /// <summary>The icon as a PNG of <paramref name="pixels"/> a side, drawn by <see cref="Draw"/> scaled.</summary>
    public static void WritePng(string path, int pixels)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(pixels / (float)Size);
            Draw(canvas);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>The icon as SVG, from the same drawing.</summary>
    public static void WriteSvg(string path)
    {
        using var file = File.Create(path);
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Size, Size), file)) Draw(canvas);
    }

    /// <summary>The sizes a desktop's icon theme takes (hicolor).</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    internal static void Apply(SDL_Window* window)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas);
        var icon = SDL_CreateSurfaceFrom(Size, Size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, bitmap.GetPixels(), bitmap.RowBytes);
        if (icon == null) return;
        SDL_SetWindowIcon(window, icon);
        SDL_DestroySurface(icon);
    }
}
