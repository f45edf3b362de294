using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>The last level of a numbered pack was won (finished pack, the pack it opened or −1).</summary>
public sealed class LevelPackCompletedSignal : TapSignal<int, int>;

/// <summary>
/// The moment on the level packs tab after a pack is finished: a banner drops in over the list ("Pack
/// complete!", and the pack it opened), the finished card takes its seal and the opened card's badge
/// throws off its lock with a ring of light. It plays once the slide to the tab has ended.
/// </summary>
public sealed class PackCompleteBannerView : TapView
{
    public const float DROP = 60f, IN_DURATION = 0.45f, HOLD = 2.6f, OUT_DURATION = 0.35f;
    public const float SEAL_DELAY = 0.35f, UNLOCK_DELAY = 0.9f;

    public RectTransform panel = null!;
    public CanvasGroup group = null!;
    public Text title = null!;
    public Text subtitle = null!;
    /// <summary>The pack list whose cards the moment plays on: the list beside the banner.</summary>
    [NotCloned] LevelPacksView? packs;
    public LevelPacksView Packs => packs ??= Node.Parent!.GetInChildren<LevelPacksView>(includeInactive: true)!;
    public float restY;
    /// <summary>Whether the banner is on screen (from its drop until it has gone again).</summary>
    public bool IsShowing { get; private set; }
    Sequence? sequence;

    protected override void Awake()
    {
        base.Awake();
        restY = panel.AnchoredPosition.Y;
        HideAtOnce();
    }

    public void HideAtOnce()
    {
        sequence?.Kill();
        IsShowing = false;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        panel.Node.SetActive(false);
    }

    /// <summary>Drops the banner in with its texts, holds it, and lifts it away.</summary>
    public void Show(string titleText, string subtitleText)
    {
        sequence?.Kill();
        title.Value = titleText;
        subtitle.Value = subtitleText;
        panel.Node.SetActive(true);
        IsShowing = true;
        group.Alpha = 0f;
        panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, restY + DROP);
        panel.Node.LocalScale = new Vector2(0.9f);
        var s = Sequence.Create().SetTarget(this);
        s.Join(panel.AnchorPosY(restY, IN_DURATION).SetEase(Ease.OutBack));
        s.Join(panel.Node.ScaleTo(1f, IN_DURATION).SetEase(Ease.OutBack));
        s.Join(group.FadeTo(1f, IN_DURATION * 0.6f));
        s.AppendInterval(HOLD);
        s.Append(group.FadeTo(0f, OUT_DURATION));
        s.Join(panel.AnchorPosY(restY + DROP * 0.5f, OUT_DURATION).SetEase(Ease.InQuad));
        s.OnComplete(() => { IsShowing = false; panel.Node.SetActive(false); });
        sequence = s;
    }
}

public sealed class PackCompleteBannerMediator : TapMediator<PackCompleteBannerView>
{
    [Inject] public LevelPackCompletedSignal packCompleted = null!;
    [Inject] public TabShownSignal tabShown = null!;
    [Inject] public TabModel tabModel = null!;
    [Inject] public LocalizationModel localization = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    (int finished, int unlocked)? pending;

    public override void OnRegister()
    {
        packCompleted.AddListener(OnPackCompleted);
        tabShown.AddListener(OnTabShown);
    }

    public override void OnRemove()
    {
        packCompleted.RemoveListener(OnPackCompleted);
        tabShown.RemoveListener(OnTabShown);
    }

    void OnPackCompleted(int finished, int unlocked)
    {
        pending = (finished, unlocked);
        // normally the game is still on its way to the pack list; the moment waits for the slide's end
        if (tabModel.currentTab == TabType.LevelPacks) Play();
    }

    void OnTabShown(TabType tab)
    {
        if (tab == TabType.LevelPacks) Play();
        else if (view.IsShowing) view.HideAtOnce();
    }

