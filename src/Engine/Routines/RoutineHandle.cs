using System.Collections;

namespace Colorlace.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle : IWait
{
    internal static readonly RoutineHandle Finished = new(null!, null, null) { IsRunning = false };

    internal readonly RoutineScheduler? scheduler;
    internal IEnumerator[] stack = new IEnumerator[2];
    internal int depth;
    internal WaitKind kind;
    internal double until;
    internal int notBeforeFrame;
    internal IWait? wait;
    /// <summary>Never given out: the scheduler reuses it once the routine has ended.</summary>
    internal bool reusable;

    internal RoutineHandle(IEnumerator routine, object? owner, RoutineScheduler? scheduler)
    {
        stack[0] = routine;
        depth = routine == null ? 0 : 1;
        Owner = owner;
        this.scheduler = scheduler;
        IsRunning = routine != null;
    }

    /// <summary>The component that runs it, or null for a routine of the runtime's own runner.</summary>
    public object? Owner { get; private set; }

    public bool IsRunning { get; internal set; }

    bool IWait.KeepWaiting => IsRunning;

    public void Stop() => scheduler?.Stop(this);

    internal IEnumerator Top => stack[depth - 1];

    /// <summary>A reusable handle takes on a new routine (its last one has ended and been let go).</summary>
    internal void Restart(IEnumerator routine, object? owner)
    {
        stack[0] = routine;
        depth = 1;
        Owner = owner;
        kind = WaitKind.NextFrame;
        until = 0;
        notBeforeFrame = 0;
        wait = null;
        IsRunning = true;
    }

    internal void Push(IEnumerator nested)
    {
        if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
        stack[depth++] = nested;
    }

    internal void Pop()
    {
        Dispose(stack[--depth]);
        stack[depth] = null!;
    }

    internal void Release()
    {
        while (depth > 0) Pop();
        wait = null;
    }

    static void Dispose(IEnumerator enumerator)
    {
        if (enumerator is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Custom }
