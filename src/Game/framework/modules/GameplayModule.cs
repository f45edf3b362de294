using Colorlace.Framework;
using Colorlace.Puzzle;

namespace Velkit.Gameplay;

/// <summary>Playing a level from the application's side: the model, the signals, the commands and the gameplay screen.</summary>
public sealed class GameplayModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<GameplayModel>().ToSingleton();
        injectionBinder.Bind<LoadingGameplaySignal>().ToSingleton();
        injectionBinder.Bind<GameplayLoadedSignal>().ToSingleton();
        injectionBinder.Bind<StarsChangedSignal>().ToSingleton();
        injectionBinder.Bind<GameplayOverlaySignal>().ToSingleton();
        injectionBinder.Bind<MovesChangedSignal>().ToSingleton();
        BindSignalToCommand<LoadGameplaySignal, LoadGameplayCommand>();
        // every load draws the level in the theme of the active skin (or the star pack's own)
        BindSignalToCommand<LoadingGameplaySignal, Colorlace.Economy.SetTApiCurrentSkinCommand>();
        BindSignalToCommand<GameplayWonSignal, SaveLevelCompletedCommand>();
        BindSignalToCommand<ContinueGameplaySignal, ContinueGameplayCommand>();
        BindSignalToCommand<RestartGameplaySignal, RestartGameplayCommand>();

        mediationBinder.Bind<RestartButton>().To<RestartButtonMediator>();
        mediationBinder.Bind<GameplayUIView>().To<GameplayUIMediator>();
        mediationBinder.Bind<GameplayStarsView>().To<GameplayStarsMediator>();
        mediationBinder.Bind<GameplayContinueButton>().To<GameplayContinueButtonMediator>();
        mediationBinder.Bind<LevelNumberView>().To<LevelNumberMediator>();
        mediationBinder.Bind<Colorlace.Progression.GameplayView>().To<Colorlace.Progression.GameplayMediator>();
        mediationBinder.Bind<Colorlace.Progression.BackButton>().To<Colorlace.Progression.BackButtonMediator>();
        mediationBinder.Bind<Colorlace.Progression.GameplayOverlay>().To<Colorlace.Progression.GameplayOverlayMediator>();
        mediationBinder.Bind<Colorlace.Progression.VTPlusLocalizationIcon>().To<Colorlace.Progression.VTPlusLocalizationIconMediator>();
    }

    /// <summary>The play bridge reports stars and wins to this module's model.</summary>
    public override void Initialize() => injectionBinder.Bind<IGameplayResults>().ToValue(GetInstance<GameplayModel>());
}
