using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Economy;

/// <summary>Asks the feedback layer for a short text by key (a tap that cannot go on, a hand-over under way).</summary>
public sealed class ShowFeedbackTextSignal : TapSignal<string>;

/// <summary>
/// The game's short answers over everything else: hints received show as "+N" beside a bulb in the middle of
/// the screen and fly into the hint button when it is on screen (else they rise and fade where they are); a
/// short text pops up above the tab bar and fades. Nothing here takes a touch.
/// </summary>
public sealed class FeedbackView : TapView
{
    public const float POP = 0.25f, HOLD = 0.55f, FLY = 0.5f, FADE = 0.35f;
    public const float RISE = 120f, TEXT_HOLD = 1.2f, TEXT_Y = -560f;
    /// <summary>The gold edge of an answer, in canvas units.</summary>
    public const float OUTLINE = 5f;

    /// <summary>The hint button's node when the player can see it (the count flies there).</summary>
    [NotCloned] public Func<Node?>? hintButton;

    /// <summary>How many answers are on screen.</summary>
    public int Showing => Node.Children.Count(c => !c.IsDestroyed);

    public Node ShowHints(int amount)
    {
        var made = Ui.At("HintsGained", Vector2.Zero, new Vector2(440, 150)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(75)).Children(
                HintsLayout.BulbIcon(96, C(ColorType.Gold)).Then(n => n.Get<RectTransform>()!.AnchoredPosition = new Vector2(-140, 0)),
                Ui.At("Amount", new Vector2(-10, 20), new Vector2(170, 90))
                    .Value("+" + amount.ToString(CultureInfo.InvariantCulture), 72, ColorType.Gold, FontWeights.Black),
                Ui.At("Label", new Vector2(60, -42), new Vector2(300, 50)).Label("IDS_HINTS_PACK", 36, ColorType.Ink, configure: ShrinkToFit(22, 36)))
            .With<CanvasGroup>()
            .Build(Node);
        Outline(made);
        var group = made.Get<CanvasGroup>()!;
        made.LocalScale = Vector2.Zero;
        var target = hintButton?.Invoke();
        var sequence = Sequence.Create().SetTarget(made)
            .Append(made.ScaleTo(1f, POP).SetEase(Ease.OutBack))
            .AppendInterval(HOLD);
        if (target != null)
        {
            sequence.Append(made.MoveTo(target.Position, FLY).SetEase(Ease.InQuad))
                .Join(made.ScaleTo(0.25f, FLY).SetEase(Ease.InQuad))
                .Join(group.FadeTo(0f, FLY).SetEase(Ease.InExpo))
                // the bulb takes them in
                .AppendCallback(() => { if (target.IsAlive()) target.PunchScale(new Vector2(0.25f), 0.3f, 6, 0.5f); });
        }
        else
        {
            sequence.Append(made.LocalMoveTo(made.LocalPosition + new Vector2(0, RISE), FADE * 2))
                .Join(group.FadeTo(0f, FADE * 2));
        }
        sequence.OnComplete(() => made.Destroy());
        return made;
    }

    /// <summary>
    /// The answers sit over lists and cards drawn in the panel colour: a darker face with a gold edge keeps them
    /// apart from what lies below (a card's name under a badge of its own colour read as a broken row).
    /// </summary>
    void Outline(Node made)
    {
        var face = made.Get<Image>()!;
        face.OutlineColor = C(ColorType.Gold);
        face.OutlineWidth = OUTLINE * (Node.GetInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f);
    }

    public Node ShowText(string key)
    {
        // one text at a time: a new one takes the old one's place
        foreach (var child in Node.Children.ToList())
            if (child.Name == "Text") child.Destroy();
        var made = Ui.At("Text", new Vector2(0, TEXT_Y), new Vector2(760, 110)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(55)).Children(
                Ui.Stretch("Label").Label(key, 40, ColorType.Ink, configure: ShrinkToFit(24, 40)))
            .With<CanvasGroup>()
            .Build(Node);
        Outline(made);
        var group = made.Get<CanvasGroup>()!;
        made.LocalScale = new Vector2(0.6f);
        group.Alpha = 0f;
        Sequence.Create().SetTarget(made)
            .Append(made.ScaleTo(1f, POP).SetEase(Ease.OutBack))
            .Join(group.FadeTo(1f, POP))
            .AppendInterval(TEXT_HOLD)
            .Append(group.FadeTo(0f, FADE))
            .OnComplete(() => made.Destroy());
        return made;
    }
}

/// <summary>
/// Every gain of hints (a pack bought, the daily bonus claimed, a rewarded ad watched) is shown flying into the
/// hint button with the reward's chime; texts asked for by signal pop up with a click.
/// </summary>
public sealed class FeedbackMediator : TapMediator<FeedbackView>
{
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public ShowFeedbackTextSignal showText = null!;
    [Inject] public TabModel tabModel = null!;

    public override void OnRegister()
    {
        view.hintButton = VisibleHintButton;
        economyModel.OnHintsAdded += OnHintsAdded;
        showText.AddListener(OnShowText);
    }

    public override void OnRemove()
    {
        economyModel.OnHintsAdded -= OnHintsAdded;
        showText.RemoveListener(OnShowText);
    }

    Node? VisibleHintButton()
    {
        // on the gameplay tab, and only while its buttons are out (the overlay and a won level put them away)
        if (tabModel.currentTab != TabType.Gameplay || Runtime.Scenes.FindObjectOfType<Velkit.Gameplay.GameplayUIView>() is not { ButtonsShown: true }) return null;
        var button = Runtime.Scenes.FindObjectOfType<HintsButton>();
        return button != null && button.Node.ActiveInHierarchy ? button.Node : null;
    }

    void OnHintsAdded(int amount)
    {
        view.ShowHints(amount);
        Play(c => c.reward);
    }

    void OnShowText(string key)
    {
        view.ShowText(key);
        Play(c => c.buttonClick);
    }

    void Play(Func<Colorlace.Audio.AudioClipsConfig, Colorlace.Audio.AudioClipData> clip)
    {
        var binder = view.context?.injectionBinder;
        if (binder?.GetBinding<Colorlace.Audio.AudioPlayerModel>() == null || binder.GetBinding<Colorlace.Audio.AudioClipsConfig>() == null) return;
        binder.GetInstance<Colorlace.Audio.AudioPlayerModel>().PlaySfx(clip(binder.GetInstance<Colorlace.Audio.AudioClipsConfig>()), 0f);
    }
}
