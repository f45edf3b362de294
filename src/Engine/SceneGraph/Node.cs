using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// A scene object: a named transform in a hierarchy that carries components. A node belongs to one scene,
/// the scene of its root; it is live (its components receive callbacks) while it is active in the
/// hierarchy and its scene is loaded.
/// </summary>
public sealed partial class Node
{
    readonly List<Node> children = [];
    readonly List<Component> components = [];
    Node? parent;
    Scene? scene;
    bool activeSelf = true;
    bool activeInHierarchy = true;
    Vector2 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    internal RectTransform? rectTransform;
    internal bool destroyQueued;
    internal bool destroying;

    /// <summary>Creates a root node in the scene new nodes go to (the scene being built, else the active scene)
    /// of <see cref="Runtime.Current"/>; without a current runtime the node belongs to no scene until parented.</summary>
    public Node(string name = "Node") : this(name, Runtime.Current?.Scenes.SceneForNewNodes) { }

    /// <summary>Creates a node under <paramref name="parent"/>, in the parent's scene.</summary>
    public Node(string name, Node parent) : this(name, parent.scene)
    {
        SetParent(parent);
    }

    internal Node(string name, Scene? scene)
    {
        Name = name;
        if (scene != null)
        {
            this.scene = scene;
            scene.roots.Add(this);
        }
    }

    public string Name { get; set; }

    /// <summary>Free use for renderers: a camera draws the nodes whose layer bit is in its culling mask.</summary>
    public int Layer { get; set; }

    public Scene? Scene => scene;
    public Runtime? Runtime => scene?.RuntimeOrNull;

    public Node? Parent => parent;
    public ListView<Node> Children => new(children);
    public ListView<Component> Components => new(components);

    /// <summary>The topmost ancestor (this node when it has no parent).</summary>
    public Node Root
    {
        get
        {
            var node = this;
            while (node.parent != null) node = node.parent;
            return node;
        }
    }

    /// <summary>True once the node has been destroyed (the end of the frame after <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from <see cref="Destroy"/> until the end of the frame, and after.</summary>
    public bool IsDestroyQueued => destroyQueued || IsDestroyed;

    /// <summary>The names from the root down to this node, joined by '/', for log lines.</summary>
    public string Path => parent == null ? Name : $"{parent.Path}/{Name}";

    public override string ToString() => Name;

