using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Engagement;
using Colorlace.Publisher;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;
using GameplayModel = Velkit.Gameplay.GameplayModel;

/// <summary>
/// The gameplay tab, bottom to top: the picture of the puzzle scene (touches on it reach the puzzle), the
/// overlay with the play button that covers it until a level starts, and the screen around the puzzle: the
/// level's name and stars, the back arrow and the gear, the row of play buttons and the tap-anywhere area.
/// </summary>
public static class GameplayTab
{
    public const float RESTART_WIDTH = 330f;
    /// <summary>Between the daily card and the tab bar, the least there is (on the phone's screen the card lies so).</summary>
    public const float DAILY_CARD_GAP = 60f;

    public static Ui Tab()
    {
        var picture = new Ref<RawImage>();
        var raycaster = new Ref<GameplayRaycaster>();
        var ui = new Ref<GameplayUIView>();
        // the tab clips what it draws to itself: while the tabs slide, the back arrow leaving to the left
        // must not show over the pack list's star counter
        return Ui.Free("GameplayTab").With<CanvasGroup>().With<Mask>(m => m.ShowMaskGraphic = false).Children(
                Ui.Stretch("Picture").With(picture, p => p.Color = Color.White).With(raycaster).With<BoardFocus>(),
                Overlay(),
                Screen(ui))
            .With<GameplayView>(v =>
            {
                v.tabType = Framework.TabType.Gameplay;
                v.ui = ui;
                v.picture = picture;
                v.raycaster = raycaster;
            });
    }

    static Ui Overlay()
    {
        var badge = new Ref<Node>();
        // the play button, its label and the daily card rise together on a screen too short for them over the tab bar
        return Ui.Stretch("GameplayOverlay").Fill(Black(0.5f), raycast: true).With<CanvasGroup>().Children(Ui.Stretch("Stack")
            .With<KeepClearOfBottom>(k => k.clearance = HomeScreen.BAR_HEIGHT + DAILY_CARD_GAP).Children(
                Ui.At("PlayLevelButton", new Vector2(0, -40), new Vector2(300, 300)).Face(ColorType.Primary, SpriteShape.Circle).Children(
                        PlayTriangle(130, C(ColorType.Cover)),
                        // shown when the publisher would show an advertisement before the level
                        Ui.At("AdBadge", new Vector2(108, 108), new Vector2(96, 96)).Named(badge).Fill(ColorType.Gold, SpriteShape.Circle).Children(
                            Ui.At("Screen", new Vector2(0, 4), new Vector2(50, 36)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(7)),
                            Ui.At("Stand", new Vector2(0, -22), new Vector2(26, 7)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(3.5f))).Inactive())
                    .With<CanvasGroup>().With<PlayLevelButton>(b => b.adObject = badge),
                Ui.At("PlayLabel", new Vector2(0, -250), new Vector2(700, 90)).Label("IDS_TAB_PLAY", 60, ColorType.Ink),
                DailyCardLayout.Card()))
            .With<GameplayOverlay>();
    }

    /// <summary>The publisher's plus button under the back arrow, with its badge in the player's language.</summary>
    static Ui PlusButton()
    {
        var badge = new Ref<Image>();
        return Ui.Rect("VTPlusButton", TopLeft, new Vector2(GameplayUIView.BACK_SHOWN_X, -250), new Vector2(100, 100))
            .Face(ColorType.Secondary, SpriteShape.Circle)
            .Children(Ui.At("Badge", Vector2.Zero, new Vector2(58, 58)).Fill(C(ColorType.Gold), SpriteShape.Star(4, 0.3f), into: badge)
                .With<VTPlusLocalizationIcon>(i =>
                {
                    i.spriteRenderer = badge;
                    // the badge's mark by script: a sparkle, a six-point one for the East Asian scripts, a crescent-like ring in Arabic
                    i.icons = [new("ja", SpriteShape.Star(6, 0.45f)), new("zh", SpriteShape.Star(6, 0.45f)), new("ko", SpriteShape.Star(6, 0.45f)),
                        new("ar", SpriteShape.Ring(14f))];
                }))
            .With<Colorlace.Publisher.VTPlusButton>();
    }

