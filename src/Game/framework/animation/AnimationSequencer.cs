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
/// </summary>
public sealed class AnimationSequencer : Singleton<AnimationSequencer>
{
    int running;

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
        StartRoutine(Track(sequence));
    }

    IEnumerator Track(AnimationSequence sequence)
    {
        try
        {
            yield return Run(sequence);
        }
        finally
        {
            sequence.completed = true;
            running--;
            OnComplete?.Invoke(sequence);
            if (running == 0) OnAllSequencesComplete?.Invoke();
        }
    }

    IEnumerator Run(AnimationSequence sequence)
    {
        var children = new List<AnimationSequence>();
        if (sequence.parallel)
        {
            var longest = 0f;
            while (sequence.animations.Count > 0)
            {
                var animation = sequence.animations.Dequeue();
                if (animation is AnimationSequence nested)
                {
                    children.Add(nested);
                    StartRoutine(RunNested(nested));
                }
                else
                {
                    longest = Math.Max(longest, Execute(animation, sequence.target));
                }
            }
            if (longest > 0f) yield return Wait.Seconds(longest);
        }
        else
        {
            while (sequence.animations.Count > 0)
            {
                var animation = sequence.animations.Dequeue();
                if (animation is AnimationSequence nested)
                {
                    // Each nested step takes at least a frame, so a run of instant steps plays out frame by frame.
                    var frame = Time.FrameCount;
                    yield return RunNested(nested);
                    if (Time.FrameCount == frame) yield return null;
                    continue;
                }
                var wait = Execute(animation, sequence.target);
                if (wait > 0f) yield return Wait.Seconds(wait);
            }
        }
        while (!AllCompleted(children)) yield return null;
        sequence.completed = true;
    }

    IEnumerator RunNested(AnimationSequence nested)
    {
        yield return Run(nested);
        nested.completed = true;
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
