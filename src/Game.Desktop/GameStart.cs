using Colorlace.Desktop.Demo;
using Colorlace.Engine;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Desktop;

/// <summary>
/// Registers the game's scenes and starts: the start-up chain into the application (gameplay screen, progress,
/// windows) on the player's current level or the level asked for; the puzzle alone for a searched level; the
/// showcase with --demo.
/// </summary>
public static class GameStart
{
    /// <summary>The autoplay run of this process, when one was asked for.</summary>
    public static AutoplayDirector? Autoplay { get; private set; }

    public static void Start(Runtime runtime) => Start(runtime, new GameOptions());

    public static void Start(Runtime runtime, GameOptions options)
    {
        runtime.MakeCurrent();
        BuildOrder.Register(runtime.Scenes);
        runtime.Scenes.Register<DemoScene>();
        runtime.Services.Set(new Framework.IntroSettings { SkipWaits = options.SkipIntro });
        // the log says at once whether the publisher's library is there (it is read once, here)
        _ = Colorlace.Publisher.VantorLibrary.IsAvailable;
        if (options.PublisherConfig != null) runtime.Services.Set(new Colorlace.Publisher.PublisherAppConfig(File.ReadAllText(options.PublisherConfig)));
        if (options.Skin != null) TApi.currentSkin = TApi.forcedSkin = options.Skin;
        if (options.Editor)
        {
            var assets = Colorlace.Content.LevelContent.FindAuthoringAssets(options.Assets)!;
            LevelEditorScene.Open(runtime, assets, new Velkit.Utils.Math.Point2D(options.EditorGrid.Width, options.EditorGrid.Height), options.EditorLoad,
                runtime.Services.Get<IDeviceServices>()?.PersistentDataPath);
            return;
        }
        if (options.Demo)
        {
            runtime.Scenes.Load(new DemoScene().Name);
            return;
        }
        if (options.Autoplay != null)
        {
            StartAutoplay(options.Autoplay, options.PuzzleOnly, options.ScreenshotPath != null ? options.ScreenshotAfter ?? 0f : 0f);
            return;
        }
        if (options.Level == "random")
        {
            TApi.currentLevel = new Velkit.Utils.Structures.Tuple<int, int>(-1, -1);
            runtime.Scenes.Load(GameplayScene.NAME);
            return;
        }
        if (options.Level != null) TApi.currentLevel = AutoplayDirector.ParseLevel(options.Level);
        // The start-up chain: preloader, consent (first start only), publisher start-up, loading, then the
        // framework scene, whose context loads the level.
        runtime.Scenes.Load(0);
        if (options.Solve) new Node("Solver").Add<LevelSolver>().Node.DontDestroyOnLoad();
        if (options.Tab != null)
        {
            var pack = options.Pack == null ? -1 : options.Pack == "star" ? StarPack.ID : int.Parse(options.Pack, System.Globalization.CultureInfo.InvariantCulture) - 1;
            new Node("TabOpener").Add<TabOpener>(t => { t.tab = options.Tab switch { "levels" => Framework.TabType.LevelPacks, "shop" => Framework.TabType.Marketplace, _ => Framework.TabType.Gameplay }; t.pack = pack; })
                .Node.DontDestroyOnLoad();
        }
        if (options.Settings) new Node("SettingsOpener").Add<SettingsOpener>().Node.DontDestroyOnLoad();
        if (options.Keys != null) new Node("KeyPresser").Add<KeyPresser>(k => k.strokes = options.Keys).Node.DontDestroyOnLoad();
        if (options.DailyBonus) runtime.Services.Set<Economy.ILocalCalendar>(new Economy.DeviceCalendar());
        if (options.DailyBonus || options.Open != null)
            new Node("WindowOpener").Add<WindowOpener>(w => w.window = options.DailyBonus ? "daily-bonus" : options.Open!).Node.DontDestroyOnLoad();
    }

