using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Implemented by components that place or size UI rectangles (layout groups, size fitters).</summary>
public interface ILayoutController
{
    /// <summary>Measures; called children first.</summary>
    void CalculateLayout() { }

    /// <summary>Places and sizes the children; called parents first, after every <see cref="CalculateLayout"/>.</summary>
    void SetLayout();
}

/// <summary>
/// The rectangle of a UI node. Under a parent that has a rectangle, the node's size and local position
/// follow from the parent's rectangle: the anchors pick a region of it (0..1 per axis), the size is that
/// region's size plus <see cref="SizeDelta"/>, and the pivot lands at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>. A rectangle whose parent has none (the root of a canvas) is
/// <see cref="SizeDelta"/> large and sits at its node's local position. Units are those of the parent's space.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>
    /// This rectangle and everything under it keep left-to-right placement under a right-to-left canvas
    /// (a game board, a picture of the world, a clock).
    /// </summary>
    public bool KeepLeftToRight { get; set; }

    /// <summary>
    /// True when the rectangle is placed mirrored: its canvas lays out right to left and neither it nor a
    /// rectangle above it keeps left to right. Anchors, pivot and the horizontal offset are then read from
    /// the right edge, so layouts written for left to right (groups, paddings, alignments, slides) mirror
    /// without change. Values set and read stay in that reading direction; only the placement flips.
    /// </summary>
    public bool IsMirrored
    {
        get
        {
            var self = NodeOrNull;
            if (self == null || KeepLeftToRight) return false;
            for (var node = self.Parent; node != null; node = node.Parent)
            {
                if (!node.TryGet<RectTransform>(out var rect) || rect.KeepLeftToRight) return false;
                if (node.TryGet<Canvas>(out var canvas) && canvas.Direction != LayoutDirection.Inherit)
                    return canvas.Direction == LayoutDirection.RightToLeft;
            }
            return false;
        }
    }

    Vector2 PlacedPivot(bool mirrored) => mirrored ? new Vector2(1 - Pivot.X, Pivot.Y) : Pivot;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle (0..1 per axis) that the node's position marks; (0, 0) is the lower-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    Vector2 anchoredPosition;

    /// <summary>The pivot's offset from the anchors' reference point; for a rectangle whose parent has none,
    /// its node's local position.</summary>
    public Vector2 AnchoredPosition
    {
        get => NodeOrNull is { } node && node.Parent?.rectTransform == null ? node.RawLocalPosition : anchoredPosition;
        set
        {
            if (NodeOrNull is { } node && node.Parent?.rectTransform == null) node.RawLocalPosition = value;
            else anchoredPosition = value;
        }
    }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors over the whole parent with zero offsets: the node covers its parent exactly.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The parent's rectangle when the parent node has one.</summary>
    public RectTransform? ParentRect => Node.Parent?.rectTransform;

    /// <summary>True when the position follows the parent's rectangle.</summary>
    internal bool IsAnchored => Node.Parent?.rectTransform != null;

    /// <summary>Lower-left corner of the rectangle relative to the anchors' lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the anchors' upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The width and height of the rectangle (its layout size); setting it keeps the anchors.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent == null ? SizeDelta : (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        }
        set
        {
            var parent = ParentRect;
            SizeDelta = parent == null ? value : value - (AnchorMax - AnchorMin) * parent.Size;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the node's own space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-PlacedPivot(IsAnchored && IsMirrored) * size, size);
        }
    }

    /// <summary>The bounding box of the rectangle's corners in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            var rect = Rect;
            var world = Node.WorldMatrix;
            var a = Vector2.Transform(rect.Min, world);
            var b = Vector2.Transform(rect.Max, world);
            var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
            var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var rect = Rect;
        var world = Node.WorldMatrix;
        return
        [
            Vector2.Transform(rect.Min, world),
            Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world),
            Vector2.Transform(rect.Max, world),
            Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world),
        ];
    }

    /// <summary>Where the anchors put the pivot before <see cref="AnchoredPosition"/>, in the parent's space.</summary>
    Vector2 AnchorReference(RectTransform parent, bool mirrored)
    {
        var parentRect = parent.Rect;
        var min = AnchorMin;
        var max = AnchorMax;
        if (mirrored) (min, max) = (new Vector2(1 - AnchorMax.X, AnchorMin.Y), new Vector2(1 - AnchorMin.X, AnchorMax.Y));
        var pivotAnchor = min + (max - min) * PlacedPivot(mirrored);
        return parentRect.Min + parentRect.Size * pivotAnchor;
    }

    static Vector2 Flip(Vector2 offset, bool mirrored) => mirrored ? new Vector2(-offset.X, offset.Y) : offset;

    internal Vector2 ComputeLocalPosition()
    {
        var parent = ParentRect;
        if (parent == null) return AnchoredPosition;
        var mirrored = IsMirrored;
        return AnchorReference(parent, mirrored) + Flip(anchoredPosition, mirrored);
    }

    internal void SetLocalPosition(Vector2 local)
    {
        var parent = ParentRect;
        if (parent == null) { AnchoredPosition = local; return; }
        var mirrored = IsMirrored;
        AnchoredPosition = Flip(local - AnchorReference(parent, mirrored), mirrored);
    }

    /// <summary>Runs every layout controller of this subtree now: measures children first, then places parents first.</summary>
    public void ForceLayout()
    {
        using var lent = ScratchList<ILayoutController>.Lend(out var controllers);
        Node.GetAllInChildren(controllers);
        for (var i = controllers.Count - 1; i >= 0; i--) controllers[i].CalculateLayout();
        foreach (var controller in controllers) controller.SetLayout();
    }
}
