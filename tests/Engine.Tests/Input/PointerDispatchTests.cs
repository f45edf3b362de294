/*
 * Checks how the event system turns raw pointer events into enter, down, drag, up, click and exit
 * calls on components. A test builds a canvas, runs one Step, then raycasts or sends a gesture
 * through the host. The event system finds the topmost graphic under the point and passes the
 * event to a handler on that node or on an ancestor. PointerLog and ClickCounter record what
 * arrives, often into one list shared by several nodes so that the order between them shows.
 * Positions are written in canvas units with y up, and Ui.Screen converts them to screen pixels.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class PointerDispatchTests
{
    [Fact]
    public void TheTopmostGraphicTakesThePointer()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var front = Ui.Canvas("Front", sortingOrder: 5);
        var back = Ui.Canvas("Back", sortingOrder: 0);   // created later, but sorted below
        Ui.Image(front.Node, "FrontImage", 0, 0, 200, 200).Node.Add<PointerLog>(r => r.Log = log);
        var backPanel = Ui.Image(back.Node, "BackPanel", 0, 0, 600, 600);
        backPanel.Node.Add<PointerLog>(r => r.Log = log);
        var child = Ui.Image(backPanel.Node, "BackChild", 300, 300, 100, 100);
        child.Node.Add<PointerLog>(r => r.Log = log);
        var laterSibling = Ui.Image(back.Node, "LaterSibling", 350, 350, 100, 100);
        laterSibling.Node.Add<PointerLog>(r => r.Log = log);
        host.Step();

        var events = EventSystem.Current;
        Assert.Equal("FrontImage", events.Raycast(Ui.Screen(host, 50, 50))?.Node.Name);
        Assert.Equal("BackChild", events.Raycast(Ui.Screen(host, 310, 310))?.Node.Name);
        // (360, 360) lies in both BackChild (300 to 400) and LaterSibling (350 to 450). The later
        // sibling is drawn over the whole BackPanel subtree, so it wins.
        Assert.Equal("LaterSibling", events.Raycast(Ui.Screen(host, 360, 360))?.Node.Name);
        Assert.Equal("BackPanel", events.Raycast(Ui.Screen(host, 500, 100))?.Node.Name);
        Assert.Null(events.Raycast(Ui.Screen(host, 900, 900)));

        // BackPanel also lies under this point and writes to the same log, so the exact list shows
        // that nothing reaches it.
        host.Click(Ui.Screen(host, 50, 50));
        Assert.Equal(["FrontImage:enter", "FrontImage:down", "FrontImage:up", "FrontImage:click"], log);
    }

    [Fact]
    public void GroupsAndRaycastTargetsLetPointersThrough()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var below = Ui.Image(canvas.Node, "Below", 0, 0, 500, 500);
        // Panel and Inner are boxes without a graphic, so only Overlay and InnerImage can be hit.
        // Both lie above Below, and InnerImage covers the corner up to 100 × 100 on top of
        // Overlay.
        var panel = Ui.Box(canvas.Node, "Panel", 0, 0, 500, 500);
        var group = panel.Node.Add<CanvasGroup>();
        var overlay = Ui.Image(panel.Node, "Overlay", 0, 0, 500, 500);
        var inner = Ui.Box(panel.Node, "Inner", 0, 0, 100, 100);
        var innerGroup = inner.Node.Add<CanvasGroup>();
        Ui.Image(inner.Node, "InnerImage", 0, 0, 100, 100);
        host.Step();
        var events = EventSystem.Current;
        // Raycasts anew on each call, so the property changes below must count at once, with no
        // Step between.
        string? At(float x, float y) => events.Raycast(Ui.Screen(host, x, y))?.Node.Name;

        group.Alpha = 0;   // invisible still catches, as a fade does
        Assert.Equal("Overlay", At(300, 300));
        Assert.Equal("InnerImage", At(50, 50));

        // The flag reaches down through the nested group, so InnerImage lets the pointer through
        // as well as Overlay.
        group.BlocksRaycasts = false;
        Assert.Equal("Below", At(300, 300));
        Assert.Equal("Below", At(50, 50));

        // This cuts the inner group off from the panel's flag. InnerImage can be hit again, while
        // Overlay still obeys the outer group.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal("InnerImage", At(50, 50));
        Assert.Equal("Below", At(300, 300));

        // The group blocks again from here, so each later case has a single cause: the target
        // flag, the disabled component, or the inactive node.
        group.BlocksRaycasts = true;
        overlay.RaycastTarget = false;
        Assert.Equal("Below", At(300, 300));

        overlay.RaycastTarget = true;
        overlay.Enabled = false;
        Assert.Equal("Below", At(300, 300));
        overlay.Enabled = true;
        panel.Node.SetActive(false);
        Assert.Equal("Below", At(300, 300));
    }

    [Fact]
    public void AMaskHidesItsChildrenFromPointersOutsideIt()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var viewport = Ui.Image(canvas.Node, "Viewport", 100, 100, 200, 200);
        viewport.Node.Add<Mask>(m => m.ShowMaskGraphic = false);
        // The item spans x 100 to 700 but the mask ends at 300, so x = 500 hits nothing even
        // though the item's rectangle is there.
        Ui.Image(viewport.Node, "Item", 0, 0, 600, 100);
        host.Step();
        var events = EventSystem.Current;

        Assert.Equal("Item", events.Raycast(Ui.Screen(host, 250, 150))?.Node.Name);
        Assert.Null(events.Raycast(Ui.Screen(host, 500, 150)));
        // At y = 250 the point is past the item, which ends at 200. The viewport catches it
        // although its own graphic isn't shown.
        Assert.Equal("Viewport", events.Raycast(Ui.Screen(host, 250, 250))?.Node.Name);
    }

    [Theory]
    [InlineData(5f, null, true)]      // below the default 10 px: a click
    [InlineData(9.9f, null, true)]
    [InlineData(10f, null, false)]    // at the threshold the press becomes a drag
    [InlineData(30f, null, false)]
    [InlineData(30f, 50, true)]       // a larger threshold keeps it a click
    public void ADragPastTheThresholdIsNoClick(float distance, int? threshold, bool clicks)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Ui.Image(canvas.Node, "Tip", 0, 0, 400, 400).Node.Add<PointerLog>(r => r.Log = log);
        host.Step();
        // Null keeps the default threshold. The value is set after the host exists, because it
        // belongs to that host's event system.
        if (threshold is int t) EventSystem.Current.DragThreshold = t;

        // Two steps halve the distance: 10 px moves by 5 and then 10, so the threshold is reached
        // only by the last move.
        host.Drag(Ui.Screen(host, 100, 100), Ui.Screen(host, 100 + distance, 100), steps: 2);

        Assert.Equal(clicks, log.Contains("Tip:click"));
        Assert.Equal(!clicks, log.Contains("Tip:begin"));
        if (!clicks)
        {
            // The release is reported before the end of the drag, and no click follows. Handlers
            // that clean up in both must expect that order.
            Assert.Equal(["Tip:enter", "Tip:down", "Tip:begin", "Tip:drag", "Tip:up", "Tip:end"], Collapse(log).ToList());
        }
    }

    // consecutive drags folded into one, so the test reads the order of kinds
    static IEnumerable<string> Collapse(List<string> log)
    {
        // Null equals no entry, so the first one is always kept.
        string? last = null;
        foreach (var e in log)
        {
            // Only repeated drags are dropped. A doubled down or up stays in the list and fails
            // the comparison.
            if (e == last && e.EndsWith(":drag")) continue;
            yield return e;
            last = e;
        }
    }

    [Fact]
    public void TheDragThresholdFollowsTheScreenDensityUntilSet()
    {
        using var host = new HeadlessHost(dpi: 480);
        Assert.Equal(30, EventSystem.Current.DragThreshold);
        EventSystem.Current.DragThreshold = 7;
        // At 480 dpi the threshold was 30 px. Once a value has been set by hand, a change of
        // density no longer alters it.
        host.Screen.Set(1080, 1920, dpi: 160);
        Assert.Equal(7, EventSystem.Current.DragThreshold);
        // Negative values are stored as 0.
        EventSystem.Current.DragThreshold = -3;
        Assert.Equal(0, EventSystem.Current.DragThreshold);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandler()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var outer = Ui.Box(canvas.Node, "Outer", 0, 0, 500, 500);
        var outerClicks = outer.Node.Add<ClickCounter>();
        var button = Ui.Box(outer.Node, "Button", 0, 0, 300, 300);
        var buttonClicks = button.Node.Add<ClickCounter>();
        var label = Ui.Box(button.Node, "Label", 0, 0, 300, 100);
        // The text is the only graphic here and has no click handler, so the hit starts at Label
        // and climbs to Button. It stops there, which leaves Outer's count at 0.
        label.Node.Add<Text>(t => t.Value = "Play");
        host.Step();

        host.Click(Ui.Screen(host, 50, 50));
        Assert.Equal(1, buttonClicks.Clicks);
        Assert.Equal(0, outerClicks.Clicks);

        // A disabled component doesn't count as a handler, so the next click climbs past the
        // button to Outer.
        buttonClicks.Enabled = false;
        host.Click(Ui.Screen(host, 50, 50));
        Assert.Equal(1, outerClicks.Clicks);
    }

    [Fact]
    public void ReleasingOverAnotherButtonClicksNeither()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var a = Ui.Image(canvas.Node, "A", 0, 0, 100, 100).Node.Add<ClickCounter>();
        var b = Ui.Image(canvas.Node, "B", 200, 0, 100, 100).Node.Add<ClickCounter>();
        host.Step();

        // The press lands on A (x 0 to 100) and the release on B (x 200 to 300). A click needs
        // both on the same handler.
        host.PointerDown(Ui.Screen(host, 50, 50)).PointerUp(Ui.Screen(host, 250, 50));

        Assert.Equal(0, a.Clicks);
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void AButtonInAScrollListLetsGoWhenTheListIsDragged()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var list = Ui.Image(canvas.Node, "List", 0, 0, 500, 500);
        // The content starts 500 below the list's bottom edge, so the button at 600 within it
        // appears at canvas y 100 to 200, under the press at 150.
        var content = Ui.Box(list.Node, "Content", 0, -500, 500, 1000);
        // Without inertia the content stays where the finger leaves it, so its final position can
        // be checked exactly.
        var scroll = list.Node.Add<ScrollView>(s => { s.Content = content; s.Horizontal = false; s.Inertia = false; });
        Ui.Image(content.Node, "Button", 0, 600, 500, 100).Node.Add<ButtonLike>(b => b.Log = log);
        host.Step();

        host.PointerDown(Ui.Screen(host, 100, 150));
        // Moving 20 px passes the default threshold of 10, and the gesture becomes a drag of the
        // list. The button still gets its up, with Dragging set, but no click. The next move of 30
        // px shifts the content from -500 to -470.
        host.PointerMove(Ui.Screen(host, 100, 170));
        host.PointerMove(Ui.Screen(host, 100, 200));
        host.PointerUp(Ui.Screen(host, 100, 200));

        Assert.Equal(["down", "up dragging"], log);
        // the list follows the finger from where the drag began (170), not from the press
        Assert.Equal(-470, content.AnchoredPosition.Y, 1);
        Assert.False(scroll.IsDragging);
    }

    sealed class ButtonLike : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log { get; set; } = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        /// <summary>
        /// Dragging tells a handler whether the press ended as a drag, so a button can drop its
        /// pressed look without acting.
        /// </summary>
        public void OnPointerUp(PointerEventData e) => Log.Add(e.Dragging ? "up dragging" : "up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void EnterAndExitFollowTheMouseAcrossNodes()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var row = Ui.Box(canvas.Node, "Row", 0, 0, 400, 100);
        // Row has no graphic of its own; it is entered and left only through its children.
        row.Node.Add<PointerLog>(r => r.Log = log);
        Ui.Image(row.Node, "Left", 0, 0, 200, 100).Node.Add<PointerLog>(r => r.Log = log);
        Ui.Image(row.Node, "Right", 200, 0, 200, 100).Node.Add<PointerLog>(r => r.Log = log);
        host.Step();

        host.PointerMove(Ui.Screen(host, 50, 50));
        // Left and Right share Row as parent, so this move sends Row neither an exit nor a second
        // enter. Enters and exits run from the hit node outwards, as the first and last moves
        // show.
        host.PointerMove(Ui.Screen(host, 250, 50));
        host.PointerMove(Ui.Screen(host, 800, 800));

        Assert.Equal(["Left:enter", "Row:enter", "Left:exit", "Right:enter", "Right:exit", "Row:exit"], log);
    }

    [Fact]
    public void TouchesAreTrackedApartByTheirIds()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var a = Ui.Image(canvas.Node, "A", 0, 0, 100, 100).Node.Add<ClickCounter>();
        var log = new List<string>();
        Ui.Image(canvas.Node, "B", 500, 0, 400, 400).Node.Add<PointerLog>(r => r.Log = log);
        host.Step();

        host.PointerDown(Ui.Screen(host, 50, 50), pointerId: 1);
        host.PointerDown(Ui.Screen(host, 600, 100), pointerId: 2);
        // Pointer 2 moves 100 px and starts a drag while pointer 1 is still down. Pointer 1 must
        // keep its own press state, or A would lose its click.
        host.PointerMove(Ui.Screen(host, 700, 100), pointerId: 2);
        host.PointerUp(Ui.Screen(host, 50, 50), pointerId: 1);
        host.PointerUp(Ui.Screen(host, 700, 100), pointerId: 2);

        Assert.Equal(1, a.Clicks);
        // Here the release is followed by an exit, as a lifted touch no longer hovers. The tests
        // that use the default pointer id end without one.
        Assert.Equal(["B:enter", "B:down", "B:begin", "B:drag", "B:up", "B:end", "B:exit"], log);
    }

    [Fact]
    public void LosingFocusEndsADragWithoutAClick()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Ui.Image(canvas.Node, "Tip", 0, 0, 400, 400).Node.Add<PointerLog>(r => r.Log = log);
        var focus = new List<bool>();
        host.Input.FocusChanged += focus.Add;
        host.Step();

        // The 100 px move passes the threshold, so a drag is under way when the focus goes.
        host.PointerDown(Ui.Screen(host, 100, 100)).PointerMove(Ui.Screen(host, 200, 100));
        host.Input.PushFocus(false);
        host.Step();
        // The release still arrives after the focus loss. Over the whole gesture there must be one
        // end, not two, and no click.
        host.PointerUp(Ui.Screen(host, 200, 100));

        Assert.Equal([false], focus);
        Assert.False(host.Input.HasFocus);
        Assert.Equal(1, log.Count(e => e == "Tip:end"));
        Assert.DoesNotContain("Tip:click", log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var image = Ui.Image(canvas.Node, "Button", 0, 0, 100, 100);
        // Both handlers sit on the same node and get the same click, so an exception from one must
        // not stop delivery to the other.
        image.Node.Add<Throwing>();
        var counter = image.Node.Add<ClickCounter>();
        host.Step();
        // Opened before the click so that the error logged during dispatch ends up in it.
        using var capture = Log.Capture();

        host.Click(Ui.Screen(host, 50, 50));

        Assert.Equal(1, counter.Clicks);
        Assert.Contains(capture.Errors, m => m.Contains("handler broke"));
    }

    sealed class Throwing : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("handler broke");
    }
}
