/*
 * Runs tweens and sequences with random settings and compares them with a small timing model
 * computed beside them. The model adds up the same frame steps in double precision to predict the
 * frame on which something must start or end, while callbacks record the frame on which it did. A
 * few further frames are run past the end to catch callbacks that fire twice or values that move
 * afterwards. Samples run on one thread.
 */
using CsCheck;

namespace Colorlace.Engine.Tests.Tweening;

/// <summary>Random delays, durations, loops, eases and frame rates: the timing and end-value rules always hold.</summary>
public class TweenPropertyTests
{
    /// <summary>
    /// Delays reach 0.4 s, durations 0.8 s and loops 4, at 20 to 144 frames a second. For example,
    /// delay 0.1 s, duration 0.2 s and 2 loops at 20 fps give 0.5 s, so completion is due on frame
    /// 10.
    /// </summary>
    [Fact]
    public void EveryTweenCompletesOnTheFrameItsTimeIsUpAndEndsOnItsExactValue() =>
        Gen.Select(Gen.Int[0, 8], Gen.Int[0, 16], Gen.Int[1, 4], Gen.Enum<LoopType>(), Gen.Int[20, 144], Gen.Enum<Ease>())
            .Sample((delaySteps, durationSteps, loops, loopType, fps, ease) =>
            {
                var delay = delaySteps * 0.05f;
                var duration = durationSteps * 0.05f;
                var step = 1f / fps;
                var tweens = new TweenManager();
                var value = 0.3f;
                // The callbacks read the frame variable when they fire, so the update loop has to
                // count with this same variable.
                int completed = 0, loopsEnded = 0, completedOnFrame = -1, frame = 0;
                tweens.To(() => value, v => value = v, 1.7f, duration)
                    .SetDelay(delay).SetLoops(loops, loopType).SetEase(ease)
                    .OnStepComplete(() => loopsEnded++)
                    .OnComplete(() => { completed++; completedOnFrame = frame; });

                // The first frame whose summed time reaches delay + duration × loops (within float rounding).
                var full = (double)delay + (double)duration * loops;
                var expectedFrame = 0;
                // Counts before it tests, so the answer is at least 1: a tween with no delay and
                // no duration still needs one update to complete.
                for (double elapsed = 0; ;)
                {
                    expectedFrame++;
                    elapsed += step;
                    if (elapsed >= full - 1e-5) break;
                }
                for (frame = 1; frame <= expectedFrame + 5; frame++) tweens.Update(step, step);

                Assert.Equal(expectedFrame, completedOnFrame);
                Assert.Equal(1, completed);
                // Holds even when one frame spans several loops, as with a zero duration: each
                // loop end is reported separately.
                Assert.Equal(loops, loopsEnded);
                // An even yoyo count ends back at the start. Incremental adds the change of 1.7 −
                // 0.3 = 1.4 for each further loop, so 3 loops end at 1.7 + 2.8 = 4.5.
                var expected = loopType switch
                {
                    LoopType.Yoyo => loops % 2 == 0 ? 0.3f : 1.7f,
                    LoopType.Incremental => 1.7f + 1.4f * (loops - 1),
                    _ => 1.7f,
                };
                // The incremental end is a sum and may carry rounding; the other end values must
                // match exactly.
                if (loopType == LoopType.Incremental) Assert.Equal(expected, value, precision: 4);
                else Assert.Equal(expected, value);
            }, iter: 400, threads: 1);
}

public class SequencePropertyTests
{
    // One placement: 0 append, 1 join, 2 insert at a time, 3 interval, 4 append callback; then a length in 0.05 s.
    static readonly Gen<(int kind, int length, int at)[]> Layouts =
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 10], Gen.Int[0, 20]).Array[1, 12];

    [Fact]
    public void EveryItemStartsOnTimeAndEndsExactlyOnce() =>
        Gen.Select(Layouts, Gen.Int[20, 144]).Sample((layout, fps) =>
        {
            var tweens = new TweenManager();
            var seq = tweens.CreateSequence();
            var values = new float[layout.Length];
            var starts = new double[layout.Length];
            var startedOn = new int[layout.Length];
            var ended = new int[layout.Length];
            var isTween = new bool[layout.Length];
            int frame = 0, seqCompleted = 0;
            double duration = 0, lastStart = 0;

            // Builds the sequence and its model in step: duration is the end of the timeline so
            // far, lastStart is where a Join would go. Append 0.2 s, join 0.5 s, append 0.1 s
            // gives starts 0, 0 and 0.5 and a duration of 0.6.
            for (var i = 0; i < layout.Length; i++)
            {
                var (kind, length, at) = layout[i];
                var index = i;
                var seconds = length * 0.05f;
                // Called only for kinds 0 to 2, so no stray tween plays outside the sequence. The
                // end value index + 1 is never 0, the value an untouched slot would show.
                Tweener<float> Make() =>
                    tweens.To(() => values[index], v => values[index] = v, index + 1, seconds)
                        .OnStart(() => startedOn[index] = frame).OnComplete(() => ended[index]++);
                switch (kind)
                {
                    case 0: starts[i] = duration; seq.Append(Make()); break;
                    case 1: starts[i] = lastStart; seq.Join(Make()); break;
                    case 2: starts[i] = at * 0.05f; seq.Insert(at * 0.05f, Make()); break;
                    case 3: starts[i] = duration; seq.AppendInterval(seconds); duration += seconds; lastStart = starts[i]; continue;
                    default: starts[i] = duration; seq.AppendCallback(() => { startedOn[index] = frame; ended[index]++; }); lastStart = starts[i]; continue;
                }
                isTween[i] = true;
                lastStart = starts[i];
                // A joined or inserted tween may end before the timeline does and must not shorten
                // it.
                duration = Math.Max(duration, starts[i] + seconds);
            }
            seq.OnComplete(() => seqCompleted++);
            Assert.Equal((float)duration, seq.Duration, precision: 5);

            var step = 1f / fps;
            // Finds the first frame whose summed time reaches t, never below 1: at 20 fps a start
            // of 0 falls on frame 1 and one of 0.1 s on frame 2.
            var frameOf = new Func<double, int>(t =>
            {
                var k = 0;
                for (double elapsed = 0; ;) { k++; elapsed += step; if (elapsed >= t) return k; }
            });
            var last = frameOf(duration - 1e-5);
            for (frame = 1; frame <= last + 3; frame++) tweens.Update(step, step);

            Assert.Equal(1, seqCompleted);
            for (var i = 0; i < layout.Length; i++)
            {
                // An interval has no callback, so nothing was recorded for it.
                if (layout[i].kind == 3) continue;
                Assert.Equal(1, ended[i]);
                // A start the timeline reaches only within rounding of its end is run by the final frame.
                Assert.Equal(Math.Min(frameOf(starts[i]), last), startedOn[i]);
                if (isTween[i]) Assert.Equal(i + 1, values[i]);
            }
        }, iter: 300, threads: 1,
        print: t => "fps " + t.Item2 + ", layout [" + string.Join(", ", t.Item1) + "]");
}