    // ---- activation ------------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    /// <summary>This node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Active in the hierarchy, not being destroyed, and in a loaded scene.</summary>
    internal bool IsLive => activeInHierarchy && !destroying && scene is { IsLive: true };

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshSubtree();
    }

    /// <summary>Recomputes the active state of this subtree and brings every component in line with it.</summary>
    internal void RefreshSubtree()
    {
        activeInHierarchy = activeSelf && (parent == null || parent.activeInHierarchy);
        // a callback may add or destroy components of this node; walk a snapshot so none is skipped
        if (components.Count == 1) components[0].Sync();
        else if (components.Count > 1)
        {
            using var lent = ScratchList<Component>.Lend(out var snapshot);
            snapshot.AddRange(components);
            foreach (var component in snapshot) component.Sync();
        }
        if (children.Count == 0) return;
        using var lentChildren = ScratchList<Node>.Lend(out var kids);
        kids.AddRange(children);
        foreach (var child in kids)
            if (child.parent == this) child.RefreshSubtree();
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (or to the root of its scene for null), as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        ThrowIfDestroyed();
        if (newParent == parent) return;
        if (newParent != null)
        {
            if (newParent.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' under the destroyed node '{newParent.Name}'");
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new ArgumentException($"cannot parent '{Name}' under itself or its own descendant '{newParent.Name}'", nameof(newParent));
        }

        var world = worldPositionStays ? WorldMatrix : default;
        var worldRotation = worldPositionStays ? Rotation : 0f;
        var worldScale = worldPositionStays ? LossyScale : default;

        DetachFromParentOrScene();
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.scene != scene) SetSceneOfSubtree(newParent.scene);
        }
        else scene?.roots.Add(this);

        if (worldPositionStays)
        {
            var parentWorld = newParent?.WorldMatrix ?? Matrix3x2.Identity;
            LocalPosition = Matrix3x2.Invert(parentWorld, out var inverse) ? Vector2.Transform(world.Translation, inverse) : Vector2.Zero;
            LocalRotation = worldRotation - (newParent?.Rotation ?? 0f);
            var parentScale = newParent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }
        RefreshSubtree();
    }

    /// <summary>Creates a child node.</summary>
    public Node CreateChild(string name) => new(name, this);

    void DetachFromParentOrScene()
    {
        if (parent != null) parent.children.Remove(this);
        else scene?.roots.Remove(this);
    }

    internal void SetSceneOfSubtree(Scene? newScene)
    {
        scene = newScene;
        foreach (var child in children) child.SetSceneOfSubtree(newScene);
    }

    /// <summary>Moves this node's whole hierarchy (from its root) into <paramref name="target"/>.</summary>
    internal void MoveRootToScene(Scene target)
    {
        var root = Root;
        if (root.scene == target) return;
        var source = root.scene;
        source?.roots.Remove(root);
        root.SetSceneOfSubtree(target);
        target.roots.Add(root);
        // leaving a scene that is still being built: wake up with the rest of that scene, not before
        if (source is { State: SceneState.Building }) source.movedOutWhileBuilding.Add(root);
        else root.RefreshSubtree();
    }

    /// <summary>Position among the siblings (the parent's children, or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            var siblings = Siblings;
            if (siblings == null) return;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    List<Node>? Siblings => parent?.children ?? scene?.roots;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Panel/Title".</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node.children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    // ---- components ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before Awake, so it can set what Awake reads.
    /// Awake and OnEnable follow at once when the node is live, otherwise when it becomes live.
    /// </summary>
    public T Add<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        Attach(component, configure == null ? null : c => configure((T)c));
        return component;
    }

    /// <summary>Adds a component of a type known at run time (it needs a public parameterless constructor).</summary>
    public Component Add(Type type, Action<Component>? configure = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component, configure);
        return component;
    }

    void Attach(Component component, Action<Component>? configure)
    {
        ThrowIfDestroyed();
        component.AttachTo(this);
        components.Add(component);
        if (component is RectTransform rect && rectTransform == null) rectTransform = rect;
        if (configure != null)
        {
            // no callback may run before the configuration is complete, even if it toggles Enabled
            component.attaching = true;
            try { configure(component); }
            catch (Exception e) { Log.Exception(e); }
            finally { component.attaching = false; }
        }
        component.Sync();
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        if (rectTransform == component)
        {
            rectTransform = null;
            foreach (var c in components)
                if (c is RectTransform other) { rectTransform = other; break; }
        }
    }

    /// <summary>The first component of type T (a class or an interface) on this node, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.IsDestroyed) return match;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    /// <summary>The component of type T, added when missing.</summary>
    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var component in components)
            if (component is T match && !component.IsDestroyed) list.Add(match);
        return list;
    }

    /// <summary>The first T on this node or its nearest ancestor that has one.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.parent)
        {
            var found = node.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first T on this node or its descendants, depth first; inactive nodes are skipped unless asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var found = Get<T>();
        if (found != null) return found;
        foreach (var child in children)
        {
            found = child.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this node and its descendants, depth first.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into <paramref name="list"/> (emptied first), for walks that run every frame.</summary>
    public void GetAllInChildren<T>(List<T> list, bool includeInactive = false) where T : class
    {
        list.Clear();
        CollectInChildren(list, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var component in components)
            if (component is T match && !component.IsDestroyed) list.Add(match);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    // ---- lifetime --------------------------------------------------------------------------------

    /// <summary>Destroys this node and its subtree at the end of the current frame (at once when no frame runs).</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyQueued) return;
        var runtime = Runtime;
        if (runtime == null || !runtime.InFrame) { DestroyNow(); return; }
        destroyQueued = true;
        runtime.QueueDestroy(this);
    }

    /// <summary>Keeps this node's hierarchy (from its root) alive across single scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        ThrowIfDestroyed();
        var runtime = Runtime ?? Runtime.Current ?? throw new InvalidOperationException($"'{Name}' belongs to no runtime");
        MoveRootToScene(runtime.Scenes.PersistentScene);
    }

    /// <summary>Disables and destroys the subtree now: every component gets OnDisable, then OnDestroy.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var subtree = new List<Node>();
        CollectSubtree(subtree);
        foreach (var node in subtree) node.destroying = true;
        foreach (var node in subtree)
            for (var i = 0; i < node.components.Count; i++) node.components[i].Sync();
        foreach (var node in subtree)
            foreach (var component in node.components.ToArray()) component.DestroyNow(removeFromNode: false);
        DetachFromParentOrScene();
        parent = null;
        foreach (var node in subtree)
        {
            node.components.Clear();
            node.rectTransform = null;
            node.IsDestroyed = true;
        }
    }

    void CollectSubtree(List<Node> list)
    {
        list.Add(this);
        foreach (var child in children) child.CollectSubtree(list);
    }

    void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"the node '{Name}' has been destroyed");
    }

    // ---- transform -------------------------------------------------------------------------------

    /// <summary>Position relative to the parent. For a UI node under a UI parent it follows the node's
    /// <see cref="RectTransform"/> (anchors and anchored position); setting it moves the anchored position.</summary>
    public Vector2 LocalPosition
    {
        get => rectTransform is { IsAnchored: true } rect ? rect.ComputeLocalPosition() : localPosition;
        set
        {
            if (rectTransform is { IsAnchored: true } rect) rect.SetLocalPosition(value);
            else localPosition = value;
        }
    }

    /// <summary>Degrees counter-clockwise about the view axis, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Scale, then rotation, then translation (row vectors: <c>Vector2.Transform(p, LocalMatrix)</c>).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var position = LocalPosition;
            if (localRotation == 0f)
                return new Matrix3x2(localScale.X, 0, 0, localScale.Y, position.X, position.Y);
            var radians = localRotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(radians);
            return new Matrix3x2(
                localScale.X * cos, localScale.X * sin,
                -localScale.Y * sin, localScale.Y * cos,
                position.X, position.Y);
        }
    }

    /// <summary>Local to world: this node's local matrix followed by every ancestor's.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var matrix = LocalMatrix;
            for (var p = parent; p != null; p = p.parent) matrix *= p.LocalMatrix;
            return matrix;
        }
    }

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => parent == null ? LocalPosition : WorldMatrix.Translation;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            // under a parent scaled to nothing every local position lands on the same world point
            if (Matrix3x2.Invert(parent.WorldMatrix, out var inverse)) LocalPosition = Vector2.Transform(value, inverse);
        }
    }

    /// <summary>World rotation in degrees: the sum of the local rotations up the hierarchy.</summary>
    public float Rotation
    {
        get
        {
            var sum = localRotation;
            for (var p = parent; p != null; p = p.parent) sum += p.localRotation;
            return sum;
        }
        set => LocalRotation = value - (parent?.Rotation ?? 0f);
    }

    /// <summary>World scale as the product of the local scales (exact while rotations and scales do not mix into skew).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var scale = localScale;
            for (var p = parent; p != null; p = p.parent) scale *= p.localScale;
            return scale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>A world point in this node's space (the origin when the node is scaled to nothing).</summary>
    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;

    /// <summary>The stored local position, without the rectangle layout.</summary>
    internal Vector2 RawLocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }
}
