/*
 * Checks the helpers that let a test aim at a node or a world point instead of a pixel.
 * PointerTargets works out the screen point, and the host's Tap, DragWorld and Press send pointer
 * events there, so handlers see an ordinary gesture. A Step comes first in these tests, once the
 * scene is built.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class PointerTargetTests
{
    [Fact]
    public void TappingAButtonFindsItOnAScaledCanvas()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = Ui.Canvas();
        canvas.Node.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1080, 1920));
        var button = Ui.Image(canvas.Node, "Play", 400, 100, 200, 100);
        var clicks = button.Node.Add<ClickCounter>();
        host.Step();

        // The scale is 540 / 1080 = 0.5, so the button's centre (500, 150) becomes (250, 75), and
        // y is then flipped to 960 - 75.
        Assert.Equal(new Vector2(250, 960 - 75), PointerTargets.ScreenPointOf(button.RectTransform));
        host.Tap(button.RectTransform);
        host.Tap(button.Node);
        Assert.Equal(2, clicks.Clicks);
    }

    [Fact]
    public void AWorldPointIsFoundThroughTheImageShowingItsCamera()
    {
        using var host = new HeadlessHost();
        var picture = new RenderPicture(200, 100);
        new Node("BoardCamera").Add<Camera>(c => { c.OrthographicSize = 1; c.TargetPicture = picture; });
        var canvas = Ui.Canvas();
        Ui.Box(canvas.Node, "BoardImage", 100, 100, 400, 200).Node.Add<RawImage>(r => r.Picture = picture);
        var log = new List<string>();
        var tip = new Node("Tip") { LocalPosition = new Vector2(1, 0.5f) };
        tip.Add<CircleCollider2D>(c => c.Radius = 0.3f);
        tip.Add<PointerLog>(r => r.Log = log);
        host.Step();

        Assert.Equal(Ui.Screen(host, 400, 250), PointerTargets.ScreenPointOf(tip));
        host.Tap(tip);
        // The tap and this drag each press the tip, which makes two downs. Only the tap clicks and
        // only the drag ends.
        host.DragWorld(new Vector2(1, 0.5f), new Vector2(-1, 0.5f));

        Assert.Equal(2, log.Count(e => e == "Tip:down"));
        Assert.Single(log, "Tip:click");
        Assert.Single(log, "Tip:end");
        // A point that can't be found on screen gives null, so callers have to check for it.
        Assert.Null(PointerTargets.ScreenPointOf(host.Runtime, Vector2.Zero, layer: 40));
    }

    [Fact]
    public void AHeldGestureDragsOutAndBackBeforeLettingGo()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var tip = Ui.Image(canvas.Node, "Tip", 0, 0, 300, 300);
        var recorder = tip.Node.Add<PointerLog>(r => r.Log = log);
        host.Step();

        var gesture = host.Press(Ui.Screen(host, 50, 50)).MoveTo(Ui.Screen(host, 250, 50));
        Assert.Contains("Tip:begin", log);
        Assert.DoesNotContain("Tip:end", log);
        // Returning to the start doesn't undo the drag: it ends normally on release. A gesture can
        // be released only once, and a second call throws.
        gesture.MoveTo(Ui.Screen(host, 50, 50), steps: 2).Release();

        Assert.Equal("Tip:end", log.Last());
        Assert.Equal(Ui.Screen(host, 50, 50), recorder.Events.Last().Position);
        Assert.Throws<InvalidOperationException>(() => gesture.Release());
    }
}
