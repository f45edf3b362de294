using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Fits its node's rectangle to the screen's safe area (away from notches and system bars), inside
/// a parent that covers the whole screen (usually the canvas). The interface refresh refits it every
/// frame, after its canvas followed the screen and before layout.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    public bool IgnoreTop { get; set; }
    public bool IgnoreBottom { get; set; }
    public bool IgnoreSides { get; set; }

    protected override void OnEnable() => Fit();

    public void Fit()
    {
        var rect = Node.GetOrAdd<RectTransform>();
        var screen = Runtime.Screen;
        var canvas = Node.GetInParent<Canvas>()?.RootCanvas;
        var scale = canvas != null && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var (offsetMin, offsetMax) = Offsets(screen, scale, IgnoreTop, IgnoreBottom, IgnoreSides);
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    /// <summary>The offsets (canvas units, y up) that make a stretched rectangle cover the safe area
    /// of a screen whose canvas has <paramref name="scale"/> pixels per unit.</summary>
    public static (Vector2 Min, Vector2 Max) Offsets(Screen screen, float scale, bool ignoreTop = false, bool ignoreBottom = false, bool ignoreSides = false)
    {
        var safe = screen.SafeAreaFromBottom;
        var minX = ignoreSides ? 0 : safe.XMin;
        var maxX = ignoreSides ? screen.Width : safe.XMax;
        var minY = ignoreBottom ? 0 : safe.YMin;
        var maxY = ignoreTop ? screen.Height : safe.YMax;
        var min = new Vector2(minX, minY) / scale;
        var max = new Vector2(maxX - screen.Width, maxY - screen.Height) / scale;
        return (min, max);
    }
}
