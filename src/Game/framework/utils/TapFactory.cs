using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Makes scene objects of one kind from a template, optionally keeping released ones for reuse.
/// Scenes are code, so the template is the code that builds one object under a given parent node and
/// returns its component.
/// </summary>
public class TapFactory<T> : TapView where T : Component
{
    public Func<Node, T>? template;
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

    /// <summary>Builds a copy of the template under the factory's node.</summary>
    public virtual T CreateInstance()
    {
        if (template == null) throw new InvalidOperationException($"The factory {Name} has no template.");
        var instance = template(Node);
        if (instance.Node.Parent != Node) instance.Node.SetParent(Node);
        return instance;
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
