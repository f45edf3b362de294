/*
 * Checks how AnimationSequencer times and orders sequences, using animations that only log their
 * start and report a length. Start opens a bare scene and hands out the sequencer, and RunTime
 * measures one sequence from its launch to OnAllSequencesComplete. Time moves only when a test
 * steps the host, so lengths can be compared within a few hundredths of a second.
 */
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Board;

public sealed class SequencerTests
{
    /// <summary>
    /// Execute returns at once. The number it returns is how long the sequencer should wait, and
    /// the log records when an animation started, not when it ended.
    /// </summary>
    sealed class Timed(float seconds, List<string> log, string name) : IAnimation
    {
        public float Execute(object? target)
        {
            log.Add(name);
            return seconds;
        }
    }

    static (HeadlessHost Host, AnimationSequencer Sequencer) Start()
    {
        // A step of 0.01 seconds keeps rounding to whole frames small. The caller owns the host
        // and has to dispose it.
        var host = new HeadlessHost(step: 0.01f);
        host.Scenes.Load(new ActionScene("Sequences"));
        host.Step();
        return (host, AnimationSequencer.Instance!);
    }

    static float RunTime(AnimationSequence sequence)
    {
        var (host, sequencer) = Start();
        using (host)
        {
            var started = host.Time.Elapsed;
            double? ended = null;
            // The handler is attached before the launch because the first steps already run inside
            // RunSequence. If nothing completes within the limit of 5, ended stays null and
            // reading it fails the test.
            sequencer.OnAllSequencesComplete += () => ended = host.Time.Elapsed;
            sequencer.RunSequence(sequence);
            host.RunUntil(() => ended != null, 5f);
            return (float)(ended!.Value - started);
        }
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.3f)]
    public void ASequenceWaitsForWhatItsAnimationsReport(bool parallel, float expected)
    {
        // In a row the lengths add up, 0.3 + 0.2 + 0 = 0.5; in parallel the longest decides, 0.3.
        // The tolerance allows about two host steps.
        var log = new List<string>();
        var sequence = new AnimationSequence(parallel: parallel)
            .Add(new Timed(0.3f, log, "a")).Add(new DelayAnimation(0.2f)).Add(new Timed(0f, log, "b"));
        Assert.Equal(expected, RunTime(sequence), 0.021f);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void TheFirstStepsRunBeforeRunSequenceReturns()
    {
        var (host, sequencer) = Start();
        using (host)
        {
            var log = new List<string>();
            // "first" reports 0, so "second" starts within the same call. "second" reports 0.1,
            // which holds back "later" until the host has moved on.
            sequencer.RunSequence(new AnimationSequence().Add(new Timed(0f, log, "first")).Add(new Timed(0.1f, log, "second")).Add(new Timed(0f, log, "later")));
            Assert.Equal(["first", "second"], log);
            Assert.True(sequencer.IsRunning);
        }
    }

    [Fact]
    public void AllSequencesCompleteIsRaisedOnceAfterTheLastOfOverlappingSequences()
    {
        var (host, sequencer) = Start();
        using (host)
        {
            var raised = new List<double>();
            sequencer.OnAllSequencesComplete += () => raised.Add(host.Time.Elapsed);
            var log = new List<string>();
            sequencer.RunSequence(new AnimationSequence().Add(new Timed(0.3f, log, "long")));
            host.Advance(0.1f);
            // The short sequence starts near 0.1 and ends near 0.15, inside the long one, so the
            // event may come only at 0.3.
            sequencer.RunSequence(new AnimationSequence().Add(new Timed(0.05f, log, "short")));
            host.Advance(1f);
            Assert.Single(raised);
            Assert.Equal(0.3, raised[0], 0.03);
        }
    }

    [Fact]
    public void AnAnimationOfADestroyedViewIsSkipped()
    {
        var (host, sequencer) = Start();
        using (host)
        {
            var node = new Node("view");
            var view = node.Add<SpriteRenderer>();
            var ran = false;
            node.Destroy();
            host.Step();
            // The sequence is bound to the destroyed renderer. Had the probe run, its reported
            // second would keep the sequencer busy beyond the three steps, so IsRunning also shows
            // that nothing was waited for.
            sequencer.RunSequence(new AnimationSequence(view).Add(new Probe(() => ran = true)));
            host.Step(3);
            Assert.False(ran);
            Assert.False(sequencer.IsRunning);
        }
    }

    sealed class Probe(Action ran) : BaseAnimation<SpriteRenderer>
    {
        public override float Execute(SpriteRenderer target)
        {
            ran();
            return 1f;
        }
    }

    [Fact]
    public void NestedSequencesRunInOrderAndInParallel()
    {
        var log = new List<string>();
        // Both inner sequences start together, which logs a1 and b1. a2 follows after 0.1, and the
        // whole lasts as long as the longer branch: 0.3 against 0.1 + 0.1.
        var root = new AnimationSequence(parallel: true)
            .Add(new AnimationSequence().Add(new Timed(0.1f, log, "a1")).Add(new Timed(0.1f, log, "a2")))
            .Add(new AnimationSequence().Add(new Timed(0.3f, log, "b1")));
        Assert.Equal(0.3f, RunTime(root), 0.03f);
        Assert.Equal(["a1", "b1", "a2"], log);
    }
}
