namespace Colorlace.Engine;

/// <summary>Where a frame system runs inside <see cref="Runtime.Frame"/>.</summary>
public enum FramePhase
{
    /// <summary>After the frame's raw input is read, before Start and Update (pointer and key dispatch).</summary>
    Input,
    /// <summary>After Start of new components, before Update.</summary>
    BeforeUpdate,
    /// <summary>After Update and the routines resumed after it.</summary>
    AfterUpdate,
    /// <summary>After <see cref="AfterUpdate"/>, before LateUpdate: the tween library.</summary>
    Tweens,
    /// <summary>After LateUpdate, before end-of-frame routines (layout).</summary>
    AfterLateUpdate,
    /// <summary>After end-of-frame routines, before deferred destroys.</summary>
    EndOfFrame,
    /// <summary>Last, after destroys and scene loads.</summary>
    AfterFrame,
}

/// <summary>A subsystem ticked once per frame in its phase (tweens, UI events, audio, layout).</summary>
public interface IFrameSystem
{
    void Tick(Runtime runtime);
}

/// <summary>
/// One game instance: its time, scenes, routines, input, screen, cameras and frame systems. Everything in a
/// runtime is single-threaded; several runtimes may run on different threads. A frame runs:
/// input → Start of new components → Update → routines → tweens → LateUpdate → end-of-frame routines →
/// deferred destroys → pending scene loads, with frame systems plugged in between (see <see cref="FramePhase"/>).
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    /// <summary>How many phases there are (the last one is <see cref="FramePhase.AfterFrame"/>); read from the enum by
    /// reflection this would cost milliseconds of the start-up, before the window opens.</summary>
    internal const int PhaseCount = (int)FramePhase.AfterFrame + 1;

    readonly List<IFrameSystem>[] systems;
    readonly List<object> destroyQueue = [];
    readonly List<Camera> cameras = [];
    bool camerasSorted = true;

    public Runtime(IClock? clock = null)
    {
        systems = new List<IFrameSystem>[PhaseCount];
        for (var i = 0; i < systems.Length; i++) systems[i] = [];
        Time = new Time(clock);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new Input();
        Screen = new Screen();
        Services = new RuntimeServices();
    }

    /// <summary>The runtime of the calling thread: set by the host that created or steps it, and by every frame.</summary>
    public static Runtime? Current
    {
        get => current;
        set => current = value;
    }

    public static Runtime RequireCurrent() =>
        current ?? throw new InvalidOperationException("no runtime is current on this thread; create a host first");

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public Runtime MakeCurrent()
    {
        current = this;
        return this;
    }

    public Time Time { get; }
    public SceneManager Scenes { get; }
    /// <summary>The runtime's own routine runner, for code that lives outside scenes.</summary>
    public RoutineScheduler Routines { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    /// <summary>Per-runtime singletons of other subsystems (tween manager, event system, mixer…).</summary>
    public RuntimeServices Services { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    public bool IsQuitting { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the runtime shuts down, before its scenes are unloaded.</summary>
    public event Action? Quitting;

    public void AddSystem(IFrameSystem system, FramePhase phase)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public bool RemoveSystem(IFrameSystem system)
    {
        var removed = false;
        foreach (var list in systems) removed |= list.Remove(system);
        return removed;
    }

    /// <summary>Enabled cameras in drawing order: ascending depth, then the order they were enabled in.</summary>
    public ListView<Camera> Cameras
    {
        get
        {
            if (!camerasSorted)
            {
                // insertion sort keeps equal depths in enable order
                for (var i = 1; i < cameras.Count; i++)
                {
                    var camera = cameras[i];
                    var j = i - 1;
                    while (j >= 0 && cameras[j].Depth > camera.Depth) { cameras[j + 1] = cameras[j]; j--; }
                    cameras[j + 1] = camera;
                }
                camerasSorted = true;
            }
            return new(cameras);
        }
    }

    internal void AddCamera(Camera camera)
    {
        cameras.Add(camera);
        camerasSorted = false;
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);
    internal void CamerasChanged() => camerasSorted = false;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Frame(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (InFrame) throw new InvalidOperationException("Frame cannot be called from inside a frame");
        current = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Input.BeginFrame(Time.UnscaledDeltaTime);
            RunSystems(FramePhase.Input);
            Input.ApplyRemainingFocusChanges();
            Lifecycle.RunStarts();
            RunSystems(FramePhase.BeforeUpdate);
            Lifecycle.RunUpdates();
            Routines.ResumeAfterUpdate();
            RunSystems(FramePhase.AfterUpdate);
            RunSystems(FramePhase.Tweens);
            Lifecycle.RunLateUpdates();
            RunSystems(FramePhase.AfterLateUpdate);
            Routines.ResumeAtEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            RunDestroys();
            Scenes.ProcessPending();
            RunDestroys();
            RunSystems(FramePhase.AfterFrame);
            Lifecycle.Compact();
            Routines.Compact();
        }
        finally { InFrame = false; }
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    void RunDestroys()
    {
        // a destroy may queue more destroys; they are handled in the same pass
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case Node node: node.DestroyNow(); break;
                case Component component: component.DestroyNow(removeFromNode: true); break;
            }
        }
        destroyQueue.Clear();
    }

    internal void Invoke(Component component, LifecycleCall call)
    {
        try { component.Call(call); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Raises <see cref="Quitting"/>, then unloads every scene (components get OnDisable and OnDestroy).</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        var previous = current;
        current = this;
        try
        {
            IsQuitting = true;
            try { Quitting?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            Scenes.UnloadAll();
            Routines.StopAll();
        }
        finally
        {
            IsDisposed = true;
            current = previous == this ? null : previous;
        }
    }
}

/// <summary>Per-runtime singletons keyed by type, so that subsystems need no static state.</summary>
public sealed class RuntimeServices
{
    readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public bool TryGet<T>(out T service) where T : class
    {
        service = Get<T>()!;
        return service != null;
    }

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var service = create();
        services[typeof(T)] = service;
        return service;
    }

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
