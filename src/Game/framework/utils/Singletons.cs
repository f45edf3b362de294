using System.Collections;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// A scene-object singleton that makes itself when none exists: its object is named after the type and
/// survives scene changes. Each runtime has its own instance.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? instance;

    /// <summary>The application is quitting: a missing instance is not made any more.</summary>
    public static bool isQuitting => Runtime.Current is { IsQuitting: true } or { IsDisposed: true };

    public static T? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null || runtime.IsDisposed) return null;
            var cached = instance;
            if (cached.IsAlive() && cached.Node.Runtime == runtime) return cached;
            var found = runtime.Scenes.FindObjectsOfType<T>(includeInactive: true).Where(t => !t.IsDestroyed).ToList();
            if (found.Count == 1) return instance = found[0];
            if (found.Count > 1)
            {
                Log.Error("More than 1 instance of singleton class!");
                return found[0];
            }
            if (isQuitting) return null;
            var node = new Node(typeof(T).FullName!);
            var made = node.Add<T>();
            node.DontDestroyOnLoad();
            return instance = made;
        }
    }
}

/// <summary>A scene-object singleton that belongs to its scene and never makes itself.</summary>
public abstract class ProtectedSingleton<T> : Component where T : ProtectedSingleton<T>
{
    static T? mInstance;

    public static T? instance
    {
        get
        {
            var runtime = Runtime.Current;
            var cached = mInstance;
            if (cached.IsAlive() && cached.Node.Runtime == runtime) return cached;
            var found = runtime?.Scenes.FindObjectOfType<T>(includeInactive: true);
            if (found is { IsDestroyed: false }) return mInstance = found;
            Log.Error("Instance of " + typeof(T).FullName + " not found!");
            return null;
        }
        set => mInstance = value;
    }
}

/// <summary>Work that must be done before the application ends (a save waiting to be written).</summary>
public interface IShutdownFlush
{
    void FlushNow();
}

/// <summary>
/// The shared routine runner for everything without a scene object of its own. Work registered with
/// <see cref="FlushOnShutdown"/> is carried out when the application quits, before the routines stop.
/// </summary>
public sealed class CoroutineManager : Singleton<CoroutineManager>
{
    readonly List<IShutdownFlush> pending = [];
    Runtime? subscribed;
    IDeviceServices? device;

    /// <summary>The application is quitting or the runner is going away: new routines would never finish.</summary>
    public bool IsShuttingDown { get; private set; }

    protected override void Awake()
    {
        subscribed = Runtime;
        subscribed.Quitting += OnQuitting;
        // A quit request ends the main loop; what waits to be written is written first.
        device = subscribed.Services.Get<IDeviceServices>();
        if (device != null) device.QuitRequested += OnQuitting;
    }

    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutine(RoutineHandle? handle) => StopRoutine(handle);

    public void FlushOnShutdown(IShutdownFlush work)
    {
        if (!pending.Contains(work)) pending.Add(work);
    }

    public void Forget(IShutdownFlush work) => pending.Remove(work);

    void OnQuitting()
    {
        IsShuttingDown = true;
        Flush();
    }

    void Flush()
    {
        while (pending.Count > 0)
        {
            var work = pending[0];
            pending.RemoveAt(0);
            try { work.FlushNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // The routines die with the runner; what they were waiting to do is done now.
    protected override void OnDestroy()
    {
        IsShuttingDown = true;
        Flush();
        if (subscribed != null) subscribed.Quitting -= OnQuitting;
        if (device != null) device.QuitRequested -= OnQuitting;
    }
}

/// <summary>Tells whoever listens when the application gains or loses focus.</summary>
public sealed class ApplicationFocusManager : Singleton<ApplicationFocusManager>
{
    public Action<bool>? FocusChanged;
    IDeviceServices? device;

    protected override void Awake()
    {
        device = Runtime.Services.Get<IDeviceServices>();
        if (device != null) device.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDestroy()
    {
        if (device != null) device.FocusChanged -= OnApplicationFocus;
    }

    /// <summary>The focus callback; add a handler by combining it with the current value.</summary>
    public static Action<bool>? ApplicationFocusChanged
    {
        get => Instance?.FocusChanged;
        set
        {
            var manager = Instance;
            if (manager != null) manager.FocusChanged = value;
        }
    }

    /// <summary>Called by the host when the window gains (true) or loses (false) focus.</summary>
    public void OnApplicationFocus(bool hasFocus) => FocusChanged.Dispatch(hasFocus);
}
