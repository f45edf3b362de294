namespace Colorlace.Engine;

public enum SceneState { Unloaded, Building, Loaded, Unloading }

/// <summary>
/// A scene is code: a class whose <see cref="Build"/> creates its nodes. Each load builds a fresh instance.
/// Components added while the scene builds are awoken and enabled together once <see cref="Build"/> returns,
/// so an Awake may find any object of its own scene.
/// </summary>
public abstract class Scene
{
    internal readonly List<Node> roots = [];
    internal readonly List<Node> movedOutWhileBuilding = [];
    Runtime? runtime;

    /// <summary>The name scenes are loaded by; by default the class name without a "Scene" suffix.</summary>
    public virtual string Name
    {
        get
        {
            var name = GetType().Name;
            return name.Length > 5 && name.EndsWith("Scene", StringComparison.Ordinal) ? name[..^5] : name;
        }
    }

    /// <summary>Position in the build order, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public SceneState State { get; internal set; }
    public bool IsLoaded => State == SceneState.Loaded;
    internal bool IsLive => State == SceneState.Loaded;

    public Runtime Runtime => runtime ?? throw new InvalidOperationException($"scene '{Name}' has not been loaded");
    internal Runtime? RuntimeOrNull => runtime;

    public IReadOnlyList<Node> RootNodes => roots;

    /// <summary>Creates a node in this scene, at its root or under <paramref name="parent"/>.</summary>
    public Node Create(string name, Node? parent = null)
    {
        if (State is SceneState.Unloaded or SceneState.Unloading && runtime != null)
            throw new InvalidOperationException($"scene '{Name}' is not loaded");
        var node = new Node(name, this);
        if (parent != null) node.SetParent(parent);
        else node.RefreshSubtree();
        return node;
    }

    /// <summary>Creates this scene's objects.</summary>
    protected abstract void Build();

    internal void Attach(Runtime owner) => runtime = owner;
    internal void RunBuild() => Build();

    /// <summary>Every T in this scene, depth first.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    internal void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var root in roots) root.CollectInChildren(list, includeInactive);
    }

    public override string ToString() => Name;
}

/// <summary>A scene built by a delegate: handy for tests, tools and the empty scenes the engine makes itself.</summary>
public sealed class ActionScene(string name, Action<Scene>? build = null) : Scene
{
    public override string Name => name;
    protected override void Build() => build?.Invoke(this);
}
