using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Plays every tween of one game: ticked once per frame with the scaled and the unscaled frame time (the
/// runtime does this after routines and before LateUpdate). Tweens run in the order they were created, so of
/// two tweens on the same value the younger one wins. Nothing is allocated per frame while tweens run; with
/// <see cref="Recycle"/> on (or for tweens marked recyclable), finished tweens are reused and creating tweens
/// stops allocating too.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    const int PoolKinds = 6;

    [ThreadStatic] static TweenManager? threadManager;

    List<Tween> active;
    List<Tween> pending;
    readonly Stack<Tween>[] pools = new Stack<Tween>[PoolKinds];
    readonly int[] reserved = new int[PoolKinds];
    int tweenCapacity, sequenceCapacity;
    bool updating;

    public TweenManager(int tweenCapacity = 200, int sequenceCapacity = 50)
    {
        active = new List<Tween>(tweenCapacity + sequenceCapacity);
        pending = new List<Tween>(Math.Max(16, (tweenCapacity + sequenceCapacity) / 4));
        for (var i = 0; i < PoolKinds; i++) pools[i] = new Stack<Tween>();
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    /// <summary>
    /// The manager that the static helpers (<see cref="Tween.To(Func{float}, Action{float}, float, float)"/>,
    /// <see cref="Sequence.Create"/>, the shortcuts) create tweens on: the one made current on this thread, else
    /// the running game's.
    /// </summary>
    public static TweenManager Current =>
        threadManager ?? CurrentFromRuntime() ?? throw new InvalidOperationException(
            "No tween manager here: tweens are created while a game runs (Runtime.Current is not set on this thread).");

    static TweenManager? CurrentFromRuntime() => Runtime.Current?.Tweens;

    /// <summary>Makes <paramref name="manager"/> current on this thread until the result is disposed (tools and tests).</summary>
    public static IDisposable MakeCurrent(TweenManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var previous = threadManager;
        threadManager = manager;
        return new CurrentScope(previous);
    }

    sealed class CurrentScope(TweenManager? previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            threadManager = previous;
        }
    }

    /// <summary>The ease of new tweens that set none (sequences are linear unless told otherwise).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Reuse tweens once they are killed or complete. Off by default: with it on, a reference kept to a finished
    /// tween may point at a newer tween later, so only turn it on where no code keeps tween references past
    /// their end. A tween's own <see cref="TweenSettings.SetRecyclable"/> overrides it either way.
    /// </summary>
    public bool Recycle { get; set; }

    public int TweenCapacity => tweenCapacity;
    public int SequenceCapacity => sequenceCapacity;

    /// <summary>Tweens and sequences being played (nested ones not counted).</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (IsRoot(t)) n++;
            foreach (var t in pending) if (IsRoot(t)) n++;
            return n;
        }
    }

    /// <summary>
    /// Sizes the lists so that this many tweens and sequences play without the manager allocating; with
    /// <see cref="Recycle"/> on, the pools keep up to this many finished ones for reuse.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0) throw new ArgumentOutOfRangeException(nameof(tweens), tweens, "Capacity cannot be negative.");
        if (sequences < 0) throw new ArgumentOutOfRangeException(nameof(sequences), sequences, "Capacity cannot be negative.");
        tweenCapacity = tweens;
        sequenceCapacity = sequences;
        var total = tweens + sequences;
        if (active.Capacity < total) active.Capacity = total;
        if (pending.Capacity < total / 4) pending.Capacity = total / 4;
        for (var i = 0; i < PoolKinds; i++)
        {
            var cap = i == Sequence.Kind ? sequences : tweens;
            pools[i].EnsureCapacity(cap);
        }
    }

    // ----- creating -----

    public Tweener<float> To(Func<float> get, Action<float> set, float end, float duration)
    {
        var t = Rent<Tweener<float>>(Tweener<float>.Kind);
        t.Setup(get, set, end, duration);
        return Register(t);
    }

    public Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    {
        var t = Rent<Tweener<Vector2>>(Tweener<Vector2>.Kind);
        t.Setup(get, set, end, duration);
        return Register(t);
    }

    public Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        var t = Rent<Tweener<Vector3>>(Tweener<Vector3>.Kind);
        t.Setup(get, set, end, duration);
        return Register(t);
    }

    public Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration)
    {
        var t = Rent<Tweener<Color>>(Tweener<Color>.Kind);
        t.Setup(get, set, end, duration);
        return Register(t);
    }

    /// <summary>
    /// A tween of a value of <paramref name="target"/> through accessors that take the target, so that static
    /// lambdas serve and creating the tween allocates nothing (with <see cref="Recycle"/>). The target is set as
    /// the tween's target.
    /// </summary>
    public Tweener<T> To<T>(object target, Func<object, T> get, Action<object, T> set, T end, float duration) where T : struct
    {
        var t = Rent<Tweener<T>>(Tweener<T>.Kind);
        t.Setup(target, get, set, end, duration);
        t.target = target;
        t.targetNode = TweenLinks.NodeOf(target);
        return Register(t);
    }

    public PunchTweener Punch(Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = Rent<PunchTweener>(PunchTweener.Kind);
        t.Setup(get, set, punch, duration, vibrato, elasticity);
        return Register(t);
    }

    public PunchTweener Punch(object target, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = Rent<PunchTweener>(PunchTweener.Kind);
        t.Setup(target, get, set, punch, duration, vibrato, elasticity);
        t.target = target;
        t.targetNode = TweenLinks.NodeOf(target);
        return Register(t);
    }

    public Sequence CreateSequence()
    {
        var s = Rent<Sequence>(Sequence.Kind);
        s.ease = Ease.Linear;
        return Register(s);
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = CreateSequence();
        s.delay = CheckDuration(delay);
        s.AppendCallback(callback);
        return s;
    }

    int PoolLimit(int kind) => Math.Max(reserved[kind], kind == Sequence.Kind ? sequenceCapacity : tweenCapacity);

    /// <summary>
    /// Fills the pool of <see cref="Tweener{T}"/> tweens to at least <paramref name="count"/> finished ones (and keeps
    /// room for that many), so that a burst known in advance (the win wave's tweens, one set per tile) creates its
    /// recyclable tweens without allocating, even the first time.
    /// </summary>
    public void Reserve<T>(int count) where T : struct => Reserve(Tweener<T>.Kind, count);

    /// <summary>Fills the pool of sequences as <see cref="Reserve{T}"/> does tweens.</summary>
    public void ReserveSequences(int count) => Reserve(Sequence.Kind, count);

    void Reserve(int kind, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A count cannot be negative.");
        reserved[kind] = Math.Max(reserved[kind], count);
        var pool = pools[kind];
        while (pool.Count < count)
        {
            var t = Create(kind);
            t.killed = true; // stays dead until rented, as a released tween
            pool.Push(t);
        }
    }

    static Tween Create(int kind) => kind switch
    {
        0 => new Tweener<float>(),
        1 => new Tweener<Vector2>(),
        2 => new Tweener<Vector3>(),
        3 => new Tweener<Color>(),
        PunchTweener.Kind => new PunchTweener(),
        _ => new Sequence(),
    };

    T Rent<T>(int kind) where T : Tween
    {
        var pool = pools[kind];
        Tween t;
        if (pool.Count > 0)
        {
            t = pool.Pop();
            t.killed = false;
        }
        else t = Create(kind);
        t.ease = DefaultEase;
        return (T)t;
    }

    T Register<T>(T tween) where T : Tween
    {
        tween.manager = this;
        (updating ? pending : active).Add(tween);
        return tween;
    }

    internal static float CheckDuration(float seconds)
    {
        if (float.IsNaN(seconds) || float.IsInfinity(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's duration and delay are finite and not negative.");
        return seconds;
    }

    // ----- playing -----

    void IFrameSystem.Tick(Runtime runtime) => Update(runtime.Time.DeltaTime, runtime.Time.UnscaledDeltaTime);

    /// <summary>
    /// Advances every playing tween: those set to ignore the time scale by <paramref name="unscaledDeltaTime"/>,
    /// the others by <paramref name="deltaTime"/>. Tweens created during this call start in the next one.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        try
        {
            var count = active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.killed || t.parent != null || t.paused) continue;
                try
                {
                    if (t.IsTargetGone()) { t.MarkKilled(); continue; }
                    var dt = (double)(t.independentUpdate ? unscaledDeltaTime : deltaTime) * t.timeScale;
                    t.Step(dt);
                }
                catch (Exception e)
                {
                    // A failing setter must not stop the other tweens or the frame.
                    Log.Error($"[Tweens] A tween on {t.target?.ToString() ?? "no target"} failed and was killed: {e}");
                    t.MarkKilled();
                }
            }
        }
        finally
        {
            updating = false;
        }
        RemoveFinished();
        if (pending.Count > 0)
        {
            active.AddRange(pending);
            pending.Clear();
        }
    }

    static bool IsRoot(Tween t) => !t.killed && t.parent == null;

    void RemoveFinished()
    {
        var write = 0;
        for (var read = 0; read < active.Count; read++)
        {
            var t = active[read];
            if (t.parent != null) continue; // now played by its sequence
            if (t.killed) { Release(t); continue; }
            active[write++] = t;
        }
        if (write < active.Count) active.RemoveRange(write, active.Count - write);
    }

    internal void Release(Tween t) => Release(t, Recycle);

    /// <summary>Back to its pool when its own choice, else <paramref name="reuse"/> (the manager's or its sequence's), allows.</summary>
    internal void Release(Tween t, bool reuse)
    {
        reuse = t.recyclable ?? reuse;
        if (t is Sequence s) s.RecycleChildren(this, reuse);
        if (!reuse) return;
        var pool = pools[t.PoolKind];
        if (pool.Count >= PoolLimit(t.PoolKind)) return;
        t.Reset(DefaultEase);
        t.killed = true; // stays dead until rented again
        pool.Push(t);
    }

    // ----- finding and stopping -----

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (for a node, also those on its components),
    /// and every sequence that holds such a tween. With <paramref name="complete"/> each jumps to its end first
    /// and runs OnComplete. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ForEachRoot(target, complete ? Op.Complete : Op.Kill);
    }

    /// <summary>
    /// Kills the tweens of <paramref name="root"/>, of its components and of every node below it (a view made of
    /// several sprites stops all of them), and the sequences holding them.
    /// </summary>
    public int KillTree(Node root, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        return ForEachRoot(root, complete ? Op.Complete : Op.Kill, inTree: true);
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end first.</summary>
    public int KillAll(bool complete = false) => ForEachRoot(null, complete ? Op.Complete : Op.Kill);

    /// <summary>Completes (and kills) every tween of <paramref name="target"/>.</summary>
    public int Complete(object target) => Kill(target, complete: true);

    public int Pause(object target) => ForEachRoot(target ?? throw new ArgumentNullException(nameof(target)), Op.Pause);

    public int Play(object target) => ForEachRoot(target ?? throw new ArgumentNullException(nameof(target)), Op.Play);

    /// <summary>True when a playing tween (or a sequence holding one) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in active) if (IsRoot(t) && t.Animates(target, false)) return true;
        foreach (var t in pending) if (IsRoot(t) && t.Animates(target, false)) return true;
        return false;
    }

    enum Op { Kill, Complete, Pause, Play }

    int ForEachRoot(object? target, Op op, bool inTree = false)
    {
        // Callbacks run by completing may create or kill tweens: walk a snapshot of the roots by index,
        // and leave new ones alone.
        var n = 0;
        var activeCount = active.Count;
        var pendingCount = pending.Count;
        for (var i = 0; i < activeCount + pendingCount; i++)
        {
            var t = i < activeCount ? (i < active.Count ? active[i] : null) : (i - activeCount < pending.Count ? pending[i - activeCount] : null);
            if (t == null || !IsRoot(t)) continue;
            if (target != null && !t.Animates(target, inTree)) continue;
            n++;
            try
            {
                switch (op)
                {
                    case Op.Kill: t.Kill(); break;
                    case Op.Complete: t.Kill(complete: true); break;
                    case Op.Pause: t.Pause(); break;
                    case Op.Play: t.Play(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"[Tweens] Completing a tween on {t.target?.ToString() ?? "no target"} failed: {e}");
                t.MarkKilled();
            }
        }
        return n;
    }
}
