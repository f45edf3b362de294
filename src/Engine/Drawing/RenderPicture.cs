namespace Colorlace.Engine;

/// <summary>
/// A picture a camera renders into instead of the screen, shown in the UI by a raw image.
/// The renderer keeps its surface in <see cref="RendererState"/>.
/// </summary>
public sealed class RenderPicture
{
    public RenderPicture(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => (float)Width / Height;

    /// <summary>Grows with every size change, so a renderer can tell its surface is stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Drawn in place: a raw image showing this picture has its cameras draw straight into the image's
    /// rectangle, through the image's placement, instead of into a surface of its own that is then copied
    /// onto the screen. The picture still gives its cameras their size and pointers their way into the
    /// camera's world; no pixels of it are kept. For a picture shown once, at its own size or near it
    /// (a scene shown inside the interface), this saves a full copy of the picture every frame.
    /// </summary>
    public bool DrawnInPlace { get; set; }

    /// <summary>Owned by the renderer (its surface or texture); the engine never reads it.</summary>
    public object? RendererState { get; set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a picture size");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    public override string ToString() => $"RenderPicture {Width}×{Height}";
}
