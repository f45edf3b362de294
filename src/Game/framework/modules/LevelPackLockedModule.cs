using Colorlace.Framework;

namespace Colorlace.Progression;

/// <summary>What a tap on a locked pack shows.</summary>
public sealed class LevelPackLockedModule : ContextModule
{
    public override void MapBindings()
    {
        BindSignalToCommand<ShowLevelPackLockedSignal, ShowLevelPackLockedCommand>();
        mediationBinder.Bind<WindowCloseButton>().To<WindowCloseButtonMediator>();
    }
}
