using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// A part of the interface that takes the keys itself while it has the focus (a game board: Tab picks its
/// pieces, the arrows move them). The focus stays on it while it has a next piece in the Tab's direction.
/// </summary>
public interface IFocusGroup
{
    /// <summary>Whether a Tab (<paramref name="backwards"/>: Shift+Tab) moves within the group rather than out of it.</summary>
    bool MovesWithin(bool backwards);

    /// <summary>The focus arrived on the group, or left it.</summary>
    void FocusChanged(bool focused);
}

/// <summary>A focus group that has the ring drawn around a part of itself while it has the focus (the board: the picked tip).</summary>
public interface IFocusRingArea
{
    /// <summary>The part to ring, in the interface's world units (those of a rectangle's world rect), or null for no ring.</summary>
    Rect? RingArea { get; }
}

/// <summary>A control that asks for the focus when its screen or window opens (the main action there).</summary>
public interface IFocusPreferred
{
    bool PrefersFocus { get; }
}

/// <summary>
/// Moves a focus over the pressable controls the player can reach (the ones a pointer at their centre would
/// press: a window covers the screen behind it), for the keyboard and controllers. Tab and Shift+Tab (the
/// shoulder buttons) go through them in reading order, mirrored when the interface reads right to left; the
/// arrow keys go to the nearest control that way; Return or Space presses the focused one as a tap would.
/// A ring is drawn around the focused control while keys are in use; the mouse hides it, a key shows it again.
/// A focus group (the board) takes the keys itself while focused; a text field that has the keyboard keeps them all.
/// </summary>
public sealed class FocusNavigator : IFrameSystem
{
    /// <summary>Ring line width and its gap around the control, in pixels at a canvas scale of 1.</summary>
    public const float RING_WIDTH = 5f, RING_GAP = 6f, RING_RADIUS = 18f;
    public const int RING_SORTING_ORDER = 30000;
    /// <summary>Below this drawn alpha a control counts as gone (faded out) and takes no focus.</summary>
    public const float MIN_VISIBLE_ALPHA = 0.05f;

    readonly Runtime runtime;
    Node? focused;
    bool ringVisible;
    Node? ringNode;
    RectTransform? ringRect;
    Image? ring;

    internal FocusNavigator(Runtime runtime) => this.runtime = runtime;

    /// <summary>The focus of the current runtime's interface.</summary>
    public static FocusNavigator Current => UiSystem.Ensure(Runtime.RequireCurrent()).Focus;

    /// <summary>The ring's colour (the game sets its own).</summary>
    public Color RingColor { get; set; } = new(1f, 0.84f, 0.25f, 1f);

    /// <summary>The focused control or group; null before any key moved it, and after the mouse took over.</summary>
    public Node? Focused => focused is { IsDestroyed: false } node && node.ActiveInHierarchy ? node : null;

    /// <summary>Whether the ring shows (keys are in use and a control, or a group with a part to ring, has the focus).</summary>
    public bool RingVisible => ringVisible && Focused is { } node && (Group(node) == null || (Group(node) as IFocusRingArea)?.RingArea != null);

    /// <summary>Whether a focus group has the focus, or nothing does (the keys then reach the group by default).</summary>
    public bool GroupHasKeys(IFocusGroup group) => Focused is not { } node || Group(node) == group;

    public void Tick(Runtime rt)
    {
        var input = runtime.Input;
        foreach (var e in input.PointerEvents)
            if (e.Kind == PointerEventKind.Down || (e.Kind == PointerEventKind.Move && !input.IsTouch(e.PointerId)))
            {
                // the pointer took over: the ring goes, and the keys start again from the screen's main control
                ringVisible = false;
                SetFocus(null);
                break;
            }

        // a text field that has the keyboard keeps its keys: the arrows move its caret, Space and Return are its own
        if (input.WantsTextInput) return;
        var tab = input.TabPressed(out var backwards);
        Vector2? arrow = input.GetKeyPress(Key.Up) ? new Vector2(0, 1) : input.GetKeyPress(Key.Down) ? new Vector2(0, -1)
            : input.GetKeyPress(Key.Left) ? new Vector2(-1, 0) : input.GetKeyPress(Key.Right) ? new Vector2(1, 0) : null;
        var press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (Focused is { } current && !IsReachable(current)) SetFocus(null);
        if (!tab && arrow == null && !press) return;

        var targets = Targets();
        if (targets.Count == 0) return;
        var at = Focused is { } f ? targets.IndexOf(f) : -1;
        if (at < 0)
        {
            // the first key finds the screen's group (the board) or its main control and shows the ring there;
            // Return presses that main control at once (the play button, "Tap to continue")
            var preferred = targets.Where(Prefers).ToList();
            var start = preferred.FirstOrDefault(t => Group(t) != null) ?? preferred.FirstOrDefault() ?? targets[0];
            SetFocus(start);
            ringVisible = true;
            // a group takes this key itself (the board steps its tip on the first arrow)
            if (press && Group(start) == null && Prefers(start)) Press(start);
            return;
        }
        if (Group(targets[at]) is { } group)
        {
            // the group keeps the arrows and Return; a Tab leaves it past its last part
            if (!tab || group.MovesWithin(backwards)) return;
        }
        ringVisible = true;
        if (tab) SetFocus(targets[(at + (backwards ? targets.Count - 1 : 1)) % targets.Count]);
        else if (arrow is { } direction) SetFocus(Nearest(targets, targets[at], direction) ?? targets[at]);
        else if (press) Press(targets[at]);
    }

