namespace Colorlace.Framework;

/// <summary>Windows: the stack, the factory of the framework scene, the shown and hidden signals.</summary>
public sealed class WindowModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<WindowModel>().ToSingleton();
        injectionBinder.Bind<WindowShownSignal>().ToSingleton();
        injectionBinder.Bind<WindowHiddenSignal>().ToSingleton();
        mediationBinder.Bind<CloseWindowButton>().To<CloseWindowButtonMediator>();
        // The factory of the framework scene; a context without one (tools, tests) gets an empty factory.
        var runtime = Colorlace.Engine.Runtime.Current;
        var factory = runtime?.Scenes.FindObjectOfType<WindowFactory>(includeInactive: true);
        if (factory == null && runtime != null)
        {
            var node = new Colorlace.Engine.Node("WindowFactory");
            node.DontDestroyOnLoad();
            factory = node.Add<WindowFactory>();
        }
        if (factory != null) injectionBinder.Bind<WindowFactory>().ToValue(factory);
    }

    public override void Initialize() => GetInstance<WindowModel>().Init();
}
