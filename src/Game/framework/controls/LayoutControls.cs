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

/// <summary>
/// Keeps what its node holds clear of the bottom: where the node is too short for its children (a desktop window,
/// whose picture is at most 3:4, is shorter than the phone the layout is drawn for), the node rises until its
/// lowest child lies <see cref="clearance"/> above the node's bottom edge (the tab bar and a gap, say). Where there
/// is room the node stays where it is.
/// </summary>
public sealed class KeepClearOfBottom : LayoutBehaviour
{
    public float clearance;
    float laidOutHeight = -1f;

    RectTransform Rect => Node.GetOrAdd<RectTransform>();

    // the node takes its height from its parent, which may be sized after this node was laid out
    protected override bool IsStale() => Rect.Height != laidOutHeight;

    /// <summary>How far the node rises: nothing when its lowest child already lies high enough.</summary>
    public static float Rise(float height, float lowestChild, float clearance) => MathF.Max(0f, clearance - (height / 2f + lowestChild));

    public override void RefreshLayout()
    {
        var rect = Rect;
        laidOutHeight = rect.Height;
        var lowest = float.PositiveInfinity;
        foreach (var child in Node.Children)
            if (child.ActiveSelf && child.Get<RectTransform>() is { } r) lowest = MathF.Min(lowest, r.AnchoredPosition.Y + r.Rect.YMin);
        if (float.IsInfinity(lowest)) return;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, Rise(rect.Height, lowest, clearance));
    }
}
