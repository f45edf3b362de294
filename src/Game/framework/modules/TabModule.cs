namespace Colorlace.Framework;

/// <summary>The home screen's tabs: the model, the show signals, the toggles and the bar.</summary>
public sealed class TabModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<TabModel>().ToSingleton();
        injectionBinder.Bind<TabShowingSignal>().ToSingleton();
        injectionBinder.Bind<TabShownSignal>().ToSingleton();
        BindSignalToCommand<ShowTabSignal, ShowTabCommand>();
        mediationBinder.Bind<TabToggle>().To<TabToggleMediator>().To<TabToggleBackMediator>();
        mediationBinder.Bind<TabBar>().To<TabBarMediator>();
    }
}
