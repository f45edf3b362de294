/*
 * Covers the behaviour of a single tween: end values, delays, loops, killing, pausing, time
 * scales, failing callbacks and refused arguments. A test starts a tween on the shared box, ticks
 * the manager through Run, and compares the value with the share of the duration that has passed.
 * The default step of 0.125 s is exact in binary and the Tween helper forces a linear ease, so
 * many results can be compared without a tolerance. Box and Frames also serve the manager tests in
 * this namespace.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests.Tweening;

/// <summary>A value to tween and a manager ticked by hand.</summary>
sealed class Box
{
    public float Value;
    public Vector2 Vector;
    /// <summary>
    /// Filled by the setter of the Tween helper, so it shows how often and in which order a tween
    /// wrote; direct assignments to Value leave no trace.
    /// </summary>
    public readonly List<float> Seen = [];
}

/// <summary>
/// Eight default steps make exactly 1 s, so a linear tween of 1 s moves an eighth of its way per
/// tick.
/// </summary>
static class Frames
{
    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="step"/> seconds (scaled and unscaled alike).</summary>
    public static void Run(this TweenManager tweens, int frames, float step = 0.125f)
    {
        for (var i = 0; i < frames; i++) tweens.Update(step, step);
    }

    /// <summary>
    /// Sets the linear ease itself, so a test of the default ease has to call To directly.
    /// </summary>
    public static Tweener<float> Tween(this TweenManager tweens, Box box, float end, float duration) =>
        tweens.To(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, end, duration).SetEase(Ease.Linear);
}

public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so manager and box start out
    /// unused.
    /// </summary>
    readonly TweenManager tweens = new();
    readonly Box box = new();

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void TheEndValueIsSetExactlyAndOnCompleteRunsOnce(Ease ease)
    {
        // Adding the change to a start of 0.1 may round away from 0.3, and two of these eases
        // overshoot; the exact comparison below therefore needs the end value itself to be
        // written.
        box.Value = 0.1f;
        var completed = 0;
        var tween = tweens.To(() => box.Value, v => box.Value = v, 0.3f, 0.1f).SetEase(ease).OnComplete(() => completed++);

        tweens.Run(7, 1 / 60f);
        Assert.Equal(0.3f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // A finished tween must not write again, so a value set from outside has to survive
        // further ticks.
        box.Value = 5;
        tweens.Run(10, 1 / 60f);
        Assert.Equal(1, completed);
        Assert.Equal(5, box.Value);
    }

    [Fact]
    public void ADelayedTweenStartsFromTheValueFoundAfterItsDelayAndCompletesWhenDelayPlusDurationHasPassed()
    {
        // Stays −1 if the tween never completes, which cannot be mistaken for a frame.
        var completedAt = -1;
        var frame = 0;
        tweens.Tween(box, 10, 0.5f).SetDelay(0.25f).OnComplete(() => completedAt = frame);

        frame = 1; tweens.Run(1);
        box.Value = 2; // changed during the delay: the tween starts from here
        for (frame = 2; frame <= 8; frame++) tweens.Run(1);

        Assert.Equal(6, completedAt); // 6 × 0.125 = 0.25 + 0.5
        // Frame 2 ends the delay and writes the start value 2, then frames 3 to 6 each add a
        // quarter of the change 10 − 2 = 8. The length of the list also shows no write during the
        // delay or after the end.
        Assert.Equal([2f, 2f + 8 * 0.25f, 2f + 8 * 0.5f, 2f + 8 * 0.75f, 10f], box.Seen);
    }

    [Fact]
    public void SummedFrameTimesThatRoundBelowTheDurationStillCompleteTheTween()
    {
        var completed = 0;
        tweens.Tween(box, 1, 0.3f).OnComplete(() => completed++);
        tweens.Run(3, 0.1f); // 3 × 0.1f sums to a hair under 0.3f
        Assert.Equal(1, completed);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void RestartLoopsReplayFromTheStartAndReportEveryLoop()
    {
        var steps = 0;
        var completed = 0;
        var tween = tweens.Tween(box, 1, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completed++);

        tweens.Run(5);
        Assert.Equal(0.25f, box.Value); // 0.625 s: a quarter into the second loop
        Assert.Equal(1, steps);
        Assert.Equal(1, tween.CompletedLoops);

        // 12 ticks in all make 1.5 s, exactly three loops. The last loop stays on the end value
        // instead of jumping back to the start.
        tweens.Run(7);
        Assert.Equal(1f, box.Value);
        Assert.Equal(3, steps);
        Assert.Equal(3, tween.CompletedLoops);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 1f)]
    [InlineData(4, 0f)]
    public void YoyoLoopsEndOnTheStartAfterAnEvenCount(int loops, float expectedEnd)
    {
        tweens.Tween(box, 1, 0.5f).SetLoops(loops, LoopType.Yoyo);

        tweens.Run(6);
        Assert.Equal(0.5f, box.Value); // 0.75 s: halfway back
        // Adds the tween's whole length, 4 ticks for each loop of 0.5 s, so the end is passed
        // whatever the loop count.
        tweens.Run(4 * loops);
        Assert.Equal(expectedEnd, box.Value);
    }

    [Fact]
    public void IncrementalLoopsKeepAddingTheChange()
    {
        // The start is 1 and the change is 1, so the three loops run 1 to 2, 2 to 3 and 3 to 4.
        box.Value = 1;
        tweens.Tween(box, 2, 0.5f).SetLoops(3, LoopType.Incremental);
        tweens.Run(12);
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void AnEndlessLoopNeverCompletesUntilKilledWithCompleting()
    {
        var completed = 0;
        var killed = 0;
        var pulse = tweens.Tween(box, 1, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++).OnKill(() => killed++);

        // 125 s are 250 legs of 0.5 s, an even number, so the tween is back at its start. The 6
        // ticks that follow are one and a half legs, which puts it halfway back.
        tweens.Run(1000);
        Assert.True(pulse.IsPlaying);
        tweens.Run(6); // on a backward leg
        Assert.Equal(0.5f, box.Value);

        // An endless yoyo has no last loop, so completing takes the end value of the forward leg,
        // even from a backward one.
        pulse.Kill(complete: true);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Assert.Equal(0, tweens.PlayingCount);
    }

    [Fact]
    public void KillingWithoutCompletingLeavesTheValueAndSkipsOnComplete()
    {
        var completed = 0;
        var killed = 0;
        var tween = tweens.Tween(box, 1, 1).OnComplete(() => completed++).OnKill(() => killed++);
        tweens.Run(2);

        tween.Kill();
        // A second Kill does nothing: OnKill has still run once.
        tween.Kill();
        tweens.Run(20);

        Assert.Equal(0.25f, box.Value);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillingWithCompletingSetsTheEndValueEvenBeforeTheTweenStarted()
    {
        var completed = 0;
        // Complete works at once, without an update: it skips the 3 s of delay, writes the end
        // value and runs the callback before it returns.
        tweens.Tween(box, 7, 1).SetDelay(3).OnComplete(() => completed++).Complete();

        Assert.Equal(7f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        object a = new(), b = new();
        var other = new Box();
        tweens.Tween(box, 1, 1).SetTarget(a);
        tweens.To(() => box.Vector, v => box.Vector = v, Vector2.One, 1).SetTarget(a);
        tweens.Tween(other, 1, 1).SetTarget(b);
        tweens.Run(2);

        // Returns the number of tweens killed, whatever their value type: one float and one
        // Vector2 share target a.
        Assert.Equal(2, tweens.Kill(a, complete: true));
        Assert.Equal(1f, box.Value);
        Assert.Equal(Vector2.One, box.Vector);
        Assert.False(tweens.IsTweening(a));
        Assert.True(tweens.IsTweening(b));

        tweens.Run(2);
        // The tween of target b kept its time through the Kill: 2 + 2 ticks are 0.5 of 1 s.
        Assert.Equal(0.5f, other.Value, precision: 5);
    }

    [Fact]
    public void ATweenThatIgnoresTheTimeScaleRunsWhileTheGameIsPaused()
    {
        var scaled = new Box();
        var real = new Box();
        tweens.Tween(scaled, 1, 1);
        tweens.Tween(real, 1, 1).SetUpdate(independentOfTimeScale: true);

        // A paused game is a scaled step of 0 beside a real step that goes on; four of them give
        // 0.5 s of unscaled time.
        for (var i = 0; i < 4; i++) tweens.Update(deltaTime: 0, unscaledDeltaTime: 0.125f);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, real.Value);
    }

    [Fact]
    public void ATweenCreatedWhileTweensUpdateStartsInTheNextUpdate()
    {
        var second = new Box();
        tweens.Tween(box, 1, 0.125f).OnComplete(() => tweens.Tween(second, 1, 0.5f));

        tweens.Run(1);
        Assert.Equal(0f, second.Value);
        // The new tween is not ticked by the update that created it; not even its start value has
        // been written.
        Assert.Empty(second.Seen);
        tweens.Run(1);
        Assert.Equal(0.25f, second.Value);
    }

    [Fact]
    public void ATweenKilledFromItsOwnCallbackStopsAfterThatStep()
    {
        // Declared first because the callback refers to it; it is assigned before the first tick
        // can run that callback.
        Tweener<float>? tween = null;
        tween = tweens.Tween(box, 1, 1).OnUpdate(() => { if (box.Value >= 0.25f) tween!.Kill(); });
        tweens.Run(5);
        // The kill comes on the second tick, at 0.25. Had the tween gone on, five ticks would have
        // brought it to 0.625.
        Assert.Equal(0.25f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AFailingSetterKillsOnlyItsTweenAndIsLogged()
    {
        using var log = Log.Capture();
        // The setter throws on its first write, which ends this tween; the healthy one must still
        // get both of its ticks.
        tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1, 1);
        tweens.Tween(box, 1, 1);

        tweens.Run(2);

        Assert.Equal(0.25f, box.Value);
        Assert.Equal(1, tweens.PlayingCount);
        Assert.Contains(log.Errors, e => e.Contains("[Tweens]") && e.Contains("gone"));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheTweenGoesOn()
    {
        using var log = Log.Capture();
        tweens.Tween(box, 1, 0.25f).OnUpdate(() => throw new InvalidOperationException("boom"));
        tweens.Run(2);
        Assert.Equal(1f, box.Value);
        // One entry for each of the two ticks: unlike a throwing setter, a throwing callback does
        // not end its tween, so it fires and fails again.
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void AZeroDurationTweenSetsItsEndOnTheFirstUpdate()
    {
        var completed = 0;
        tweens.Tween(box, 3, 0).OnComplete(() => completed++);
        // With no duration, even a step of 0 s is enough to complete.
        tweens.Update(0, 0);
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void FromAppliesItsValueAtOnceAndRelativeEndsAddToTheStart()
    {
        box.Value = 5;
        // From writes its value immediately, although the delay has yet to pass.
        tweens.Tween(box, 1, 1).From(0).SetDelay(1);
        Assert.Equal(0f, box.Value);
        // 12 ticks are 1.5 s: 1 s of delay, then half of the tween.
        tweens.Run(12);
        Assert.Equal(0.5f, box.Value);
        tweens.Run(4);
        Assert.Equal(1f, box.Value);

        // The box stands at 1, so a relative end of 2 means 3.
        tweens.Tween(box, 2, 1).SetRelative();
        tweens.Run(8);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void ATweenDescribesItselfForLogs()
    {
        // The total in the text covers all loops: 2 × 1 s.
        var tween = tweens.Tween(box, 1, 1).SetTarget("Tip 3").SetLoops(2);
        tweens.Run(1);
        Assert.Equal("Tween on Tip 3, 0.125 of 2 s, playing", tween.ToString());
    }

    [Fact]
    public void PauseHoldsATweenUntilPlay()
    {
        var tween = tweens.Tween(box, 1, 1);
        tweens.Run(2);
        tween.Pause();
        tweens.Run(4);
        Assert.Equal(0.25f, box.Value);
        tween.Play();
        // The four paused ticks are not caught up: 2 + 2 running ticks give 0.5.
        tweens.Run(2);
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void ATimeScaleSpeedsUpOneTween()
    {
        // The tween's time runs twice as fast, so 2 ticks count as 0.5 s.
        tweens.Tween(box, 1, 1).SetTimeScale(2);
        tweens.Run(2);
        Assert.Equal(0.5f, box.Value);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadDurationsAreRefused(float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Tween(box, 1, seconds));
        // The duration is valid here, so the refusal has to come from SetDelay.
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Tween(box, 1, 1).SetDelay(seconds));
    }

    /// <summary>
    /// Zero is neither a number of passes nor the endless setting, which is −1.
    /// </summary>
    [Fact]
    public void LoopCountsOfZeroAreRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Tween(box, 1, 1).SetLoops(0));

    [Fact]
    public void VectorAndColorTweensInterpolateEveryComponent()
    {
        var color = new Color(0, 0, 0, 0);
        tweens.To(() => box.Vector, v => box.Vector = v, new Vector2(2, -4), 1).SetEase(Ease.Linear);
        tweens.To(() => color, c => color = c, new Color(1, 0.5f, 0, 1), 1).SetEase(Ease.Linear);
        var v3 = Vector3.Zero;
        tweens.To(() => v3, v => v3 = v, new Vector3(4, 4, 4), 1).SetEase(Ease.Linear);

        // Half of the second has passed and all three values began at zero, so each component
        // stands at half its end.
        tweens.Run(4);
        Assert.Equal(new Vector2(1, -2), box.Vector);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        Assert.Equal(new Vector3(2, 2, 2), v3);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadAndCanBeChanged()
    {
        tweens.To(() => box.Value, v => box.Value = v, 1, 1);
        tweens.Run(4);
        // OutQuad at half time gives 1 − (1 − 0.5)² = 0.75, where linear would give 0.5.
        Assert.Equal(0.75f, box.Value);

        tweens.DefaultEase = Ease.Linear;
        var other = new Box();
        tweens.To(() => other.Value, v => other.Value = v, 1, 1);
        tweens.Run(4);
        Assert.Equal(0.5f, other.Value);
    }

    [Fact]
    public void APunchSwingsOutByThePunchAndEndsExactlyWhereItStarted()
    {
        box.Vector = new Vector2(1, 1);
        var seen = new List<Vector2>();
        // 10 swings per second over 0.4 s: four swings of 0.1 s; the first peaks after 0.05 s.
        tweens.Punch(() => box.Vector, v => { box.Vector = v; seen.Add(v); }, new Vector2(0.1f, 0.1f), 0.4f, vibrato: 10, elasticity: 1);

        // A quarter of the way through the first full swing of the pattern, the value is off by
        // the entire punch: 1 + 0.1.
        tweens.Run(1, 0.05f);
        Assert.Equal(1.1f, box.Vector.X, precision: 5);
        tweens.Run(2, 0.05f);
        Assert.True(box.Vector.X < 1f); // swung back past the start
        // 8 steps in all reach 0.4 s; the value must then equal the start exactly, not merely come
        // near it.
        tweens.Run(5, 0.05f);
        Assert.Equal(new Vector2(1, 1), box.Vector);
    }

    [Fact]
    public void APunchWithoutElasticityNeverSwingsPastTheStart()
    {
        box.Vector = Vector2.One;
        var seen = new List<Vector2>();
        tweens.Punch(() => box.Vector, v => { box.Vector = v; seen.Add(v); }, new Vector2(0.5f, 0.5f), 1f, vibrato: 6, elasticity: 0);
        // 100 steps of 0.01 s cover the whole punch, so the check below sees the values of all its
        // swings. X is enough there, as both components get the same punch.
        tweens.Run(100, 0.01f);
        Assert.All(seen, v => Assert.True(v.X >= 1f));
        Assert.Equal(Vector2.One, box.Vector);
    }
}
