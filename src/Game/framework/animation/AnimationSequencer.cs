using System.Collections;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>Starts an animation on a target and answers how many seconds a sequence waits for it.</summary>
public interface IAnimation
{
    float Execute(object? target);
}

/// <summary>An animation of one kind of target; any other target (or a destroyed view) is skipped.</summary>
public abstract class BaseAnimation<T> : IAnimation where T : class
{
    public float Execute(object? target)
    {
        if (target is not T typed) return 0f;
        if (target is Component component && !component.IsAlive()) return 0f;
        return Execute(typed);
    }

    public abstract float Execute(T target);
}

/// <summary>Does nothing and makes the sequence wait.</summary>
public sealed class DelayAnimation(float delay) : IAnimation
{
    public readonly float delay = delay;

    public float Execute(object? target) => delay;
}

/// <summary>
/// A queue of animations on one target, run one after another or all together. A sequence is itself an
/// animation (returning 0), so sequences nest: a nested sequence brings its own target.
/// </summary>
public sealed class AnimationSequence : IAnimation
{
    public readonly Queue<IAnimation> animations = new();
    public object? target;
    public bool parallel;
    public bool completed;

    public AnimationSequence(object? target = null, bool parallel = false)
    {
        this.target = target;
        this.parallel = parallel;
    }

    public AnimationSequence Add(IAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animations.Enqueue(animation);
        return this;
    }

    public T? GetTarget<T>() where T : class => target as T;

    // A nested sequence executed as a plain animation contributes no wait; the sequencer runs it properly.
    public float Execute(object? target) => 0f;
}

/// <summary>
/// Runs animation sequences as routines and says when none is running any more. Everything that takes
/// time on the board goes through here, so the win is reported only after the last animation.
/// A sequence runs as one routine that walks its nested sequences itself; the routines' state, the lists of
/// children and the waits are kept for reuse, so a long sequence (the win wave) allocates nothing while it plays.
/// </summary>
public sealed class AnimationSequencer : Singleton<AnimationSequencer>
{
    int running;
    readonly Stack<SequenceRun> spareRuns = new();
    readonly Stack<List<AnimationSequence>> spareChildren = new();
    readonly Dictionary<float, WaitForSeconds> waits = new(16);

    /// <summary>One sequence ended.</summary>
    public event Action<AnimationSequence>? OnComplete;

    /// <summary>The last running sequence ended.</summary>
    public event Action? OnAllSequencesComplete;

    public int RunningCount => running;

    public bool IsRunning => running > 0;

    /// <summary>Starts the sequence; its first steps run before this returns. A null sequence is ignored.</summary>
    public void RunSequence(AnimationSequence? sequence)
    {
        if (sequence == null) return;
        running++;
        Prepare(sequence);
        LaunchRoutine(Rent(sequence, tracked: true));
    }

    /// <summary>Enough spare routines and child lists for every parallel part of the sequence, made now rather than in the frames that play it.</summary>
    void Prepare(AnimationSequence sequence)
    {
        var (runs, lists) = Parts(sequence);
        while (spareRuns.Count < runs + 1) spareRuns.Push(new SequenceRun(this));
        while (spareChildren.Count < lists) spareChildren.Push([]);
    }

    static (int Runs, int Lists) Parts(AnimationSequence sequence)
    {
        var (runs, lists) = (0, 0);
        var nestedHere = false;
        foreach (var animation in sequence.animations)
        {
            if (animation is not AnimationSequence nested) continue;
            nestedHere = true;
            var (r, l) = Parts(nested);
            runs += r + (sequence.parallel ? 1 : 0);
            lists += l;
        }
        return (runs, lists + (sequence.parallel && nestedHere ? 1 : 0));
    }

