using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;

namespace Velkit.Gameplay;

using Velkit.Utils.Structures;

/// <summary>The buttons and the tap-anywhere area of the gameplay screen, shown only in plain play.</summary>
public sealed class GameplayUIView : TapView
{
    public const float DURATION = 0.25f;
    public const float SHOWN_Y = 130f, HIDDEN_Y = -50f;
    public const float BACK_SHOWN_X = 100f, BACK_HIDDEN_X = -200f;

    public RectTransform buttons = null!;
    public RectTransform? backButton;
    public Node tapAnywhereGO = null!;
    public bool gameplayTab = true;
    public bool gameplayWon;
    public bool overlayVisible;

    public bool ButtonsShown { get; private set; } = true;

    public void Refresh()
    {
        if (!gameplayTab || overlayVisible || gameplayWon) Hide();
        else Show();
        tapAnywhereGO.SetActive(gameplayWon && !overlayVisible);
    }

    void Show()
    {
        if (gameplayWon) return;
        Kill();
        ButtonsShown = true;
        buttons.Node.ScaleTo(1f, DURATION).SetEase(Ease.OutBack);
        buttons.AnchorPosY(SHOWN_Y, DURATION).SetEase(Ease.OutBack);
        backButton?.AnchorPosX(BACK_SHOWN_X, DURATION).SetEase(Ease.OutBack);
    }

    void Hide()
    {
        Kill();
        ButtonsShown = false;
        buttons.Node.ScaleTo(0f, DURATION).SetEase(Ease.OutBack);
        buttons.AnchorPosY(HIDDEN_Y, DURATION).SetEase(Ease.OutBack);
        backButton?.AnchorPosX(BACK_HIDDEN_X, DURATION).SetEase(Ease.OutBack);
    }

    void Kill()
    {
        Tweens.Kill(buttons);
        Tweens.Kill(buttons.Node);
        if (backButton != null) Tweens.Kill(backButton);
    }
}

public sealed class GameplayUIMediator : TapMediator<GameplayUIView>
{
    [Inject] public GameplayWonSignal gameplayWon = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public GameplayOverlaySignal gameplayOverlay = null!;

    public override void OnRegister()
    {
        gameplayWon.AddListener(OnWon);
        gameplayLoaded.AddListener(OnLoaded);
        gameplayOverlay.AddListener(OnOverlay);
        view.Refresh();
    }

    public override void OnRemove()
    {
        gameplayWon.RemoveListener(OnWon);
        gameplayLoaded.RemoveListener(OnLoaded);
        gameplayOverlay.RemoveListener(OnOverlay);
    }

    void OnWon(GameplayWinData _) { view.gameplayWon = true; view.Refresh(); }
    void OnLoaded(Tuple<int, int> _) { view.gameplayWon = false; view.Refresh(); }
    void OnOverlay(bool visible) { view.overlayVisible = visible; view.Refresh(); }
}

/// <summary>One star icon of the gameplay screen; it lights up with a little jump.</summary>
public sealed class GameplayStar : Component
{
    public const float POP_SCALE = 1.5f, POP_DURATION = 0.15f;

    public SpriteShape activeSprite = SpriteShape.Star(5, 0.48f);
    public SpriteShape inactiveSprite = SpriteShape.Star(5, 0.48f);
    public Color activeColor = Color.White;
    public Color inactiveColor = Color.White;
    public bool isActive;
    Image? image;

    public Image? Image => image ??= Node.GetInChildren<Image>(includeInactive: true);

    protected override void Awake() => Apply(false);

    public void SetActive(bool active)
    {
        if (active == isActive) return;
        isActive = active;
        Tweens.Kill(Node);
        if (!active)
        {
            Node.LocalScale = Vector2.One;
            Apply(false);
            return;
        }
        var pop = Sequence.Create().SetTarget(Node);
        pop.Append(Node.ScaleTo(POP_SCALE, POP_DURATION).SetEase(Ease.InCubic));
        pop.Append(Node.ScaleTo(1f, POP_DURATION));
        pop.InsertCallback(POP_DURATION, () => Apply(true));
    }

