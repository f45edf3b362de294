/*
 * Checks tweens as part of a running game: where they fall in the frame, how they follow the time
 * scale, and what happens when their node or component is killed or destroyed. Tweens are created
 * through extension methods and static helpers, which play on the manager of the current runtime,
 * so the host has to exist first. Each Step advances 0.25 s, and expected values follow from
 * counting steps. A fresh host and journal serve each test.
 */
using System.Collections;
using System.Numerics;

namespace Colorlace.Engine.Tests.Tweening;

public class RuntimeTweenTests : IDisposable
{
    readonly HeadlessHost host = new(step: 0.25f);
    readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void TweensRunAfterUpdateAndRoutinesAndBeforeLateUpdate()
    {
        var node = new Node("Tip");
        node.Add<Recorder>(r =>
        {
            // Invariant formatting keeps the decimal point the same under any system culture, as
            // the journal is compared as text.
            r.OnUpdate = _ => journal.Add(FormattableString.Invariant($"update x={node.LocalPosition.X}"));
            r.OnLateUpdate = _ => journal.Add(FormattableString.Invariant($"late x={node.LocalPosition.X}"));
        });
        node.LocalMoveX(1, 1).SetEase(Ease.Linear);

        host.Step(2);

        // Update still sees the position from the frame before, while LateUpdate already sees the
        // new one.
        Assert.Equal(["update x=0", "late x=0.25", "update x=0.25", "late x=0.5"], journal);
    }