    /// <summary>Shows the tab (and pack page) asked for on the command line once the first level has loaded.</summary>
    sealed class TabOpener : Component
    {
        public Framework.TabType tab;
        public int pack = -1;
        bool loaded;

        protected override void Update()
        {
            if (Runtime.Scenes.FindObjectOfType<Framework.FrameworkContextView>()?.context is not { } context) return;
            var binder = context.injectionBinder;
            if (!loaded)
            {
                loaded = true;
                var signal = binder.GetInstance<Velkit.Gameplay.GameplayLoadedSignal>();
                Action<Velkit.Utils.Structures.Tuple<int, int>>? once = null;
                once = _ => { signal.RemoveListener(once!); Open(binder); };
                signal.AddListener(once);
            }
        }

        void Open(Framework.IInjectionBinder binder)
        {
            binder.GetInstance<Framework.ShowTabSignal>().Dispatch(tab);
            if (pack >= 0 && tab == Framework.TabType.LevelPacks)
            {
                if (binder.GetInstance<LevelPacksModel>().IsLevelUnlocked(pack, 0)) binder.GetInstance<ShowLevelPackSignal>().Dispatch(pack, 0f);
                else binder.GetInstance<ShowLevelPackLockedSignal>().Dispatch(pack);
            }
            Node.Destroy();
        }
    }

    /// <summary>Opens a window that no flow of the game opens (or not at once) once the first level has loaded and the loader has gone.</summary>
    sealed class WindowOpener : Component
    {
        const float SETTLE = 0.6f;
        public string window = "";
        float clock;

        protected override void Update()
        {
            if (Runtime.Scenes.FindObjectOfType<GameplayController>()?.levelView == null) return;
            if (Runtime.Scenes.FindObjectOfType<Framework.FrameworkContextView>()?.context is not { IsStarted: true } context) return;
            clock += Time.DeltaTime;
            if (clock < SETTLE) return;
            var binder = context.injectionBinder;
            var factory = binder.GetInstance<Framework.WindowFactory>();
            switch (window)
            {
                case "daily-bonus":
                    // a look at what tomorrow offers: a fresh data folder's first day offers nothing
                    if (Runtime.Services.Get<Economy.ILocalCalendar>() is Economy.DeviceCalendar calendar) calendar.daysAhead = 1;
                    if (!Economy.ShowDailyBonusCommand.Show(binder.GetInstance<Economy.DailyBonusModel>(), factory, binder.GetInstance<Framework.WindowModel>()))
                        Log.Warning("[DailyBonus] No reward is left to offer: the window stays closed.");
                    break;
                case "no-hints": factory.CreateWindow<Economy.NoHintsWindow>().Show(); break;
                case "quit": binder.GetInstance<Engagement.QuitGameModel>().AskToQuit(); break;
                case "rater": binder.GetInstance<Engagement.IRaterService>().ShowRater(); break;
                case "restored": factory.CreateWindow<Monetization.RestorePurchasesWindow>().Show(); break;
                case "daily": factory.CreateWindow<Progression.DailyWindow, Progression.DailyWindowConstructor>().Show(); break;
                case "record": factory.CreateWindow<Progression.RecordWindow, Progression.RecordWindowConstructor>().Show(); break;
            }
            Node.Destroy();
        }
    }

    /// <summary>Presses the keys of --keys one by one once the first level has loaded and the loader has gone.</summary>
    sealed class KeyPresser : Component
    {
        const float SETTLE = 0.6f, APART = 0.25f;
        public List<KeyStroke> strokes = [];
        float clock;
        int next;
        KeyStroke? held;

