namespace Colorlace.Engine;

/// <summary>One graphic of a canvas as the renderer draws it.</summary>
/// <param name="Graphic">What to draw, in its node's world (canvas) space.</param>
/// <param name="Alpha">The enclosing groups' alpha; multiply the graphic's colour alpha by it.</param>
/// <param name="Clip">The intersection of the masks above the graphic, in canvas space (lower-left origin, y up,
/// pixels), or null when nothing clips it.</param>
/// <param name="Mask">The nearest mask above the graphic, for renderers that clip to its shape.</param>
public readonly record struct UiDrawItem(Graphic Graphic, float Alpha, Rect? Clip, Mask? Mask);

/// <summary>One visual of a canvas: a <see cref="Engine.Graphic"/>, or a sprite or particle emitter placed in the
/// interface (drawn in canvas units at its place in the hierarchy; its sorting order does not apply there).
/// Alpha, clip and mask as in <see cref="UiDrawItem"/>.</summary>
public readonly record struct UiVisual(Component Visual, float Alpha, Rect? Clip, Mask? Mask)
{
    public Graphic? Graphic => Visual as Graphic;
    public Renderer2D? Renderer => Visual as Renderer2D;
}

/// <summary>
/// The order things are drawn in, which is also the order pointers see them in (reversed: the last drawn is on top).
/// Cameras by ascending depth; each camera's renderers by ascending sorting order, then hierarchy order;
/// then root canvases by ascending sorting order (then hierarchy order), each canvas's graphics in hierarchy
/// order (parents before children, siblings in sibling order).
/// </summary>
public static class DrawOrder
{
    /// <summary>Enabled cameras by ascending depth.</summary>
    public static ListView<Camera> Cameras(Runtime runtime) => runtime.Cameras;

    /// <summary>The renderers a camera draws (its culling mask against their nodes' layers), in drawing order.
    /// Renderers inside a canvas belong to the interface and are left out.</summary>
    public static List<Renderer2D> Renderers(Runtime runtime, Camera? camera = null)
    {
        var result = new List<Renderer2D>();
        Renderers(runtime, camera, result);
        return result;
    }

