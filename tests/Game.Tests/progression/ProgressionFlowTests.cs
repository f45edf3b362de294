using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Scenes;
using Colorlace.Game.Tests.Board;
using Velkit.Gameplay;
using GameplayModel = Velkit.Gameplay.GameplayModel;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>The whole application in a headless host: the shell, the context and the puzzle scene over a preference store.</summary>
sealed class AppGame : IDisposable
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Counts loads since the start, the first level being 1. Tests wait for the running total, so
    /// a first restart waits for 2 and a second for 3.
    /// </summary>
    public int Loads;

    AppGame() { }

    /// <summary>The day an application started by a test lives in when the test sets no clock.</summary>
    public static readonly DateOnly BeforeDailyPuzzles = Colorlace.Content.DailyLevels.EPOCH.AddDays(-30);

    /// <param name="contextStarted">Runs once the context has started, before the first level has loaded.</param>
    /// <param name="services">Registers services with the runtime before anything is built (a device, a calendar).</param>
    public static AppGame Start(IPreferenceStore store, Tuple<int, int>? level = null, Action<AppGame>? contextStarted = null, bool play = true,
        Action<Runtime>? services = null)
    {
        TApi.Reset();
        TApi.currentSkin = "default";
        var game = new AppGame();
        var host = game.Host;
        host.Runtime.MakeCurrent();
        host.Runtime.Services.Set(store);
        // A fixed day before the first daily puzzle unless the test brings a clock of its own: on the machine's date
        // the start would search that day's puzzle on worker threads and write it down whenever the search ends, a
        // write at a moment no test controls (and a different level on every date the suite runs).
        host.Runtime.Services.Set<TimeProvider>(new TestClock(BeforeDailyPuzzles));
        services?.Invoke(host.Runtime);
        host.Scenes.Register<GameplayScene>();
        if (level != null) TApi.currentLevel = level;
        ApplicationShell.Build();
        host.Step();
        contextStarted?.Invoke(game);
        game.Get<GameplayLoadedSignal>().AddListener(_ => game.Loads++);
        game.WaitForLoad(1, play);
        return game;
    }

    /// <summary>
    /// Usable only once the context exists; before the first step of the host there is none to ask.
    /// </summary>
    public T Get<T>() => Host.Find<FrameworkContextView>().context!.injectionBinder.GetInstance<T>();

    /// <summary>Waits for the level to load and, as a player would, presses the play button over it.</summary>
    public void WaitForLoad(int loads, bool play = true)
    {
        // The count alone is not enough, as the controller must also hold its level view. A total
        // already reached passes at once, so callers give the next one.
        Assert.True(Host.RunUntil(() => Loads >= loads && Host.TryFind<GameplayController>()?.levelView != null, 20f), "the level did not load");
        // the loader fades away
        Host.Advance(0.5f);
        // On the pack list the overlay is left alone, because its play button belongs to the
        // gameplay tab.
        if (play && Overlay.IsShown && Get<TabModel>().currentTab == TabType.Gameplay) Play();
    }

    public GameplayOverlay Overlay => Host.Find<GameplayOverlay>(includeInactive: true);

    /// <summary>Presses the play button over the gameplay overlay.</summary>
    public void Play()
    {
        Host.Tap(Host.Find<PlayLevelButton>().Node);
        // The extra 0.1 s makes sure the fade has ended.
        Host.Advance(GameplayOverlay.DURATION + 0.1f);
    }

    public string LevelName => Host.Find<LevelNumberView>().text.Value;
    public GameplayUIView Screen => Host.Find<GameplayUIView>();
    public Node TapAnywhere => Screen.tapAnywhereGO;
    /// <summary>
    /// Null while no result window is open.
    /// </summary>
    public ResultWindow? Result => Get<WindowModel>().Find<ResultWindow>();
    public List<GameplayStar> HudStars => Host.Find<GameplayStarsView>().stars;

    public void WinBySolution()
    {
        // a win of this play, not the one before it
        var before = Get<GameplayModel>().winData;
        var player = new Node("SolutionPlayer").Add<SolutionPlayer>();
        player.Play();
        Assert.True(Host.RunUntil(() => Get<GameplayModel>().winData is { } win && win != before || player.Failure != null, 30f), "no win");
        Assert.Null(player.Failure);
        Host.Advance(0.5f);
    }

    public ResultWindow OpenResult()
    {
        // The level must already be won, since the tap area is inactive during play.
        Host.Tap(TapAnywhere);
        Host.Advance(0.6f);
        var window = Result ?? throw new InvalidOperationException("the result window did not open");
        // after its entrance the window rests where its template put it: the middle of the screen
        Assert.Equal(System.Numerics.Vector2.Zero, window.Node.Get<RectTransform>()!.AnchoredPosition);
        Assert.Equal(1f, window.CanvasGroup.Alpha);
        return window;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Clears the static state, which outlives the host.
        TApi.Reset();
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class ProgressionFlowTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    [Fact]
    public void ANewPlayerStartsOnTheFirstLevelWithTheGameplayScreen()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Assert.Equal(L(0, 0), TApi.currentLevel);
        Assert.Equal("1-1", game.LevelName);
        Assert.True(game.Screen.ButtonsShown);
        Assert.False(game.TapAnywhere.ActiveSelf);
        // 1-1 holds no stars: no star icons
        Assert.All(game.HudStars, s => Assert.False(s.Node.ActiveSelf));
    }

    [Fact]
    public void APlainStartFetchesNothingAndLogsNoErrorOrWarningAboutTheRemoteConfiguration()
    {
        using var log = Log.Capture();
        using var game = AppGame.Start(new MemoryPreferenceStore());

        // well past several development fetch intervals
        game.Host.Advance(35f);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && (e.Message.Contains("Remote") || e.Message.Contains("Firebase") || e.Message.Contains("Cloud")));
        Assert.IsType<Colorlace.Config.NullRemoteConfigService>(game.Get<Colorlace.Config.IRemoteConfigService>());
    }

    [Fact]
    public void AWinIsSavedAndTheResultWindowContinuesToTheNextLevel()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store);
        game.WinBySolution();

        Assert.True(game.Get<LevelPacksModel>().IsLevelCompleted(0, 0));
        game.Host.Advance(1.1f);
        Assert.Contains("\"stars\":0", store.GetString(StoredKeys.LevelPacks.SAVE, ""));
        Assert.True(game.TapAnywhere.ActiveInHierarchy);
        Assert.False(game.Screen.ButtonsShown);

        var result = game.OpenResult();
        // no stars to earn: all earned, no star-pack block
        Assert.True(result.continueVariant.ActiveSelf);
        Assert.False(result.restartVariant.ActiveSelf);
        Assert.True(result.wellDoneGO.ActiveSelf);
        Assert.False(result.starModuleGO.ActiveSelf);
        Assert.Equal("1-1", result.levelLabels[0].Value);
        // and the window closes up around what it shows: no empty middle between the level's name, the moves and
        // the marks under it, and the buttons; and none of them on another
        var name = result.levelLabels[0].RectTransform.WorldRect;
        var moves = result.movesLabel!.RectTransform.WorldRect;
        var marks = result.marksRow!.Get<RectTransform>()!.WorldRect;
        var button = result.continueVariant.GetInChildren<ResultContinueButton>()!.Node.Get<RectTransform>()!.WorldRect;
        Assert.True(result.marksRow.ActiveSelf);   // the recorded solution, without undo, is a perfect play
        Assert.True(name.YMin >= moves.YMax - 1f && moves.YMin >= marks.YMax && marks.YMin > button.YMax,
            $"name {name}, moves {moves}, marks {marks}, button {button} overlap");
        Assert.InRange(marks.YMin - button.YMax, 20f, 150f);
        Assert.True(result.Node.Get<RectTransform>()!.WorldRect.Contains(name.Center));

        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(2);
        Assert.Equal(L(0, 1), TApi.currentLevel);
        Assert.Equal("1-2", game.LevelName);
        Assert.Null(game.Result);
        Assert.False(game.TapAnywhere.ActiveSelf);
        Assert.True(game.Screen.ButtonsShown);
    }

    [Fact]
    public void AContinueAnsweredAfterTheGameMovedToAnotherLevelDoesNotSkipALevel()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.WinBySolution();
        // continue asks the publisher; before its answer arrives the player picks another level
        game.Get<ContinueGameplaySignal>().Dispatch();
        game.Get<LoadGameplaySignal>().Dispatch(L(0, 5));
        game.WaitForLoad(2);
        // Time for the late answer to arrive. Were it still obeyed, the level would no longer be
        // 1-6.
        game.Host.Advance(1f);
        Assert.Equal(L(0, 5), TApi.currentLevel);
        Assert.Equal("1-6", game.LevelName);
    }

    [Fact]
    public void RestartBuildsTheSameLevelAgain()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), L(2, 9));
        var before = game.Host.Find<GameplayController>();
        game.Host.Tap(game.Host.Find<RestartButton>().Node);
        game.WaitForLoad(2);
        // A different controller instance shows that the scene was built anew, not merely reset.
        Assert.NotSame(before, game.Host.Find<GameplayController>());
        Assert.Equal(L(2, 9), TApi.currentLevel);
        Assert.Equal("3-10", game.LevelName);

        // asking for the level being played changes nothing; the restart signal reloads it
        game.Get<LoadGameplaySignal>().Dispatch(L(2, 9));
        // A reload would have shown up within this second, but the count stays at 2.
        game.Host.Advance(1f);
        Assert.Equal(2, game.Loads);
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(3);
    }

    [Fact]
    public void ProgressIsRestoredInANewRunOverTheSameStore()
    {
        var store = new MemoryPreferenceStore();
        // The first run must be disposed before the second starts, as both use the static TApi.
        using (var first = AppGame.Start(store))
        {
            first.WinBySolution();
            // Lets the delayed save reach the store before the run ends.
            first.Host.Advance(1.1f);
        }
        using var second = AppGame.Start(store);
        Assert.Equal(L(0, 1), TApi.currentLevel);
        Assert.Equal("1-2", second.LevelName);
        Assert.True(second.Get<LevelPacksModel>().IsLevelCompleted(0, 0));
    }

    [Fact]
    public void TheScreenShowsOneStarPerStarOfTheLevelAndLightsTheCollectedOnes()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), L(2, 9));
        Assert.Equal("3-10", game.LevelName);
        var total = game.Get<LevelPacksConfig>().GetLevel(2, 9)!.stars;
        // With no stars the checks below would pass without testing anything.
        Assert.True(total > 0);
        Assert.Equal(total, game.HudStars.Count(s => s.Node.ActiveSelf));
        Assert.All(game.HudStars, s => Assert.False(s.isActive));

        // Reports two collected stars without playing. They light from the left, whichever were
        // collected on the board.
        TApi.StarsChanged(2, total);
        game.Host.Advance(0.5f);
        Assert.Equal([true, true], game.HudStars.Take(2).Select(s => s.isActive));
        Assert.All(game.HudStars.Skip(2), s => Assert.False(s.isActive));
        Assert.Equal(UiKit.C(ColorType.Gold), game.HudStars[0].Image!.Color);
    }

    [Fact]
    public void APartialWinOffersARestartLightsItsStarsInTurnAndTheBackKeyCloses()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store, L(2, 9));
        // Two of three stars, so the window must offer a restart instead of continuing.
        TApi.GameplayWon(2, 3);
        game.Host.Step();
        Assert.Equal(2, game.Get<LevelPacksModel>().NumCollectedStars(2, 9));

        // OpenResult is avoided because it advances 0.6 s, and the star timing below counts from
        // the opening.
        game.Host.Tap(game.TapAnywhere);
        var result = game.Result!;
        Assert.True(result.restartVariant.ActiveSelf);
        Assert.False(result.continueVariant.ActiveSelf);
        Assert.True(result.doBetterGO.ActiveSelf);
        Assert.Equal("3-10", result.levelLabels[0].Value);
        var stars = result.resultStars.starList;
        Assert.Equal(3, stars.Count(s => s.Node.ActiveSelf));

        // Measured from the opening, the first star is dark at 0.9 s and lit at 1.2 s, and the
        // second is lit by 1.55 s. The third is still dark at 2.55 s because it was not earned.
        game.Host.Advance(0.9f);
        Assert.False(stars[0].IsLit);
        game.Host.Advance(0.3f);    // 1.0 s + the colour's 0.075 s
        Assert.True(stars[0].IsLit);
        Assert.False(stars[1].IsLit);
        game.Host.Advance(0.35f);
        Assert.True(stars[1].IsLit);
        game.Host.Advance(1f);
        Assert.False(stars[2].IsLit);
        // one note per lit star, rising
        var notes = AudioMixer.Of(game.Host.Runtime).PlayedClips.Select(p => p.Clip).Where(n => n.StartsWith("ResultStar")).ToList();
        Assert.Equal(["ResultStar0", "ResultStar1"], notes);

        // Closing the window keeps the win, so the result can be opened again.
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.5f);
        Assert.Null(game.Result);
        // still won: the area opens the result again
        Assert.True(game.TapAnywhere.ActiveInHierarchy);
        game.OpenResult();
    }

    [Fact]
    public void RestartFromTheResultWindowReplaysTheLevel()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), L(2, 9));
        // One of three stars brings up the restart variant, whose button is tapped below.
        TApi.GameplayWon(1, 3);
        game.Host.Step();
        var result = game.OpenResult();
        game.Host.Tap(result.restartVariant.GetInChildren<ResultRestartButton>()!.Node);
        game.WaitForLoad(2);
        Assert.Equal(L(2, 9), TApi.currentLevel);
        Assert.Null(game.Result);
        Assert.True(game.Screen.ButtonsShown);
    }
}
