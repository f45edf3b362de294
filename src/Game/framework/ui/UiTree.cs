using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// A component made while a <see cref="Ui"/> tree is built; read <see cref="Value"/> after the build (a
/// window's fields name the parts of the window this way).
/// </summary>
public sealed class Ref<T> where T : class
{
    T? value;

    public T Value => value ?? throw new InvalidOperationException($"the {typeof(T).Name} has not been built yet");
    public bool IsBuilt => value != null;

    internal void Set(T made) => value = made;

    public static implicit operator T(Ref<T> r) => r.Value;
}

/// <summary>
/// The description of one interface node and everything below it, built in one go with <see cref="Build"/>:
/// a screen reads as one expression whose structure is the screen's. Every node is made under its parent
/// (nothing is moved afterwards); a node's components are added after its children, so a component's
/// settings may name the parts below it through <see cref="Ref{T}"/>s.
/// </summary>
public sealed class Ui
{
    static readonly Vector2 Middle = new(0.5f, 0.5f);

    readonly string name;
    readonly Action<RectTransform>? layout;
    readonly List<Action<Node>> parts = [];
    readonly List<Action<Node>> firstParts = [];
    readonly List<Ui> children = [];
    bool inactive;
    Ref<Node>? nodeRef;

    Ui(string name, Action<RectTransform>? layout)
    {
        this.name = name;
        this.layout = layout;
    }

    /// <summary>A node of a fixed size anchored at one point of its parent (pivot at its centre unless given).</summary>
    public static Ui Rect(string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(name, r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot ?? Middle;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });

    /// <summary>A node of a fixed size at the middle of its parent, moved by <paramref name="position"/>.</summary>
    public static Ui At(string name, Vector2 position, Vector2 size) => Rect(name, Middle, position, size);

    /// <summary>A node that fills its parent, less the given insets (left/bottom, right/top).</summary>
    public static Ui Stretch(string name, Vector2? insetMin = null, Vector2? insetMax = null) =>
        new(name, r =>
        {
            r.Stretch();
            if (insetMin is { } min) r.OffsetMin = min;
            if (insetMax is { } max) r.OffsetMax = -max;
        });

    /// <summary>A node spanning anchors of its parent (fractions), with offsets in canvas units.</summary>
    public static Ui Span(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2? offsetMin = null, Vector2? offsetMax = null, Vector2? pivot = null) =>
        new(name, r =>
        {
            r.SetAnchors(anchorMin, anchorMax);
            if (pivot is { } p) r.Pivot = p;
            r.OffsetMin = offsetMin ?? Vector2.Zero;
            r.OffsetMax = offsetMax ?? Vector2.Zero;
        });

    /// <summary>A node whose rectangle something else sets (a canvas, a strip that lays out its tabs).</summary>
    public static Ui Free(string name) => new(name, _ => { });

    /// <summary>A node with no rectangle at all (factories, holders of plain components).</summary>
    public static Ui Plain(string name) => new(name, null);

    /// <summary>Adds a component (after the node's children are built).</summary>
    public Ui With<T>(Action<T>? configure = null) where T : Component, new()
    {
        parts.Add(node => node.Add(configure));
        return this;
    }

    /// <summary>Adds a component and hands it to <paramref name="made"/> once built.</summary>
    public Ui With<T>(Ref<T> made, Action<T>? configure = null) where T : Component, new()
    {
        parts.Add(node => made.Set(node.Add(configure)));
        return this;
    }

    /// <summary>Adds a component before the node's children are built (a canvas, which its children measure themselves by).</summary>
    public Ui WithFirst<T>(Action<T>? configure = null) where T : Component, new()
    {
        firstParts.Add(node => node.Add(configure));
        return this;
    }

    /// <summary>Runs a step on the built node (after its components): a rotation, a scale.</summary>
    public Ui Then(Action<Node> step)
    {
        parts.Add(step);
        return this;
    }

    /// <summary>Hands a component the node already has (its rectangle) to <paramref name="found"/>.</summary>
    public Ui Grab<T>(Ref<T> found) where T : Component
    {
        parts.Add(node => found.Set(node.Get<T>() ?? throw new InvalidOperationException($"'{node.Name}' has no {typeof(T).Name}")));
        return this;
    }

    /// <summary>Hands the built node itself to <paramref name="made"/>.</summary>
    public Ui Named(Ref<Node> made)
    {
        nodeRef = made;
        return this;
    }

    /// <summary>The node starts switched off.</summary>
    public Ui Inactive(bool off = true)
    {
        inactive = off;
        return this;
    }

    /// <summary>The nodes below this one, in drawing order (later ones on top).</summary>
    public Ui Children(params Ui?[] nodes)
    {
        foreach (var child in nodes)
            if (child != null) children.Add(child);
        return this;
    }

    /// <summary>The nodes below this one, made from a list (a row of stars, the cells of an icon).</summary>
    public Ui Children(IEnumerable<Ui> nodes)
    {
        children.AddRange(nodes);
        return this;
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (or at the root of the scene being built).</summary>
    public Node Build(Node? parent = null)
    {
        var node = parent == null ? new Node(name) : new Node(name, parent);
        if (layout != null) layout(node.Add<RectTransform>());
        nodeRef?.Set(node);
        foreach (var part in firstParts) part(node);
        foreach (var child in children) child.Build(node);
        foreach (var part in parts) part(node);
        if (inactive) node.SetActive(false);
        return node;
    }
}