    void SetFocus(Node? node)
    {
        var before = Focused;
        if (before == node) return;
        focused = node;
        if (before != null) Group(before)?.FocusChanged(false);
        if (node == null) return;
        Group(node)?.FocusChanged(true);
        // a control inside a list scrolls into view
        if (node.GetInParent<ScrollView>() is { } scroll && node.TryGet<RectTransform>(out var rect)) scroll.ScrollTo(rect);
    }

    /// <summary>Presses a control as a tap at its centre does: down, up and click, with its sounds and animation.</summary>
    public void Press(Node node) => UiSystem.Ensure(runtime).Events.Tap(node);

    static bool Prefers(Node node) => node.Components.Any(c => c is IFocusPreferred { PrefersFocus: true } && c.IsActiveAndEnabled);

    static IFocusGroup? Group(Node node)
    {
        foreach (var component in node.Components)
            if (component is IFocusGroup group && component.IsActiveAndEnabled) return group;
        return null;
    }

    /// <summary>The controls and groups the player can reach now, in reading order (top row first; left to right, or right to left).</summary>
    public List<Node> Targets()
    {
        var found = new List<(Node Node, Rect Rect)>();
        var seen = new HashSet<Node>();
        foreach (var component in runtime.Scenes.FindObjectsOfType<Component>())
        {
            if (!component.IsActiveAndEnabled || !component.Node.ActiveInHierarchy) continue;
            var isControl = component is IPressable pressable and IPointerClickHandler && pressable.IsPressable;
            if (!isControl && component is not IFocusGroup) continue;
            var node = component.Node;
            if (!seen.Add(node) || !node.TryGet<RectTransform>(out var rect) || rect.Size.X <= 0 || rect.Size.Y <= 0) continue;
            if (IsReachable(node)) found.Add((node, rect.WorldRect));
        }
        var rightToLeft = RightToLeft(found.Select(f => f.Node));
        // a scrolling list's rows are read as one block in the list's place: rows scrolled out of view lie above
        // or below the screen's other controls, and by their own places a header over the list was never reached
        var places = new List<(Node Node, Rect Rect)>();
        var lists = new Dictionary<Node, List<(Node Node, Rect Rect)>>();
        foreach (var item in found)
        {
            if (item.Node.GetInParent<ScrollView>() is not { } scroll || scroll.Node == item.Node)
            {
                places.Add(item);
                continue;
            }
            var viewport = scroll.Viewport;
            if (!lists.TryGetValue(viewport.Node, out var rows))
            {
                lists[viewport.Node] = rows = [];
                places.Add((viewport.Node, viewport.WorldRect));
            }
            rows.Add(item);
        }
        var result = new List<Node>();
        foreach (var node in ReadingOrder(places, rightToLeft))
            if (lists.TryGetValue(node, out var rows)) result.AddRange(ReadingOrder(rows, rightToLeft));
            else result.Add(node);
        return result;
    }

    bool RightToLeft(IEnumerable<Node> nodes)
    {
        foreach (var node in nodes)
            if (node.GetInParent<Canvas>() is { } canvas) return Direction(canvas) == LayoutDirection.RightToLeft;
        return false;
    }

    static LayoutDirection Direction(Canvas canvas)
    {
        for (Node? n = canvas.Node; n != null; n = n.Parent)
            if (n.TryGet<Canvas>(out var c) && c.Direction != LayoutDirection.Inherit) return c.Direction;
        return LayoutDirection.LeftToRight;
    }

