namespace Colorlace.Engine;

public enum LoadMode
{
    /// <summary>Unloads every loaded scene (objects kept with DontDestroyOnLoad stay), then loads the new one as the active scene.</summary>
    Single,
    /// <summary>Loads the scene beside those already loaded; the active scene stays.</summary>
    Additive,
}

/// <summary>A scene load in progress; yield it from a routine to wait until the scene is built.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(Scene scene, LoadMode mode, int readyFrame)
    {
        Scene = scene;
        Mode = mode;
        ReadyFrame = readyFrame;
    }

    public Scene Scene { get; }
    public LoadMode Mode { get; }
    internal int ReadyFrame { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once the scene is loaded (right away for a handler added after that).</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<SceneLoadOperation>? completed;

    bool IWait.KeepWaiting => !IsDone;

    internal void Complete()
    {
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// The build order and the loaded scenes of one runtime. A load asked for during a frame happens after the
/// frame's destroys, at its very end; asked for between frames it happens at once. An asynchronous load
/// completes at the end of the next frame.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly List<(string Name, Func<Scene> Factory)> buildOrder = [];
    readonly List<Scene> loaded = [];
    readonly List<PendingChange> pending = [];
    Scene? active;
    Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new ActionScene("DontDestroyOnLoad");
        PersistentScene.Attach(runtime);
        PersistentScene.State = SceneState.Loaded;
    }

    /// <summary>Holds the objects that survive single loads (<see cref="Node.DontDestroyOnLoad"/>).</summary>
    public Scene PersistentScene { get; }

    /// <summary>Scenes loaded now, in load order (not the persistent scene).</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene new nodes go to by default. When no scene was loaded yet, an empty "Untitled" one is.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (active == null) LoadNow(new ActionScene("Untitled"), LoadMode.Additive);
            return active!;
        }
    }

    internal Scene SceneForNewNodes => building ?? ActiveScene;

    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>(previous active scene or null, new active scene).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    // ---- build order -----------------------------------------------------------------------------

    /// <summary>Appends a scene class to the build order.</summary>
    public SceneManager Register<TScene>() where TScene : Scene, new() => Register(new TScene().Name, static () => new TScene());

    /// <summary>Appends a scene to the build order under a name; the factory builds a fresh scene for every load.</summary>
    public SceneManager Register(string name, Func<Scene> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        if (GetBuildIndex(name) >= 0) throw new ArgumentException($"a scene named '{name}' is already in the build order", nameof(name));
        buildOrder.Add((name, factory));
        return this;
    }

    public int SceneCountInBuildOrder => buildOrder.Count;

    public string GetSceneName(int buildIndex) => buildOrder[CheckIndex(buildIndex)].Name;

    /// <summary>The build index of a scene name, or -1.</summary>
    public int GetBuildIndex(string name) => buildOrder.FindIndex(entry => entry.Name == name);

    int CheckIndex(int index)
    {
        if (index < 0 || index >= buildOrder.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the build order has {buildOrder.Count} scenes");
        return index;
    }

    int IndexOf(string name)
    {
        var index = GetBuildIndex(name);
        if (index < 0) throw new ArgumentException($"no scene named '{name}' is in the build order", nameof(name));
        return index;
    }

    Scene Instantiate(int index)
    {
        var scene = buildOrder[index].Factory() ?? throw new InvalidOperationException($"the factory of scene '{buildOrder[index].Name}' returned null");
        scene.BuildIndex = index;
        return scene;
    }

    // ---- loading ---------------------------------------------------------------------------------

    public Scene Load(string name, LoadMode mode = LoadMode.Single) => Load(IndexOf(name), mode);

    public Scene Load(int buildIndex, LoadMode mode = LoadMode.Single) => Load(Instantiate(CheckIndex(buildIndex)), mode);

    /// <summary>Loads a scene object that need not be in the build order.</summary>
    public Scene Load(Scene scene, LoadMode mode = LoadMode.Single)
    {
        CheckFresh(scene);
        if (runtime.InFrame) pending.Add(new PendingChange(scene, mode, null, Unload: false));
        else LoadNow(scene, mode);
        return scene;
    }

    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single) => LoadAsync(IndexOf(name), mode);

    public SceneLoadOperation LoadAsync(int buildIndex, LoadMode mode = LoadMode.Single) => LoadAsync(Instantiate(CheckIndex(buildIndex)), mode);

    public SceneLoadOperation LoadAsync(Scene scene, LoadMode mode = LoadMode.Single)
    {
        CheckFresh(scene);
        var operation = new SceneLoadOperation(scene, mode, runtime.Time.FrameCount + 1);
        pending.Add(new PendingChange(scene, mode, operation, Unload: false));
        return operation;
    }

    /// <summary>Unloads a loaded scene (at the end of the frame when asked during one).</summary>
    public void Unload(Scene scene)
    {
        if (scene == PersistentScene) throw new ArgumentException("the persistent scene cannot be unloaded", nameof(scene));
        if (runtime.InFrame) pending.Add(new PendingChange(scene, LoadMode.Additive, null, Unload: true));
        else UnloadNow(scene);
    }

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        if (scene == active) return;
        var previous = active;
        active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    public Scene? GetLoadedScene(string name) => loaded.Find(s => s.Name == name);

    void CheckFresh(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.State != SceneState.Unloaded || scene.RuntimeOrNull != null)
            throw new InvalidOperationException($"scene '{scene.Name}' was loaded before; load a new instance");
    }

    /// <summary>Runs the loads and unloads asked for during the frame (those whose frame has come).</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        var frame = runtime.Time.FrameCount;
        for (var i = 0; i < pending.Count; i++)
        {
            var change = pending[i];
            if (change.Operation != null && change.Operation.ReadyFrame > frame) continue;
            pending.RemoveAt(i--);
            try
            {
                if (change.Unload) UnloadNow(change.Scene);
                else LoadNow(change.Scene, change.Mode);
            }
            catch (Exception e) { Log.Exception(e); }
            change.Operation?.Complete();
        }
    }

    void LoadNow(Scene scene, LoadMode mode)
    {
        if (mode == LoadMode.Single)
            foreach (var old in loaded.ToArray()) UnloadNow(old);

        scene.Attach(runtime);
        scene.State = SceneState.Building;
        loaded.Add(scene);
        if (mode == LoadMode.Single || active == null) SetActiveScene(scene);

        var outer = building;
        building = scene;
        try { scene.RunBuild(); }
        catch (Exception e) { Log.Exception(e); }
        finally { building = outer; }

        scene.State = SceneState.Loaded;
        foreach (var root in scene.roots.ToArray())
            if (root.Scene == scene) root.RefreshSubtree();
        foreach (var root in scene.movedOutWhileBuilding)
            if (!root.IsDestroyed && root.Parent == null) root.RefreshSubtree();
        scene.movedOutWhileBuilding.Clear();
        SceneLoaded?.Invoke(scene, mode);
    }

    void UnloadNow(Scene scene)
    {
        if (!loaded.Contains(scene)) return;
        scene.State = SceneState.Unloading;
        foreach (var root in scene.roots.ToArray()) root.DestroyNow();
        scene.roots.Clear();
        loaded.Remove(scene);
        scene.State = SceneState.Unloaded;
        if (active == scene)
        {
            var previous = active;
            active = loaded.Count > 0 ? loaded[^1] : null;
            if (active != null) ActiveSceneChanged?.Invoke(previous, active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Unloads everything, the persistent scene included (the runtime shutting down).</summary>
    internal void UnloadAll()
    {
        pending.Clear();
        foreach (var scene in loaded.ToArray()) UnloadNow(scene);
        foreach (var root in PersistentScene.roots.ToArray()) root.DestroyNow();
        PersistentScene.roots.Clear();
    }

    // ---- finding ---------------------------------------------------------------------------------

    /// <summary>Every T (component class or interface) in the loaded scenes and the persistent scene, depth first.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The same into <paramref name="list"/> (emptied first), for walks that run every frame.</summary>
    public void FindObjectsOfType<T>(List<T> list, bool includeInactive = false) where T : class
    {
        list.Clear();
        foreach (var scene in loaded) scene.Collect(list, includeInactive);
        PersistentScene.Collect(list, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // no LINQ here: game code asks for one object or another every frame
        foreach (var scene in loaded)
            if (FindIn<T>(scene, includeInactive) is { } found) return found;
        return FindIn<T>(PersistentScene, includeInactive);
    }

    static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        foreach (var root in scene.roots)
        {
            var found = root.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    readonly record struct PendingChange(Scene Scene, LoadMode Mode, SceneLoadOperation? Operation, bool Unload);
}
