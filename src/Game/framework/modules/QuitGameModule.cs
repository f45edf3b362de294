using Colorlace.Framework;
using Colorlace.Puzzle;

namespace Colorlace.Engagement;

/// <summary>Leaving the game: the quit window, its buttons, and the question when the window is closed mid-level.</summary>
public sealed class QuitGameModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<QuitGameModel>().ToSingleton();
        mediationBinder.Bind<TryQuitGameButon>().To<TryQuitGameButonMediator>();
        mediationBinder.Bind<CloseAppButton>().To<CloseAppButtonMediator>();
    }

    public override void Initialize()
    {
        var model = GetInstance<QuitGameModel>();
        model.levelInProgress = () => GameplayController.IsLevelInProgress;
        model.Init();
    }
}
