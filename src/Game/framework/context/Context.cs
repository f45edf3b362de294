namespace Colorlace.Framework;

public interface IContextModule
{
    void MapBindings();
    void Initialize();
}

public interface IContextInitializer
{
    void InitializeContext();
}

/// <summary>
/// Base of every module: it declares its bindings in <see cref="MapBindings"/> and acts on the finished
/// container in <see cref="Initialize"/>, which runs after every module has mapped.
/// </summary>
public abstract class ContextModule : IContextModule
{
    [Inject] public IInjectionBinder injectionBinder = null!;
    [Inject] public IMediationBinder mediationBinder = null!;
    [Inject] public ICommandBinder commandBinder = null!;

    public virtual void MapBindings() { }
    public virtual void Initialize() { }

    public T GetInstance<T>() => injectionBinder.GetInstance<T>();

    /// <summary>
    /// Binds a configuration with its built-in values when no asset was registered for it (logged once, by
    /// the first module that needs it).
    /// </summary>
    public T EnsureConfig<T>(string without) where T : class, new()
    {
        if (injectionBinder.GetBinding<T>() != null) return injectionBinder.GetInstance<T>();
        Colorlace.Engine.Log.Warning("[Config] No " + typeof(T).Name + " asset; " + without);
        var config = new T();
        injectionBinder.Bind<T>().ToValue(config);
        return config;
    }

    /// <summary>Appends a command to the signal's binding, creating the binding if no module made one yet.</summary>
    public CommandBinding BindSignalToCommand<TSignal, TCommand>() where TSignal : BaseSignal where TCommand : Command
        => (commandBinder.GetBinding<TSignal>() ?? commandBinder.Bind<TSignal>()).To<TCommand>();
}

/// <summary>
/// The container: injection, signal-command and mediation binders, and the start sequence that maps
/// every module, initializes every module and then runs the start-up script.
/// </summary>
public abstract class Context
{
    protected Context()
    {
        var injection = new InjectionBinder();
        injectionBinder = injection;
        var commands = new SignalCommandBinder { injectionBinder = injection };
        commandBinder = commands;
        var mediation = new MediationBinder(this);
        mediationBinder = mediation;
    }

    public readonly IInjectionBinder injectionBinder;
    public readonly ICommandBinder commandBinder;
    public readonly IMediationBinder mediationBinder;

    /// <summary>The scene object that owns this context (its context view), or null in tests.</summary>
    public object? contextView;

    /// <summary>The runtime whose views this context mediates; null for a context without a scene.</summary>
    internal Colorlace.Engine.Runtime? runtime;

    public bool IsStarted { get; private set; }
    public bool IsStarting { get; private set; }

    /// <summary>Maps, initializes and launches. A context starts once.</summary>
    public void Start()
    {
        if (IsStarted || IsStarting) return;
        IsStarting = true;
        try
        {
            AddCoreBindings();
            Map();
            PostBind();
            // Views made from here on (the post-binding hook, the start-up script) are mediated at once.
            IsStarted = true;
            MediateWaitingViews();
            Launch();
        }
        finally
        {
            IsStarting = false;
        }
    }

    /// <summary>The container's own bindings: the three binders, the context and its view.</summary>
    protected virtual void AddCoreBindings()
    {
        injectionBinder.Bind<IInjectionBinder>().ToValue(injectionBinder);
        // Signals, not events, start commands: the signal-command binder is the command binder.
        injectionBinder.Bind<ICommandBinder>().ToValue(commandBinder);
        injectionBinder.Bind<IMediationBinder>().ToValue(mediationBinder);
        injectionBinder.Bind<Context>().ToValue(this);
    }

    protected abstract void Map();
    protected abstract void PostBind();
    protected abstract void Launch();

    /// <summary>Injects and mediates the views that came to life before the context was started.</summary>
    protected void MediateWaitingViews() => ((MediationBinder)mediationBinder).MediateWaiting();

    /// <summary>Ends the life of the context: it mediates nothing more.</summary>
    public virtual void Stop() => ((MediationBinder)mediationBinder).Stop();
}

/// <summary>The application's context, generic over its start-up script.</summary>
public class TapContext<TInitializer> : Context where TInitializer : IContextInitializer, new()
{
    public readonly TInitializer contextInitializer;
    public readonly List<IContextModule> modules = [];

    public TapContext() => contextInitializer = new TInitializer();

    public TapContext(object view) : this() => contextView = view;

    protected virtual void AddModules() { }
    protected virtual void MapBindings() { }
    protected virtual void PostBindings() { }

    protected void Add<TModule>() where TModule : IContextModule, new() => modules.Add(new TModule());

    protected sealed override void Map()
    {
        AddModules();
        foreach (var module in modules)
        {
            injectionBinder.InjectInto(module);
            module.MapBindings();
        }
        MapBindings();
    }

    protected sealed override void PostBind()
    {
        foreach (var module in modules) module.Initialize();
        MediateWaitingViews();
        PostBindings();
    }

    protected sealed override void Launch()
    {
        injectionBinder.InjectInto(contextInitializer);
        contextInitializer.InitializeContext();
    }
}
