using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Economy;

using Velkit.Utils.Structures;
using static Colorlace.Engine.UiNodes;

/// <summary>
/// The gameplay screen's hint button: a bulb on a round background, with the hint balance in a badge.
/// The background is fainter while the hint display is off.
/// </summary>
public sealed class HintsButton : TapButton
{
    public const float ACTIVE_ALPHA = 0.35f, INACTIVE_ALPHA = 0.17f;
    /// <summary>The call-to-action pulse: a tenth bigger every few seconds.</summary>
    public const float CTA_STRENGTH = 0.12f, CTA_INTERVAL = 3f;

    public Image background = null!;
    public Text numHintsText = null!;
    /// <summary>The badge behind the count; shown with the count.</summary>
    public Node? countBadge;

    public int HintCount { get; private set; }
    public bool CallsForAttention => cta;

    public void SetHintCount(int count)
    {
        HintCount = count;
        numHintsText.Value = count.ToString(CultureInfo.InvariantCulture);
        numHintsText.Node.SetActive(count > 0);
        countBadge?.SetActive(count > 0);
    }

    public void SetActive(bool active) => background.Color = background.Color.WithAlpha(active ? ACTIVE_ALPHA : INACTIVE_ALPHA);

    /// <summary>The button beside this one (restart), with where it stands alone and where it stands in the pair.</summary>
    public RectTransform? partner;
    public Vector2 partnerAlone, partnerPaired;

    /// <summary>Shows or hides the button; the partner moves back to the middle while the button is hidden.</summary>
    public void SetShown(bool shown)
    {
        Node.SetActive(shown);
        if (partner != null) partner.AnchoredPosition = shown ? partnerPaired : partnerAlone;
    }

    public void SetCallToAction(bool on)
    {
        animationStrength = CTA_STRENGTH;
        ctaDelay = CTA_INTERVAL;
        SetCTA(on);
    }
}

/// <summary>
/// Shows the balance and the hint state on the hint button, hides it on tutorial levels (they show their
/// hints anyway), and switches the hint display on a press. The first time the display is switched on for
/// a level it costs one hint; switching it off and on again, or restarting the same level, costs nothing.
/// With no hint left for an unpaid level the press opens the no-hints window instead. With the NBO flag on
/// hints are free: a balance of 0 is topped up to 1 and nothing is spent.
/// </summary>
public sealed class HintsButtonMediator : TapButtonMediator<HintsButton>
{
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public HintsModel hintsModel = null!;
    [Inject] public ToggleHintSignal toggleHint = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public HintsCTARefreshSignal hintsCTARefresh = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public WindowModel windowModel = null!;
    [Inject] public Colorlace.Engagement.NBOModel nboModel = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void OnRegister()
    {
        economyModel.OnHintsRefresh += RefreshCount;
        gameplayLoaded.AddListener(OnGameplayLoaded);
        hintsCTARefresh.AddListener(view.SetCallToAction);
        base.OnRegister();
        RefreshCount();
        RefreshAlpha();
    }

    public override void OnRemove()
    {
        economyModel.OnHintsRefresh -= RefreshCount;
        gameplayLoaded.RemoveListener(OnGameplayLoaded);
        hintsCTARefresh.RemoveListener(view.SetCallToAction);
        base.OnRemove();
    }

    public override void OnClick()
    {
        if (!nboModel.NBO)
        {
            if (!hintsModel.IsHintActive && !hintsModel.WasHintActivated && !economyModel.TryUseHint())
            {
                if (windowModel.Find<NoHintsWindow>() == null) windowFactory.CreateWindow<NoHintsWindow>().Show();
                return;
            }
            var eventName = hintsModel.IsHintActive ? "HintsDisable" : "HintsEnable";
            Log.Info("[Hints] " + eventName + " on level " + LevelUtils.GetLevelName(hintsModel.currentLevel) + ".");
            analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.LevelEvent(eventName));
        }
        else if (!hintsModel.IsHintActive && economyModel.NumHints == 0 && !economyModel.TryUseHint()) economyModel.AddHint();
        toggleHint.Dispatch();
        RefreshAlpha();
    }

    void RefreshCount() => view.SetHintCount(economyModel.NumHints);

    void RefreshAlpha() => view.SetActive(hintsModel.IsHintActive);

    void OnGameplayLoaded(Tuple<int, int> level)
    {
        view.SetShown(levelPacksConfig.GetLevel(level)?.isTutorial != true);
        RefreshAlpha();
    }
}

