using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Something that changes over time: a single value tween (<see cref="Tweener{T}"/>), a punch
/// (<see cref="PunchTweener"/>) or a <see cref="Sequence"/> of them. Every tween has a delay, loops, an ease,
/// a target for <see cref="TweenManager.Kill(object, bool)"/> and callbacks; configure it with the fluent
/// methods of <see cref="TweenSettings"/> right after creating it.
/// <para>
/// Timing: a tween created before the manager's update of a frame advances by that frame's delta. A tween with
/// delay d, duration t and n loops completes on the first update where its elapsed time reaches d + t·n; at that
/// moment the exact end value is set (for yoyo loops with an even count, the exact start value).
/// </para>
/// </summary>
public abstract class Tween
{
    const int MaxStepCallbacksPerUpdate = 1000;
    const double EndTolerance = 1e-5;

    internal TweenManager? manager;
    internal Sequence? parent;

    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot;
    internal float amplitude = 1;
    internal float period;
    internal Func<float, float>? customEase;
    internal bool independentUpdate;
    internal float timeScale = 1;
    internal object? target;
    internal Node? targetNode;
    /// <summary>Whether the manager may reuse the tween once it is finished; null follows its manager's <see cref="TweenManager.Recycle"/> (or, inside a sequence, the sequence).</summary>
    internal bool? recyclable;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Time on the tween's own timeline: delay, then every loop; 0..<see cref="FullTime"/>.</summary>
    internal double position;
    internal bool started, completed, killed, paused;
    /// <summary>Counts reuses from the pool, so a wait made for one use does not see the next.</summary>
    internal int generation;
    int busy;
    bool killRequested, killRequestedComplete;

    private protected Tween() { }

    /// <summary>The object this tween animates; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target => target;
    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => (float)LoopTime;
    public float Delay => delay;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    /// <summary>Delay plus every loop; positive infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : (float)FullTime;
    /// <summary>Seconds played on the tween's own timeline, delay included.</summary>
    public float Elapsed => (float)position;
    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => started ? (int)Math.Min(int.MaxValue, LoopsEnded(position)) : 0;
    /// <summary>False once the tween is killed or has completed and been removed.</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => !killed && !paused && !completed;
    public bool IsComplete => completed;
    /// <summary>True for a tween placed inside a sequence: the sequence plays it.</summary>
    public bool IsNested => parent != null;

    internal abstract double LoopTime { get; }
    internal double FullTime => loops < 0 ? double.PositiveInfinity : delay + LoopTime * loops;

    internal abstract int PoolKind { get; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (an endless loop to the end of
    /// its current forward loop) and runs <c>OnComplete</c>; otherwise values stay where they are and OnComplete
    /// does not run. OnKill runs in both cases. A killed tween ignores further calls.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent != null)
        {
            Log.Warning("[Tweens] A tween inside a sequence lives and dies with its sequence; kill the sequence instead.");
            return;
        }
        if (busy > 0)
        {
            // Killed from one of its own callbacks: finish the current step first.
            killRequested = true;
            killRequestedComplete |= complete;
            return;
        }
        if (complete && !completed) CompleteNow();
        MarkKilled();
    }

    /// <summary>Jumps to the end, runs OnComplete and kills the tween (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Stops advancing the tween until <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    public void Play() => paused = false;

    internal void MarkKilled()
    {
        if (killed) return;
        killed = true;
        Invoke(onKill);
    }

    /// <summary>Advances a tween that the manager plays by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Step(double dt)
    {
        if (dt < 0 || double.IsNaN(dt)) dt = 0;
        var to = position + dt;
        var full = FullTime;
        // Frame deltas are summed floats: 18 frames of 1/60 s must finish a 0.3 s tween, as they end a 0.3 s wait.
        if (to > full - EndTolerance) to = full;
        GotoTime(to, silent: false);
        if (completed && !killed) MarkKilled();
    }

    void CompleteNow()
    {
        if (loops >= 0)
        {
            GotoTime(FullTime, silent: false);
            return;
        }
        // An endless loop ends at the end of its current forward loop, which shows the end value:
        // it becomes a finite tween of that many loops and plays to its end.
        long loop = 0;
        if (started) loop = Locate(position).loop;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) loop++;
        loops = (int)Math.Min(int.MaxValue - 1, loop + 1);
        GotoTime(FullTime, silent: false);
    }

    /// <summary>
    /// Moves the tween to <paramref name="to"/> on its own timeline, forwards or (inside a sequence) backwards,
    /// applying values and running the callbacks crossed on the way unless <paramref name="silent"/>.
    /// </summary>
    internal void GotoTime(double to, bool silent)
    {
        var full = FullTime;
        if (to > full) to = full;
        if (to < 0) to = 0;
        var from = position;
        position = to;
        busy++;
        try
        {
            if (to < delay)
            {
                // Played back into the delay: show the start again.
                if (started && to < from)
                {
                    var (l0, p0) = Locate(from);
                    Advance(l0, p0, 0, 0, fresh: false, silent);
                }
                completed = false;
                return;
            }

            var fresh = !started;
            long fromLoop;
            double fromPos;
            if (fresh)
            {
                started = true;
                Startup();
                if (!silent) Invoke(onStart);
                (fromLoop, fromPos) = (0, 0);
            }
            else (fromLoop, fromPos) = Locate(from);

            var (toLoop, toPos) = Locate(to);
            Advance(fromLoop, fromPos, toLoop, toPos, fresh, silent);

            if (!silent)
            {
                Invoke(onUpdate);
                if ((to > from || fresh) && onStepComplete != null)
                {
                    var steps = Math.Min(MaxStepCallbacksPerUpdate, LoopsEnded(to) - (fresh ? 0 : LoopsEnded(from)));
                    for (var i = 0; i < steps; i++) Invoke(onStepComplete);
                }
            }

            var wasComplete = completed;
            completed = to >= full;
            if (completed && !wasComplete && !silent) Invoke(onComplete);
        }
        finally
        {
            busy--;
        }
        if (busy == 0 && killRequested)
        {
            killRequested = false;
            Kill(killRequestedComplete);
        }
    }

