using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Engagement;

/// <summary>
/// A prompt that lives for the whole process above every screen (the internet-required and the info
/// window): it drops in from above, stretched tall and transparent, and falls away below when hidden.
/// The first one made becomes <c>Instance</c>; a later duplicate destroys itself.
/// </summary>
public abstract class OverlayWindow<T> : Component where T : OverlayWindow<T>
{
    public const float DURATION = 0.3f;
    public const float SCALE = 1.5f;
    public const float OVERSHOOT = 2f;
    public const float MISSING_RECTS_DISTANCE = 1000f;

    static T? instance;

    public CanvasGroup? canvasGroup;
    public RectTransform? parentRect;
    public RectTransform? windowRect;
    public TapButton? okayButton;

    public Action? OnShowEvent;
    public Action? OnHideEvent;
    /// <summary>Runs once when the window is hidden, then is forgotten.</summary>
    public Action? OnHideEventOnce;

    bool initialized;
    Vector2 rest;
    Sequence? animation;
    RoutineHandle? showing;

    protected abstract string Tag { get; }

    /// <summary>The window of the running game; made (with the other prompts) when none exists yet.</summary>
    public static T? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null || runtime.IsDisposed) return null;
            // the remembered window is read once and the answer found in this runtime's own scenes: another
            // runtime (a second host in the same process) may put its window there at any moment
            var remembered = instance;
            if (remembered.IsAlive() && remembered.Node.Runtime == runtime) return remembered;
            var found = runtime.Scenes.FindObjectOfType<T>(includeInactive: true);
            if (found == null && !runtime.IsQuitting)
            {
                PromptWindows.Build();
                found = runtime.Scenes.FindObjectOfType<T>(includeInactive: true);
            }
            if (found != null) instance = found;
            return found;
        }
    }

    public bool IsShowing => Node.ActiveSelf;

    protected override void Awake()
    {
        var remembered = instance;
        if (remembered.IsAlive() && remembered != this && remembered.Node.Runtime == Runtime)
        {
            Node.Destroy();
            return;
        }
        instance = (T)this;
        Node.DontDestroyOnLoad();
        Init();
    }

    void Init()
    {
        if (initialized) return;
        initialized = true;
        if (windowRect != null) rest = windowRect.AnchoredPosition;
        if (okayButton != null) okayButton.OnClick += Hide;
        OnInit();
        Node.SetActive(false);
    }

    protected virtual void OnInit() { }

    /// <summary>Half of the parent's and the window's heights: far enough to be out of sight.</summary>
    protected float OffScreenDistance()
    {
        if (parentRect == null || windowRect == null)
        {
            Log.Warning($"[{Tag}] The rectangle references are missing; the window travels {MISSING_RECTS_DISTANCE}.");
            return MISSING_RECTS_DISTANCE;
        }
        return (parentRect.Height + windowRect.Height) / 2f;
    }

    protected void ShowWindow()
    {
        StopAnimation();
        PromptTexts.Translate(Node);
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        Node.SetActive(true);
        showing = StartRoutine(Enter());
    }

    IEnumerator Enter()
    {
        for (var i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        var distance = OffScreenDistance();
        if (windowRect != null)
        {
            windowRect.AnchoredPosition = rest + new Vector2(0, distance);
            windowRect.Node.LocalScale = new Vector2(1f, SCALE);
        }
        var sequence = Sequence.Create();
        if (windowRect != null)
        {
            sequence.Join(windowRect.AnchorPosTo(rest, DURATION).SetEase(Ease.OutBack, OVERSHOOT));
            sequence.Join(windowRect.Node.ScaleY(1f, DURATION).SetEase(Ease.OutQuart));
        }
        if (canvasGroup != null) sequence.Join(canvasGroup.FadeTo(1f, DURATION).SetEase(Ease.OutQuart));
        sequence.OnComplete(() => OnShowEvent?.Invoke());
        animation = sequence;
        showing = null;
    }

    public virtual void Hide()
    {
        if (!initialized || !IsShowing) return;
        StopAnimation();
        var distance = OffScreenDistance();
        var sequence = Sequence.Create();
        if (windowRect != null)
        {
            sequence.Join(windowRect.AnchorPosTo(rest - new Vector2(0, distance), DURATION).SetEase(Ease.InBack, OVERSHOOT));
            sequence.Join(windowRect.Node.ScaleY(SCALE, DURATION).SetEase(Ease.InQuart));
        }
        if (canvasGroup != null) sequence.Join(canvasGroup.FadeTo(0f, DURATION).SetEase(Ease.InQuart));
        sequence.OnComplete(() => { if (Node.IsAlive()) Node.SetActive(false); });
        animation = sequence;
        OnHideEvent?.Invoke();
        // Forgotten before it runs: a callback may show the window again with a new one.
        var once = OnHideEventOnce;
        OnHideEventOnce = null;
        once?.Invoke();
    }

    void StopAnimation()
    {
        if (showing != null) StopRoutine(showing);
        showing = null;
        animation?.Kill();
        animation = null;
        if (windowRect != null)
        {
            windowRect.AnchoredPosition = rest;
            windowRect.Node.LocalScale = Vector2.One;
        }
    }
}

