namespace Colorlace.Framework;

/// <summary>The mediator types of one view type, in binding order.</summary>
public sealed class MediationBinding
{
    internal MediationBinding(Type viewType) => ViewType = viewType;

    public Type ViewType { get; }
    readonly List<Type> mediators = [];

    public IReadOnlyList<Type> Mediators => mediators;

    public MediationBinding To<TMediator>() => To(typeof(TMediator));

    public MediationBinding To(Type mediatorType)
    {
        if (!mediators.Contains(mediatorType)) mediators.Add(mediatorType);
        return this;
    }
}

public interface IMediationBinder
{
    /// <summary>The binding of a view type; binding the same view again adds to its mediators.</summary>
    MediationBinding Bind<TView>();
    MediationBinding Bind(Type viewType);
    MediationBinding? GetBinding(Type viewType);
}

/// <summary>Knows which mediators each view type gets, and mediates the views of its context.</summary>
public sealed partial class MediationBinder(Context context) : IMediationBinder
{
    readonly Dictionary<Type, MediationBinding> bindings = [];

    public Context Context { get; } = context;

    public MediationBinding Bind<TView>() => Bind(typeof(TView));

    public MediationBinding Bind(Type viewType)
    {
        if (!bindings.TryGetValue(viewType, out var binding))
            bindings[viewType] = binding = new MediationBinding(viewType);
        return binding;
    }

    public MediationBinding? GetBinding(Type viewType) => bindings.GetValueOrDefault(viewType);

    internal void MediateWaiting() { }

    internal void Stop() { }
}
