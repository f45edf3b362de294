/*
 * Checks scrolling by drag, wheel, normalized position and ScrollTo, including edges, springing
 * back and inertia. Most tests share the nested List fixture, which builds a ten-item vertical
 * list, steps once to lay it out and turns drags in canvas units into pointer input on its host.
 * Its content's Y runs from -500 at the top of the list to 0 at the bottom, so scrolling towards
 * later items raises Y. Two tests build their own views, for a horizontal strip and for a list
 * whose height comes from a fitter.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class ScrollViewTests
{
    // a 500 × 500 window on a 500 × 1000 list, resting at its top
    sealed class List : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScrollView Scroll;
        public readonly RectTransform Content;

        public List(ScrollMovement movement, bool inertia = true)
        {
            var canvas = Ui.Canvas();
            var viewport = Ui.Image(canvas.Node, "Viewport", 0, 0, 500, 500);
            // The content is twice as high as the window. Placed 500 below it, its upper half
            // fills the window, which is the resting position at the top.
            Content = Ui.Box(viewport.Node, "Content", 0, -500, 500, 1000);
            // Local y grows upwards, so item 0 gets 900, the highest place, and item 9 gets 0.
            for (var i = 0; i < 10; i++) Ui.Image(Content.Node, $"Item{i}", 0, 900 - 100 * i, 500, 100);
            Scroll = viewport.Node.Add<ScrollView>(s => { s.Content = Content; s.Movement = movement; s.Inertia = inertia; });
            // Lays out the list once, so tests start from a settled view.
            Host.Step();
        }

        public float Y => Content.AnchoredPosition.Y;

        /// <summary>Drags by <paramref name="dy"/> canvas units upwards in <paramref name="steps"/> frames, then releases.</summary>
        public void Drag(float dy, int steps = 10) =>
            Host.Drag(Ui.Screen(Host, 250, 250), Ui.Screen(Host, 250, 250 + dy), steps);

        /// <summary>
        /// The fixture owns its host, so disposing the list ends the host too.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AHorizontalListFollowsSidewaysDragsOnlyAndRunsFromLeftToRight()
    {
        // a 500 × 500 window on a 1500 × 500 strip, resting at its left end
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var viewport = Ui.Image(canvas.Node, "Viewport", 0, 0, 500, 500);
        var strip = Ui.Box(viewport.Node, "Strip", 0, 0, 1500, 500);
        for (var i = 0; i < 15; i++) Ui.Image(strip.Node, $"Card{i}", 100 * i, 0, 100, 500);
        var scroll = viewport.Node.Add<ScrollView>(s =>
        {
            s.Content = strip;
            s.Vertical = false;
            s.Movement = ScrollMovement.Clamped;
            s.Inertia = false;
        });
        host.Step();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        // The view has vertical scrolling switched off, so this drag must leave both coordinates
        // at exactly zero.
        host.Drag(Ui.Screen(host, 250, 250), Ui.Screen(host, 250, 450));   // up and down: no sideways part
        Assert.Equal(Vector2.Zero, strip.AnchoredPosition);

        // 300 to the left in steps of 30: the strip follows from where the drag began, after the first step
        host.Drag(Ui.Screen(host, 400, 250), Ui.Screen(host, 100, 250));
        Assert.Equal(-270, strip.AnchoredPosition.X, 3);
        Assert.Equal(0, strip.AnchoredPosition.Y);
        // 1500 - 500 = 1000 units are hidden, so 270 of them read as 0.27, and a position of 1
        // puts the strip at -1000.
        Assert.Equal(0.27f, scroll.HorizontalNormalizedPosition, 4);

        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-1000, strip.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AClampedListStopsAtItsEdges()
    {
        using var list = new List(ScrollMovement.Clamped, inertia: false);
        list.Drag(-200);           // pulling down at the top
        Assert.Equal(-500, list.Y, 3);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 4);

        // Ten steps of 90 cover far more than the 500 hidden units. The drag also goes on after
        // the pointer has left the window.
        list.Drag(900);            // far past the bottom
        Assert.Equal(0, list.Y, 3);
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AnElasticListGivesWayAndSpringsBack()
    {
        using var list = new List(ScrollMovement.Elastic, inertia: false);
        // Press, moves and release are sent separately so that the list can be read while the
        // finger still holds it past its edge.
        list.Host.PointerDown(Ui.Screen(list.Host, 250, 250));
        for (var i = 1; i <= 10; i++) list.Host.PointerMove(Ui.Screen(list.Host, 250, 250 - 30 * i));

        // the finger moved 300 (less the 10 px threshold); the list follows less and less
        var pulled = -500 - list.Y;
        Assert.InRange(pulled, 20, 200);

        list.Host.PointerUp(Ui.Screen(list.Host, 250, -50));
        // Checked in two stages: more than half of the way back after a tenth of a second, then at
        // rest with a velocity of exactly zero.
        list.Host.Advance(0.1f);
        Assert.True(-500 - list.Y < pulled / 2, "springs back quickly");
        list.Host.Advance(1f);
        Assert.Equal(-500, list.Y, 1);
        Assert.Equal(Vector2.Zero, list.Scroll.Velocity);
    }

    [Fact]
    public void AFlingGlidesOnAndSlowsDown()
    {
        using var list = new List(ScrollMovement.Elastic);
        list.Drag(150, steps: 3);  // 150 units in 3 frames: a quick flick upwards
        // Position and speed are taken right at the release, because the glide is judged by how
        // both change from here.
        var atRelease = list.Y;
        var speed = list.Scroll.Velocity.Y;
        Assert.True(speed > 500, $"a flick this fast glides, speed {speed}");

        list.Host.Advance(0.25f);
        var later = list.Y;
        Assert.True(later > atRelease + 50, "keeps moving after the release");
        Assert.True(list.Scroll.Velocity.Y < speed, "slows down");

        list.Host.Advance(5f);
        Assert.Equal(0f, list.Scroll.Velocity.Y);
        // Y is 0 at the bottom edge; the 0.5 leaves a little room for where the spring comes to
        // rest.
        Assert.InRange(list.Y, later, 0.5f);   // never past the bottom edge once settled
    }

    [Fact]
    public void WithoutInertiaTheListStopsWithTheFinger()
    {
        using var list = new List(ScrollMovement.Elastic, inertia: false);
        list.Drag(150, steps: 3);
        var atRelease = list.Y;
        list.Host.Advance(0.5f);
        // Compared exactly, without a tolerance: even a small leftover glide would fail.
        Assert.Equal(atRelease, list.Y);
    }

    /// <summary>
    /// 1 is the top and 0 the bottom, so the content's Y is -500 times the position: 0.25 gives
    /// -125.
    /// </summary>
    [Theory]
    [InlineData(1f, -500f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, -125f)]
    public void NormalizedPositionsRunFromBottomToTop(float normalized, float contentY)
    {
        using var list = new List(ScrollMovement.Clamped);
        var changes = new List<Vector2>();
        list.Scroll.ValueChanged += changes.Add;
        list.Scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, list.Y, 3);
        Assert.Equal(normalized, list.Scroll.VerticalNormalizedPosition, 4);
        // The list already rests at 1, so setting 1 again raises no event, while a real move
        // raises exactly one.
        Assert.Equal(normalized == 1f ? 0 : 1, changes.Count);
        Assert.Equal(0f, list.Scroll.HorizontalNormalizedPosition);   // nothing hidden sideways
    }

    [Theory]
    [InlineData(0, -500f)]     // the first item is already in view at the top
    [InlineData(5, -200f)]     // item 5 (400..500 from the top) centred: content moves up 300
    [InlineData(9, 0f)]        // the last one: as far as the list goes
    public void ScrollingToAnItemCentresItWithinTheEdges(int item, float contentY)
    {
        using var list = new List(ScrollMovement.Elastic);
        // The item's centre is brought to the window's centre at 250 and the result is held
        // between -500 and 0. Item 5 has its centre 450 above the content's bottom, so Y is 250 -
        // 450 = -200. Item 0 would need -700 and item 9 would need 200, so both stop at an edge.
        list.Scroll.ScrollTo(list.Content.Node.Children[item].Get<RectTransform>()!);
        Assert.Equal(contentY, list.Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointer()
    {
        using var list = new List(ScrollMovement.Clamped);
        // A negative wheel value scrolls towards later items, by ScrollSensitivity units per
        // notch. The clamped list has 500 units to go, so the expected sum holds while two notches
        // stay within that.
        list.Host.Input.PushScroll(Ui.Screen(list.Host, 250, 250), new Vector2(0, -2));
        list.Host.Step();
        Assert.Equal(-500 + 2 * list.Scroll.ScrollSensitivity, list.Y, 3);
    }

    [Fact]
    public void ADisabledListIgnoresDrags()
    {
        using var list = new List(ScrollMovement.Clamped);
        list.Scroll.Enabled = false;
        list.Drag(200);
        Assert.Equal(-500, list.Y);
    }

    [Fact]
    public void AFittedListAnchoredAtTheTopScrollsOverItsWholeLength()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var viewport = Ui.Image(canvas.Node, "Viewport", 0, 0, 500, 400);
        var content = new Node("Content", viewport.Node).Add<RectTransform>(r =>
        {
            // Anchored and pivoted at the top, this content has Y = 0 at the top of the list and
            // positive values further down, unlike the fixture's -500 to 0.
            r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = Vector2.Zero;
        });
        content.Node.Add<VerticalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildForceExpandWidth = true; });
        content.Node.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (var i = 0; i < 3; i++) Ui.Image(content.Node, $"Item{i}", 0, 0, 10, 100);
        var scroll = viewport.Node.Add<ScrollView>(s => { s.Content = content; s.Horizontal = false; s.Movement = ScrollMovement.Clamped; });
        host.Step();

        // three items (300) fit the 400 window: nothing to scroll, the list rests at the top
        Assert.Equal(300, content.Size.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);   // nothing hidden reads as 0
        // With nothing hidden, setting either end must leave the content where it is; 0 comes
        // first because it could otherwise pull the short list down to the window's bottom.
        scroll.VerticalNormalizedPosition = 0;
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        for (var i = 3; i < 8; i++) Ui.Image(content.Node, $"Item{i}", 0, 0, 10, 100);
        // The new items count only after a step, when the fitter has grown the content and the
        // hidden length is known.
        host.Step();
        Assert.Equal(800, content.Size.Y);
        // The items were made 10 wide; the group stretches them to the content, which its anchors
        // keep as wide as the window.
        Assert.Equal(500, content.Node.Children[0].Get<RectTransform>()!.WorldRect.Width);
        scroll.VerticalNormalizedPosition = 0;
        // 800 - 400 = 400 units are hidden, and the bottom of the list shows when the content has
        // moved up by all of them.
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        scroll.ScrollTo(content.Node.Children[0].Get<RectTransform>()!);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }
}
