using System.Collections;
using System.Numerics;
using Colorlace.Analytics;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Persistence;

namespace Nimbal.Consent;

/// <summary>Where the consent screen's links go and how long it waits after an accept.</summary>
public sealed class ConsentConfig : AbstractConfig
{
    public const string ASSET = "config/ConsentConfig.json";

    public string termsOfServiceUrl = "https://colorlace.org/terms";
    public string privacyPolicyUrl = "https://colorlace.org/privacy";
    public float delay = ConsentScreen.DEFAULT_DELAY;

    public static ConsentConfig Load(Resources resources)
    {
        var config = new ConsentConfig { configID = nameof(ConsentConfig) };
        try
        {
            if (resources.Exists(ASSET)) config.ReadAsset(resources.LoadText(ASSET));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException or IOException)
        {
            Log.Error($"[Config] Could not load {ASSET}: {e.Message}; the built-in consent settings are used.");
            config = new ConsentConfig { configID = nameof(ConsentConfig) };
        }
        return config;
    }
}

/// <summary>A font of the consent screen: a family and a weight.</summary>
public readonly record struct ConsentFont(string Family, int Weight);

/// <summary>
/// How the consent screen sets out one language: fonts and the subtext's spacing. The underlines are not part of
/// it: each is as wide as its link's text as drawn, in every language (widths fixed per language ran short or long
/// of texts whose length they could not know).
/// </summary>
public sealed record ConsentLayout(
    ConsentFont[]? Fonts,             // Title, Subtext, Terms, Privacy, Accept, Decline; null keeps the screen's own
    float? SubtextLineSpacing,
    float? SubtextMinimumSize,
    Alignment? AcceptAlignment = null);

/// <summary>
/// The full-screen consent question of the first start: what the game does with data, links to the terms
/// and the privacy policy, accept and decline. The answer is stored; accepting switches analytics and
/// crash-report collection on. The screen stays over the next scene until <see cref="FadeOnScene"/> has
/// loaded, then fades away.
/// </summary>
public sealed class ConsentScreen : Component
{
    public const string CONSENT_PREF_KEY = StoredKeys.Consent.ADS_CONSENT;
    public const float DEFAULT_DELAY = 1.25f;
    public const float DESTROY_AFTER_HIDE = 1f;

    public float DELAY = DEFAULT_DELAY;
    public string SceneToLoad = "";
    public string FadeOnScene = "";
    public Text? Title, Subtext, Terms, Privacy, Accept, Decline;
    public RectTransform? LineTerms, LinePrivacy, LineDecline;
    public ConsentAnimator? buttonAnimator, popupAnimator;
    public string TermsAndServiceLink = "";
    public string PrivacyPolicyLink = "";
    public Action<bool>? OnGivenConsent;

    public static readonly ConsentFont ArabBold = new("Noto Sans Arabic", FontWeights.Bold), ArabRegular = new("Noto Sans Arabic", FontWeights.Normal);
    public static readonly ConsentFont HindiLight = new("Noto Sans Devanagari", FontWeights.Light), HindiRegular = new("Noto Sans Devanagari", FontWeights.Normal),
        HindiSemibold = new("Noto Sans Devanagari", FontWeights.SemiBold);
    public static readonly ConsentFont KoreanLight = new("Noto Sans CJK KR", FontWeights.Light), KoreanBold = new("Noto Sans CJK KR", FontWeights.Bold),
        KoreanMedium = new("Noto Sans CJK KR", FontWeights.Medium);
    public static readonly ConsentFont ThaiLight = new("Noto Sans Thai", FontWeights.Light), ThaiRegular = new("Noto Sans Thai", FontWeights.Normal),
        ThaiMedium = new("Noto Sans Thai", FontWeights.Medium);
    public static readonly ConsentFont ChineseLight = new("Noto Sans CJK SC", FontWeights.Light), ChineseRegular = new("Noto Sans CJK SC", FontWeights.Normal),
        ChineseBold = new("Noto Sans CJK SC", FontWeights.Bold);

    /// <summary>
    /// The per-language layout. Korean is set in the Korean faces and Thai in the Thai ones (each script in
    /// fonts that cover it), in the weights the other languages use. Arabic's title is bold like every other
    /// language's, and its subtext keeps the font's own line spacing: Noto Sans Arabic's lines are already tall,
    /// and half as much again more set the text double-spaced.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ConsentLayout> Layouts = new Dictionary<string, ConsentLayout>
    {
        ["ar"] = new([ArabBold, ArabBold, ArabBold, ArabBold, ArabRegular, ArabBold], 1f, null),
        ["hi"] = new([HindiLight, HindiRegular, HindiSemibold, HindiSemibold, HindiLight, HindiSemibold], 1.3f, null, Alignment.Bottom),
        ["ko"] = new([KoreanLight, KoreanMedium, KoreanBold, KoreanBold, KoreanLight, KoreanBold], 1.5f, null),
        ["th"] = new([ThaiLight, ThaiRegular, ThaiMedium, ThaiMedium, ThaiLight, ThaiMedium], 1.25f, 30),
        ["zh"] = new([ChineseLight, ChineseRegular, ChineseBold, ChineseBold, ChineseLight, ChineseBold], 1.5f, 40),
        ["ja"] = new(null, 1.3f, 36),
    };

