using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>PNG files of what a surface shows.</summary>
public static class Screenshot
{
    /// <summary>Writes a region of the surface (the whole surface when null) as a PNG file, creating its folder.</summary>
    public static void Save(SKSurface surface, SKRectI? region, string path)
    {
        using var image = region is SKRectI r ? surface.Snapshot(r) : surface.Snapshot();
        Save(image, path);
    }

    public static void Save(SKImage image, string path)
    {
        using var raster = image.ToRasterImage();
        using var data = raster.Encode(SKEncodedImageFormat.Png, 100)
                         ?? throw new InvalidOperationException("the picture could not be encoded as PNG");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
