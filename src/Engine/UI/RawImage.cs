using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Shows a <see cref="RenderPicture"/> over its rectangle. When a camera draws into that picture,
/// pointers on the image reach the colliders of that camera's world.
/// </summary>
public sealed class RawImage : Graphic
{
    public RenderPicture? Picture { get; set; }

    /// <summary>The part of the picture shown, in 0..1 picture coordinates (x right, y up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Maps a canvas world point on the image to picture pixels (x right, y down, as screen pixels are),
    /// or null when the point is off the image or there is no picture.
    /// </summary>
    public Vector2? WorldToPicturePixel(Vector2 worldPoint)
    {
        if (Picture == null || !Matrix3x2.Invert(Node.WorldMatrix, out var toLocal)) return null;
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        if (!rect.Contains(Vector2.Transform(worldPoint, toLocal))) return null;
        return UiSpace.CanvasToPicturePixel(this, worldPoint);
    }
}
