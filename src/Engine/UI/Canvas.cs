using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Which way an interface reads: right to left mirrors its placement (see <see cref="RectTransform.IsMirrored"/>).</summary>
public enum LayoutDirection { Inherit, LeftToRight, RightToLeft }

/// <summary>
/// The root of a screen-space interface, drawn over every camera. Its rectangle always covers the
/// screen: <see cref="Size"/> canvas units of <see cref="ScaleFactor"/> pixels each (see
/// <see cref="CanvasScaler"/>). Canvas space has its origin at the screen's lower-left corner and y up,
/// so that rectangles read as they do in layout; <see cref="ScreenToCanvas"/> converts pointer positions.
/// Canvases draw in ascending <see cref="SortingOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// A camera that renders into a picture draws this canvas into that picture, after its own world (the
    /// interface of a scene that is shown inside another one); pointers do not reach such a canvas. With no
    /// camera, or a camera drawing onto the screen, the canvas is drawn on the screen over every camera.
    /// </summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Whether this canvas is drawn into a camera's picture rather than onto the screen.</summary>
    public bool DrawsIntoPicture => TargetCamera is { TargetPicture: not null } camera && camera.IsAlive();
    /// <summary>
    /// Which way this canvas's interface reads; a nested canvas inherits from the one above it unless set.
    /// Right to left mirrors every rectangle's placement under it (languages such as Arabic set it).
    /// </summary>
    public LayoutDirection Direction { get; set; } = LayoutDirection.Inherit;

    /// <summary>Screen pixels per canvas unit, as of the last refresh.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units, as of the last refresh.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True for a canvas with no canvas above it; nested canvases belong to their root's drawing.</summary>
    public bool IsRoot => Node.Parent?.GetInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.TryGet<Canvas>(out var above)) root = above;
            return root;
        }
    }

    public RectTransform RectTransform => Node.GetOrAdd<RectTransform>();

    protected override void Awake()
    {
        UiSystem.Ensure(Runtime);
        Refresh();
    }

    // a resize reaches the canvas at once, so code running later in the frame sees the new size
    protected override void OnEnable()
    {
        Runtime.Screen.Changed += OnScreenChanged;
        Refresh();
    }

    protected override void OnDisable() => Runtime.Screen.Changed -= OnScreenChanged;

    void OnScreenChanged(Screen screen) => Refresh();

    /// <summary>Fits a root canvas over the screen; nested canvases keep the layout their parent gives them.</summary>
    public void Refresh()
    {
        var screen = Runtime.Screen;
        var rect = RectTransform;
        if (!IsRoot)
        {
            var root = RootCanvas;
            ScaleFactor = root.ScaleFactor;
            Size = rect.Size;
            return;
        }
        var pixels = new Vector2(screen.Width, screen.Height);
        var scale = Node.TryGet<CanvasScaler>(out var scaler) && scaler.Enabled ? scaler.ScaleFor(pixels) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        ScaleFactor = scale;
        Size = pixels / scale;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Size;
        Node.LocalRotation = 0;
        Node.LocalScale = new Vector2(scale);
        Node.LocalPosition = Vector2.Zero;
        if (Node.Parent != null) Node.Position = Vector2.Zero;
    }

    /// <summary>A screen pixel (top-left origin, y down) in canvas space (lower-left origin, y up, in pixels).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, Screen display) => new(screen.X, display.Height - screen.Y);

    public static Vector2 CanvasToScreen(Vector2 canvas, Screen display) => new(canvas.X, display.Height - canvas.Y);

    /// <summary>A screen pixel in this canvas's own units.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Node.InverseTransformPoint(ScreenToCanvas(screen, Runtime.Screen));
}