/// <summary>Tells the player that a connection is needed: a plain notice, or with a retry that checks again.</summary>
public sealed class InternetRequiredWindow : OverlayWindow<InternetRequiredWindow>
{
    public Node? retryVisual;
    public Node? okayVisual;

    protected override string Tag => "InternetRequired";

    protected override void OnInit()
    {
        retryVisual?.SetActive(false);
        okayVisual?.SetActive(false);
    }

    /// <summary>The notice with a retry: closing it runs <paramref name="hideCallback"/>.</summary>
    public void Show_Retry(Action? hideCallback)
    {
        OnHideEventOnce = hideCallback;
        ShowFace(retry: true);
    }

    /// <summary>The acknowledge-only notice: closing it does nothing more (a retry stored earlier is dropped).</summary>
    public void Show_Okay()
    {
        OnHideEventOnce = null;
        ShowFace(retry: false);
    }

    /// <summary>Which face the button shows: the retry or the okay.</summary>
    public bool ShowsRetry => retryVisual?.ActiveSelf == true;

    void ShowFace(bool retry)
    {
        ShowWindow();
        retryVisual?.SetActive(retry);
        okayVisual?.SetActive(!retry);
    }
}

/// <summary>Shows a title and a description handed over by the publisher's library or another caller.</summary>
public sealed class InfoWindow : OverlayWindow<InfoWindow>
{
    public Text? titleText;
    public Text? descriptionText;

    protected override string Tag => "InfoWindow";

    public void Show(string title, string description, Action? hideCallback)
    {
        if (titleText != null) titleText.Value = title;
        if (descriptionText != null) descriptionText.Value = description;
        OnHideEventOnce = hideCallback;
        ShowWindow();
    }
}

/// <summary>
/// The prompts' texts before the application context exists (the publisher's start-up shows the info
/// window): a text table of the device's language read on first need. Once the application runs, the texts
/// come from its localization at every showing, so they follow the player's language.
/// </summary>
public static class PromptTexts
{
    public static void Translate(Node window)
    {
        var texts = window.GetAllInChildren<Colorlace.Localization.TextLocalization>(includeInactive: true);
        var runtime = window.Runtime ?? Runtime.RequireCurrent();
        var model = ContextModel(runtime) ?? StandaloneModel(runtime);
        if (model == null) return;
        foreach (var text in texts)
        {
            if (text.textField == null) continue;
            var value = model.GetString(text.key);
            if (value != text.key) text.textField.Value = value;
            text.textField.RightToLeft = model.IsRightToLeft;
            if (model.GetFont() is { } font) text.textField.FontFamily = font;
        }
    }

