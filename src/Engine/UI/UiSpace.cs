using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Conversions between canvas space, raw images and the pictures they show.</summary>
public static class UiSpace
{
    /// <summary>Picture coordinates (0..1, y up) to picture pixels (y down, as the camera's screen).</summary>
    public static Vector2 PictureUvToPixel(Vector2 uv, RenderPicture picture) =>
        new(uv.X * picture.Width, (1 - uv.Y) * picture.Height);

    /// <summary>
    /// A canvas point to the pixel of the picture a raw image shows, extended past the image's edges
    /// (a drag that leaves the board keeps its place in the board's world).
    /// </summary>
    public static Vector2 CanvasToPicturePixel(RawImage image, Vector2 canvasPoint)
    {
        var picture = image.Picture ?? throw new InvalidOperationException($"raw image '{image.Name}' shows no picture");
        var rect = image.RectTransform.Rect;
        var local = image.Node.InverseTransformPoint(canvasPoint);
        var u = rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0;
        var v = rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0;
        var uv = new Vector2(image.UvRect.X + u * image.UvRect.Width, image.UvRect.Y + v * image.UvRect.Height);
        return PictureUvToPixel(uv, picture);
    }

    /// <summary>A screen pixel (y down) to a world point of a camera drawing into the picture of a raw image.</summary>
    public static Vector2 ScreenToWorldThrough(RawImage image, Camera camera, Vector2 screen)
    {
        var screenInfo = image.Runtime.Screen;
        return camera.ScreenToWorld(CanvasToPicturePixel(image, Canvas.ScreenToCanvas(screen, screenInfo)));
    }
}
