using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Makes scene objects of one kind from a template, optionally keeping released ones for reuse. The
/// template is an object of the scene (usually kept inactive) that is copied; instead of one, a factory
/// may be given <see cref="build"/>, code that builds an instance under a given node.
/// </summary>
public class TapFactory<T> : TapView where T : Component
{
    public T? template;
    public Func<Node, T>? build;
    public bool pooled;
    public int prewarmCount;
    public bool deactivateOnRelease = true;
    public readonly Queue<T> instances = new();

    protected override void Awake()
    {
        base.Awake();
        if (!pooled) return;
        for (var i = 0; i < prewarmCount; i++) ReleaseInstance(CreateInstance());
    }

    /// <summary>The oldest pooled instance (shown again), or a new one.</summary>
    public virtual T GetInstance()
    {
        while (pooled && instances.Count > 0)
        {
            var instance = instances.Dequeue();
            if (!instance.IsAlive()) continue;
            if (deactivateOnRelease) instance.Node.SetActive(true);
            return instance;
        }
        return CreateInstance();
    }

    /// <summary>Copies the template (or builds an instance) under the factory's node.</summary>
    public virtual T CreateInstance()
    {
        T instance;
        if (template != null)
        {
            var index = IndexOf(template);
            var copy = template.Node.Clone(Node);
            instance = (T)copy.Components[index];
        }
        else if (build != null) instance = build(Node);
        else throw new InvalidOperationException($"The factory {Name} has no template.");
        if (instance.Node.Parent != Node) instance.Node.SetParent(Node);
        return instance;
    }

    static int IndexOf(T component)
    {
        var components = component.Node.Components;
        var live = 0;
        foreach (var c in components)
        {
            if (ReferenceEquals(c, component)) return live;
            if (!c.IsDestroyed) live++;
        }
        throw new InvalidOperationException("The template is not on its node any more.");
    }

    /// <summary>Destroys the instance, or when pooled hides it, puts it back under the factory and keeps it.</summary>
    public virtual void ReleaseInstance(T instance)
    {
        if (!pooled)
        {
            instance.Node.Destroy();
            return;
        }
        if (deactivateOnRelease) instance.Node.SetActive(false);
        instance.Node.SetParent(Node);
        instances.Enqueue(instance);
    }
}