    [Fact]
    public void TheStaticHelpersPlayOnTheRunningGame()
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear);
        // Its only content is a wait of 0.5 s, so two steps bring it to its end and make it
        // inactive.
        var seq = Sequence.Create().AppendInterval(0.5f);

        host.Step(2);

        Assert.Equal(0.5f, value);
        Assert.False(seq.IsActive);
        Assert.Same(host.Runtime.Tweens, TweenManager.Current);
    }

    [Fact]
    public void TheGameTimeScaleSlowsTweensUnlessTheyAreIndependentOfIt()
    {
        var scaled = new Node("Scaled");
        var independent = new Node("Independent");
        scaled.LocalMoveX(1, 1).SetEase(Ease.Linear);
        independent.LocalMoveX(1, 1).SetEase(Ease.Linear).SetUpdate(independentOfTimeScale: true);
        // Set after the tweens were created, so the scale is read as they play and not fixed at
        // the start.
        host.Time.TimeScale = 0;

        host.Step(2);

        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(0.5f, independent.LocalPosition.X);
    }

    [Fact]
    public void ShortcutsTweenTheirProperty()
    {
        // The parent's offset of 10 separates world from local positions: moving to x = 12 in the
        // world and to x = 2 locally end at the same place.
        var parent = new Node("Parent") { LocalPosition = new Vector2(10, 0) };
        Node Child(string name) { var n = new Node(name); n.SetParent(parent); return n; }

        var move = Child("Move");
        move.MoveTo(new Vector2(12, 3), 0.5f);
        var local = Child("Local");
        local.LocalMoveTo(new Vector2(2, 3), 0.5f);
        var xy = Child("XY");
        // Two tweens run on one node at the same time, so each must write only its own axis. The
        // separate scale axes below depend on the same rule.
        xy.MoveX(11, 0.5f);
        xy.MoveY(-1, 0.5f);
        var scale = Child("Scale");
        scale.ScaleTo(2, 0.5f);
        var axes = Child("Axes");
        axes.ScaleX(3, 0.5f);
        axes.ScaleY(0.5f, 0.5f);
        var turn = Child("Turn");
        turn.RotateTo(-90, 0.5f);
        var rect = Child("Rect").Add<RectTransform>();
        rect.AnchorPosTo(new Vector2(0, 130), 0.5f);
        rect.SizeTo(new Vector2(40, 20), 0.5f);

        host.Step(2);

        Assert.Equal(new Vector2(12, 3), move.Position);
        Assert.Equal(new Vector2(2, 3), local.LocalPosition);
        Assert.Equal(new Vector2(11, -1), xy.Position);
        Assert.Equal(new Vector2(2, 2), scale.LocalScale);
        Assert.Equal(new Vector2(3, 0.5f), axes.LocalScale);
        // The angle is kept as given and not wrapped to 270.
        Assert.Equal(-90f, turn.Rotation);
        Assert.Equal(new Vector2(0, 130), rect.AnchoredPosition);
        Assert.Equal(new Vector2(40, 20), rect.SizeDelta);
    }

    [Fact]
    public void APunchedScaleSpringsBackToItsScale()
    {
        var button = new Node("Button") { LocalScale = new Vector2(2, 2) };
        var punch = button.PunchScale(new Vector2(0.2f, 0.2f), 0.2f);
        // One step of 0.25 s is longer than the punch of 0.2 s, so it ends within this step and
        // must leave the scale exactly as it was.
        host.Step(1);
        Assert.False(punch.IsActive);
        Assert.Equal(new Vector2(2, 2), button.LocalScale);
    }

    [Fact]
    public void KillingANodeStopsTheTweensOfItsComponentsToo()
    {
        var node = new Node("Tile");
        var marker = node.Add<Marker>();
        var own = node.ScaleTo(2, 1);
        var viaComponent = marker.MoveX(5, 1);

        // The count covers the node's own tween and the one made through its marker. Completing
        // puts both at their end values without a frame having run.
        Assert.Equal(2, Tweens.Kill(node, complete: true));
        Assert.Equal(new Vector2(2, 2), node.LocalScale);
        Assert.Equal(5f, node.Position.X);
        Assert.False(own.IsActive || viaComponent.IsActive);
    }

    [Fact]
    public void KillingATreeStopsTheTweensOfEveryNodeBelowIt()
    {
        var view = new Node("TileView");
        var fill = new Node("Fill");
        fill.SetParent(view);
        var ring = new Node("Ring");
        ring.SetParent(fill);
        var neighbour = new Node("Neighbour");
        fill.ScaleTo(0, 1);
        ring.Add<Marker>().ScaleTo(3, 1);
        var untouched = neighbour.ScaleTo(2, 1);

        // Kill does not look below the node it is given, so it finds nothing here. KillTree
        // reaches the child and, further down, a tween made through a component.
        Assert.Equal(0, Tweens.Kill(view));
        Assert.Equal(2, Tweens.KillTree(view, complete: true));
        Assert.Equal((Vector2.Zero, new Vector2(3, 3)), (fill.LocalScale, ring.LocalScale));
        Assert.True(untouched.IsActive);
    }

    [Fact]
    public void ATweenOnADestroyedNodeStopsWithoutTouchingIt()
    {
        using var log = Log.Capture();
        var node = new Node("Tip");
        var pulse = node.ScaleTo(2, 1).SetLoops(-1, LoopType.Yoyo);
        var other = new Node("Other");
        // Mixes steps for the node that will be destroyed with one for a node that lives on, so a
        // dead target must not stop the rest.
        var seq = Sequence.Create()
            .Append(node.LocalMoveX(3, 0.5f))
            .Join(other.LocalMoveX(3, 0.5f).SetEase(Ease.Linear))
            .Append(node.ScaleTo(0.5f, 0.5f));
        host.Step(1);

        node.Destroy();
        // Together with the step before the destroy this makes 1.25 s, enough for the whole
        // sequence of 1 s. The endless pulse could stop only because its node is gone.
        host.Step(4);

        Assert.False(pulse.IsActive);
        Assert.Equal(3f, other.LocalPosition.X); // the sequence went on for the living node
        Assert.False(seq.IsActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ATweenOnADestroyedComponentStops()
    {
        var node = new Node("Tile");
        var marker = node.Add<Marker>();
        var tween = marker.ScaleTo(2, 1);
        host.Step(1);
        // The node lives on, so the tween must stop because of the marker it was made through. Its
        // value after the first step is 1 + (1 - 0.75 * 0.75) = 1.4375, and the second step must
        // not change it.
        marker.Destroy();
        host.Step(1);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector2(1.4375f, 1.4375f), node.LocalScale); // where it stood: out-quad at 0.25 s
    }

    [Fact]
    public void ARoutineWaitsForATweenToCompleteOrDie()
    {
        var node = new Node("Runner");
        var runner = node.Add<Recorder>();
        var slide = node.LocalMoveX(1, 0.5f);
        // Far longer than the test runs, so only the kill can end this wait.
        var doomed = node.ScaleTo(3, 10f);

        IEnumerator Routine(Tween tween, string name)
        {
            yield return tween.WaitForCompletion();
            journal.Add($"{name}@{host.Time.FrameCount}");
        }
        runner.StartRoutine(Routine(slide, "slide"));
        runner.StartRoutine(Routine(doomed, "doomed"));

        host.Step(3);
        doomed.Kill();
        host.Step(1);

        // The slide ends in frame 2, but tweens run after routines, so its waiter resumes in frame
        // 3. The kill comes between frames 3 and 4, so that waiter resumes in frame 4.
        Assert.Equal(["slide@3", "doomed@4"], journal);
    }
}