    void Apply(bool active)
    {
        if (Image == null) return;
        Image.Shape = active ? activeSprite : inactiveSprite;
        Image.Color = active ? activeColor : inactiveColor;
    }
}

/// <summary>The star icons of the running level: one per star the level holds, lit as they are collected.</summary>
public sealed class GameplayStarsView : TapView
{
    /// <summary>Distance between the centres of neighbouring icons; the shown icons are centred.</summary>
    public float spacing = 64f;
    public readonly List<GameplayStar> stars = [];

    protected override void Awake()
    {
        base.Awake();
        foreach (var child in Node.Children)
            if (child.TryGet<GameplayStar>(out var star)) stars.Add(star);
    }

    public void SetStars(int collected, int maxStars)
    {
        for (var i = 0; i < stars.Count; i++)
        {
            var node = stars[i].Node;
            node.SetActive(i < maxStars);
            stars[i].SetActive(i < collected);
            var x = (i - (Math.Min(maxStars, stars.Count) - 1) * 0.5f) * spacing;
            if (node.TryGet<RectTransform>(out var rect)) rect.AnchoredPosition = new Vector2(x, 0f);
        }
    }
}

public sealed class GameplayStarsMediator : TapMediator<GameplayStarsView>
{
    [Inject] public StarsChangedSignal starsChanged = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public override void OnRegister()
    {
        starsChanged.AddListener(view.SetStars);
        gameplayLoaded.AddListener(OnLoaded);
        view.SetStars(0, 0);
    }

    public override void OnRemove()
    {
        starsChanged.RemoveListener(view.SetStars);
        gameplayLoaded.RemoveListener(OnLoaded);
    }

    void OnLoaded(Tuple<int, int> level) => view.SetStars(0, levelPacksConfig.GetLevel(level)?.stars ?? 0);
}

/// <summary>The running level's name.</summary>
public sealed class LevelNumberView : TapView
{
    public Text text = null!;
    /// <summary>The caption over the name: "Level", or "Daily puzzle" over a daily puzzle's date.</summary>
    public Text? caption;
}

public sealed class LevelNumberMediator : TapMediator<LevelNumberView>
{
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;

    public override void OnRegister() => gameplayLoaded.AddListener(OnLoaded);
    public override void OnRemove() => gameplayLoaded.RemoveListener(OnLoaded);

    void OnLoaded(Tuple<int, int> level)
    {
        view.text.Value = LevelUtils.GetLevelName(level);
        if (view.caption != null) Colorlace.Localization.TextLocalization.Show(view.caption, DailyPuzzle.IsDaily(level) ? "IDS_DAILY_PUZZLE" : "IDS_LEVEL");
    }
}

/// <summary>Plays the running level again.</summary>
public sealed class RestartButton : TapButton;

public sealed class RestartButtonMediator : TapButtonMediator<RestartButton>
{
    [Inject] public RestartGameplaySignal restartGameplay = null!;

    public override void OnClick()
    {
        Colorlace.Analytics.AnalyticsDataHelper.gameStartSource = Colorlace.Analytics.GameStartSource.GameplayRestart;
        restartGameplay.Dispatch();
    }
}

/// <summary>The tap-anywhere area after a win: opens the result window.</summary>
public sealed class GameplayContinueButton : TapButton
{
    public override bool PrefersFocus => true;
}

public sealed class GameplayContinueButtonMediator : TapButtonMediator<GameplayContinueButton>
{
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public WindowModel windowModel = null!;

    public override void OnClick()
    {
        // One result window at a time, however often the area is tapped.
        if (windowModel.Find<ResultWindow>() != null) return;
        windowFactory.CreateWindow<ResultWindow, ResultWindowConstructor>().Show();
    }

    // The area plays no click sound.
    public override void PlayClickSFX() { }
}

/// <summary>A text whose value follows a text key, in the current language.</summary>
public sealed class LocalizedText : Colorlace.Localization.TextLocalization;