    /// <summary>The running application's localization (the player's language choice), or null before it exists.</summary>
    static Colorlace.Localization.LocalizationModel? ContextModel(Runtime runtime)
    {
        var binder = runtime.Scenes.FindObjectOfType<FrameworkContextView>()?.context?.injectionBinder;
        return binder?.GetBinding<Colorlace.Localization.LocalizationModel>() != null ? binder.GetInstance<Colorlace.Localization.LocalizationModel>() : null;
    }

    static Colorlace.Localization.LocalizationModel? StandaloneModel(Runtime runtime)
    {
        try { return runtime.Services.GetOrAdd(() => new LocalizationModelHolder(Standalone(runtime))).Model; }
        catch (Exception e) when (e is IOException or ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            Log.Warning("[Localization] The prompts' texts cannot be read before the game starts: " + e.Message);
            return null;
        }
    }

    // kept per runtime under a type of its own, so the context's model is never taken for it
    sealed record LocalizationModelHolder(Colorlace.Localization.LocalizationModel Model);

    static Colorlace.Localization.LocalizationModel Standalone(Runtime runtime)
    {
        var resources = runtime.Services.Get<Resources>() ?? Resources.Shared;
        var config = new Colorlace.Localization.LocalizationConfig();
        config.ReadAsset(resources.LoadText("config/LocalizationConfig.json"));
        var model = new Colorlace.Localization.LocalizationModel
        {
            languageProvider = new Colorlace.Localization.DeviceLocaleProvider(),
            config = config,
            selectedLangageChangedSignal = new Colorlace.Localization.CurrentLangageChangedSignal(),
            resources = resources,
        };
        model.Init();
        return model;
    }
}

/// <summary>Builds the prompts' own canvas above every other one, kept for the whole process.</summary>
public static class PromptWindows
{
    public const int SORTING = 500;
    static readonly Vector2 PanelSize = new(880, 700);

    /// <summary>The prompts of the running game, built unless they exist.</summary>
    public static Node Build()
    {
        var runtime = Runtime.RequireCurrent();
        var existing = runtime.Scenes.FindObjectOfType<InternetRequiredWindow>(includeInactive: true);
        if (existing.IsAlive() && runtime.Scenes.FindObjectOfType<InfoWindow>(includeInactive: true).IsAlive()) return existing.Node.Root;
        var root = Tree().Build();
        root.DontDestroyOnLoad();
        return root;
    }

    public static Ui Tree()
    {
        var title = new Ref<Text>();
        var description = new Ref<Text>();
        var retryFace = new Ref<Node>();
        var okayFace = new Ref<Node>();
        var internetPanel = new Ref<RectTransform>();
        var infoPanel = new Ref<RectTransform>();
        var internetButton = new Ref<TapButton>();
        var infoButton = new Ref<TapButton>();
        return Canvas("PromptsCanvas", SORTING).Children(
            Window("InternetRequiredWindow", internetPanel, internetButton,
                    [
                        Ui.At("Icon", new Vector2(0, 180), new Vector2(200, 200)).Children(NoSignal(200)),
                        Ui.At("Title", new Vector2(0, 30), new Vector2(780, 90)).Label("IDS_NO_INTERNET", 60, ColorType.Ink, configure: ShrinkToFit(34, 60)),
                        Ui.At("Body", new Vector2(0, -90), new Vector2(760, 150)).Label("IDS_NO_INTERNET_TEXT", 40, ColorType.Muted, FontWeights.SemiBold),
                    ],
                    Face(retryFace, "Retry", "IDS_RETRY"),
                    Face(okayFace, "Okay", "IDS_OK"))
                .With<InternetRequiredWindow>(w =>
                {
                    w.windowRect = internetPanel;
                    w.okayButton = internetButton;
                    w.retryVisual = retryFace;
                    w.okayVisual = okayFace;
                })
                .Then(Attach<InternetRequiredWindow>),
            Window("InfoWindow", infoPanel, infoButton,
                    [
                        Ui.At("Badge", new Vector2(0, 230), new Vector2(130, 130)).Fill(ColorType.Primary, SpriteShape.Circle).Children(
                            Ui.At("Dot", new Vector2(0, 34), new Vector2(22, 22)).Fill(ColorType.Cover, SpriteShape.Circle),
                            Ui.At("Stem", new Vector2(0, -12), new Vector2(20, 56)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(10))),
                        Ui.At("Title", new Vector2(0, 100), new Vector2(780, 90)).Value("", 58, ColorType.Ink, into: title, configure: ShrinkToFit(32, 58)),
                        Ui.At("Description", new Vector2(0, -50), new Vector2(760, 200)).Value("", 40, ColorType.Muted, FontWeights.SemiBold, into: description,
                            configure: t => { t.AutoSize = true; t.AutoSizeMin = 24; t.AutoSizeMax = 40; }),
                    ],
                    Face(null, "Okay", "IDS_OK"))
                .With<InfoWindow>(w =>
                {
                    w.windowRect = infoPanel;
                    w.okayButton = infoButton;
                    w.titleText = title;
                    w.descriptionText = description;
                })
                .Then(Attach<InfoWindow>));
    }

