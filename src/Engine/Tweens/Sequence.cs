namespace Colorlace.Engine;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks, played as one tween. Items are laid out when they are
/// added: <see cref="Append"/> after everything so far, <see cref="Join"/> together with the item added last,
/// <see cref="Insert"/> at an absolute time, <see cref="Prepend"/> before everything (which moves the rest later).
/// A tween's own delay and loops count as part of its length on the timeline. Build the whole sequence in the
/// frame that creates it: once it has started it cannot change.
/// </summary>
public sealed class Sequence : Tween
{
    internal const int Kind = 5;
    const int MaxLoopsPerUpdate = 64;

    struct Entry
    {
        public double Start;
        public Tween? Child;
        public Action? Callback;
    }

    readonly List<Entry> entries = new(8);
    double duration;
    double lastStart;

    internal Sequence() { }

    /// <summary>A new empty sequence on the running game's tween manager.</summary>
    public static Sequence Create() => TweenManager.Current.CreateSequence();

    internal override double LoopTime => duration;
    internal override int PoolKind => Kind;

    /// <summary>Number of tweens and callbacks placed on the timeline.</summary>
    public int Count => entries.Count;

    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Plays <paramref name="tween"/> together with the item added last (it starts at the same time).</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Plays <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween) => Place(CheckTime(time), tween);

    static float CheckTime(float time) =>
        float.IsFinite(time) && time >= 0 ? time : throw new ArgumentOutOfRangeException(nameof(time), time, "A sequence's times start at 0.");

    /// <summary>Plays <paramref name="tween"/> first and moves everything already placed later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        ShiftAll(tween.FullTime);
        AddEntry(new Entry { Start = 0, Child = tween });
        lastStart = 0;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        var length = TweenManager.CheckDuration(seconds);
        lastStart = duration;
        duration += length;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before everything placed so far.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        ShiftAll(TweenManager.CheckDuration(seconds));
        lastStart = 0;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(duration, callback);

    public Sequence JoinCallback(Action callback) => PlaceCallback(lastStart, callback);

    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(CheckTime(time), callback);

    public Sequence PrependCallback(Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        AddEntry(new Entry { Start = 0, Callback = callback });
        lastStart = 0;
        return this;
    }

    Sequence Place(double time, Tween tween)
    {
        Adopt(tween);
        AddEntry(new Entry { Start = time, Child = tween });
        lastStart = time;
        duration = Math.Max(duration, time + tween.FullTime);
        return this;
    }

    Sequence PlaceCallback(double time, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        AddEntry(new Entry { Start = time, Callback = callback });
        lastStart = time;
        duration = Math.Max(duration, time);
        return this;
    }

    void Adopt(Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.killed) throw new InvalidOperationException("A killed tween cannot be added to a sequence.");
        if (tween.parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (tween.started) throw new InvalidOperationException("A tween that has started playing cannot be added to a sequence.");
        if (tween.loops < 0) throw new ArgumentException("A tween that loops forever has no end, so it cannot be placed in a sequence; loop the sequence instead.", nameof(tween));
        for (Tween? t = this; t != null; t = t.parent)
            if (ReferenceEquals(t, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        tween.parent = this;
    }

    void CheckOpen()
    {
        if (killed) throw new InvalidOperationException("The sequence has been killed.");
        if (started) throw new InvalidOperationException("The sequence has already started; build it completely in the frame that creates it.");
    }

    // Entries stay sorted by start time (stable), so a later item on the same property wins.
    void AddEntry(Entry entry)
    {
        var i = entries.Count;
        while (i > 0 && entries[i - 1].Start > entry.Start) i--;
        entries.Insert(i, entry);
    }

    void ShiftAll(double by)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Start += by;
            entries[i] = e;
        }
        duration += by;
    }

    internal override bool Animates(object candidate, bool inTree)
    {
        if (base.Animates(candidate, inTree)) return true;
        foreach (var e in entries)
            if (e.Child != null && e.Child.Animates(candidate, inTree)) return true;
        return false;
    }

    internal override void Advance(long fromLoop, double fromPos, long toLoop, double toPos, bool fresh, bool silent)
    {
        var yoyo = loopType == LoopType.Yoyo;
        if (toLoop == fromLoop)
        {
            Move(At(fromLoop, fromPos), At(toLoop, toPos), fresh, silent);
            return;
        }
        var d = duration;
        if (toLoop > fromLoop)
        {
            Move(At(fromLoop, fromPos), At(fromLoop, d), fresh, silent);
            var first = Math.Max(fromLoop + 1, toLoop - MaxLoopsPerUpdate);
            for (var k = first; k <= toLoop; k++)
            {
                var pos = k == toLoop ? toPos : d;
                if (yoyo) Move(At(k, 0), At(k, pos), false, silent);
                else
                {
                    Move(d, 0, false, silent: true); // rewind to the start of the next loop
                    Move(0, At(k, pos), true, silent);
                }
            }
        }
        else
        {
            // Played backwards by a parent sequence.
            Move(At(fromLoop, fromPos), At(fromLoop, 0), false, silent);
            var first = Math.Min(fromLoop - 1, toLoop + MaxLoopsPerUpdate);
            for (var k = first; k >= toLoop; k--)
            {
                var pos = k == toLoop ? toPos : 0;
                if (yoyo) Move(At(k, d), At(k, pos), false, silent);
                else
                {
                    Move(0, d, false, silent: true);
                    Move(d, At(k, pos), false, silent);
                }
            }
        }
    }

    /// <summary>Timeline time for a position in a loop: yoyo loops with odd index play the timeline backwards.</summary>
    double At(long loop, double pos)
    {
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - pos : pos;
        if ((ease == Ease.Linear && customEase == null) || duration <= 0) return t;
        return duration * EaseAt((float)(t / duration));
    }

    /// <summary>
    /// Plays the timeline from <paramref name="a"/> to <paramref name="b"/>: callbacks crossed on the way run
    /// (also one exactly at <paramref name="a"/> when <paramref name="inclusive"/>), and every child whose local
    /// time changes is moved; forwards in timeline order, backwards in reverse order.
    /// </summary>
    void Move(double a, double b, bool inclusive, bool silent)
    {
        if (b > a || (b == a && inclusive))
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Child == null)
                {
                    if (!silent && e.Start <= b && (e.Start > a || (inclusive && e.Start == a))) Invoke(e.Callback);
                    continue;
                }
                var child = e.Child;
                var full = child.FullTime;
                var la = Local(a, e.Start, full);
                var lb = Local(b, e.Start, full);
                if (la == lb && (b < e.Start || child.started)) continue;
                if (child.IsTargetGone()) continue;
                child.GotoTime(lb, silent);
            }
        }
        else if (b < a)
        {
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Child == null)
                {
                    if (!silent && e.Start >= b && e.Start < a) Invoke(e.Callback);
                    continue;
                }
                var child = e.Child;
                var full = child.FullTime;
                var la = Local(a, e.Start, full);
                var lb = Local(b, e.Start, full);
                if (la == lb || !child.started) continue;
                if (child.IsTargetGone()) continue;
                child.GotoTime(lb, silent);
            }
        }
    }

    /// <summary>A child's own time at timeline time <paramref name="t"/>; its end is met exactly despite rounding.</summary>
    static double Local(double t, double start, double full)
    {
        var local = t - start;
        if (local >= full - 1e-9) return full;
        return local <= 0 ? 0 : local;
    }

    internal void RecycleChildren(TweenManager into, bool reuse)
    {
        foreach (var e in entries)
            if (e.Child != null) into.Release(e.Child, reuse);
    }

    internal override void Reset(Ease defaultEase)
    {
        base.Reset(defaultEase);
        entries.Clear();
        duration = 0;
        lastStart = 0;
    }
}
