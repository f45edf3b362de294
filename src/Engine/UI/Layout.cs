using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Space kept free inside a layout group's rectangle, in its units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>What a node asks of a layout group. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    float MinSize(int axis);
    float PreferredSize(int axis);
    float FlexibleSize(int axis);
}

/// <summary>Overrides the sizes a layout group reads from a node, or takes the node out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    public float MinSize(int axis) => axis == 0 ? MinWidth : MinHeight;
    public float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float FlexibleSize(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

/// <summary>Reads the layout sizes of a node: a <see cref="LayoutElement"/> wins where it has a value,
/// then the node's own layout sources (layout groups, texts); a node with none is 0 in every respect.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Read(rect, axis, static (e, a) => e.MinSize(a), 0);

    /// <summary>Never less than the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), Read(rect, axis, static (e, a) => e.PreferredSize(a), 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Read(rect, axis, static (e, a) => e.FlexibleSize(a), 0);

    public static bool IgnoresLayout(Node node) => node.TryGet<LayoutElement>(out var e) && e.Enabled && e.IgnoreLayout;

    static float Read(RectTransform rect, int axis, Func<ILayoutElement, int, float> value, float fallback)
    {
        var node = rect.Node;
        if (node.TryGet<LayoutElement>(out var overrides) && overrides.Enabled)
        {
            var v = value(overrides, axis);
            if (v >= 0) return v;
        }
        var best = -1f;
        foreach (var component in node.Components)
        {
            if (component is ILayoutElement source and not LayoutElement && component.Enabled)
                best = Math.Max(best, value(source, axis));
        }
        return best >= 0 ? best : fallback;
    }

    /// <summary>Places a child along one axis measured from its parent's top-left corner, anchoring it there.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            var keep = child.Size;
            child.SetAnchors(topLeft, topLeft);
            child.SizeDelta = keep;
        }
        var sizeDelta = child.SizeDelta;
        var extent = size ?? sizeDelta[axis];
        if (size is float s) child.SizeDelta = axis == 0 ? new Vector2(s, sizeDelta.Y) : new Vector2(sizeDelta.X, s);
        var anchored = child.AnchoredPosition;
        child.AnchoredPosition = axis == 0
            ? new Vector2(position + extent * child.Pivot.X, anchored.Y)
            : new Vector2(anchored.X, -position - extent * (1 - child.Pivot.Y));
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to what its content asks for (a text's measured size, a layout group's total).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayout()
    {
        Apply(0);
        Apply(1);
    }

    internal void Apply(int axis)
    {
        if (!IsActiveAndEnabled) return;
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained || !Node.TryGet<RectTransform>(out var rect)) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var current = rect.Size;
        rect.Size = axis == 0 ? new Vector2(size, current.Y) : new Vector2(current.X, size);
    }
}

/// <summary>Base of the layout groups: arranges the active children of its node inside its rectangle.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public Padding Padding { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    protected RectTransform Rect => Node.GetOrAdd<RectTransform>();

    /// <summary>The children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        LayoutChildren(list);
        return list;
    }

    /// <summary>The same into <paramref name="list"/> (emptied first).</summary>
    protected void LayoutChildren(List<RectTransform> list)
    {
        list.Clear();
        foreach (var child in Node.Children)
        {
            if (child.ActiveInHierarchy && child.TryGet<RectTransform>(out var rect) && !LayoutUtility.IgnoresLayout(child))
                list.Add(rect);
        }
    }

    public void SetLayout()
    {
        if (!IsActiveAndEnabled) return;
        // a size fitter on the same node sizes it first, one axis at a time, so that heights can
        // follow the widths just given to the children
        Node.TryGet<ContentSizeFitter>(out var fitter);
        using var lent = ScratchList<RectTransform>.Lend(out var children);
        LayoutChildren(children);
        for (var axis = 0; axis < 2; axis++)
        {
            fitter?.Apply(axis);
            Arrange(children, axis);
        }
    }

    protected abstract void Arrange(List<RectTransform> children, int axis);

    public virtual float MinSize(int axis) => -1;
    public abstract float PreferredSize(int axis);
    public virtual float FlexibleSize(int axis) => -1;

    protected float AlignmentOn(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    protected float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Where content of <paramref name="requiredWithoutPadding"/> starts so that the alignment holds.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + PaddingTotal(axis);
        var surplus = Rect.Size[axis] - required;
        return PaddingStart(axis) + surplus * AlignmentOn(axis);
    }
}

