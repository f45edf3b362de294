using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Nimbal.Consent;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>
/// The consent screen, shown on the very first start only (the preloader skips it once "first_boot" is 1):
/// what the game does with data, the terms and the privacy policy, accept and decline. It stays over the
/// publisher's start-up screen until that has loaded, then fades away.
/// </summary>
public sealed class ConsentScene : Scene
{
    public const string NAME = "Consent";
    /// <summary>Above the start-up screens, so the answered screen can fade away over the next one.</summary>
    public const int SORTING = 50;

    public override string Name => NAME;

    protected override void Build()
    {
        var settings = ConsentConfig.Load(Runtime.Services.Get<Resources>() ?? Resources.Shared);
        Ref<Text> title = new(), subtext = new(), terms = new(), privacy = new(), accept = new(), decline = new();
        Ref<RectTransform> lineTerms = new(), linePrivacy = new(), lineDecline = new();
        Ref<ConsentAnimator> buttonAnimator = new(), popupAnimator = new();
        Ref<TapButton> termsButton = new(), privacyButton = new(), declineButton = new();
        Ref<AcceptConsentButton> acceptButton = new();

        Canvas("ConsentCanvas", SORTING).WithFirst<CanvasGroup>().Children(
                Ui.Stretch("Background").With<BackgroundView>(),
                SafeArea().Children(
                    Ui.At("Popup", new Vector2(0, 20), new Vector2(940, 1500)).Children(
                            Ui.Stretch("Card").Face(ColorType.Panel, SpriteShape.RoundedRectangle(64)),
                            Shield(new Vector2(0, 560)),
                            Ui.At("Title", new Vector2(0, 395), new Vector2(840, 110))
                                .Value("", 64, ColorType.Ink, FontWeights.Bold, into: title, configure: ShrinkToFit(40, 64)),
                            Ui.At("Subtext", new Vector2(0, 125), new Vector2(820, 400))
                                .Value("", 42, ColorType.Muted, FontWeights.Normal, into: subtext, configure: t =>
                                {
                                    t.AutoSize = true;
                                    t.AutoSizeMin = 28;
                                    t.AutoSizeMax = 42;
                                }),
                            Link("TermsLink", new Vector2(0, -150), terms, lineTerms, termsButton, ColorType.Primary, 42, FontWeights.SemiBold),
                            Link("PrivacyLink", new Vector2(0, -250), privacy, linePrivacy, privacyButton, ColorType.Primary, 42, FontWeights.SemiBold),
                            Ui.At("AcceptButton", new Vector2(0, -445), new Vector2(660, 140)).Face(ColorType.Primary, SpriteShape.RoundedRectangle(70))
                                .Children(Ui.Stretch("Accept").Value("", 52, ColorType.Cover, FontWeights.Bold, into: accept, configure: ShrinkToFit(30, 52)))
                                .With(acceptButton)
                                .With(buttonAnimator, a => a.particleColor = C(ColorType.Gold)),
                            Link("DeclineLink", new Vector2(0, -605), decline, lineDecline, declineButton, ColorType.Muted, 40, FontWeights.Normal))
                        .With(popupAnimator)))
            .With<ConsentScreen>(s =>
            {
                s.DELAY = settings.delay;
                s.SceneToLoad = PublisherStartupScene.NAME;
                s.FadeOnScene = PublisherStartupScene.NAME;
                s.TermsAndServiceLink = settings.termsOfServiceUrl;
                s.PrivacyPolicyLink = settings.privacyPolicyUrl;
                (s.Title, s.Subtext, s.Terms, s.Privacy, s.Accept, s.Decline) = (title, subtext, terms, privacy, accept, decline);
                (s.LineTerms, s.LinePrivacy, s.LineDecline) = (lineTerms, linePrivacy, lineDecline);
                (s.buttonAnimator, s.popupAnimator) = (buttonAnimator, popupAnimator);
            })
            .Then(n =>
            {
                var screen = n.Get<ConsentScreen>()!;
                popupAnimator.Value.hideGroup = n.Get<CanvasGroup>();
                termsButton.Value.OnClick += screen.OnClick_TermsAndService;
                privacyButton.Value.OnClick += screen.OnClick_PrivacyPolicy;
                acceptButton.Value.OnClick += screen.OnClick_Accept;
                declineButton.Value.OnClick += screen.OnClick_Reject;
            })
            .Build();
    }

    /// <summary>A text that takes touches, with its underline just below it.</summary>
    static Ui Link(string name, Vector2 position, Ref<Text> text, Ref<RectTransform> line, Ref<TapButton> button, ColorType color, float size, int weight) =>
        Ui.At(name, position, new Vector2(820, 84)).Touchable().Children(
                Ui.Stretch("Text").Value("", size, color, weight, into: text, configure: ShrinkToFit(size * 0.6f, size)),
                Ui.At("Underline", new Vector2(0, -32), new Vector2(200, 4)).Fill(color).Grab(line))
            .With(button);

    /// <summary>A shield with a tick ring: data kept safe.</summary>
    static Ui Shield(Vector2 position) =>
        Ui.At("Shield", position, new Vector2(170, 200)).Children(
            Ui.Stretch("Body").Fill(ColorType.Primary, SpriteShape.RoundedRectangle(70)),
            Ui.At("Ring", Vector2.Zero, new Vector2(90, 90)).Fill(ColorType.Cover, SpriteShape.Ring(16)));
}

/// <summary>The consent screen's accept button: the keys start on it, so Return accepts rather than opening the terms.</summary>
public sealed class AcceptConsentButton : TapButton
{
    public override bool PrefersFocus => true;
}
