using System.Numerics;

namespace Colorlace.Engine.Tests;

/// <summary>A button for focus tests: pressable (unless switched off) and counting its clicks.</summary>
sealed class FocusButton : Component, IPressable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusPreferred
{
    public List<string> Log { get; set; } = [];
    public bool Pressable { get; set; } = true;
    public bool Preferred { get; set; }
    public bool IsPressable => Pressable;
    public bool PrefersFocus => Preferred;
    public void OnPointerDown(PointerEventData e) => Log.Add(Node.Name + ":down");
    public void OnPointerUp(PointerEventData e) => Log.Add(Node.Name + ":up");
    public void OnPointerClick(PointerEventData e) => Log.Add(Node.Name + ":click");
}

/// <summary>A focus group with three parts, as the board with its tips.</summary>
sealed class ThreeParts : Component, IFocusGroup
{
    public int Part = -1;
    public bool Focused;
    public bool MovesWithin(bool backwards) => Part < 0 || (backwards ? Part > 0 : Part < 2);
    public void FocusChanged(bool focused) => Focused = focused;
}

public sealed class FocusNavigatorTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 60f, 1080, 1920);
    readonly List<string> log = [];
    readonly Canvas canvas;

    public FocusNavigatorTests()
    {
        host.Runtime.MakeCurrent();
        canvas = Ui.Canvas();
    }

    public void Dispose() => host.Dispose();

    FocusNavigator Focus => UiSystem.Ensure(host.Runtime).Focus;

    FocusButton Button(string name, float x, float y, Node? parent = null)
    {
        var image = Ui.Image(parent ?? canvas.Node, name, x, y, 200, 100);
        return image.Node.Add<FocusButton>(b => b.Log = log);
    }

    /// <summary>A row of three on top (a, b, c), one below (d): the reading order is a b c d, or c b a d mirrored.</summary>
    void Grid()
    {
        Button("a", 100, 1500);
        Button("b", 400, 1520);   // a little higher, still the same row
        Button("c", 700, 1500);
        Button("d", 400, 1000);
        host.Step();
    }

    string FocusedName => Focus.Focused?.Name ?? "-";

    // right to left the row is laid out mirrored (a at the right) and read from the right: the same order
    [Theory]
    [InlineData(LayoutDirection.LeftToRight, "a b c d a")]
    [InlineData(LayoutDirection.RightToLeft, "a b c d a")]
    public void TabGoesInReadingOrderMirroredRightToLeftAndWrapsAround(LayoutDirection direction, string order)
    {
        canvas.Direction = direction;
        Grid();
        var (a, c) = (host.FindNode("a")!.Get<RectTransform>()!.WorldRect.X, host.FindNode("c")!.Get<RectTransform>()!.WorldRect.X);
        Assert.Equal(direction == LayoutDirection.RightToLeft, a > c);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(FocusedName);
        }
        Assert.Equal(order, string.Join(' ', seen));
        // Shift+Tab and the left shoulder go back
        host.KeyDown(Key.LeftShift).PressKey(Key.Tab).KeyUp(Key.LeftShift);
        Assert.Equal(order.Split(' ')[3], FocusedName);
        host.PressKey(Key.PadRightShoulder);
        Assert.Equal(order.Split(' ')[4], FocusedName);
    }

    [Fact]
    public void ArrowsGoToTheNearestControlThatWay()
    {
        Grid();
        host.PressKey(Key.Tab);                      // a
        host.PressKey(Key.Right);
        Assert.Equal("b", FocusedName);
        host.PressKey(Key.Down);
        Assert.Equal("d", FocusedName);
        host.PressKey(Key.Down);                     // nothing below: the focus stays
        Assert.Equal("d", FocusedName);
        host.PressKey(Key.Up);
        Assert.Equal("b", FocusedName);
    }

    [Fact]
    public void ReturnAndSpacePressAsATapDoesAndTheFirstKeyOnlyShowsTheRing()
    {
        Grid();
        host.PressKey(Key.Enter);                    // nothing focused yet: the ring comes to the first control
        Assert.Equal("a", FocusedName);
        Assert.Empty(log);
        Assert.True(Focus.RingVisible);
        host.PressKey(Key.Enter);
        Assert.Equal(["a:down", "a:up", "a:click"], log);
        host.PressKey(Key.Tab).PressKey(Key.Space);
        Assert.Equal("b:click", log[^1]);
    }

    [Fact]
    public void AFieldTakingTypedTextKeepsTheKeysAndTheFocusComesBackAfterIt()
    {
        Grid();
        host.PressKey(Key.Tab);
        Assert.Equal("a", FocusedName);
        var field = new Node("field").Add<TextInputAsker>();
        host.Step();
        // the arrows move the field's caret, Space and Return are typed or end the typing: no control moves or is pressed
        host.PressKey(Key.Right).PressKey(Key.Tab).PressKey(Key.Space).PressKey(Key.Enter);
        Assert.Equal("a", FocusedName);
        Assert.Empty(log);
        field.asking = false;
        host.Step(2);
        host.PressKey(Key.Right).PressKey(Key.Enter);
        Assert.Equal("b", FocusedName);
        Assert.Equal(["b:down", "b:up", "b:click"], log);
    }

    [Fact]
    public void TheFirstReturnPressesTheScreensMainControl()
    {
        Grid();
        Button("play", 400, 600).Preferred = true;
        host.Step();
        host.PressKey(Key.Enter);
        Assert.Equal("play", FocusedName);
        Assert.Equal("play:click", log[^1]);
    }

    [Fact]
    public void ControlsOutOfReachAreSkipped()
    {
        Grid();
        Button("off", 100, 300).Pressable = false;
        // a window over the lower half: d is under it, its own button is reachable
        var window = Ui.Canvas("Window", sortingOrder: 5);
        Ui.Image(window.Node, "cover", 0, 0, 1080, 1200);
        Button("ok", 400, 500, window.Node);
        host.Step();
        Assert.Equal(["a", "b", "c", "ok"], Focus.Targets().Select(n => n.Name));
    }

    // a screen answered with Return fades away under its still active controls: the ring must go with it
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void AFocusedControlWhoseScreenFadesOrIsSwitchedOffLosesTheRing(float alpha, bool interactable)
    {
        var screen = new Node("Screen", canvas.Node);
        screen.Add<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; });
        var group = screen.Add<CanvasGroup>();
        Button("accept", 400, 800, screen).Preferred = true;
        Button("other", 400, 400);
        host.Step();
        host.PressKey(Key.Tab).Step();
        Assert.Equal("accept", FocusedName);
        Assert.True(host.FindNode("Ring")!.ActiveInHierarchy);

        (group.Alpha, group.Interactable) = (alpha, interactable);
        host.Step().Step();
        Assert.False(Focus.RingVisible);
        Assert.False(host.FindNode("Ring")!.ActiveInHierarchy);
        Assert.Equal(["other"], Focus.Targets().Select(n => n.Name));
    }

    // a list resting at its end with rows scrolled out of view above the screen: its header and the control
    // below it are read before and after the list's rows, never between them
    [Fact]
    public void AScrollingListsRowsAreReadAsOneBlockInTheListsPlace()
    {
        Button("header", 400, 1500);
        var viewport = Ui.Image(canvas.Node, "Viewport", 0, 600, 1080, 600);
        var content = Ui.Box(viewport.Node, "Content", 0, 0, 1080, 1500);
        for (var i = 0; i < 5; i++) Button($"row{i}", 0, 1200 - 300 * i, content.Node).Node.Get<RectTransform>()!.SizeDelta = new Vector2(1080, 300);
        viewport.Node.Add<ScrollView>(s => { s.Content = content; s.Horizontal = false; });
        viewport.Node.Add<Mask>();
        Button("below", 400, 300);
        host.Step();
        Assert.True(host.FindNode("row0")!.Get<RectTransform>()!.WorldRect.Center.Y > host.Screen.Height, "the first row lies above the screen");
        Assert.Equal(["header", "row0", "row1", "row2", "row3", "row4", "below"], Focus.Targets().Select(n => n.Name));
    }

    [Fact]
    public void TheMouseHidesTheRingAndAKeyBringsItBack()
    {
        Grid();
        host.PressKey(Key.Tab).PressKey(Key.Tab);
        Assert.True(Focus.RingVisible);
        host.Step();   // the ring is placed after the frame's layout
        var ring = host.FindNode("Ring")!;
        Assert.True(ring.ActiveInHierarchy);
        var around = ring.Get<RectTransform>()!.WorldRect;
        var b = host.FindNode("b")!.Get<RectTransform>()!.WorldRect;
        Assert.True(around.XMin < b.XMin && around.XMax > b.XMax && around.YMin < b.YMin && around.YMax > b.YMax, "the ring goes around b");

        host.PointerMove(new Vector2(10, 10)).Step();
        Assert.False(Focus.RingVisible);
        Assert.False(ring.ActiveInHierarchy);
        host.PressKey(Key.Tab);
        Assert.True(Focus.RingVisible);
        Assert.Equal("a", FocusedName);              // the keys start again from the start
    }

    [Fact]
    public void AGroupKeepsTheTabUntilItsLastPartThenTheFocusGoesOn()
    {
        Button("before", 100, 1700);
        var group = Ui.Image(canvas.Node, "board", 100, 800, 800, 600).Node.Add<ThreeParts>();
        Button("after", 100, 300);
        host.Step();
        host.PressKey(Key.Tab).PressKey(Key.Tab);
        Assert.Equal("board", FocusedName);
        Assert.True(group.Focused);
        Assert.False(Focus.RingVisible);            // the group shows its own selection
        Assert.True(Focus.GroupHasKeys(group));
        group.Part = 0;
        host.PressKey(Key.Tab);
        Assert.Equal("board", FocusedName);          // still within
        host.PressKey(Key.Down);
        Assert.Equal("board", FocusedName);          // arrows belong to the group
        group.Part = 2;
        host.PressKey(Key.Tab);
        Assert.Equal("after", FocusedName);
        Assert.False(group.Focused);
        Assert.False(Focus.GroupHasKeys(group));
    }

    [Theory]
    [InlineData(false, "a b c")]
    [InlineData(true, "c b a")]
    public void ReadingOrderGroupsRowsByTheirCentres(bool rightToLeft, string expected)
    {
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        var order = FocusNavigator.ReadingOrder([(c, new Rect(600, 1000, 100, 100)), (a, new Rect(0, 1010, 100, 80)), (b, new Rect(300, 960, 100, 100))], rightToLeft);
        Assert.Equal(expected, string.Join(' ', order.Select(n => n.Name)));
    }
}