/// <summary>Offers a rewarded ad for hints; pressable only while the ads model would show one.</summary>
public sealed class WatchAdButton : CloseWindowButton
{
    public WatchAdButton()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

/// <summary>
/// Every frame the watch-ad button is pressable only when the rewarded placement may show. A press asks for
/// the ad; its end closes the window, and a finished one grants the configured hints.
/// </summary>
public sealed class WatchAdButtonMediator : TapButtonMediator<WatchAdButton>
{
    [Inject] public Colorlace.Monetization.IAdsModel adsModel = null!;
    [Inject] public Colorlace.Monetization.TryShowAdSignal tryShowAd = null!;
    [Inject] public Colorlace.Monetization.AdCompleteSignal adComplete = null!;
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public EconomyConfig economyConfig = null!;
    [Inject] public WindowModel windowModel = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        adComplete.AddListener(OnAdComplete);
        Refresh();
    }

    public override void OnRemove()
    {
        adComplete.RemoveListener(OnAdComplete);
        base.OnRemove();
    }

    protected override void Update() => Refresh();

    void Refresh() => view.Interactable = adsModel.CanShow(Colorlace.Monetization.AdPlacement.Hints, false);

    public override void OnClick()
    {
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.LevelEvent("WatchAdClick"));
        tryShowAd.Dispatch(Colorlace.Monetization.AdPlacement.Hints);
    }

    void OnAdComplete(Colorlace.Monetization.AdResultData data)
    {
        if (data.placement == Colorlace.Monetization.AdPlacement.Hints && data.result == Colorlace.Monetization.AdResult.Finished)
            economyModel.AddHints(economyConfig.hintsPerAd);
        windowModel.Hide(view.parentWindow);
    }
}

/// <summary>Leads to the shop, where hints are sold.</summary>
public sealed class GoToMarketButton : CloseWindowButton
{
    public GoToMarketButton()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

public sealed class GoToMarketButtonMediator : TapButtonMediator<GoToMarketButton>
{
    [Inject] public ShowTabSignal showTab = null!;
    [Inject] public WindowModel windowModel = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void OnClick()
    {
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.LevelEvent("GoToMarketClick"));
        showTab.Dispatch(TabType.Marketplace);
        windowModel.Hide(view.parentWindow);
    }
}

/// <summary>Tells the player that no hints are left. It blocks input and closes with its button or a tap beside it.</summary>
public sealed class NoHintsWindow : Window
{
    public NoHintsWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = true;
    }
}

/// <summary>The hint button on the gameplay screen and the no-hints window's template.</summary>
public static class HintsLayout
{
    public const float BUTTON_SIZE = 120f;
    /// <summary>Between the restart button's edge and the hint button's.</summary>
    public const float GAP = 28f;

    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Where the restart button stands while the hint button is beside it (the pair centred where it stood alone).</summary>
    public static Vector2 PairedRestart(Vector2 alone) => alone - new Vector2((GAP + BUTTON_SIZE) * 0.5f, 0f);

    /// <summary>
    /// The hint button, to the right of the restart button (<paramref name="restartWidth"/> wide, alone at
    /// <paramref name="alone"/>), in the same row of play buttons: a round face, the bulb, and the count badge.
    /// </summary>
    public static Ui Button(Ref<Velkit.Gameplay.RestartButton> restart, Vector2 alone, float restartWidth)
    {
        var paired = PairedRestart(alone);
        var x = paired.X + restartWidth * 0.5f + GAP + BUTTON_SIZE * 0.5f;
        var background = new Ref<Image>();
        var badge = new Ref<Node>();
        var count = new Ref<Text>();
        return Ui.At("HintsButton", new Vector2(x, paired.Y), new Vector2(BUTTON_SIZE, BUTTON_SIZE))
            .Fill(UiKit.White(HintsButton.INACTIVE_ALPHA), SpriteShape.Circle, raycast: true, into: background)
            .Children(
                BulbIcon(76f, UiKit.C(ColorType.Ink)),
                Ui.At("CountBadge", new Vector2(42, 42), new Vector2(50, 50)).Named(badge).Fill(ColorType.Gold, SpriteShape.Circle).Children(
                    Ui.At("Count", new Vector2(0, 1), new Vector2(50, 50)).Value("", 30, ColorType.Cover, into: count, configure: UiKit.ShrinkToFit(18, 30))))
            .With<HintsButton>(b =>
            {
                b.background = background;
                b.numHintsText = count;
                b.countBadge = badge;
                b.partner = restart.Value.Node.Get<RectTransform>()!;
                b.partnerAlone = alone;
                b.partnerPaired = paired;
            });
    }