    static Ui Screen(Ref<GameplayUIView> ui)
    {
        var number = new Ref<Text>();
        var caption = new Ref<Text>();
        var moves = new Ref<Text>();
        var buttons = new Ref<Node>();
        var restart = new Ref<RestartButton>();
        var tapAnywhere = new Ref<Node>();
        var back = new Ref<Node>();
        return SafeArea().Children(
                Ui.Rect("LevelCaption", Top, new Vector2(0, -52), new Vector2(600, 44)).Label("IDS_LEVEL", 32, ColorType.Muted, FontWeights.SemiBold, into: caption),
                Ui.Rect("LevelNumber", Top, new Vector2(0, -108), new Vector2(600, 80)).Value("", 66, ColorType.Ink, into: number)
                    .With<LevelNumberView>(v => { v.text = number; v.caption = caption; }),
                Ui.Rect("Stars", Top, new Vector2(0, -182), new Vector2(600, 56)).Children(Enumerable.Range(0, ApplicationShell.MAX_STARS).Select(i =>
                        Ui.At("Star " + i, Vector2.Zero, new Vector2(52, 52))
                            .Children(Ui.Stretch("Image").With<Image>(img => img.RaycastTarget = false))
                            .With<GameplayStar>(s => { s.activeColor = C(ColorType.Gold); s.inactiveColor = C(ColorType.StarOff); })))
                    .With<GameplayStarsView>(),
                Ui.Rect("Moves", Top, new Vector2(0, -236), new Vector2(700, 44)).Label("IDS_MOVES", 32, ColorType.Muted, FontWeights.SemiBold, into: moves)
                    .With<MovesView>(v => v.text = moves),
                Ui.Rect("Buttons", Bottom, new Vector2(0, GameplayUIView.SHOWN_Y), new Vector2(360, 120)).Named(buttons)
                    .Children(
                        Button("RestartButton", Middle, Economy.HintsLayout.PairedRestart(Vector2.Zero), new Vector2(RESTART_WIDTH, 108), ColorType.Secondary,
                            "IDS_RESTART", ColorType.Ink, 44, restart),
                        Economy.HintsLayout.Button(restart, alone: Vector2.Zero, RESTART_WIDTH)),
                Ui.Stretch("TapAnywhere").Named(tapAnywhere).With<TouchArea>().With<GameplayContinueButton>().Children(
                        Ui.Rect("Hint", Bottom, new Vector2(0, GameplayUIView.SHOWN_Y), new Vector2(800, 70))
                            .Label("IDS_TAP_TO_CONTINUE", 46, ColorType.Ink, FontWeights.SemiBold)
                            .With<BlinkingAnimation>(b => { b.minAlpha = 0.45f; b.minScale = 0.97f; b.speed = 1.25f; }))
                    .Inactive(),
                Ui.Rect("BackButton", TopLeft, new Vector2(GameplayUIView.BACK_SHOWN_X, -108), new Vector2(120, 120)).Named(back)
                    .Face(ColorType.Secondary, SpriteShape.Circle)
                    .Children(Ui.At("Arrow", Vector2.Zero, new Vector2(56, 48)).Fill(C(ColorType.Ink), SpriteShape.Arrow(0.5f, 0.32f))
                        .Then(n =>
                        {
                            n.LocalRotation = 180f;
                            n.Get<Image>()!.MirrorsWithLayout = true;   // back points right in Arabic
                        }))
                    .With<BackButton>(),
                PlusButton(),
                Engagement.EngagementWindows.QuitOnBack())
            .Then(safe => SettingsLayout.AddSettingsButton(safe))
            .With<PlayTimeCounter>()
            .With(ui, v =>
            {
                v.buttons = buttons.Value.Get<RectTransform>()!;
                v.backButton = back.Value.Get<RectTransform>();
                v.tapAnywhereGO = tapAnywhere;
            })
            .Then(node => node.Get<PlayTimeCounter>()!.screen = node.Get<GameplayUIView>());
    }
}

