using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>The mediator types of one view type, in binding order.</summary>
public sealed class MediationBinding
{
    internal MediationBinding(Type viewType) => ViewType = viewType;

    public Type ViewType { get; }
    readonly List<Type> mediators = [];

    public IReadOnlyList<Type> Mediators => mediators;

    public MediationBinding To<TMediator>() where TMediator : Mediator, new() => To(typeof(TMediator));

    public MediationBinding To(Type mediatorType)
    {
        if (!typeof(Mediator).IsAssignableFrom(mediatorType) || mediatorType.IsAbstract)
            throw new InjectionException($"{mediatorType.FullName} is not a mediator that can be created.");
        if (!mediators.Contains(mediatorType)) mediators.Add(mediatorType);
        return this;
    }
}

public interface IMediationBinder
{
    /// <summary>The binding of a view type; binding the same view again adds to its mediators.</summary>
    MediationBinding Bind<TView>() where TView : TapView;
    MediationBinding Bind(Type viewType);
    MediationBinding? GetBinding(Type viewType);
}

/// <summary>Knows which mediators each view type gets, and mediates the views of its context.</summary>
public sealed partial class MediationBinder(Context context) : IMediationBinder
{
    readonly Dictionary<Type, MediationBinding> bindings = [];

    public Context Context { get; } = context;

    public MediationBinding Bind<TView>() where TView : TapView => Bind(typeof(TView));

    public MediationBinding Bind(Type viewType)
    {
        if (!typeof(TapView).IsAssignableFrom(viewType))
            throw new InjectionException($"{viewType.FullName} is not a view.");
        if (!bindings.TryGetValue(viewType, out var binding))
            bindings[viewType] = binding = new MediationBinding(viewType);
        return binding;
    }

    public MediationBinding? GetBinding(Type viewType) => bindings.GetValueOrDefault(viewType);

    readonly List<TapView> waiting = [];
    bool stopped;

    /// <summary>A view came to life under this context: mediate it now, or once the context has started.</summary>
    internal void Register(TapView view)
    {
        if (stopped || view.registered) return;
        view.context = Context;
        if (!Context.IsStarted)
        {
            if (!waiting.Contains(view)) waiting.Add(view);
            return;
        }
        Mediate(view);
    }

    internal void Unregister(TapView view)
    {
        waiting.Remove(view);
        foreach (var mediator in view.mediators) mediator.Remove();
        view.mediators.Clear();
    }

    /// <summary>Mediates the views that came to life before the context started.</summary>
    internal void MediateWaiting()
    {
        // Views that came to life before the context existed are the oldest: they go first.
        if (Context.runtime != null)
        {
            var orphans = ContextRegistry.TakeOrphans(Context.runtime, Context).Where(v => !waiting.Contains(v)).ToList();
            foreach (var orphan in orphans) orphan.context = Context;
            waiting.InsertRange(0, orphans);
        }
        var views = waiting.ToArray();
        waiting.Clear();
        foreach (var view in views)
            if (!view.IsDestroyed) Mediate(view);
    }

    internal void Stop()
    {
        stopped = true;
        waiting.Clear();
    }

    /// <summary>Injects the view, then makes, injects and registers each of its mediators in binding order.</summary>
    void Mediate(TapView view)
    {
        if (view.registered) return;
        view.registered = true;
        try
        {
            Context.injectionBinder.InjectInto(view);
        }
        catch (Exception e)
        {
            Log.Error($"[Context] Could not inject the view {view}: {e.Message}");
        }
        // Mediators that came along when the view's node was copied serve no one.
        foreach (var copied in view.Node.GetAll<Mediator>())
            if (!copied.registered && copied.View == view) copied.Destroy();
        if (!bindings.TryGetValue(view.GetType(), out var binding)) return;
        foreach (var mediatorType in binding.Mediators)
        {
            try
            {
                var mediator = (Mediator)view.Node.Add(mediatorType, m => ((Mediator)m).AttachView(view));
                mediator.registered = true;
                view.mediators.Add(mediator);
                Context.injectionBinder.InjectInto(mediator);
                mediator.OnRegister();
            }
            catch (Exception e)
            {
                Log.Error($"[Context] Could not mediate the view {view} with {mediatorType.Name}: {e.Message}");
            }
        }
    }
}