        protected override void Update()
        {
            var input = Runtime.Input;
            if (held is { } up)
            {
                input.Push(new RawKeyEvent(up.Key, false));
                if (up.Shift) input.Push(new RawKeyEvent(Key.LeftShift, false));
                if (up.Control) input.Push(new RawKeyEvent(Key.LeftControl, false));
                held = null;
            }
            if (Runtime.Scenes.FindObjectOfType<GameplayController>()?.levelView == null) return;
            clock += Time.DeltaTime;
            if (clock < SETTLE + next * APART) return;
            if (next >= strokes.Count)
            {
                Node.Destroy();
                return;
            }
            var stroke = strokes[next++];
            if (stroke.Shift) input.Push(new RawKeyEvent(Key.LeftShift, true));
            if (stroke.Control) input.Push(new RawKeyEvent(Key.LeftControl, true));
            input.Push(new RawKeyEvent(stroke.Key, true));
            held = stroke;
        }
    }

    /// <summary>Presses the gear of the gameplay screen once the first level has loaded and the loader has gone.</summary>
    sealed class SettingsOpener : Component
    {
        const float SETTLE = 0.6f;
        float clock;

        protected override void Update()
        {
            if (Runtime.Scenes.FindObjectOfType<GameplayController>()?.levelView == null) return;
            clock += Time.DeltaTime;
            if (clock < SETTLE) return;
            if (Runtime.Scenes.FindObjectOfType<Colorlace.Framework.SettingsButton>() is { IsMediated: true } gear) gear.Click();
            Node.Destroy();
        }
    }

    /// <summary>
    /// Plays each level the application loads by its recorded solution, through the pointer, once the
    /// loader has gone; after the win it taps the tap-anywhere area to open the result window.
    /// </summary>
    sealed class LevelSolver : Component
    {
        const float SETTLE = 0.8f, TAP_DELAY = 0.6f;
        GameplayController? solving;
        float clock;
        bool tapped;

        protected override void Update()
        {
            var controller = Runtime.Scenes.FindObjectOfType<GameplayController>();
            if (controller?.levelView == null) return;
            if (controller != solving)
            {
                solving = controller;
                clock = 0f;
                tapped = false;
                return;
            }
            // a level waits under the overlay: its play button starts it
            if (Runtime.Scenes.FindObjectOfType<GameplayOverlay>() is { IsShown: true })
            {
                clock += Time.DeltaTime;
                if (Runtime.Scenes.FindObjectOfType<PlayLevelButton>() is { IsMediated: true, Interactable: true } play && clock >= SETTLE)
                {
                    play.Click();
                    clock = 0f;
                }
                return;
            }
            clock += Time.DeltaTime;
            if (clock >= SETTLE && clock - Time.DeltaTime < SETTLE) new Node("SolutionPlayer").Add<Colorlace.Board.SolutionPlayer>().Play();
            if (tapped || controller.gameplayModel?.gameplayWon != true) return;
            var area = Runtime.Scenes.FindObjectOfType<Velkit.Gameplay.GameplayContinueButton>();
            if (area == null) return;
            if (!area.Node.ActiveInHierarchy) { clock = Math.Min(clock, SETTLE + 1f); return; }
            tapped = true;
            StartRoutine(TapLater(area));
        }

        System.Collections.IEnumerator TapLater(Velkit.Gameplay.GameplayContinueButton area)
        {
            yield return Wait.Seconds(TAP_DELAY);
            if (area.IsAlive()) area.Click();
        }
    }

    static void StartAutoplay(string levels, bool puzzleOnly, float screenshotAfter)
    {
        Autoplay = new Node("Autoplay").Add<AutoplayDirector>(d =>
        {
            d.levels = AutoplayDirector.ParseLevels(levels);
            d.puzzleOnly = puzzleOnly;
            d.LevelFinished = r => Console.WriteLine(r.Line);
        });
        Autoplay.Node.Add<AutoplayQuitter>(q => q.holdUntil = screenshotAfter);
    }

    /// <summary>Ends the game once the autoplay run is over (and a screenshot asked for later has been taken).</summary>
    sealed class AutoplayQuitter : Component
    {
        public float holdUntil;

        protected override void Update()
        {
            if (GameTime.UnscaledTime <= holdUntil) return;
            if (Autoplay is { Done: true } && Runtime.Services.Get<IDeviceServices>() is { } device) device.RequestQuit();
        }
    }
}
