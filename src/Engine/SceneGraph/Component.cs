using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Colorlace.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Callbacks, in order: Awake (once, when the node is first live),
/// OnEnable (each time it becomes enabled and live), Start (once, at the start of the first frame it is live),
/// Update and LateUpdate (every frame while enabled and live), OnDisable, OnDestroy (once, if it was awake).
/// </summary>
public abstract class Component
{
    Node? node;
    bool enabled = true;
    internal bool awoken;
    internal bool enabledCalled;
    internal bool started;
    internal bool pendingStart;
    internal bool destroyQueued;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int routineCount;
    internal bool attaching;
    internal int updatedFrame;
    internal int lateUpdatedFrame;
    internal readonly LifecycleFlags flags;

    protected Component() => flags = LifecycleFlags.Of(GetType());

    /// <summary>The node this component is on; known from the moment it is added (not in the constructor).</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node yet");

    public string Name => node?.Name ?? GetType().Name;

    /// <summary>The runtime of the node's scene, else the current runtime of this thread.</summary>
    public Runtime Runtime => node?.Runtime ?? Runtime.RequireCurrent();

    public Time Time => Runtime.Time;
    public SceneManager Scenes => Runtime.Scenes;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Sync();
        }
    }

    /// <summary>Enabled, on a live node, and OnEnable has run.</summary>
    public bool IsActiveAndEnabled => enabledCalled;

    public bool IsDestroyed { get; private set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Call(LifecycleCall call)
    {
        switch (call)
        {
            case LifecycleCall.Awake: Awake(); break;
            case LifecycleCall.OnEnable: OnEnable(); break;
            case LifecycleCall.Start: Start(); break;
            case LifecycleCall.Update: Update(); break;
            case LifecycleCall.LateUpdate: LateUpdate(); break;
            case LifecycleCall.OnDisable: OnDisable(); break;
            case LifecycleCall.OnDestroy: OnDestroy(); break;
        }
    }

    // ---- routines --------------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component: it runs at once up to its first wait, and stops
    /// when the component is destroyed or its node becomes inactive.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (node == null || !node.IsLive || IsDestroyed)
        {
            Log.Error($"[Routines] Cannot start a routine on '{Name}' ({GetType().Name}): its node is inactive or destroyed");
            return RoutineHandle.Finished;
        }
        return Runtime.Routines.Start(routine, this);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for one that nothing stops or waits for by itself: there
    /// is no handle to keep, so the runtime reuses the routine's bookkeeping once it ends, and a stream of short
    /// routines (one per animation step) allocates nothing for them.
    /// </summary>
    public void LaunchRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (node == null || !node.IsLive || IsDestroyed)
        {
            Log.Error($"[Routines] Cannot start a routine on '{Name}' ({GetType().Name}): its node is inactive or destroyed");
            return;
        }
        Runtime.Routines.Start(routine, this, reusable: true);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null && handle.Owner == this) handle.Stop();
    }

    public void StopAllRoutines()
    {
        if (routineCount > 0) node?.Runtime?.Routines.StopAll(this);
    }

    // ---- lifetime --------------------------------------------------------------------------------

    /// <summary>Removes this component at the end of the current frame (at once when no frame runs).</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyQueued) return;
        var runtime = node?.Runtime;
        if (runtime == null || !runtime.InFrame) { DestroyNow(removeFromNode: true); return; }
        destroyQueued = true;
        runtime.QueueDestroy(this);
    }

    /// <summary>A fresh instance of the same type on <paramref name="owner"/> for <see cref="Node.Clone"/>; the
    /// clone copies the fields afterwards.</summary>
    internal Component CloneFor(Node owner)
    {
        var copy = (Component)(Activator.CreateInstance(GetType(), nonPublic: true)
            ?? throw new InvalidOperationException($"{GetType().Name} cannot be constructed"));
        copy.node = owner;
        copy.enabled = enabled;
        return copy;
    }

    internal void AttachTo(Node owner)
    {
        if (node != null) throw new InvalidOperationException($"{GetType().Name} is already on '{node.Name}'");
        node = owner;
    }

    internal Node? NodeOrNull => node;

    /// <summary>Brings the callbacks in line with the component's and its node's state.</summary>
    internal void Sync()
    {
        if (IsDestroyed || node == null || attaching) return;
        if (!node.IsLive)
        {
            if (enabledCalled) Disable();
            if (routineCount > 0 && !node.IsLive) node.Runtime?.Routines.StopAll(this);
            return;
        }
        var runtime = node.Runtime!;
        if (!awoken)
        {
            awoken = true;
            runtime.Invoke(this, LifecycleCall.Awake);
            if (IsDestroyed || !node.IsLive) { Sync(); return; }
        }
        var wanted = enabled && !IsDestroyed && node.IsLive;
        if (wanted && !enabledCalled)
        {
            enabledCalled = true;
            runtime.Lifecycle.Enabled(this);
            runtime.Invoke(this, LifecycleCall.OnEnable);
        }
        else if (!wanted && enabledCalled) Disable();
    }

    void Disable()
    {
        enabledCalled = false;
        var runtime = node!.Runtime;
        if (runtime == null) return;
        runtime.Lifecycle.Disabled(this);
        runtime.Invoke(this, LifecycleCall.OnDisable);
    }

    internal void DestroyNow(bool removeFromNode)
    {
        if (IsDestroyed) return;
        var runtime = node?.Runtime;
        if (enabledCalled) Disable();
        IsDestroyed = true;
        if (runtime != null)
        {
            if (routineCount > 0) runtime.Routines.StopAll(this);
            if (awoken) runtime.Invoke(this, LifecycleCall.OnDestroy);
            runtime.Lifecycle.Disabled(this);
        }
        if (removeFromNode) node?.RemoveComponent(this);
    }
}

public static class ComponentExtensions
{
    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is { IsDestroyed: false };

    /// <summary>True for a node that exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Node? node) => node is { IsDestroyed: false };
}

internal enum LifecycleCall { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

/// <summary>Which per-frame callbacks a component type overrides; components that do not override
/// Update are never visited in the update loop.</summary>
internal readonly record struct LifecycleFlags(bool HasUpdate, bool HasLateUpdate)
{
    static readonly ConcurrentDictionary<Type, LifecycleFlags> Cache = new();

    public static LifecycleFlags Of(Type type) => Cache.GetOrAdd(type, static t => new LifecycleFlags(
        Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