    void Play()
    {
        if (pending is not var (finished, unlocked)) return;
        pending = null;
        var subtitle = unlocked >= 0 && levelPacksConfig.GetPack(unlocked) is { } next
            ? string.Format(localization.GetString("IDS_PACK_UNLOCKED"), Isolated(localization.GetString(next.title)))
            : localization.GetString("IDS_ALL_PACKS_COMPLETE");
        view.Show(localization.GetString("IDS_PACK_COMPLETE"), subtitle);

        var finishedCard = CardOf(finished);
        var unlockedCard = unlocked >= 0 ? CardOf(unlocked) : null;
        // the opened pack sits right above the finished one: bring both into view
        if ((unlockedCard ?? finishedCard) is { } focus && focus.Node.TryGet<RectTransform>(out var rect))
        {
            view.Packs.container.ForceLayout();
            view.Packs.scroll.ScrollTo(rect, 0.35f);
        }
        finishedCard?.info.PlaySeal(PackCompleteBannerView.SEAL_DELAY);
        unlockedCard?.info.PlayUnlock(PackCompleteBannerView.UNLOCK_DELAY);
        PlayFanfare();
    }

    /// <summary>A name set into a sentence keeps its own reading order (a Latin name in Arabic, and back).</summary>
    static string Isolated(string text) => "\u2068" + text + "\u2069";

    LevelPackButton? CardOf(int pack) =>
        NodeQuery.All<LevelPackButton>(view.Packs.container.Node).FirstOrDefault(c => c.PackID == pack);

    /// <summary>The result window's rising star notes, one after another.</summary>
    void PlayFanfare()
    {
        var binder = view.context?.injectionBinder;
        if (binder?.GetBinding<Colorlace.Audio.AudioPlayerModel>() == null || binder.GetBinding<Colorlace.Audio.AudioClipsConfig>() == null) return;
        var player = binder.GetInstance<Colorlace.Audio.AudioPlayerModel>();
        var clips = binder.GetInstance<Colorlace.Audio.AudioClipsConfig>();
        for (var i = 0; i < 3; i++) player.PlaySfx(clips.GetResultStarClip(i), PackCompleteBannerView.SEAL_DELAY + i * 0.18f);
    }
}

/// <summary>The banner of the pack-complete moment, over the top of the pack list.</summary>
public static class PackCompleteBanner
{
    public const float WIDTH = 920f, HEIGHT = 210f;

    static Action<Text> Fitted(float floor) => t => { t.Fit = TextFit.ShrinkThenWrap; t.FitFloor = floor; };

    /// <summary>The banner, hung below a header of this height.</summary>
    public static Ui Tree(float top)
    {
        var panel = new Ref<Node>();
        var group = new Ref<CanvasGroup>();
        var title = new Ref<Text>();
        var subtitle = new Ref<Text>();
        var cover = UiKit.C(ColorType.Cover);
        // a few sparks around the ribbon
        var sparks = new[] { (-420f, 70f, 40f), (430f, -60f, 34f), (-380f, -75f, 24f), (400f, 80f, 26f) }
            .Select(s => Ui.At("Spark", new Vector2(s.Item1, s.Item2), new Vector2(s.Item3, s.Item3)).Fill(Color.White.WithAlpha(0.85f), SpriteShape.Star(4, 0.35f)));
        return Ui.Rect("PackCompleteBanner", new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f)).With(group).Children(
                Ui.Rect("Panel", new Vector2(0.5f, 1f), new Vector2(0, -top - 24), new Vector2(WIDTH, HEIGHT), new Vector2(0.5f, 1f)).Named(panel)
                    .Fill(ColorType.Gold, SpriteShape.RoundedRectangle(48)).Children(sparks.Concat([
                        Ui.At("Title", new Vector2(0, 36), new Vector2(780, 80)).Text("", 60, cover, FontWeights.Black, into: title, configure: Fitted(0.7f)),
                        Ui.At("Subtitle", new Vector2(0, -46), new Vector2(800, 64)).Text("", 40, cover, FontWeights.SemiBold, into: subtitle, configure: Fitted(0.7f)),
                    ])))
            .With<PackCompleteBannerView>(v =>
            {
                v.panel = panel.Value.Get<RectTransform>()!;
                v.group = group;
                v.title = title;
                v.subtitle = subtitle;
            });
    }
}