/// <summary>
/// The gameplay tab's view: it shows the puzzle scene's camera in its picture, the camera drawing only
/// while the tab is in. Each loaded level brings a new camera, which it finds again.
/// </summary>
public sealed class GameplayView : Framework.TabView
{
    public const string CAMERA_NOT_FOUND = "[Gameplay] GameplayCamera not found. Make sure to add this script to the main camera inside Gameplay scene.";

    public GameplayUIView? ui;
    public RawImage picture = null!;
    public GameplayRaycaster? raycaster;
    RenderPicture? target;

    /// <summary>The picture the puzzle's camera draws into (one for the whole run, kept at the screen's size).</summary>
    public RenderPicture? Target => target;

    public override void Activate()
    {
        base.Activate();
        MatchCamera();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        MatchCamera();
    }

    /// <summary>Points the new level's camera at the picture (called for every loaded level).</summary>
    public void Refresh()
    {
        var camera = FindCamera();
        if (camera == null)
        {
            Log.Error(CAMERA_NOT_FOUND);
            return;
        }
        var screen = Runtime.Screen;
        // drawn in place: the board goes straight into the tab's rectangle, with no copy of a whole picture per frame
        target ??= new RenderPicture(screen.Width, screen.Height) { DrawnInPlace = true };
        target.Resize(screen.Width, screen.Height);
        if (camera.Camera is { } c) c.TargetPicture = target;
        picture.Picture = target;
        picture.Color = Color.White;
        if (raycaster != null) raycaster.target = camera.Camera;
        MatchCamera();
    }

    void MatchCamera()
    {
        if (Runtime.Current == null || FindCamera() is not { } camera) return;
        if (IsActive) camera.Activate();
        else camera.Deactivate();
    }

    Colorlace.Board.GameplayCamera? FindCamera() => Runtime.Scenes.FindObjectOfType<Colorlace.Board.GameplayCamera>(includeInactive: true);

    // a resized window gets a picture of its new size, so the board stays sharp and touches land where it shows
    protected override void LateUpdate()
    {
        if (target == null) return;
        var screen = Runtime.Screen;
        if (target.Width != screen.Width || target.Height != screen.Height) target.Resize(screen.Width, screen.Height);
    }
}

public sealed class GameplayMediator : TapMediator<GameplayView>
{
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public Framework.TabShowingSignal tabShowing = null!;

    public override void OnRegister()
    {
        gameplayLoaded.AddListener(OnLoaded);
        tabShowing.AddListener(OnTabShowing);
    }

    public override void OnRemove()
    {
        gameplayLoaded.RemoveListener(OnLoaded);
        tabShowing.RemoveListener(OnTabShowing);
    }

    void OnLoaded(Tuple<int, int> _) => view.Refresh();

    // The screen's buttons slide away while another tab comes in.
    void OnTabShowing(Framework.TabType tab)
    {
        if (view.ui == null) return;
        view.ui.gameplayTab = tab == Framework.TabType.Gameplay;
        view.ui.Refresh();
    }
}

/// <summary>
/// Lets touches on the gameplay picture go on into the puzzle scene: while it is enabled and has the
/// puzzle's camera, the picture is a touch target, and the event system follows it into that camera's world.
/// </summary>
public sealed class GameplayRaycaster : Component
{
    Camera? camera;

    public Camera? target
    {
        get => camera;
        set
        {
            camera = value;
            Apply();
        }
    }

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => Apply();

    void Apply()
    {
        if (Node.TryGet<RawImage>(out var image)) image.RaycastTarget = Enabled && camera.IsAlive();
    }
}