/// <summary>Children one after another along one axis (see the two concrete groups).</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get; set; }
    /// <summary>The group sets its children's widths (from their layout sizes) instead of keeping them.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Children share out spare room (as if flexible).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>Lays the children out from last to first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        if (!Controls(axis))
        {
            min = preferred = child.Size[axis];
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (Expands(axis)) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    (float Min, float Preferred, float Flexible) Totals(List<RectTransform> children, int axis)
    {
        var padding = PaddingTotal(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var along = axis == MainAxis;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (along)
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
        }
        if (along && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override float MinSize(int axis) => ChildTotals(axis).Min;
    public override float PreferredSize(int axis) => ChildTotals(axis).Preferred;
    public override float FlexibleSize(int axis) => ChildTotals(axis).Flexible;

    (float Min, float Preferred, float Flexible) ChildTotals(int axis)
    {
        using var lent = ScratchList<RectTransform>.Lend(out var children);
        LayoutChildren(children);
        return Totals(children, axis);
    }

    protected override void Arrange(List<RectTransform> children, int axis)
    {
        if (ReverseArrangement) children = Enumerable.Reverse(children).ToList();
        var size = Rect.Size[axis];
        var control = Controls(axis);
        if (axis != MainAxis)
        {
            var inner = size - PaddingTotal(axis);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required);
                if (control) LayoutUtility.SetChildAlongAxis(child, axis, start, required);
                else LayoutUtility.SetChildAlongAxis(child, axis, start + (required - child.Size[axis]) * AlignmentOn(axis));
            }
            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = Totals(children, axis);
        var position = PaddingStart(axis);
        var flexibleShare = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) position = StartOffset(axis, totalPreferred - PaddingTotal(axis));
            else flexibleShare = surplus / totalFlexible;
        }
        var minToPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            if (control) LayoutUtility.SetChildAlongAxis(child, axis, position, childSize);
            else LayoutUtility.SetChildAlongAxis(child, axis, position + (childSize - child.Size[axis]) * AlignmentOn(axis));
            position += childSize + Spacing;
        }
    }
}

/// <summary>Children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children from left to right.</summary>
public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override int MainAxis => 0;
}

public enum GridCorner { TopLeft, TopRight, BottomLeft, BottomRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    int constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.TopLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    public override float MinSize(int axis) => PreferredSize(axis);

    public override float PreferredSize(int axis)
    {
        int n;
        using (ScratchList<RectTransform>.Lend(out var children))
        {
            LayoutChildren(children);
            n = children.Count;
        }
        int cells;
        if (axis == 0)
        {
            cells = Constraint switch
            {
                GridConstraint.FixedColumnCount => ConstraintCount,
                GridConstraint.FixedRowCount => CeilDiv(n, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
        }
        else
        {
            cells = Constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(n, ConstraintCount),
                GridConstraint.FixedRowCount => ConstraintCount,
                _ => CeilDiv(n, FittingCells(0)),
            };
        }
        cells = Math.Max(cells, n == 0 ? 0 : 1);
        return PaddingTotal(axis) + Math.Max(0, (CellSize[axis] + Spacing[axis]) * cells - Spacing[axis]);
    }

    int FittingCells(int axis)
    {
        var step = CellSize[axis] + Spacing[axis];
        if (step <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((Rect.Size[axis] - PaddingTotal(axis) + Spacing[axis] + 0.001f) / step));
    }

    static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    protected override void Arrange(List<RectTransform> children, int axis)
    {
        var n = children.Count;
        if (n == 0) return;
        int countX, countY;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                countX = ConstraintCount;
                countY = CeilDiv(n, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                countY = ConstraintCount;
                countX = CeilDiv(n, ConstraintCount);
                break;
            default:
                countX = FittingCells(0);
                countY = FittingCells(1);
                break;
        }

        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, CeilDiv(n, perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, CeilDiv(n, perMain));
        }

        var actual = axis == 0 ? actualX : actualY;
        var required = actual * CellSize[axis] + (actual - 1) * Spacing[axis];
        var start = StartOffset(axis, required);
        var flip = axis == 0
            ? StartCorner is GridCorner.TopRight or GridCorner.BottomRight
            : StartCorner is GridCorner.BottomLeft or GridCorner.BottomRight;

        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            var cell = axis == 0 ? x : y;
            if (flip) cell = actual - 1 - cell;
            LayoutUtility.SetChildAlongAxis(children[i], axis, start + (CellSize[axis] + Spacing[axis]) * cell, CellSize[axis]);
        }
    }
}
