using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>Pictures from the game's content, decoded once by name. A missing picture is reported once and drawn as nothing.</summary>
public sealed class ImageCache : IDisposable
{
    static readonly string[] Extensions = ["", ".png", ".jpg", ".jpeg", ".webp"];
    readonly Dictionary<string, SKImage?> images = new();
    readonly Func<string, string?> locate;

    /// <param name="locate">Finds the file of a picture name; by default under the game's assets folder.</param>
    public ImageCache(Func<string, string?>? locate = null) => this.locate = locate ?? FindInAssets;

    public SKImage? Get(string name)
    {
        if (images.TryGetValue(name, out var known)) return known;
        SKImage? image = null;
        var path = locate(name);
        if (path == null) Log.Warning($"[Rendering] picture '{name}' not found");
        else
        {
            try
            {
                using var data = SKData.Create(path);
                image = data == null ? null : SKImage.FromEncodedData(data)?.ToRasterImage();
                if (image == null) Log.Warning($"[Rendering] picture '{name}' could not be decoded ({path})");
            }
            catch (IOException e) { Log.Warning($"[Rendering] picture '{name}' could not be read: {e.Message}"); }
        }
        images[name] = image;
        return image;
    }

    /// <summary>Adds or replaces a picture (downloaded images, tests).</summary>
    public void Set(string name, SKImage image)
    {
        if (images.TryGetValue(name, out var old)) old?.Dispose();
        images[name] = image;
    }

    static string? FindInAssets(string name)
    {
        // a file of the player's data (a picture downloaded into the image cache) is named by its full path
        if (Path.IsPathFullyQualified(name)) return File.Exists(name) ? name : null;
        foreach (var extension in Extensions)
        {
            try
            {
                var path = Resources.Shared.PathOf(name + extension);
                if (File.Exists(path)) return path;
                path = Resources.Shared.PathOf(Path.Combine("images", name + extension));
                if (File.Exists(path)) return path;
            }
            catch (ArgumentException) { return null; }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var image in images.Values) image?.Dispose();
        images.Clear();
    }
}
