namespace Colorlace.Engine;

/// <summary>
/// The surface the game is shown on, in pixels. Screen coordinates have their origin at the top-left
/// corner with y growing down, like pointer positions; <see cref="SafeArea"/> uses them too.
/// </summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public float Dpi { get; private set; } = 160f;

    /// <summary>The part of the screen not covered by notches or system bars (top-left origin, y down).</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1080, 1920);

    /// <summary>The safe area with its origin at the bottom-left corner and y growing up.</summary>
    public Rect SafeAreaFromBottom => new(SafeArea.X, Height - SafeArea.YMax, SafeArea.Width, SafeArea.Height);

    public Rect Bounds => new(0, 0, Width, Height);

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Raised after the size, dots per inch or safe area changed.</summary>
    public event Action<Screen>? Changed;

    /// <summary>Hosts report the surface here; the safe area defaults to the whole screen.</summary>
    public void Set(int width, int height, float? dpi = null, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a screen size");
        var newDpi = dpi ?? Dpi;
        if (newDpi <= 0 || float.IsNaN(newDpi)) throw new ArgumentOutOfRangeException(nameof(dpi), newDpi, "dots per inch must be positive");
        var newSafe = safeArea ?? new Rect(0, 0, width, height);
        if (width == Width && height == Height && newDpi == Dpi && newSafe == SafeArea) return;
        Width = width;
        Height = height;
        Dpi = newDpi;
        SafeArea = newSafe;
        Changed?.Invoke(this);
    }
}
