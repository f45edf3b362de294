/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a size
 * and a position, and how those values are worked back when a position, size or offset is set
 * directly. Canvas() supplies a 400×800 root and Child() hangs a configured rectangle under it, so
 * expected numbers can be derived by hand from canvas edges at ±200 and ±400. No host is needed,
 * since values are read straight back from the nodes. The last test covers the order of the layout
 * passes, using Column to log its calls.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class RectTransformTests
{
    /// <summary>
    /// Allows an error of 0.001 units for float rounding; the tests that use Assert.Equal on
    /// vectors and rectangles expect exact values instead.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>A 400×800 root rectangle centred at the origin, like a canvas.</summary>
    static RectTransform Canvas()
    {
        var node = new Node("Canvas");
        return node.Add<RectTransform>(r => r.SizeDelta = new Vector2(400, 800));
    }

    static RectTransform Child(RectTransform parent, Action<RectTransform> configure) =>
        new Node("Child", parent.Node).Add(configure);

    /// <summary>
    /// Size is the parent's size times the anchor span, plus the size delta. The position is the
    /// pivot's point between the anchors, plus the anchored position. For the bottom bar the width
    /// is 400 × 1 - 40 = 360 and the height 800 × 0 + 120 = 120, with the pivot at (0, -400). For
    /// the top-left case the anchor is (-200, 400), and adding (10, -20) gives (-190, 380).
    /// </summary>
    [Theory]
    // anchors min, anchors max, pivot, anchored position, size delta → expected size and local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 100f, 50f, 0f, 0f)]          // centred fixed size
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 400f, 800f, 0f, 0f)]                     // stretched over the parent
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 50f, 60f, 50f, 60f, -190f, 380f)]                 // pinned to the top-left corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 120f, 360f, 120f, 0f, -400f)]                // a bottom bar with margins
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 400f, -100f, -200f)]       // middle half, pivot lower-left
    public void AnchorsPivotAndSizeDeltaPlaceTheChildInItsParent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float deltaX, float deltaY,
        float width, float height, float localX, float localY)
    {
        var canvas = Canvas();
        var child = Child(canvas, r =>
        {
            r.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
            r.Pivot = new Vector2(pivotX, pivotY);
            r.AnchoredPosition = new Vector2(posX, posY);
            r.SizeDelta = new Vector2(deltaX, deltaY);
        });
        Near(new Vector2(width, height), child.Size);
        Near(new Vector2(localX, localY), child.Node.LocalPosition);
        // Rect is measured from the pivot, so its lower-left corner is minus the pivot's share of
        // the size.
        Near(new Vector2(-pivotX * width, -pivotY * height), child.Rect.Min);
    }

    [Fact]
    public void OffsetsMoveTheEdgesAgainstTheAnchors()
    {
        var canvas = Canvas();
        var panel = Child(canvas, r => { r.SetAnchors(Vector2.Zero, Vector2.One); r.Pivot = new Vector2(0, 1); });
        // Setting one offset must leave the opposite edge in place, so both read back unchanged
        // below. The width becomes 400 - 10 - 30 = 360 and the height 800 - 20 - 40 = 740.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);

        Near(new Vector2(10, 20), panel.OffsetMin);
        Near(new Vector2(-30, -40), panel.OffsetMax);
        Near(new Vector2(360, 740), panel.Size);
        // the world rectangle runs from the canvas corner plus the lower-left offset to the far corner plus the upper-right one
        Near(new Vector2(-190, -380), panel.WorldRect.Min);
        Near(new Vector2(170, 360), panel.WorldRect.Max);
    }

    [Fact]
    public void AChildFollowsItsParentsSizeChanges()
    {
        var canvas = Canvas();
        var corner = Child(canvas, r => { r.SetAnchors(Vector2.One, Vector2.One); r.SizeDelta = new Vector2(20, 20); });
        // Both anchors lie on the upper-right corner, at half the canvas size: (200, 400) now and
        // (500, 250) after the resize, without touching the child.
        Near(new Vector2(200, 400), corner.Node.LocalPosition);
        canvas.SizeDelta = new Vector2(1000, 500);
        Near(new Vector2(500, 250), corner.Node.LocalPosition);
    }

    [Fact]
    public void SettingTheLocalPositionOfAnAnchoredNodeMovesItsAnchoredPosition()
    {
        var canvas = Canvas();
        // The anchor point is the lower-right corner, (200, -400). Local (150, -350) is therefore
        // (-50, 50) away from it, and the origin is (-200, 400) away.
        var child = Child(canvas, r => r.SetAnchors(new Vector2(1, 0), new Vector2(1, 0)));
        child.Node.LocalPosition = new Vector2(150, -350);
        Near(new Vector2(-50, 50), child.AnchoredPosition);
        child.Node.Position = new Vector2(0, 0);
        Near(new Vector2(-200, 400), child.AnchoredPosition);
    }

    [Fact]
    public void WorldRectFollowsTheCanvasTransform()
    {
        var canvas = Canvas();
        canvas.Node.LocalPosition = new Vector2(200, 400);
        canvas.Node.LocalScale = new Vector2(2, 2);
        var child = Child(canvas, r => { r.Stretch(); });
        // The stretched child covers the canvas, which at scale 2 is 800×1600 around (200, 400),
        // so the lower-left corner is (-200, -400).
        Assert.Equal(new Rect(-200, -400, 800, 1600), child.WorldRect);
    }

    [Fact]
    public void TheAnchoredPositionOfARootRectangleIsItsNodesPosition()
    {
        var canvas = Canvas();
        canvas.AnchoredPosition = new Vector2(540, 960);
        Assert.Equal(new Vector2(540, 960), canvas.Node.LocalPosition);
        canvas.Node.LocalPosition = new Vector2(10, 20);
        Assert.Equal(new Vector2(10, 20), canvas.AnchoredPosition);
        // With no parent rectangle there are no anchors to measure from; the 400×800 area is
        // simply centred on (10, 20).
        Assert.Equal(new Rect(-190, -380, 400, 800), canvas.WorldRect);
    }

    [Fact]
    public void SizeCanBeSetDirectlyUnderStretchingAnchors()
    {
        var canvas = Canvas();
        var child = Child(canvas, r => r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0)));
        child.Size = new Vector2(300, 50);
        // The anchors already span the width of 400, so a width of 300 needs a delta of -100; they
        // span no height, so the delta there is the full 50.
        Near(new Vector2(-100, 50), child.SizeDelta);
        Near(new Vector2(300, 50), child.Size);
    }

    /// <summary>
    /// Logs both layout callbacks under its node's name; sharing one list between two columns makes
    /// their relative order visible.
    /// </summary>
    sealed class Column : Component, ILayoutController
    {
        public List<string> Calls { get; set; } = [];
        public void CalculateLayout() => Calls.Add($"{Name}.calculate");
        public void SetLayout() => Calls.Add($"{Name}.set");
    }

    [Fact]
    public void ForceLayoutMeasuresChildrenFirstAndPlacesParentsFirst()
    {
        var calls = new List<string>();
        var canvas = Canvas();
        canvas.Node.Add<Column>(c => c.Calls = calls);
        var inner = new Node("Inner", canvas.Node);
        inner.Add<RectTransform>();
        inner.Add<Column>(c => c.Calls = calls);
        canvas.ForceLayout();
        // Measuring runs from the leaves up, so a parent can use its children's sizes; placing
        // runs from the root down, so a child is set after its parent.
        Assert.Equal(["Inner.calculate", "Canvas.calculate", "Canvas.set", "Inner.set"], calls);
    }
}
