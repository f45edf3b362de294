using System.Numerics;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// The part of the window the game draws in. A portrait game keeps its shape: when the window is wider
/// (or narrower) than the aspect range allows, the picture is centred with bars beside it (or above
/// and below), which the host fills from the picture's own edges (<c>EdgeFill</c>).
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>The largest centred area of the drawable whose width/height ratio lies in [minAspect, maxAspect].</summary>
    public static Viewport Fit(int drawableWidth, int drawableHeight, float minAspect, float maxAspect)
    {
        var w = Math.Max(1, drawableWidth);
        var h = Math.Max(1, drawableHeight);
        var aspect = (float)w / h;
        int vw = w, vh = h;
        if (maxAspect > 0 && aspect > maxAspect) vw = Math.Max(1, (int)MathF.Round(h * maxAspect));
        else if (minAspect > 0 && aspect < minAspect) vh = Math.Max(1, (int)MathF.Round(w / minAspect));
        return new Viewport((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>A drawable pixel position as a position in the game's screen (may lie outside it).</summary>
    public Vector2 ToGame(Vector2 drawablePixel) => new(drawablePixel.X - X, drawablePixel.Y - Y);
}
