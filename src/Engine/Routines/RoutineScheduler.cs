using System.Collections;

namespace Colorlace.Engine;

/// <summary>
/// Runs the routines of one runtime: those of components and those of the runtime's own runner
/// (<see cref="Runtime.Routines"/>, for code that lives outside scenes). Routines resume in start order,
/// once per frame after Update, or at the end of the frame for <see cref="Wait.EndOfFrame"/>.
/// A wait is never over in the frame it began, except the end of frame that follows it.
/// </summary>
public sealed class RoutineScheduler
{
    // Game and unscaled time are summed frame deltas; allow for rounding so 60 steps of 1/60 s make 1 s.
    const double TimeTolerance = 1e-5;

    readonly Runtime runtime;
    readonly List<RoutineHandle> routines = [];
    // handles of ended routines started without giving their handle out (Component.LaunchRoutine)
    readonly Stack<RoutineHandle> spare = new();
    bool inEndOfFrame;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var routine in routines)
                if (routine.IsRunning) count++;
            return count;
        }
    }

    /// <summary>Starts a routine on the runtime's runner; it runs at once up to its first wait.</summary>
    public RoutineHandle Start(IEnumerator routine) => Start(routine, null);

    internal RoutineHandle Start(IEnumerator routine, Component? owner, bool reusable = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        RoutineHandle handle;
        if (reusable && spare.Count > 0)
        {
            handle = spare.Pop();
            handle.Restart(routine, owner);
        }
        else handle = new RoutineHandle(routine, owner, this) { reusable = reusable };
        if (owner != null) owner.routineCount++;
        routines.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle == null || !handle.IsRunning || handle.scheduler != this) return;
        Finish(handle);
    }

    /// <summary>Stops every routine started on the runtime's own runner (not those of components).</summary>
    public void StopAll()
    {
        foreach (var routine in routines)
            if (routine.IsRunning && routine.Owner == null) Finish(routine);
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < routines.Count && owner.routineCount > 0; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.Owner == owner) Finish(routine);
        }
    }

    void Finish(RoutineHandle handle)
    {
        handle.IsRunning = false;
        if (handle.Owner is Component owner) owner.routineCount--;
        handle.Release();
    }

    /// <summary>Resumes the routines whose wait is over (all but end-of-frame waits).</summary>
    internal void ResumeAfterUpdate()
    {
        var frame = runtime.Time.FrameCount;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsRunning || routine.kind == WaitKind.EndOfFrame || routine.notBeforeFrame > frame) continue;
            if (IsOver(routine)) Advance(routine);
        }
    }

    internal void ResumeAtEndOfFrame()
    {
        var frame = runtime.Time.FrameCount;
        inEndOfFrame = true;
        try
        {
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var routine = routines[i];
                if (routine.IsRunning && routine.kind == WaitKind.EndOfFrame && routine.notBeforeFrame <= frame) Advance(routine);
            }
        }
        finally { inEndOfFrame = false; }
    }

    /// <summary>Drops ended routines, keeping the order of the rest.</summary>
    internal void Compact()
    {
        var write = 0;
        for (var read = 0; read < routines.Count; read++)
        {
            var routine = routines[read];
            if (routine.IsRunning) routines[write++] = routine;
            else if (routine.reusable) spare.Push(routine);
        }
        if (write < routines.Count) routines.RemoveRange(write, routines.Count - write);
    }

    bool IsOver(RoutineHandle routine)
    {
        switch (routine.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return runtime.Time.Elapsed + TimeTolerance >= routine.until;
            case WaitKind.RealSeconds: return runtime.Time.UnscaledElapsed + TimeTolerance >= routine.until;
            case WaitKind.Custom:
                try { return !routine.wait!.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish(routine);
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>Runs a routine until its next unfinished wait, or its end.</summary>
    void Advance(RoutineHandle routine)
    {
        while (routine.IsRunning)
        {
            var enumerator = routine.Top;
            bool moved;
            try { moved = enumerator.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(routine);
                return;
            }
            if (!routine.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (routine.depth == 1) { Finish(routine); return; }
                routine.Pop();
                continue;
            }
            if (Suspend(routine, enumerator.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when there is nothing to wait for.</summary>
    bool Suspend(RoutineHandle routine, object? yielded)
    {
        var time = runtime.Time;
        var nextFrame = time.FrameCount + 1;
        routine.wait = null;
        switch (yielded)
        {
            case null:
            case WaitForNextFrame:
                routine.kind = WaitKind.NextFrame;
                routine.notBeforeFrame = nextFrame;
                return true;
            case WaitForSeconds seconds:
                routine.kind = seconds.Realtime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
                routine.until = (seconds.Realtime ? time.UnscaledElapsed : time.Elapsed) + Math.Max(0, seconds.Seconds);
                routine.notBeforeFrame = nextFrame;
                return true;
            case WaitForEndOfFrame:
                routine.kind = WaitKind.EndOfFrame;
                routine.notBeforeFrame = runtime.InFrame && !inEndOfFrame ? time.FrameCount : nextFrame;
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            case IWait wait:
                if (wait == routine)
                {
                    Log.Error("[Routines] A routine cannot wait for itself; it is stopped");
                    Finish(routine);
                    return true;
                }
                bool keepWaiting;
                try { keepWaiting = wait.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish(routine);
                    return true;
                }
                if (!keepWaiting) return false;
                routine.kind = WaitKind.Custom;
                routine.wait = wait;
                routine.notBeforeFrame = nextFrame;
                return true;
            default:
                Log.Error($"[Routines] A routine yielded {yielded} ({yielded.GetType().Name}), which is not a wait; it resumes next frame");
                routine.kind = WaitKind.NextFrame;
                routine.notBeforeFrame = nextFrame;
                return true;
        }
    }
}
