using System.Globalization;
using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Remembers the screen's pixel size and, at the end of a frame in which it changed (the first frame too),
/// lays its node out again.
/// </summary>
public abstract class LayoutBehaviour : Component
{
    int width = -1, height = -1;

    protected override void Awake() => Refresh(force: true);

    protected override void LateUpdate() => Refresh(force: false);

    void Refresh(bool force)
    {
        var screen = Runtime.Screen;
        if (!force && screen.Width == width && screen.Height == height && !IsStale()) return;
        RefreshLayout();
        width = screen.Width;
        height = screen.Height;
    }

    public abstract void RefreshLayout();

    /// <summary>Whether the layout must be redone although the screen kept its size.</summary>
    protected virtual bool IsStale() => false;
}

/// <summary>Covers exactly the screen's safe area (to the top edge with <see cref="ignoreTop"/>).</summary>
public sealed class SafeArea : LayoutBehaviour
{
    public bool ignoreTop;
    float laidOutScale = -1f;

    float Scale
    {
        get
        {
            var canvas = Node.GetInParent<Canvas>()?.RootCanvas;
            return canvas != null && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        }
    }

    // the canvas may take its scale after this node was laid out (a canvas made around its content)
    protected override bool IsStale() => Scale != laidOutScale;

    public override void RefreshLayout()
    {
        var screen = Runtime.Screen;
        var safe = screen.SafeArea;
        // every safe area of every canvas says it at every start: a line for --verbose
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[SafeArea] Updating with: {0}", safe));
        var rect = Node.GetOrAdd<RectTransform>();
        var scale = laidOutScale = Scale;
        var (min, max) = SafeAreaFitter.Offsets(screen, scale, ignoreTop);
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.Pivot = new Vector2(0f, 1f);
        rect.OffsetMin = min;
        rect.OffsetMax = max;
    }
}