/// <summary>
/// The board as one stop of the keyboard's and controllers' focus: there Tab (the shoulder buttons) picks the
/// tips and the arrows (the D-pad) step them; Tab past the last tip goes on to the buttons. The keys reach the
/// board first when the screen opens.
/// </summary>
public sealed class BoardFocus : Component, IFocusGroup, IFocusPreferred, IFocusRingArea
{
    public bool PrefersFocus => true;

    /// <summary>The ring goes around the picked tip's tile: the puzzle camera's picture of it, on this picture.</summary>
    public Rect? RingArea
    {
        get
        {
            if (Colorlace.Board.KeyboardPlay.Of(Runtime)?.PickedTile() is not { } tile) return null;
            if (Node.Get<GameplayRaycaster>()?.target is not { } camera || camera.PixelWidth <= 0 || camera.PixelHeight <= 0) return null;
            var picture = Node.Get<RectTransform>()!.WorldRect;
            // the camera's pixels (y down) spread over the picture's rectangle (y up)
            Vector2 OnPicture(Vector2 world)
            {
                var pixel = camera.WorldToScreen(world);
                return new Vector2(picture.XMin + pixel.X / camera.PixelWidth * picture.Width, picture.YMax - pixel.Y / camera.PixelHeight * picture.Height);
            }
            var half = new Vector2(tile.Size / 2f);
            var a = OnPicture(tile.Centre - half);
            var b = OnPicture(tile.Centre + half);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public bool MovesWithin(bool backwards) => Colorlace.Board.KeyboardPlay.Of(Runtime)?.MovesWithin(backwards) ?? false;

    public void FocusChanged(bool focused)
    {
        if (!focused) Colorlace.Board.KeyboardPlay.Of(Runtime)?.LeaveFocus();
    }
}

/// <summary>The cover over the gameplay picture with the play button; while shown it takes every touch.</summary>
public sealed class GameplayOverlay : TapView
{
    public const float DURATION = 0.25f;

    public bool IsShown { get; private set; } = true;

    CanvasGroup Group => Node.GetOrAdd<CanvasGroup>();

    public void Show()
    {
        Tweens.Kill(Group);
        IsShown = true;
        Group.BlocksRaycasts = true;
        Group.Interactable = true;
        Group.FadeTo(1f, DURATION);
    }

    public void Hide()
    {
        Tweens.Kill(Group);
        IsShown = false;
        Group.BlocksRaycasts = false;
        Group.Interactable = false;
        Group.FadeTo(0f, DURATION);
    }
}

public sealed class GameplayOverlayMediator : TapMediator<GameplayOverlay>
{
    [Inject] public GameplayOverlaySignal overlaySignal = null!;

    public override void OnRegister() => overlaySignal.AddListener(OnOverlay);
    public override void OnRemove() => overlaySignal.RemoveListener(OnOverlay);

    void OnOverlay(bool visible)
    {
        if (visible) view.Show();
        else view.Hide();
    }
}

/// <summary>The play button over the gameplay overlay; its badge tells that an advertisement would come first.</summary>
public sealed class PlayLevelButton : TapButton
{
    public override bool PrefersFocus => true;

    public Node? adObject;
}

public sealed class PlayLevelButtonMediator : TapButtonMediator<PlayLevelButton>
{
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;
    [Inject] public Framework.TabShownSignal tabShown = null!;
    [Inject] public LoadGameplaySignal loadGameplay = null!;
    [Inject] public ShowNoInternetSignal showNoInternet = null!;

    /// <summary>Whether the publisher would show an advertisement before the level (the badge is shown).</summary>
    public bool AdExpected { get; private set; }

    public override void OnRegister()
    {
        base.OnRegister();
        overlaySignal.AddListener(OnOverlay);
        tabShown.AddListener(OnTabShown);
        Refresh();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        overlaySignal.RemoveListener(OnOverlay);
        tabShown.RemoveListener(OnTabShown);
    }

    void OnOverlay(bool visible)
    {
        if (visible) Refresh();
    }

    void OnTabShown(Framework.TabType tab)
    {
        if (tab == Framework.TabType.Gameplay) Refresh();
    }

    /// <summary>The level the button starts: the one loaded, else the player's current level.</summary>
    public Tuple<int, int>? LevelToStart() =>
        gameplayModel.currentLevel is { first: not -1, second: not -1 } loaded ? loaded : levelPacksModel.CurrentLevel();

    /// <summary>Asks the publisher about the level to start, shows the badge by the answer, and makes the button pressable.</summary>
    public void Refresh()
    {
        var level = LevelToStart();
        view.Interactable = true;
        if (level == null)
        {
            AdExpected = false;
            view.adObject?.SetActive(false);
            return;
        }
        var (name, data) = Checkpoint.LevelData(level.first, level.second);
        var result = VantorSDK.query(Checkpoint.levelStart(name, data)).expectedAction;
        AdExpected = result != ActionType.None;
        view.adObject?.SetActive(AdExpected);
        // asked on every refresh of the button (three times a level): a line for --verbose, not for every terminal
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Test]: Play Button Ad Check, query = ({0}-{1}), result = {2}", level.first + 1, level.second + 1, result));
    }

    public override void OnClick()
    {
        var level = LevelToStart();
        if (level == null) return;
        if (AdExpected && !Reachability.IsNetworkReachable)
        {
            showNoInternet.Dispatch();
            return;
        }
        view.Interactable = false;
        var (name, data) = Checkpoint.LevelData(level.first, level.second);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Test]: Started ({0}-{1})", level.first + 1, level.second + 1));
        VantorSDK.run(Checkpoint.levelStart(name, data), answer =>
        {
            if (answer.canProceed)
            {
                // nothing loaded yet (no level was current when the game started): load the player's level first
                if (!GameplayModel.ValidateLevel(gameplayModel.currentLevel)) loadGameplay.Dispatch(level);
                overlaySignal.Dispatch(false);
                return;
            }
            view.Interactable = true;
            // a notice from the publisher; closing it presses the button again
            if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, OnClick);
        });
    }
}

