using Colorlace.Engine;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Scenes;
using Velkit.Gameplay;
using GameplayModel = Velkit.Gameplay.GameplayModel;

namespace Colorlace.Framework;

/// <summary>
/// The start-up script: runs once every module has mapped and initialized. Its steps, in order:
/// 1. log "AppStart" (version, date, dependency check);
/// 2. 60 frames per second;
/// 3. room for 500 tweens and 150 sequences;
/// 4. hand the injection binder to the play bridge;
/// 5. initialize the cloud save manager;
/// 6. show the gameplay tab without animation;
/// 7. raise the gameplay overlay (its play button starts the level);
/// 8. load the level asked for at start (the play bridge's current level, e.g. from the command line),
///    else the player's current level, if there is one;
/// 9. play the music "Music" at volume 1;
/// 10. run the publisher's main-menu checkpoint (its answer changes nothing).
/// </summary>
public sealed class FrameworkContextInitializer : IContextInitializer
{
    public const int TARGET_FRAME_RATE = 60;
    public const int TWEEN_CAPACITY = 500;
    public const int SEQUENCE_CAPACITY = 150;

    [Inject] public IInjectionBinder injectionBinder = null!;

    public void InitializeContext()
    {
        LogAppStart();
        if (Runtime.Current is { } runtime)
        {
            runtime.Time.TargetFrameRate = TARGET_FRAME_RATE;
            runtime.Tweens.SetCapacity(TWEEN_CAPACITY, SEQUENCE_CAPACITY);
        }
        TApi.Init(injectionBinder);
        CloudSaveManager.Instance?.Initialize();
        if (injectionBinder.GetBinding<TabModel>() != null) injectionBinder.GetInstance<TabModel>().ShowTab(TabType.Gameplay, animate: false);
        if (injectionBinder.GetBinding<GameplayOverlaySignal>() != null) injectionBinder.GetInstance<GameplayOverlaySignal>().Dispatch(true);
        LoadFirstLevel();
        PlayMusic();
        RunMainMenuCheckpoint();
    }

    static void RunMainMenuCheckpoint()
    {
        // tools and tests may run the context outside a game
        if (Runtime.Current == null) return;
        Colorlace.Publisher.InitVantor.EnsureBridge();
        Colorlace.Publisher.VantorSDK.run(Colorlace.Publisher.Checkpoint.mainMenu(), _ => { });
    }

    void LogAppStart()
    {
        if (injectionBinder.GetBinding<Colorlace.Analytics.AnalyticsModel>() == null) return;
        var analytics = injectionBinder.GetInstance<Colorlace.Analytics.AnalyticsModel>();
        var appStart = Colorlace.Analytics.AnalyticsDataHelper.Event("AppStart");
        // a check that has not answered yet is reported as such, never as a guess
        if (analytics.firebaseDependencies is { } known) appStart.Parameter("firebaseDependencies", known);
        else appStart.Parameter("firebaseDependencies", Colorlace.Analytics.AnalyticsModel.UNKNOWN_DEPENDENCIES);
        analytics.LogEvent(appStart);
    }

    public const string MUSIC = "Music";

    void PlayMusic()
    {
        if (injectionBinder.GetBinding<Colorlace.Audio.AudioPlayerModel>() == null) return;
        injectionBinder.GetInstance<Colorlace.Audio.AudioPlayerModel>().PlayMusic(MUSIC, 1f);
    }

    void LoadFirstLevel()
    {
        // Tools and tests may run the context without the puzzle scene.
        if (Runtime.Current is not { } runtime || runtime.Scenes.GetBuildIndex(GameplayScene.NAME) < 0) return;
        if (injectionBinder.GetBinding<GameplayModel>() == null || injectionBinder.GetBinding<LevelPacksModel>() == null) return;
        var requested = TApi.currentLevel;
        if (GameplayModel.ValidateLevel(requested))
        {
            injectionBinder.GetInstance<GameplayModel>().LoadLevel(requested, force: true);
            return;
        }
        var current = injectionBinder.GetInstance<LevelPacksModel>().CurrentLevel();
        if (current != null) injectionBinder.GetInstance<LoadGameplaySignal>().Dispatch(current);
        else Log.Warning("[Gameplay] There is no level to play.");
    }
}