    /// <summary>Which loop a time falls in, and how far into that loop (0..LoopTime).</summary>
    internal (long loop, double pos) Locate(double time)
    {
        var d = LoopTime;
        var local = time - delay;
        if (local < 0) local = 0;
        if (d <= 0) return (loops < 0 ? 0 : Math.Max(0, loops - 1), 0);
        if (loops >= 0 && local >= d * loops) return (loops - 1, d);
        var loop = (long)Math.Floor(local / d);
        var pos = local - loop * d;
        if (pos < 0) pos = 0;
        if (pos > d) pos = d;
        return (loop, pos);
    }

    long LoopsEnded(double time)
    {
        var d = LoopTime;
        var local = time - delay;
        if (local < 0) return 0;
        if (d <= 0) return loops < 0 ? 1 : loops;
        var n = (long)Math.Floor(local / d);
        return loops < 0 ? n : Math.Min(n, loops);
    }

    /// <summary>Captures start values the first time the tween reaches the end of its delay.</summary>
    internal virtual void Startup() { }

    /// <summary>Applies the tween for a move from one (loop, position) to another.</summary>
    internal abstract void Advance(long fromLoop, double fromPos, long toLoop, double toPos, bool fresh, bool silent);

    /// <summary>Eased progress for raw progress <paramref name="t"/> with this tween's ease settings.</summary>
    internal float EaseAt(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return customEase != null ? customEase(t) : Easing.Evaluate(ease, t, overshoot, amplitude, period);
    }

    /// <summary>True when the node this tween animates has been destroyed: the tween must not touch it any more.</summary>
    internal bool IsTargetGone() => targetNode != null && TweenLinks.IsGone(target, targetNode);

    /// <summary>
    /// True when this tween is on <paramref name="candidate"/>: its target, or (for a node) the node of its target;
    /// with <paramref name="inTree"/> also any node below it.
    /// </summary>
    internal virtual bool Animates(object candidate, bool inTree)
    {
        if (ReferenceEquals(target, candidate)) return true;
        if (targetNode == null) return false;
        if (!inTree) return ReferenceEquals(targetNode, candidate);
        for (var n = targetNode; n != null; n = n.Parent)
            if (ReferenceEquals(n, candidate)) return true;
        return false;
    }

    internal void RaiseStepComplete() => Invoke(onStepComplete);

    internal static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void CheckConfigurable(string what)
    {
        if (parent != null || started)
            throw new InvalidOperationException(
                $"Set {what} before the tween starts and before it is added to a sequence: a sequence lays out its timeline when the tween is added.");
    }

    /// <summary>Back to a fresh state for reuse from the manager's pool.</summary>
    internal virtual void Reset(Ease defaultEase)
    {
        generation++;
        manager = null;
        parent = null;
        delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = defaultEase;
        overshoot = Easing.DefaultOvershoot;
        amplitude = 1;
        period = 0;
        customEase = null;
        independentUpdate = false;
        timeScale = 1;
        target = null;
        targetNode = null;
        recyclable = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        position = 0;
        started = completed = killed = paused = false;
        busy = 0;
        killRequested = killRequestedComplete = false;
    }

    public override string ToString()
    {
        var kind = this switch { Sequence => "Sequence", PunchTweener => "Punch", _ => "Tween" };
        var state = killed ? "killed" : completed ? "complete" : paused ? "paused" : "playing";
        var full = loops < 0 ? "forever" : FormattableString.Invariant($"{FullTime:0.###} s");
        return FormattableString.Invariant($"{kind} on {target?.ToString() ?? "no target"}, {position:0.###} of {full}, {state}");
    }

    // ----- creating tweens on the manager of the running game (Runtime.Current) -----

    public static Tweener<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        TweenManager.Current.To(get, set, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        TweenManager.Current.To(get, set, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        TweenManager.Current.To(get, set, end, duration);

    public static Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        TweenManager.Current.To(get, set, end, duration);

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds (a tween with nothing to animate).</summary>
    public static Sequence DelayedCall(float delay, Action callback) => TweenManager.Current.DelayedCall(delay, callback);

    /// <summary>
    /// A punch: the value swings away by <paramref name="punch"/> and springs back to where it started, in
    /// <paramref name="duration"/> seconds with <paramref name="vibrato"/> swings per second; <paramref name="elasticity"/>
    /// (0..1) is how far it swings past the start on the way back.
    /// </summary>
    public static PunchTweener Punch(Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        TweenManager.Current.Punch(get, set, punch, duration, vibrato, elasticity);
}