    static readonly ConsentLayout Other = new(null, null, null);

    public static ConsentLayout LayoutFor(string? language) => language != null && Layouts.TryGetValue(language, out var layout) ? layout : Other;

    bool answered;
    Runtime? listening;

    // ---- the stored answer ------------------------------------------------------------------------

    static IPreferenceStore Store => Preferences.Store;

    /// <summary>The player has answered (the key exists).</summary>
    public static bool AskedForConsent => Store.HasKey(CONSENT_PREF_KEY);

    public static bool HasConsent
    {
        get => AskedForConsent && Store.GetInt(CONSENT_PREF_KEY, 0) == 1;
        set => Store.SetInt(CONSENT_PREF_KEY, value ? 1 : 0);
    }

    // ---- start ------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var messages = LocalizationManager.Current;
        Set(Title, messages.GetMessage("GDPR_TERMS"));
        Set(Subtext, messages.GetMessage("GDPR_TITLE2"));
        Set(Terms, messages.GetMessage("GDPR_TERMS"));
        Set(Privacy, messages.GetMessage("GDPR_POLICY"));
        Set(Accept, messages.GetMessage("GDPR_ACCEPT").ToUpper(CultureOf(messages.GetCurrentLanguage())));
        Set(Decline, messages.GetMessage("GDPR_REJECT"));
        if (Accept != null) Accept.Alignment = Alignment.Center;
        ApplyLayout(messages.GetCurrentLanguage());
        listening = Runtime;
        listening.Scenes.SceneLoaded += OnSceneLoaded;
        Node.Root.DontDestroyOnLoad();
    }

    // upper case as the language writes it (Turkish "i" becomes "İ")
    static System.Globalization.CultureInfo CultureOf(string? language)
    {
        try { return System.Globalization.CultureInfo.GetCultureInfo((language ?? "en").Replace('_', '-')); }
        catch (System.Globalization.CultureNotFoundException) { return System.Globalization.CultureInfo.InvariantCulture; }
    }

    /// <summary>
    /// With the intro skipped (--skip-intro, tests) the question is not put: the screen steps on at once and
    /// nothing is stored, so the next ordinary start asks the player.
    /// </summary>
    protected override void Start()
    {
        if (Colorlace.Framework.IntroSettings.Delay(Runtime, 1f) > 0f) return;
        Log.Info("[Consent] The intro is skipped: the consent question waits for a later start.");
        answered = true;
        Runtime.Scenes.Load(SceneToLoad);
    }

    static void Set(Text? text, string value)
    {
        if (text == null) return;
        text.Value = value;
    }

    public void ApplyLayout(string? language)
    {
        var layout = LayoutFor(language);
        if (layout.Fonts is { } fonts)
        {
            Text?[] texts = [Title, Subtext, Terms, Privacy, Accept, Decline];
            for (var i = 0; i < texts.Length; i++)
            {
                if (texts[i] is not { } text) continue;
                text.FontFamily = fonts[i].Family;
                text.Weight = fonts[i].Weight;
            }
        }
        var rightToLeft = language == "ar";
        foreach (var text in new[] { Title, Subtext, Terms, Privacy, Accept, Decline })
            if (text != null) text.RightToLeft = rightToLeft;
        if (Subtext != null)
        {
            if (layout.SubtextLineSpacing is { } spacing) Subtext.LineSpacing = spacing;
            if (layout.SubtextMinimumSize is { } minimum) Subtext.AutoSizeMin = minimum;
        }
        if (Accept != null && layout.AcceptAlignment is { } alignment) Accept.Alignment = alignment;
        FitUnderlines();
    }

    // a link's text may shrink to fit once it is laid out: its underline follows it frame by frame
    protected override void LateUpdate() => FitUnderlines();

    void FitUnderlines()
    {
        Underline(LineTerms, Terms);
        Underline(LinePrivacy, Privacy);
        Underline(LineDecline, Decline);
    }

    // as wide as the text as drawn (never wider than its box); the heights stay those of the terms underline
    void Underline(RectTransform? line, Text? text)
    {
        if (line == null || text == null) return;
        var width = string.IsNullOrEmpty(text.Value) ? 0f : Math.Min(text.Measure(float.PositiveInfinity).X, text.RectTransform.Rect.Width);
        line.SizeDelta = new Vector2(width, LineTerms?.SizeDelta.Y ?? line.SizeDelta.Y);
    }

    // ---- answers ----------------------------------------------------------------------------------

    public void OnClick_Accept()
    {
        if (answered) return;
        answered = true;
        EnableAutomaticEventCollection();
        HasConsent = true;
        OnGivenConsent?.Invoke(true);
        buttonAnimator?.Play(ConsentAnimator.ACCEPT_PARTICLE);
        popupAnimator?.Play(ConsentAnimator.DISAPPEAR);
        StartRoutine(OpenAfterDelay());
    }

    IEnumerator OpenAfterDelay()
    {
        yield return Wait.Seconds(DELAY);
        Runtime.Scenes.Load(SceneToLoad);
        new IntPP(StoredKeys.FIRST_BOOT, 0).Value = 1;
    }

    public void OnClick_Reject()
    {
        if (answered) return;
        answered = true;
        HasConsent = false;
        OnGivenConsent?.Invoke(false);
        popupAnimator?.Play(ConsentAnimator.DISAPPEAR);
        Runtime.Scenes.Load(SceneToLoad);
        new IntPP(StoredKeys.FIRST_BOOT, 0).Value = 1;
    }

    public void OnClick_TermsAndService() => OpenLink(TermsAndServiceLink);
    public void OnClick_PrivacyPolicy() => OpenLink(PrivacyPolicyLink);

    void OpenLink(string link)
    {
        if (Runtime.Services.Get<IDeviceServices>() is not { } device || !device.OpenUrl(link)) Log.Warning("[Consent] Could not open " + link);
    }

    /// <summary>Analytics and crash-report collection on: what accepting allows.</summary>
    public static void EnableAutomaticEventCollection()
    {
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
        Crashlytics.IsCrashlyticsCollectionEnabled = true;
    }

    // ---- going away -------------------------------------------------------------------------------

    void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (scene.Name != FadeOnScene) return;
        popupAnimator?.Play(ConsentAnimator.HIDE);
        StartRoutine(DestroyAfterHide());
    }

    IEnumerator DestroyAfterHide()
    {
        yield return Wait.Seconds(DESTROY_AFTER_HIDE);
        StopListening();
        Node.Root.Destroy();
    }

    void StopListening()
    {
        if (listening != null) listening.Scenes.SceneLoaded -= OnSceneLoaded;
        listening = null;
    }

    protected override void OnDestroy() => StopListening();
}

