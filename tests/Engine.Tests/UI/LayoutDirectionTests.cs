/*
 * Checks that right-to-left canvases mirror horizontal placement while positions written by layout
 * code read back unchanged. The tests set Direction on a canvas, build boxes below it, step the
 * host and compare WorldRect.X with hand-computed mirrored values. Direction passes down the tree
 * until a nested canvas sets its own or a KeepLeftToRight node stops it, and pointer hits follow
 * the mirrored rectangles.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

/// <summary>A right-to-left canvas mirrors where things are placed, not the values the layout code writes.</summary>
public class LayoutDirectionTests
{
    // the headless screen is 1080 wide: a box 100 from the left edge sits 100 from the right one when mirrored
    [Theory]
    [InlineData(LayoutDirection.LeftToRight, 100f)]
    [InlineData(LayoutDirection.RightToLeft, 1080f - 100f - 200f)]
    public void AnAnchoredBoxIsPlacedFromTheOtherEdge(LayoutDirection direction, float left)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.Direction = direction;
        var box = Ui.Box(canvas.Node, "Box", 100, 300, 200, 50);
        host.Step();
        Assert.Equal(new Rect(left, 300, 200, 50), box.WorldRect);
        Assert.Equal(new Vector2(100, 300), box.AnchoredPosition);   // what the layout code wrote stays as written
    }

    [Fact]
    public void AHorizontalGroupRunsFromTheRightWithItsPaddingThere()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.Direction = LayoutDirection.RightToLeft;
        var row = Ui.Box(canvas.Node, "Row", 0, 0, 600, 100);
        for (var i = 0; i < 3; i++) Ui.Box(row.Node, $"Child{i}", 0, 0, 100, 100);
        // The left padding of 20 acts as padding at the starting edge, which is the right one
        // here. From 1060 the children step left by 100 + 10, which gives 960, 850 and 740.
        row.Node.Add<HorizontalLayoutGroup>(g => { g.Padding = new Padding(20, 0, 0, 0); g.Spacing = 10; });
        host.Step();

        var lefts = row.Node.Children.Select(c => c.Get<RectTransform>()!.WorldRect.X).ToArray();
        // the row itself sits at the right edge (480..1080); 20 kept free at its right: the first child ends at 1060
        Assert.Equal(new[] { 960f, 850f, 740f }, lefts);
    }

    [Fact]
    public void ASubtreeCanKeepLeftToRight()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.Direction = LayoutDirection.RightToLeft;
        // As wide as the canvas, so the board covers the same place mirrored or not, and the
        // tile's X shows only what happens inside the board.
        var board = Ui.Box(canvas.Node, "Board", 0, 0, 1080, 1000);
        board.KeepLeftToRight = true;
        var tile = Ui.Box(board.Node, "Tile", 10, 10, 50, 50);
        var mirrored = Ui.Box(canvas.Node, "Label", 10, 10, 50, 50);
        host.Step();
        Assert.False(tile.IsMirrored);
        Assert.Equal(10f, tile.WorldRect.X);
        Assert.True(mirrored.IsMirrored);
        // The label's 10 + 50 units are counted from the right edge: 1080 - 60 = 1020.
        Assert.Equal(1080f - 60f, mirrored.WorldRect.X);
    }

    [Fact]
    public void ANestedCanvasInheritsTheDirectionUnlessItSetsOne()
    {
        using var host = new HeadlessHost();
        var root = Ui.Canvas();
        root.Direction = LayoutDirection.RightToLeft;
        var panel = Ui.Box(root.Node, "Panel", 0, 0, 1080, 500);
        // This canvas sets no direction yet, so the inner box takes the root's through it.
        var nested = panel.Node.Add<Canvas>();
        var inner = Ui.Box(panel.Node, "Inner", 0, 0, 10, 10);
        host.Step();
        Assert.True(inner.IsMirrored);

        nested.Direction = LayoutDirection.LeftToRight;
        // Read without another step: IsMirrored follows a change of direction at once.
        Assert.False(inner.IsMirrored);
    }

    [Fact]
    public void PointersReachAMirroredButtonWhereItIsDrawn()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.Direction = LayoutDirection.RightToLeft;
        var button = Ui.Image(canvas.Node, "Button", 0, 0, 100, 100);
        var clicks = button.Node.Add<ClickCounter>();
        host.Step();

        // Mirrored, the button covers 980..1080, so a click at 50 misses it and one at 1030 hits.
        host.Click(Ui.Screen(host, 50, 50));        // where a left-to-right layout would have it
        Assert.Equal(0, clicks.Clicks);
        host.Click(Ui.Screen(host, 1080 - 50, 50)); // where it is
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void MovingANodeToAPointKeepsItThereWhenMirrored()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.Direction = LayoutDirection.RightToLeft;
        var parent = Ui.Box(canvas.Node, "Parent", 100, 100, 400, 400);
        var child = Ui.Box(parent.Node, "Child", 0, 0, 20, 20);
        host.Step();
        // The anchored position stays unmirrored, so setter and getter have to convert in opposite
        // ways. If only one of them mirrored, the point would come back with another X.
        child.Node.LocalPosition = new Vector2(30, 40);
        Assert.Equal(new Vector2(30, 40), child.Node.LocalPosition);
    }
}