    SequenceRun Rent(AnimationSequence sequence, bool tracked)
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new SequenceRun(this);
        run.Begin(sequence, tracked);
        return run;
    }

    void Ended(AnimationSequence sequence)
    {
        sequence.completed = true;
        running--;
        OnComplete?.Invoke(sequence);
        if (running == 0) OnAllSequencesComplete?.Invoke();
    }

    // the durations waited are a handful of constants: one wait each, yielded again and again
    WaitForSeconds WaitFor(float seconds)
    {
        if (waits.TryGetValue(seconds, out var wait)) return wait;
        wait = Wait.Seconds(seconds);
        if (waits.Count < 64) waits[seconds] = wait;
        return wait;
    }

    /// <summary>
    /// The routine of one sequence. In parallel mode every entry is taken at once: nested sequences start routines
    /// of their own and are remembered as children, other animations run on the sequence's target and the routine
    /// waits for the longest duration they report. In sequential mode the entries are taken one by one: a nested
    /// sequence runs to its end inside this routine (taking at least a frame), another animation runs and its
    /// duration is waited. Then the routine waits, a frame at a time, for its children, and the sequence is complete.
    /// </summary>
    sealed class SequenceRun(AnimationSequencer sequencer) : IEnumerator, IDisposable
    {
        enum Step { Start, Sequential, Children }

        struct Level
        {
            public AnimationSequence Sequence;
            public Step Step;
            /// <summary>Sequential: the frame a nested sequence began in, checked once it has ended.</summary>
            public int NestedFrom;
            public bool NestedEnded;
            public List<AnimationSequence>? Children;
        }

        readonly List<Level> levels = new(4);
        AnimationSequence? root;
        bool tracked;

        public object? Current { get; private set; }

        public void Begin(AnimationSequence sequence, bool tracked)
        {
            root = sequence;
            this.tracked = tracked;
            levels.Add(new Level { Sequence = sequence });
        }

        public bool MoveNext()
        {
            while (levels.Count > 0)
            {
                var at = levels.Count - 1;
                var level = levels[at];
                var sequence = level.Sequence;
                switch (level.Step)
                {
                    case Step.Start when sequence.parallel:
                    {
                        var longest = 0f;
                        level.Step = Step.Children;
                        while (sequence.animations.Count > 0)
                        {
                            var animation = sequence.animations.Dequeue();
                            if (animation is AnimationSequence nested)
                            {
                                (level.Children ??= sequencer.spareChildren.Count > 0 ? sequencer.spareChildren.Pop() : []).Add(nested);
                                levels[at] = level;
                                sequencer.LaunchRoutine(sequencer.Rent(nested, tracked: false));
                            }
                            else longest = Math.Max(longest, Execute(animation, sequence.target));
                        }
                        levels[at] = level;
                        if (longest > 0f) return Yield(sequencer.WaitFor(longest));
                        continue;
                    }
                    case Step.Start:
                        level.Step = Step.Sequential;
                        levels[at] = level;
                        continue;
                    case Step.Sequential:
                    {
                        if (level.NestedEnded)
                        {
                            // each nested step takes at least a frame, so a run of instant steps plays out frame by frame
                            level.NestedEnded = false;
                            levels[at] = level;
                            if (sequencer.Time.FrameCount == level.NestedFrom) return Yield(null);
                        }
                        if (sequence.animations.Count == 0)
                        {
                            level.Step = Step.Children;
                            levels[at] = level;
                            continue;
                        }
                        var animation = sequence.animations.Dequeue();
                        if (animation is AnimationSequence nested)
                        {
                            level.NestedFrom = sequencer.Time.FrameCount;
                            level.NestedEnded = true;
                            levels[at] = level;
                            levels.Add(new Level { Sequence = nested });
                            continue;
                        }
                        var wait = Execute(animation, sequence.target);
                        if (wait > 0f) return Yield(sequencer.WaitFor(wait));
                        continue;
                    }
                    default:
                        if (level.Children != null)
                        {
                            if (!AllCompleted(level.Children)) return Yield(null);
                            level.Children.Clear();
                            sequencer.spareChildren.Push(level.Children);
                        }
                        sequence.completed = true;
                        levels.RemoveAt(at);
                        continue;
                }
            }
            Finish();
            return false;
        }

        bool Yield(object? wait)
        {
            Current = wait;
            return true;
        }

        // the end of the routine, or its stop (the sequencer went away): a tracked sequence is counted off
        void Finish()
        {
            if (root == null) return;
            var sequence = root;
            root = null;
            if (tracked) sequencer.Ended(sequence);
        }

        public void Dispose()
        {
            Finish();
            foreach (var level in levels)
            {
                if (level.Children == null) continue;
                level.Children.Clear();
                sequencer.spareChildren.Push(level.Children);
            }
            levels.Clear();
            Current = null;
            sequencer.spareRuns.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    static float Execute(IAnimation animation, object? target)
    {
        try
        {
            return animation.Execute(target);
        }
        catch (Exception e)
        {
            // One broken animation must not leave the sequence (and the win report) hanging.
            Log.Exception(e);
            return 0f;
        }
    }

    static bool AllCompleted(List<AnimationSequence> children)
    {
        foreach (var child in children)
            if (!child.completed) return false;
        return true;
    }
}
