using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Hands work from other threads (network completions) to a runtime's main thread: posted actions run
/// at the start of the runtime's next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue : IFrameSystem
{
    readonly object gate = new();
    List<Action> queued = [];
    List<Action> running = [];

    public static MainThreadQueue Of(Runtime runtime)
    {
        if (runtime.Services.TryGet<MainThreadQueue>(out var existing)) return existing;
        var queue = new MainThreadQueue();
        runtime.Services.Set(queue);
        runtime.AddSystem(queue, FramePhase.Input);
        return queue;
    }

    /// <summary>A poster for the calling thread's runtime, or null when the thread runs none.</summary>
    public static Action<Action>? ForCurrentRuntime()
    {
        var runtime = Runtime.Current;
        if (runtime == null || runtime.IsDisposed) return null;
        return Of(runtime).Post;
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queued.Add(action);
    }

    public int Count { get { lock (gate) return queued.Count; } }

    public void Tick(Runtime runtime)
    {
        lock (gate)
        {
            if (queued.Count == 0) return;
            (queued, running) = (running, queued);
        }
        foreach (var action in running)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        running.Clear();
    }
}