/// <summary>The consent screen's animations, played by name.</summary>
public sealed class ConsentAnimator : Component
{
    public const string ACCEPT_PARTICLE = "AcceptParticle";
    public const string DISAPPEAR = "ConsentScreenDisappear";
    public const string HIDE = "Hide";
    public const float DISAPPEAR_TIME = 0.35f, HIDE_TIME = 0.8f, PARTICLE_TIME = 0.6f;
    const int PARTICLES = 12;

    /// <summary>What "Hide" fades: the whole screen with its background.</summary>
    public CanvasGroup? hideGroup;
    public Color particleColor = Color.White;

    public string? LastPlayed { get; private set; }

    public void Play(string state)
    {
        LastPlayed = state;
        switch (state)
        {
            case ACCEPT_PARTICLE: Burst(); break;
            case DISAPPEAR:
                var group = Node.GetOrAdd<CanvasGroup>();
                group.Interactable = false;
                Node.ScaleTo(0.9f, DISAPPEAR_TIME).SetEase(Ease.InBack);
                group.FadeTo(0f, DISAPPEAR_TIME).SetEase(Ease.InQuad);
                break;
            case HIDE:
                (hideGroup ?? Node.GetOrAdd<CanvasGroup>()).FadeTo(0f, HIDE_TIME).SetEase(Ease.OutQuad);
                break;
            default: Log.Warning("[Consent] No animation named " + state); break;
        }
    }

    // Small dots fly out of the button and fade.
    void Burst()
    {
        for (var i = 0; i < PARTICLES; i++)
        {
            var angle = i * MathF.Tau / PARTICLES;
            var dot = UiNodes.Rect(Node, "Particle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
            var image = dot.Add<Image>(img => { img.Color = particleColor; img.Shape = SpriteShape.Circle; img.RaycastTarget = false; });
            var rect = dot.Get<RectTransform>()!;
            rect.AnchorPosTo(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 260f, PARTICLE_TIME).SetEase(Ease.OutQuad);
            image.FadeTo(0f, PARTICLE_TIME).SetEase(Ease.InQuad).OnComplete(() => { if (dot.IsAlive()) dot.Destroy(); });
        }
    }
}

/// <summary>
/// The gradient behind the consent screen: it covers the whole view and runs from <see cref="TopColor"/>
/// to <see cref="BottomColor"/>.
/// </summary>
public sealed class BackgroundView : Component
{
    public Color TopColor = Color.FromHex("#2B3170");
    public Color BottomColor = Color.FromHex("#121529");

    protected override void Awake()
    {
        var image = Node.GetOrAdd<Image>();
        image.Color = TopColor;
        image.BottomColor = BottomColor;
        image.RaycastTarget = false;
    }
}
