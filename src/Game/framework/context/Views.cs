using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Base of every view. When it comes to life under a running context its marked fields are injected and
/// its mediators are made; when it is destroyed its mediators are told (<see cref="Mediator.OnRemove"/>).
/// A view that comes to life before the context has started waits and is mediated when it starts.
/// A view that overrides Awake or OnDestroy calls the base method.
/// </summary>
public abstract class TapView : Component
{
    // Run-time state: a copy of a view (Node.Clone) is a new view, mediated on its own.
    [NotCloned] internal Context? context;
    internal readonly List<Mediator> mediators = [];
    [NotCloned] internal bool registered;

    /// <summary>The mediators the context made for this view, in binding order.</summary>
    public IReadOnlyList<Mediator> Mediators => mediators;

    /// <summary>Whether this view has been injected and mediated.</summary>
    public bool IsMediated => registered;

    protected override void Awake() => ContextRegistry.Register(this);

    protected override void OnDestroy() => ContextRegistry.Unregister(this);
}

/// <summary>Base of every mediator: a component on its view's node that connects the view to the models.</summary>
public abstract class Mediator : Component
{
    // A mediator copied along with its view's node is not registered; the copy gets mediators of its own.
    [NotCloned] internal bool registered;
    [NotCloned] bool removed;

    /// <summary>The view this mediator serves.</summary>
    public abstract TapView View { get; }

    internal abstract void AttachView(TapView view);

    /// <summary>Called once the view and the other dependencies are injected.</summary>
    public virtual void OnRegister() { }

    /// <summary>Called when the view goes away.</summary>
    public virtual void OnRemove() { }

    internal void Remove()
    {
        if (removed || !registered) return;
        removed = true;
        try { OnRemove(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // A mediator removed from its node on its own also says goodbye.
    protected override void OnDestroy() => Remove();
}

/// <summary>A mediator of one view type; <see cref="view"/> is the view it was made for.</summary>
public abstract class TapMediator<TView> : Mediator where TView : TapView
{
    public TView view = null!;

    public override TapView View => view;

    internal override void AttachView(TapView attached) => view = (TView)attached;
}

/// <summary>
/// The scene object that owns a context: creates it on Awake, starts it on Start when
/// <see cref="autoStartContext"/> is set, and ends it when destroyed.
/// </summary>
public class TapContextView<TContext> : Component where TContext : Context, new()
{
    public bool autoStartContext = true;

    public TContext? context;

    protected override void Awake()
    {
        context = new TContext { contextView = this };
        ContextRegistry.Add(Runtime, context);
    }

    protected override void Start()
    {
        if (autoStartContext) context?.Start();
    }

    protected override void OnDestroy()
    {
        if (context == null) return;
        context.Stop();
        ContextRegistry.Remove(Runtime, context);
    }
}

/// <summary>The scene object that owns the application context.</summary>
public sealed class FrameworkContextView : TapContextView<FrameworkContext>;

/// <summary>
/// The contexts of one runtime and the views that came to life before any context could take them.
/// A view belongs to the context whose view is its nearest ancestor, else to the runtime's first context.
/// </summary>
sealed class ContextRegistry
{
    readonly List<Context> contexts = [];
    readonly List<TapView> orphans = [];

    static ContextRegistry Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new ContextRegistry());

    internal static void Add(Runtime runtime, Context context)
    {
        var registry = Of(runtime);
        registry.contexts.Add(context);
        context.runtime = runtime;
    }

    internal static void Remove(Runtime runtime, Context context) => Of(runtime).contexts.Remove(context);

    internal static void Register(TapView view)
    {
        var registry = Of(view.Runtime);
        var context = registry.ContextOf(view);
        if (context == null) { registry.orphans.Add(view); return; }
        ((MediationBinder)context.mediationBinder).Register(view);
    }

    internal static void Unregister(TapView view)
    {
        var runtime = view.Node.Runtime;
        if (runtime != null) Of(runtime).orphans.Remove(view);
        if (view.context != null) ((MediationBinder)view.context.mediationBinder).Unregister(view);
    }

    /// <summary>Hands the views that were waiting for a context to one that is starting.</summary>
    internal static List<TapView> TakeOrphans(Runtime runtime, Context context)
    {
        var registry = Of(runtime);
        var taken = registry.orphans.Where(v => !v.IsDestroyed && registry.ContextOf(v) == context).ToList();
        foreach (var view in taken) registry.orphans.Remove(view);
        return taken;
    }

    Context? ContextOf(TapView view)
    {
        for (var node = view.Node; node != null; node = node.Parent)
            foreach (var context in contexts)
                if (context.contextView is Component owner && owner.IsAlive() && owner.Node == node) return context;
        return contexts.Count > 0 ? contexts[0] : null;
    }
}
