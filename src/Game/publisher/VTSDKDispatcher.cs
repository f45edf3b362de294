using Colorlace.Engine;

namespace Colorlace.Publisher;

/// <summary>
/// The one object that moves the publisher library's callbacks onto the main thread: any thread queues an
/// action under the lock, and every frame the dispatcher runs what is queued, in order. Made by
/// <see cref="VantorSDK.initialize"/> and kept across scene loads.
/// </summary>
public sealed class VTSDKDispatcher : Component
{
    public const string NAME = "VTSDK Dispatcher";
    public const string NULL_WARNING = "VTSDK: [vantorsdk] Dispatcher instance is null. This action will not be dispatched. Ensure 'VantorSDK.initialize()' method is called first";

    /// <summary>How long a headless frame waits at most for the library's outstanding answers.</summary>
    public static readonly TimeSpan ANSWER_WAIT = TimeSpan.FromSeconds(10);

    static volatile VTSDKDispatcher? instance;

    readonly object gate = new();
    readonly Queue<Action> queue = new();
    volatile bool closed;
    bool waitForAnswers;

    /// <summary>The dispatcher of the running game, or null before <see cref="VantorSDK.initialize"/>.</summary>
    public static VTSDKDispatcher? Instance
    {
        get
        {
            var d = instance;
            return d == null || d.closed || d.IsDestroyed || d.Node.Runtime is not { IsDisposed: false } ? null : d;
        }
    }

    /// <summary>Makes the dispatcher in the calling thread's runtime unless one lives there already.</summary>
    public static VTSDKDispatcher EnsureExists()
    {
        var existing = Instance;
        var runtime = Runtime.RequireCurrent();
        if (existing != null && existing.Node.Runtime == runtime) return existing;
        existing?.Close();
        var node = new Node(NAME);
        var made = node.Add<VTSDKDispatcher>();
        node.DontDestroyOnLoad();
        instance = made;
        return made;
    }

    /// <summary>Queues an action for the main thread; false (with the warning) when there is no dispatcher.</summary>
    public static bool dispatch(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var d = Instance;
        if (d == null)
        {
            Log.Warning(NULL_WARNING);
            return false;
        }
        lock (d.gate) d.queue.Enqueue(action);
        return true;
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int QueuedCount { get { lock (gate) return queue.Count; } }

    protected override void Awake()
    {
        // A headless host's time stands still between frames: waiting there for the library's answers
        // keeps every headless run frame for frame the same.
        waitForAnswers = Runtime.Time.Clock is ManualClock;
    }

    protected override void Update()
    {
        if (waitForAnswers) VantorSDK.AwaitAnswers(ANSWER_WAIT);
        Action[] due;
        lock (gate)
        {
            if (queue.Count == 0) return;
            due = [.. queue];
            queue.Clear();
        }
        foreach (var action in due)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void Close()
    {
        closed = true;
        if (instance == this) instance = null;
    }

    protected override void OnDestroy() => Close();
}
