/*
 * Checks how sequences place tweens, waits and callbacks on one timeline, and how looping, nesting
 * and killing act on the whole. The tests drive a TweenManager directly, without a host: each step
 * of Run advances 0.125 s, so eight steps make a second. The boxes hold the animated values, which
 * start at 0 and move linearly unless a test sets an ease. Sequences can be built only until they
 * first play, so each test sets up its timeline before it runs.
 */
namespace Colorlace.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so manager, boxes and events are never shared
    /// between tests.
    /// </summary>
    readonly TweenManager tweens = new();
    readonly Box a = new(), b = new(), c = new();
    readonly List<string> events = [];

    [Fact]
    public void AppendedTweensPlayOneAfterAnother()
    {
        var seq = tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Append(tweens.Tween(b, 1, 0.5f));
        Assert.Equal(1f, seq.Duration);

        tweens.Run(2);
        Assert.Equal((0.5f, 0f), (a.Value, b.Value));
        // A tween that is still waiting for its turn must not write at all, not even its start
        // value.
        Assert.Empty(b.Seen);
        // At 0.625 s the second tween is 0.125 s into its 0.5 s, which gives 0.25.
        tweens.Run(3);
        Assert.Equal((1f, 0.25f), (a.Value, b.Value));
        tweens.Run(3);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AJoinedTweenStartsWithTheItemAddedBeforeIt()
    {
        tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.5f))
            .Append(tweens.Tween(b, 1, 0.5f))
            .Join(tweens.Tween(c, 1, 0.25f));

        tweens.Run(4);
        Assert.Equal(0f, c.Value);
        // The joined tween starts at 0.5 s along with b. One step later b has done a quarter of
        // 0.5 s and c half of 0.25 s.
        tweens.Run(1);
        Assert.Equal((0.25f, 0.5f), (b.Value, c.Value));
    }

    [Fact]
    public void InsertPlacesAtAnAbsoluteTimeAndIntervalsWait()
    {
        var seq = tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.5f))
            .AppendInterval(0.25f)
            .Append(tweens.Tween(b, 1, 0.25f))
            .Insert(0.125f, tweens.Tween(c, 1, 0.25f));
        // The inserted tween covers 0.125 to 0.375 s, inside the existing timeline, so the length
        // stays 0.5 + 0.25 + 0.25.
        Assert.Equal(1f, seq.Duration);

        tweens.Run(2);
        Assert.Equal(0.5f, c.Value);
        tweens.Run(4);
        Assert.Equal(0f, b.Value); // 0.75 s: the interval just ended
        tweens.Run(1);
        Assert.Equal(0.5f, b.Value);
    }

    [Fact]
    public void PrependMovesEverythingLater()
    {
        // Each prepend goes in front of what is there, so the last one plays first: wait until
        // 0.25 s, then b until 0.5 s, then a until 1 s.
        var seq = tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Prepend(tweens.Tween(b, 1, 0.25f)).PrependInterval(0.25f);
        Assert.Equal(1f, seq.Duration);
        tweens.Run(3);
        Assert.Equal((0f, 0.5f), (a.Value, b.Value));
        tweens.Run(2);
        Assert.Equal((0.25f, 1f), (a.Value, b.Value));
    }

    [Fact]
    public void CallbacksRunOnceAtTheirTimeInOrder()
    {
        // Captured by the callbacks, which therefore record the number of the step they ran in.
        var frame = 0;
        tweens.CreateSequence()
            .AppendCallback(() => events.Add($"start@{frame}"))
            .Append(tweens.Tween(a, 1, 0.5f))
            .AppendCallback(() => events.Add($"end@{frame} a={a.Value}"))
            .InsertCallback(0.25f, () => events.Add($"quarter@{frame}"))
            .OnComplete(() => events.Add($"complete@{frame}"));

        for (frame = 1; frame <= 10; frame++) tweens.Run(1);

        // Items run by time and not by the order in which they were added. At 0.5 s the tween
        // writes its end value before the callback reads it, and completion comes last. The later
        // steps show that nothing runs twice.
        Assert.Equal(["start@1", "quarter@2", "end@4 a=1", "complete@4"], events);
    }

    [Fact]
    public void ALaterTweenOnTheSameValueStartsFromWhereTheEarlierOneLeftIt()
    {
        tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Append(tweens.Tween(a, 3, 0.5f));
        // At 0.75 s the second tween is halfway from 1 to 3. Had it taken its start value when it
        // was created, it would run from 0 and stand at 1.5.
        tweens.Run(6);
        Assert.Equal(2f, a.Value);
    }

    [Fact]
    public void ShrinkJumpAndGrowLikeATeleport()
    {
        // Shrink to 0, jump while invisible, grow back from 0 after a short gap.
        a.Value = 1;
        var position = 0;
        // The shrink and the jump end at 0.375 s, and the growth runs from 0.5 to 0.875 s. This
        // insert reaches past the end, so it lengthens the sequence and delays its completion.
        tweens.CreateSequence()
            .Append(tweens.Tween(a, 0, 0.375f))
            .AppendCallback(() => position = 5)
            .Insert(0.5f, tweens.Tween(a, 1, 0.375f))
            .OnComplete(() => events.Add("done"));

        tweens.Run(3);
        Assert.Equal((0f, 5), (a.Value, position));
        tweens.Run(1);
        Assert.Equal(0f, a.Value);
        tweens.Run(3);
        Assert.Equal(1f, a.Value);
        Assert.Equal(["done"], events);
    }

    [Fact]
    public void NestedSequencesPlayInsideTheirParent()
    {
        var inner = tweens.CreateSequence()
            .Append(tweens.Tween(b, 1, 0.25f))
            .AppendCallback(() => events.Add($"inner b={b.Value}"))
            .Append(tweens.Tween(c, 1, 0.25f));
        var outer = tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Append(inner).OnComplete(() => events.Add("outer"));
        Assert.Equal(1f, outer.Duration);
        Assert.True(inner.IsNested);

        // At 0.625 s the inner sequence, which starts at 0.5 s, is halfway through its first
        // tween.
        tweens.Run(5);
        Assert.Equal((1f, 0.5f, 0f), (a.Value, b.Value, c.Value));
        tweens.Run(3);
        Assert.Equal((1f, 1f, 1f), (a.Value, b.Value, c.Value));
        Assert.Equal(["inner b=1", "outer"], events);
        // Neither the parent nor the nested sequence is left in the manager after the end.
        Assert.Equal(0, tweens.PlayingCount);
    }

    [Fact]
    public void AChildsDelayAndLoopsCountOnTheTimeline()
    {
        // The first child takes its delay plus both loops, 0.25 + 2 * 0.25 = 0.75 s, so b starts
        // there. After seven steps a has gone up and come back, and b is halfway.
        var seq = tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.25f).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo))
            .Append(tweens.Tween(b, 1, 0.25f));
        Assert.Equal(1f, seq.Duration);
        tweens.Run(3);
        Assert.Equal(0.5f, a.Value);
        tweens.Run(4);
        Assert.Equal((0f, 0.5f), (a.Value, b.Value));
    }

    [Fact]
    public void RestartLoopsOfASequenceReplayFromTheFirstStartValues()
    {
        // Like a portal loop: fade in, then from 0.75 s fade out; every loop starts from the original alpha.
        var loops = 0;
        // The inserted fade stretches the timeline to 1 s, so the callback appended after it falls
        // at the very end of each loop.
        tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.25f))
            .Insert(0.75f, tweens.Tween(a, 0, 0.25f))
            .AppendCallback(() => events.Add("end"))
            .SetLoops(3)
            .OnStepComplete(() => loops++);

        tweens.Run(8);
        Assert.Equal(0f, a.Value);
        // The ninth step is 0.125 s into the second loop, so the fade-in is again halfway up from
        // 0.
        tweens.Run(1);
        Assert.Equal(0.5f, a.Value);
        tweens.Run(3);
        Assert.Equal(1f, a.Value);
        // Runs past the 3 s that three loops take, so an extra loop would show in the counts.
        tweens.Run(20);
        Assert.Equal(0f, a.Value);
        Assert.Equal(3, loops);
        Assert.Equal(["end", "end", "end"], events);
    }

    [Fact]
    public void YoyoLoopsOfASequencePlayTheTimelineBackwards()
    {
        tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.5f))
            .AppendCallback(() => events.Add("middle"))
            .Append(tweens.Tween(b, 1, 0.5f))
            .SetLoops(2, LoopType.Yoyo);

        tweens.Run(10); // 1.25 s: a quarter back
        Assert.Equal((1f, 0.5f), (a.Value, b.Value));
        tweens.Run(6);
        // After 2 s the way back has undone both tweens. The callback in the middle ran once in
        // each direction.
        Assert.Equal((0f, 0f), (a.Value, b.Value));
        Assert.Equal(["middle", "middle"], events);
    }

    [Fact]
    public void AnEndlessSequenceCanBeKilledWithCompleting()
    {
        var completed = 0;
        var seq = tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Append(tweens.Tween(b, 1, 0.5f))
            .SetLoops(-1).OnComplete(() => completed++);
        // 6.25 s is several loops in, and the sequence is still playing.
        tweens.Run(50);
        Assert.True(seq.IsPlaying);

        // With no last loop to reach, completing settles on the end values of the timeline and
        // raises OnComplete once.
        seq.Kill(complete: true);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillingASequenceWithCompletingRunsTheRestOfItsCallbacksAndSetsEndValues()
    {
        var seq = tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.5f))
            .AppendCallback(() => events.Add("jump"))
            .Append(tweens.Tween(b, 1, 0.5f))
            .OnComplete(() => events.Add("done"));
        // Only the first tween has begun, so the kill has to cover the callback and the second
        // tween, neither of which was reached.
        tweens.Run(1);

        seq.Kill(complete: true);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.Equal(["jump", "done"], events);
    }

    /// <summary>
    /// The kill comes at 0.5 s, as b is about to start. Without completing, b stays at 0 and
    /// OnComplete is not called; with it, b goes to 1 and OnComplete runs once.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void ASequenceKilledFromItsOwnCallbackStopsAfterThatStep(bool complete, float expectedB)
    {
        // Declared before it is built so that the callback inside the sequence can refer to it.
        Sequence? seq = null;
        var completed = 0;
        seq = tweens.CreateSequence()
            .Append(tweens.Tween(a, 1, 0.5f))
            .AppendCallback(() => seq!.Kill(complete))
            .Append(tweens.Tween(b, 1, 0.5f))
            .OnComplete(() => completed++);

        tweens.Run(10);

        Assert.False(seq.IsActive);
        Assert.Equal((1f, expectedB), (a.Value, b.Value));
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void KillingATargetKillsTheSequencesThatAnimateIt()
    {
        var view = new object();
        // Only the second tween has this target, and it has not started when the kill comes. The
        // whole sequence goes and counts as one, leaving a where the single step put it.
        var seq = tweens.CreateSequence().Append(tweens.Tween(a, 1, 0.5f)).Append(tweens.Tween(b, 1, 0.5f).SetTarget(view));
        tweens.Run(1);

        Assert.True(tweens.IsTweening(view));
        Assert.Equal(1, tweens.Kill(view));
        Assert.False(seq.IsActive);
        tweens.Run(4);
        Assert.Equal(0.25f, a.Value);
    }

    [Fact]
    public void ANestedTweenCannotBeKilledOnItsOwn()
    {
        using var log = Log.Capture();
        var child = tweens.Tween(a, 1, 0.5f);
        tweens.CreateSequence().Append(child);
        // The parent owns its children's timing, so this call only logs a warning and the tween
        // plays to its end.
        child.Kill();
        tweens.Run(4);
        Assert.Equal(1f, a.Value);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void SequencesRefuseWhatTheyCannotPlay()
    {
        // This tween has to run once before it is offered, because a tween that has already
        // started is refused.
        var started = tweens.Tween(a, 1, 1);
        tweens.Run(1);
        var seq = tweens.CreateSequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));
        // An endless child has no length, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => seq.Append(tweens.Tween(b, 1, 1).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.Insert(-1, tweens.Tween(c, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.Insert(float.NaN, tweens.Tween(c, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.InsertCallback(float.PositiveInfinity, () => { }));
        // A refused item leaves the sequence as it was.
        Assert.Equal(0, seq.Count);

        var inner = tweens.CreateSequence();
        seq.Append(inner);
        // Inner already sits in seq, so adding seq to it would close a circle. The next line shows
        // that a nested sequence cannot get a second parent either.
        Assert.Throws<InvalidOperationException>(() => inner.Append(seq));
        Assert.Throws<InvalidOperationException>(() => tweens.CreateSequence().Append(inner));

        // After its first update the timeline is fixed and even an interval is refused.
        tweens.Run(1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    [Fact]
    public void AnEmptySequenceOrOneOfOnlyCallbacksCompletesOnItsFirstUpdate()
    {
        tweens.CreateSequence().AppendCallback(() => events.Add("a")).OnComplete(() => events.Add("done"));
        tweens.CreateSequence().OnComplete(() => events.Add("empty"));
        // No time passes, yet both sequences complete, in the order in which they were created.
        tweens.Update(0, 0);
        Assert.Equal(["a", "done", "empty"], events);
    }

    [Fact]
    public void ADelayedCallRunsOnceAfterItsDelay()
    {
        var frame = 0;
        tweens.DelayedCall(0.25f, () => events.Add($"call@{frame}"));
        for (frame = 1; frame <= 5; frame++) tweens.Run(1);
        // Two steps make the 0.25 s delay, and the three steps after them must not call again.
        Assert.Equal(["call@2"], events);
    }

    [Fact]
    public void AnEasedSequenceEasesItsWholeTimeline()
    {
        tweens.CreateSequence().Append(tweens.Tween(a, 1, 1)).SetEase(Ease.InQuad);
        tweens.Run(4);
        // Halfway through, the ease turns 0.5 into 0.25 of the timeline, and the linear child
        // follows that position.
        Assert.Equal(0.25f, a.Value, precision: 5);
    }
}