/// <summary>The gameplay screen's way back to the level packs; the level waits under the overlay.</summary>
public sealed class BackButton : TapButton;

public sealed class BackButtonMediator : TapButtonMediator<BackButton>
{
    [Inject] public Framework.ShowTabSignal showTab = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;

    public override void OnClick()
    {
        showTab.Dispatch(Framework.TabType.LevelPacks);
        overlaySignal.Dispatch(true);
    }
}

/// <summary>One picture of the publisher-plus badge, for the language whose code it is named after.</summary>
public sealed record LocalizedIcon(string name, SpriteShape shape);

/// <summary>The publisher-plus badge: the picture of the current language when there is one, else the default.</summary>
public sealed class VTPlusLocalizationIcon : TapView
{
    public Image spriteRenderer = null!;
    public SpriteShape defaultIcon = SpriteShape.Star(4, 0.3f);
    public List<LocalizedIcon> icons = [];

    public void Show(string languageCode)
    {
        var icon = icons.FirstOrDefault(i => string.Equals(i.name, languageCode, StringComparison.OrdinalIgnoreCase));
        spriteRenderer.Shape = icon?.shape ?? defaultIcon;
    }
}

public sealed class VTPlusLocalizationIconMediator : TapMediator<VTPlusLocalizationIcon>
{
    [Inject] public Colorlace.Localization.LocalizationModel localizationModel = null!;
    [Inject] public Colorlace.Localization.CurrentLangageChangedSignal languageChanged = null!;

    public override void OnRegister()
    {
        languageChanged.AddListener(Refresh);
        Refresh();
    }

    public override void OnRemove() => languageChanged.RemoveListener(Refresh);

    void Refresh() => view.Show(localizationModel.CurrentLanguage.ToCode());
}