    /// <summary>The same into <paramref name="result"/> (emptied first); allocates nothing once the lists have grown.</summary>
    public static void Renderers(Runtime runtime, Camera? camera, List<Renderer2D> result)
    {
        result.Clear();
        using var lentAll = ScratchList<Renderer2D>.Lend(out var all);
        using var lentOrder = ScratchList<(Renderer2D Renderer, int Order)>.Lend(out var list);
        runtime.Scenes.FindObjectsOfType(all);
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsActiveAndEnabled && (camera == null || Sees(camera, r.Node)) && r.Node.GetInParent<Canvas>() == null) list.Add((r, i));
        }
        list.Sort(static (a, b) =>
        {
            var bySorting = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return bySorting != 0 ? bySorting : a.Order.CompareTo(b.Order);
        });
        foreach (var (renderer, _) in list) result.Add(renderer);
    }

    /// <summary>Whether a camera's culling mask takes in the node's layer.</summary>
    public static bool Sees(Camera camera, Node node) => node.Layer is >= 0 and < 32 && (camera.CullingMask & (1 << node.Layer)) != 0;

    /// <summary>Enabled root canvases drawn onto the screen, in drawing order.</summary>
    public static List<Canvas> Canvases(Runtime runtime)
    {
        var result = new List<Canvas>();
        RootCanvases(runtime, null, result);
        return result;
    }

    /// <summary>The same into <paramref name="result"/> (emptied first).</summary>
    public static void Canvases(Runtime runtime, List<Canvas> result) => RootCanvases(runtime, null, result);

    /// <summary>Enabled root canvases that <paramref name="camera"/> draws into its picture, in drawing order.</summary>
    public static List<Canvas> CanvasesOf(Runtime runtime, Camera camera)
    {
        var result = new List<Canvas>();
        RootCanvases(runtime, camera, result);
        return result;
    }

    /// <summary>The same into <paramref name="result"/> (emptied first).</summary>
    public static void CanvasesOf(Runtime runtime, Camera camera, List<Canvas> result) => RootCanvases(runtime, camera, result);

    static void RootCanvases(Runtime runtime, Camera? pictureCamera, List<Canvas> result)
    {
        result.Clear();
        using var lentAll = ScratchList<Canvas>.Lend(out var all);
        using var lentOrder = ScratchList<(Canvas Canvas, int Order)>.Lend(out var list);
        runtime.Scenes.FindObjectsOfType(all);
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var wanted = pictureCamera == null ? !canvas.DrawsIntoPicture : canvas.DrawsIntoPicture && canvas.TargetCamera == pictureCamera;
            if (wanted) list.Add((canvas, i));
        }
        list.Sort(static (a, b) =>
        {
            var bySorting = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            return bySorting != 0 ? bySorting : a.Order.CompareTo(b.Order);
        });
        foreach (var (canvas, _) in list) result.Add(canvas);
    }

    /// <summary>The visuals of a canvas (graphics, and sprites or particles placed in it) in drawing order,
    /// with group alpha and mask clipping worked out.</summary>
    public static List<UiVisual> Visuals(Canvas canvas)
    {
        var items = new List<UiVisual>();
        Walk(canvas.Node, 1f, null, null, items);
        return items;
    }

    /// <summary>The same into <paramref name="items"/> (emptied first).</summary>
    public static void Visuals(Canvas canvas, List<UiVisual> items)
    {
        items.Clear();
        Walk(canvas.Node, 1f, null, null, items);
    }

    /// <summary>Every visual of every canvas in drawing order.</summary>
    public static List<UiVisual> AllVisuals(Runtime runtime)
    {
        var items = new List<UiVisual>();
        foreach (var canvas in Canvases(runtime)) Walk(canvas.Node, 1f, null, null, items);
        return items;
    }

    /// <summary>The graphics of a canvas in drawing order (<see cref="Visuals"/> without sprites and particles).</summary>
    public static List<UiDrawItem> Graphics(Canvas canvas) => OnlyGraphics(Visuals(canvas));

    public static List<UiDrawItem> AllGraphics(Runtime runtime) => OnlyGraphics(AllVisuals(runtime));

    static List<UiDrawItem> OnlyGraphics(List<UiVisual> visuals)
    {
        var list = new List<UiDrawItem>(visuals.Count);
        foreach (var v in visuals)
            if (v.Visual is Graphic g) list.Add(new UiDrawItem(g, v.Alpha, v.Clip, v.Mask));
        return list;
    }

    /// <summary>
    /// Where a node lies in the interface's drawing order: larger is drawn later (on top). -1 for a node
    /// that is not drawn (inactive or outside every canvas). The node's own graphic counts if it has one,
    /// otherwise the point in the walk where it is visited.
    /// </summary>
    public static int UiDepth(Node node)
    {
        var index = 0;
        foreach (var canvas in Canvases(node.Runtime ?? Runtime.RequireCurrent()))
        {
            var found = Visit(canvas.Node, node, ref index);
            if (found >= 0) return found;
        }
        return -1;
    }

    static int Visit(Node current, Node target, ref int index)
    {
        if (!current.ActiveInHierarchy) return -1;
        var mine = index++;
        if (current == target) return mine;
        foreach (var child in current.Children)
        {
            var found = Visit(child, target, ref index);
            if (found >= 0) return found;
        }
        return -1;
    }

    static void Walk(Node node, float alpha, Rect? clip, Mask? mask, List<UiVisual> items)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var component in node.Components)
        {
            if (component is CanvasGroup { Enabled: true } group)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }
        if (node.TryGet<Mask>(out var nodeMask) && nodeMask.IsActiveAndEnabled)
        {
            if (nodeMask.ShowMaskGraphic)
                foreach (var component in node.Components)
                    if (component is Graphic or Renderer2D && component.IsActiveAndEnabled) items.Add(new UiVisual(component, alpha, clip, mask));
            var rect = nodeMask.RectTransform.WorldRect;
            clip = clip is Rect outer ? Intersect(outer, rect) : rect;
            mask = nodeMask;
        }
        else
        {
            foreach (var component in node.Components)
                if (component is Graphic or Renderer2D && component.IsActiveAndEnabled) items.Add(new UiVisual(component, alpha, clip, mask));
        }
        foreach (var child in node.Children) Walk(child, alpha, clip, mask, items);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var minX = Math.Max(a.XMin, b.XMin);
        var minY = Math.Max(a.YMin, b.YMin);
        var maxX = Math.Min(a.XMax, b.XMax);
        var maxY = Math.Min(a.YMax, b.YMax);
        return new Rect(minX, minY, Math.Max(0, maxX - minX), Math.Max(0, maxY - minY));
    }
}