    /// <summary>A light bulb: the glass, a neck, and the screw bands.</summary>
    public static Ui BulbIcon(float size, Color color)
    {
        var s = size / 64f;
        return Ui.At("Bulb", Vector2.Zero, new Vector2(size, size)).Children(
            Ui.At("Glass", new Vector2(0, 9 * s), new Vector2(44 * s, 44 * s)).Fill(color, SpriteShape.Circle),
            Ui.At("Neck", new Vector2(0, -12 * s), new Vector2(24 * s, 16 * s)).Fill(color, SpriteShape.RoundedRectangle(4 * s)),
            Ui.At("Band", new Vector2(0, -23 * s), new Vector2(22 * s, 5 * s)).Fill(color, SpriteShape.RoundedRectangle(2.5f * s)),
            Ui.At("Tip", new Vector2(0, -30 * s), new Vector2(14 * s, 5 * s)).Fill(color, SpriteShape.RoundedRectangle(2.5f * s)));
    }

    /// <summary>The bulb built under a node that is already there.</summary>
    public static Node Bulb(Node parent, float size, Color color) => BulbIcon(size, color).Build(parent);

    public static NoHintsWindow BuildNoHintsWindow(Node parent) => NoHintsWindowTree().Build(parent).Get<NoHintsWindow>()!;

    /// <summary>The no-hints window: the bulb badge, what to do, and the two ways to more hints (an ad, the shop).</summary>
    public static Ui NoHintsWindowTree() =>
        Ui.At("NoHintsWindow", Vector2.Zero, new Vector2(860, 760)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>().Children(
                Ui.At("Badge", new Vector2(0, 400), new Vector2(150, 150)).Fill(ColorType.Gold, SpriteShape.Circle)
                    .Children(BulbIcon(96f, UiKit.C(ColorType.Cover))),
                // a long translated title shrinks onto its one line rather than running into the body
                Ui.At("Title", new Vector2(0, 240), new Vector2(780, 90)).Label("IDS_NO_HINTS", 64, ColorType.Ink, configure: UiKit.ShrinkToFit(36, 64)),
                Ui.At("Body", new Vector2(0, 85), new Vector2(740, 170))
                    .Label("IDS_NO_HINTS_TEXT", 40, ColorType.Ink, FontWeights.SemiBold, configure: t => t.Wrap = true),
                Ui.At("WatchAdButton", new Vector2(0, -150), new Vector2(620, 112)).Face(ColorType.Gold, SpriteShape.RoundedRectangle(56))
                    .With<CanvasGroup>()
                    .Children(
                        Ui.Rect("Icon", UiKit.Left, new Vector2(70, 0), new Vector2(64, 48)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(10)).Children(
                            Ui.At("Play", new Vector2(3, 0), new Vector2(26, 26)).Fill(ColorType.Gold, SpriteShape.Arrow(1f, 0f))),
                        Ui.At("Label", new Vector2(30, 0), new Vector2(480, 100)).Label("IDS_WATCH_AD", 46, ColorType.Cover, configure: UiKit.ShrinkToFit(28, 46)))
                    .With<WatchAdButton>(),
                UiKit.Button<GoToMarketButton>("GoToMarketButton", UiKit.Middle, new Vector2(0, -280), new Vector2(620, 100), ColorType.Primary,
                    "IDS_GO_TO_SHOP", ColorType.Cover, 44),
                // neither way is taken: the window closes with nothing bought or watched
                UiKit.CornerClose<CloseWindowButton>())
            .With<NoHintsWindow>();

    static Image Fill(Node node, Color color, SpriteShape shape, bool raycast = false) =>
        node.Add<Image>(i => { i.Color = color; i.Shape = shape; i.RaycastTarget = raycast; });
}