    /// <summary>Rows from the top (rectangles whose centres lie within half a height of each other share one), then along the row.</summary>
    public static List<Node> ReadingOrder(IReadOnlyList<(Node Node, Rect Rect)> items, bool rightToLeft)
    {
        var byTop = items.OrderByDescending(i => i.Rect.Center.Y).ToList();
        var result = new List<Node>();
        var row = new List<(Node Node, Rect Rect)>();
        void Flush()
        {
            result.AddRange((rightToLeft ? row.OrderByDescending(i => i.Rect.Center.X) : row.OrderBy(i => i.Rect.Center.X)).Select(i => i.Node));
            row.Clear();
        }
        foreach (var item in byTop)
        {
            if (row.Count > 0 && Math.Abs(row[0].Rect.Center.Y - item.Rect.Center.Y) > Math.Min(row[0].Rect.Height, item.Rect.Height) / 2f) Flush();
            row.Add(item);
        }
        Flush();
        return result;
    }

    /// <summary>The target nearest to <paramref name="from"/> in a direction (canvas space, y up): along it, then least off its line.</summary>
    static Node? Nearest(List<Node> targets, Node from, Vector2 direction)
    {
        var origin = CenterOf(from);
        Node? best = null;
        var bestScore = float.MaxValue;
        foreach (var target in targets)
        {
            if (target == from) continue;
            var offset = CenterOf(target) - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(Vector2.Dot(offset, new Vector2(-direction.Y, direction.X)));
            var score = along + 2f * across;
            if (score < bestScore) (best, bestScore) = (target, score);
        }
        return best;
    }

    static Vector2 CenterOf(Node node) => node.TryGet<RectTransform>(out var rect) ? rect.WorldRect.Center : node.Position;

    /// <summary>
    /// Whether a pointer at the control's centre would reach it (or, inside a scrolling list, the list itself:
    /// its rows out of view scroll in when focused), and it is drawn and may be pressed.
    /// </summary>
    bool IsReachable(Node node)
    {
        // a control fading away, or in a branch switched off for presses (a screen on its way out), is gone
        // for the keys as well: the ring would otherwise stay drawn on its empty place
        if (CanvasGroup.AlphaOf(node) < MIN_VISIBLE_ALPHA || !CanvasGroup.InteractableAt(node)) return false;
        var probe = node;
        if (node.GetInParent<ScrollView>() is { } scroll && scroll.Node != node) probe = scroll.Viewport.Node;
        if (!probe.TryGet<RectTransform>(out var rect)) return false;
        var screen = Canvas.CanvasToScreen(rect.WorldRect.Center, runtime.Screen);
        if (screen.X < 0 || screen.Y < 0 || screen.X >= runtime.Screen.Width || screen.Y >= runtime.Screen.Height) return false;
        var hit = UiSystem.Ensure(runtime).Events.Raycast(screen);
        return Within(hit?.Node, probe) || Within(hit?.Through?.Node, probe);
    }

    static bool Within(Node? hit, Node ancestor)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Places the ring around the focused control (after the frame's layout), or hides it.</summary>
    internal void PlaceRing()
    {
        var show = RingVisible && Focused is { } node && node.TryGet<RectTransform>(out _);
        if (!show)
        {
            if (ringNode is { IsDestroyed: false } && ringNode.ActiveSelf) ringNode.SetActive(false);
            return;
        }
        EnsureRing();
        var focused = Focused!;
        var target = (Group(focused) as IFocusRingArea)?.RingArea ?? focused.Get<RectTransform>()!.WorldRect;
        var scale = focused.GetInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        var gap = (RING_GAP + RING_WIDTH / 2f) * scale;
        ringRect!.AnchoredPosition = target.Min - new Vector2(gap);
        ringRect.SizeDelta = target.Size + new Vector2(2 * gap);
        ring!.OutlineWidth = RING_WIDTH * scale;
        ring.OutlineColor = RingColor;
        ring.Shape = SpriteShape.RoundedRectangle((RING_RADIUS + gap) * 1f);
        if (!ringNode!.ActiveSelf) ringNode.SetActive(true);
    }

    void EnsureRing()
    {
        if (ringNode is { IsDestroyed: false }) return;
        // a canvas of its own over every other, one unit a pixel, kept across scene loads
        var root = new Node("FocusRing");
        root.DontDestroyOnLoad();
        root.Add<Canvas>(c => c.SortingOrder = RING_SORTING_ORDER);
        var node = new Node("Ring", root);
        ringRect = node.Add<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
        });
        ring = node.Add<Image>(i =>
        {
            i.Color = Color.Clear;
            i.RaycastTarget = false;
        });
        ringNode = root;
    }

    /// <summary>Runs the ring's placement after the layout of the frame.</summary>
    internal sealed class RingPlacement(FocusNavigator navigator) : IFrameSystem
    {
        public void Tick(Runtime runtime) => navigator.PlaceRing();
    }
}
