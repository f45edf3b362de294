using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Turns one runtime's raw pointer events into handler calls. A point is hit-tested against the
/// interface first (canvases from the top, the last-drawn graphic that is a raycast target and not
/// in a group that lets pointers through), then against 2-D colliders through the screen cameras,
/// topmost camera first. A raw image showing a camera's picture passes the point on into that
/// camera's world. Events go to the nearest node, from the one hit upwards, with a handler for them.
/// A press becomes a drag once the pointer has moved <see cref="DragThreshold"/> pixels; a drag
/// never ends in a click.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    readonly Runtime runtime;
    readonly Dictionary<int, PointerEventData> pointers = [];
    readonly Dictionary<int, List<Node>> hovered = [];
    readonly Dictionary<int, Node?> pressClick = [];
    int? dragThreshold;

    internal EventSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => UiSystem.Ensure(Runtime.RequireCurrent()).Events;

    /// <summary>
    /// How far, in screen pixels, a pressed pointer moves before the press becomes a drag. Until set,
    /// 10 pixels at 160 dots per inch, scaled with the screen's density.
    /// </summary>
    public int DragThreshold
    {
        get => dragThreshold ?? DefaultDragThreshold(runtime.Screen.Dpi);
        set => dragThreshold = Math.Max(0, value);
    }

    public static int DefaultDragThreshold(float dpi) => Math.Max(1, (int)MathF.Round(10f * dpi / 160f));

    /// <summary>The state of a pointer seen so far, or null.</summary>
    public PointerEventData? Pointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer is over a graphic of the interface (not a collider).</summary>
    public bool IsPointerOverInterface(int pointerId = 0) => pointers.TryGetValue(pointerId, out var data) && data.Hit?.Graphic != null;

    public void Tick(Runtime rt)
    {
        var input = runtime.Input;
        var pointerEvents = input.PointerEvents;
        var scrolls = input.FrameScrolls;
        if (pointerEvents.Count > 0 || scrolls.Count > 0) UiSystem.Refresh(runtime);
        for (var i = 0; i < pointerEvents.Count; i++) Process(pointerEvents[i]);
        foreach (var (position, delta) in scrolls) Scroll(position, delta);
        while (input.TryTakeFocusChange(out var focused))
        {
            if (!focused) CancelAll();
            input.SetFocus(focused);
        }
    }

    // ---- hit testing -----------------------------------------------------------------------------

    /// <summary>What is under a screen point (pixels, y down), or null.</summary>
    public RaycastHit? Raycast(Vector2 screen)
    {
        var canvasPoint = Canvas.ScreenToCanvas(screen, runtime.Screen);
        using var lent = ScratchList<Canvas>.Lend(out var canvases);
        DrawOrder.Canvases(runtime, canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var graphic = TopGraphic(canvases[i], canvasPoint);
            if (graphic == null) continue;
            if (graphic is RawImage { Picture: { } picture } raw && raw.WorldToPicturePixel(canvasPoint) is Vector2 pixel)
            {
                var cameras = runtime.Cameras;
                for (var c = cameras.Count - 1; c >= 0; c--)
                {
                    if (cameras[c].TargetPicture != picture) continue;
                    var hit = ColliderHit(cameras[c], cameras[c].ScreenToWorld(pixel), raw);
                    if (hit != null) return hit;
                }
            }
            return new RaycastHit { Node = graphic.Node, Graphic = graphic, WorldPosition = canvasPoint };
        }
        var screenCameras = runtime.Cameras;
        for (var c = screenCameras.Count - 1; c >= 0; c--)
        {
            var camera = screenCameras[c];
            if (camera.TargetPicture != null) continue;
            var hit = ColliderHit(camera, camera.ScreenToWorld(screen), null);
            if (hit != null) return hit;
        }
        return null;
    }

    RaycastHit? ColliderHit(Camera camera, Vector2 world, RawImage? through)
    {
        using var lent = ScratchList<Collider2D>.Lend(out var colliders);
        Physics2D.OverlapPointAll(runtime, world, null, colliders);
        foreach (var collider in colliders)
        {
            if (DrawOrder.Sees(camera, collider.Node))
                return new RaycastHit { Node = collider.Node, Collider = collider, Camera = camera, Through = through, WorldPosition = world };
        }
        return null;
    }

    static Graphic? TopGraphic(Canvas canvas, Vector2 point) => TopGraphic(canvas.Node, point, blocks: true);

    // the drawing walk backwards: later children first, a node's own graphic after its children;
    // a mask that does not hold the point hides its whole subtree
    static Graphic? TopGraphic(Node node, Vector2 point, bool blocks)
    {
        if (!node.ActiveInHierarchy) return null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        var inside = true;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask mask && mask.IsActiveAndEnabled && !mask.RectTransform.WorldRect.Contains(point)) inside = false;
        }
        if (inside)
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = TopGraphic(children[i], point, blocks);
                if (hit != null) return hit;
            }
        }
        if (!blocks) return null;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic && graphic.Contains(point))
                return graphic;
        }
        return null;
    }

    // ---- dispatch --------------------------------------------------------------------------------

    PointerEventData Data(int id)
    {
        if (!pointers.TryGetValue(id, out var data)) pointers[id] = data = new PointerEventData(id);
        data.Reset();
        return data;
    }

    void Process(RawPointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Down: Down(e); break;
            case PointerEventKind.Move: Move(e); break;
            case PointerEventKind.Up: Up(e, cancelled: false); break;
            case PointerEventKind.Cancel: Up(e, cancelled: true); break;
        }
    }

    void Down(RawPointerEvent e)
    {
        var data = Data(e.PointerId);
        if (data.IsPressed) Release(data, cancelled: true);
        data.Delta = Vector2.Zero;
        data.Position = e.Position;
        data.PressPosition = e.Position;
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        var hit = Raycast(e.Position);
        data.Hit = hit;
        data.PressHit = hit;
        UpdateWorldPosition(data);
        UpdateHover(data, hit);

        var target = hit?.Node;
        var press = ExecuteHierarchy<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));
        var click = FindHandler<IPointerClickHandler>(target);
        data.PointerPress = press ?? click;
        pressClick[e.PointerId] = click;
        data.PointerDrag = FindHandler<IDragHandler>(target) ?? FindHandler<IBeginDragHandler>(target);
    }

    void Move(RawPointerEvent e)
    {
        var data = Data(e.PointerId);
        var hit = MoveTo(data, e.Position);
        UpdateHover(data, hit);
        if (!data.IsPressed) return;

        if (data.PointerDrag != null && !data.Dragging &&
            Vector2.DistanceSquared(data.Position, data.PressPosition) >= (float)DragThreshold * DragThreshold)
        {
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            // the press gives way to the drag (a button inside a scroll list lets go)
            Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.PointerPress = null;
        }
        if (data.PointerDrag != null) Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    void Up(RawPointerEvent e, bool cancelled)
    {
        var data = Data(e.PointerId);
        if (!data.IsPressed)
        {
            // a release without a press (the gesture was cancelled when focus went): nothing to finish
            if (IsTouch(e)) Forget(data);
            return;
        }
        var hit = MoveTo(data, e.Position);
        Release(data, cancelled);
        if (IsTouch(e)) Forget(data);
        else UpdateHover(data, hit);
    }

    // a lifted finger leaves whatever it was over, and its id may never come back
    void Forget(PointerEventData data)
    {
        UpdateHover(data, null);
        pointers.Remove(data.PointerId);
        hovered.Remove(data.PointerId);
    }

    void Release(PointerEventData data, bool cancelled)
    {
        if (data.PointerPress != null) Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickNow = FindHandler<IPointerClickHandler>(data.Hit?.Node);
        var clickAtPress = pressClick.GetValueOrDefault(data.PointerId);
        if (!cancelled && data.EligibleForClick && clickNow != null && clickNow == clickAtPress)
            Execute<IPointerClickHandler>(clickNow, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        pressClick.Remove(data.PointerId);
    }

    /// <summary>
    /// Presses a node as a tap at its centre would: its press handler, then its release and click handlers
    /// (the keyboard's and controllers' Return). No pointer moves, so nothing is hovered by it.
    /// </summary>
    public void Tap(Node node)
    {
        var data = new PointerEventData(TapPointerId);
        if (node.TryGet<RectTransform>(out var rect))
            data.Position = data.PressPosition = Canvas.CanvasToScreen(rect.WorldRect.Center, runtime.Screen);
        data.IsPressed = true;
        data.EligibleForClick = true;
        var press = ExecuteHierarchy<IPointerDownHandler>(node, data, static (h, d) => h.OnPointerDown(d));
        if (press != null) Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        data.IsPressed = false;
        ExecuteHierarchy<IPointerClickHandler>(node, data, static (h, d) => h.OnPointerClick(d));
    }

    /// <summary>The pointer id of presses made by <see cref="Tap"/>.</summary>
    public const int TapPointerId = -2;

    /// <summary>Ends every pressed pointer without clicks (the window lost focus mid-gesture).</summary>
    void CancelAll()
    {
        foreach (var data in pointers.Values)
        {
            if (!data.IsPressed) continue;
            data.Reset();
            Release(data, cancelled: true);
        }
    }

    void Scroll(Vector2 position, Vector2 delta)
    {
        var data = Data(Input.MousePointerId);
        data.Position = position;
        data.ScrollDelta = delta;
        var hit = Raycast(position);
        data.Hit = hit;
        ExecuteHierarchy<IScrollHandler>(hit?.Node, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    // a pressed or hovering pointer moved: what is under it now, and where it is in its world
    RaycastHit? MoveTo(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.Hit = hit;
        UpdateWorldPosition(data);
        return hit;
    }

    bool IsTouch(RawPointerEvent e) => runtime.Input.IsTouch(e.PointerId);

    void UpdateWorldPosition(PointerEventData data)
    {
        // while pressed, the pointer stays in the world it went down in, even when it leaves the picture
        var reference = data.IsPressed ? data.PressHit : data.Hit;
        var canvasPoint = Canvas.ScreenToCanvas(data.Position, runtime.Screen);
        data.Camera = reference?.Camera;
        if (reference?.Camera is not Camera camera) { data.WorldPosition = canvasPoint; return; }
        if (reference.Value.Through is RawImage raw && raw.Picture != null)
            data.WorldPosition = camera.ScreenToWorld(UiSpace.CanvasToPicturePixel(raw, canvasPoint));
        else data.WorldPosition = camera.ScreenToWorld(data.Position);
    }

    // the pointer is over the node hit and its ancestors; over a collider seen in a raw image, also
    // over the image and its ancestors
    void UpdateHover(PointerEventData data, RaycastHit? hit)
    {
        var target = hit?.Node;
        if (!hovered.TryGetValue(data.PointerId, out var old)) hovered[data.PointerId] = old = [];
        using var lent = ScratchList<Node>.Lend(out var chain);
        for (var n = target; n != null; n = n.Parent) chain.Add(n);
        for (var n = hit?.Through?.Node; n != null; n = n.Parent) chain.Add(n);
        if (!SameNodes(old, chain))
        {
            // the stored list takes the new chain at once; exits and enters walk copies
            using var lentOld = ScratchList<Node>.Lend(out var left);
            left.AddRange(old);
            old.Clear();
            old.AddRange(chain);
            foreach (var node in left)
                if (!chain.Contains(node) && !node.IsDestroyed) Execute<IPointerExitHandler>(node, data, static (h, d) => h.OnPointerExit(d));
            foreach (var node in chain)
                if (!left.Contains(node)) Execute<IPointerEnterHandler>(node, data, static (h, d) => h.OnPointerEnter(d));
        }
        data.PointerEnter = target;
        if (!runtime.Input.IsTouch(data.PointerId)) PointerOverPressable = IsPressable(target);
    }

    static bool SameNodes(List<Node> a, List<Node> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Whether the mouse pointer is over something the player can press or drag (the window shows a hand there).</summary>
    public bool PointerOverPressable { get; private set; }

    static bool IsPressable(Node? target)
    {
        for (var n = target; n != null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            foreach (var component in n.Components)
                if (component is IPressable pressable && component.IsActiveAndEnabled) return pressable.IsPressable;
        }
        return false;
    }

    // ---- handler lookup --------------------------------------------------------------------------

    /// <summary>The nearest node from <paramref name="start"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static Node? FindHandler<T>(Node? start) where T : class, IEventHandler
    {
        for (var n = start; n != null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            foreach (var component in n.Components)
                if (component is T && component.IsActiveAndEnabled) return n;
        }
        return null;
    }

    static Node? ExecuteHierarchy<T>(Node? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var node = FindHandler<T>(start);
        if (node != null) Execute(node, data, call);
        return node;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on the node; a throwing handler is logged.</summary>
    static bool Execute<T>(Node node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var any = false;
        // a handler may add or remove components: walk a copy
        using var lent = ScratchList<Component>.Lend(out var components);
        foreach (var component in node.Components) components.Add(component);
        foreach (var component in components)
        {
            if (component is not T handler || !component.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }
}