    /// <summary>The window object is its own fading group and the parent its panel travels across.</summary>
    static void Attach<T>(Node node) where T : OverlayWindow<T>
    {
        // a duplicate has gone already
        if (node.IsDestroyed || node.Get<T>() is not { IsDestroyed: false } window) return;
        window.canvasGroup = node.Get<CanvasGroup>();
        window.parentRect = node.Get<RectTransform>();
    }

    /// <summary>A full-screen window: a shade that stops touches, and the panel with its content and its button.</summary>
    static Ui Window(string name, Ref<RectTransform> panel, Ref<TapButton> button, Ui[] content, params Ui[] faces) =>
        Ui.Stretch(name).Fill(Black(0.55f), raycast: true).WithFirst<CanvasGroup>().Children(
            Ui.At("Panel", Vector2.Zero, PanelSize).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).Grab(panel).Children(
                content.Append(Ui.At("Button", new Vector2(0, -255), new Vector2(440, 116)).Face(ColorType.Primary, SpriteShape.RoundedRectangle(58))
                    .Children(faces)
                    .With(button, b => { b.animationStrength = 0.15f; b.cta = true; })).ToArray()));

    /// <summary>One face of the button: its label (the internet window has two, one shown at a time).</summary>
    static Ui Face(Ref<Node>? into, string name, string key)
    {
        var face = Ui.Stretch(name + "Face")
            .Children(Ui.Stretch("Label").Label(key, 50, ColorType.Cover, configure: ShrinkToFit(30, 50)));
        return into == null ? face : face.Named(into);
    }

    /// <summary>A signal fan (three arcs and a dot) crossed out.</summary>
    static IEnumerable<Ui> NoSignal(float size)
    {
        var ink = C(ColorType.Ink);
        for (var i = 0; i < 3; i++)
        {
            var d = size * (0.45f + 0.27f * i);
            yield return Ui.At("Arc " + i, new Vector2(0, -size * 0.3f), new Vector2(d, d)).Fill(ink.WithAlpha(0.85f), SpriteShape.Ring(size * 0.06f)).Then(n =>
            {
                var arc = n.Get<Image>()!;
                arc.FillMethod = FillMethod.Radial360;
                arc.FillAmount = 0.25f;
                // the quarter runs clockwise from the top: turned back by half of it, it opens upwards
                n.LocalRotation = 45f;
            });
        }
        yield return Ui.At("Dot", new Vector2(0, -size * 0.3f), new Vector2(size * 0.14f, size * 0.14f)).Fill(ink, SpriteShape.Circle);
        yield return Ui.At("Slash", new Vector2(0, 0), new Vector2(size * 1.05f, size * 0.08f)).Fill(C(ColorType.Error), SpriteShape.RoundedRectangle(size * 0.04f))
            .Then(n => n.LocalRotation = -45f);
    }
}
