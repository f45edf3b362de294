using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Progression;

/// <summary>The result window's buttons.</summary>
public sealed class ResultModule : ContextModule
{
    public override void MapBindings()
    {
        mediationBinder.Bind<ResultContinueButton>().To<ResultContinueButtonMediator>();
        mediationBinder.Bind<ResultRestartButton>().To<ResultRestartButtonMediator>();
        mediationBinder.Bind<PlayStarLevelButton>().To<PlayStarLevelButtonMediator>();
    }
}
