using Colorlace.Progression;
using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Localization;

/// <summary>The list of offered languages; a tap on one makes it current.</summary>
public sealed class LanguageWindow : Window;

/// <summary>Opens the language window (the settings window holds one).</summary>
public sealed class ChangeLanguageButton : TapButton;

public sealed class ChangeLanguageButtonMediator : TapButtonMediator<ChangeLanguageButton>
{
    [Inject] public WindowFactory windowFactory = null!;

    public override void OnClick() => windowFactory.CreateWindow<LanguageWindow>().Show();
}

/// <summary>One language of the list: its name (in its own font), and whether it is the current one.</summary>
public sealed class LanguageButton : Component
{
    public TapButton button = null!;
    public Text label = null!;
    public Image background = null!;
    public Color selectedColor, deseclectedColor;
    public Node? selectedIcon;

    [NotCloned] public Action<Language>? OnClicked;

    public Language Language { get; private set; } = Language.NULL;
    public bool IsSelected { get; private set; }

    [NotCloned] bool listening;

    public void Init(Language language, string displayName, string? font, bool selected)
    {
        Language = language;
        label.Value = displayName;
        Node.Name = displayName;
        if (font != null) label.FontFamily = font;
        SetSelected(selected);
        Listen();
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        background.Color = selected ? selectedColor : deseclectedColor;
        selectedIcon?.SetActive(selected);
    }

    void Listen()
    {
        if (listening) return;
        button.OnClick += HandleClick;
        listening = true;
    }

    void HandleClick()
    {
        if (!IsSelected) OnClicked?.Invoke(Language);
    }

    protected override void OnEnable()
    {
        if (Language != Language.NULL) Listen();
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        button.OnClick -= HandleClick;
        listening = false;
    }
}

/// <summary>The scroll list of language buttons: a button template copied under the container for each language.</summary>
public sealed class LanguageButtonContainer : TapView
{
    public LanguageButton template = null!;
    public RectTransform container = null!;
    public ScrollView scrollView = null!;
    public float buttonHeight = 112f, spacing = 18f;
}

public sealed class LanguageButtonContainerMediator : TapMediator<LanguageButtonContainer>
{
    public const int SCROLL_DELAY_STEPS = 3;

    [Inject] public LocalizationModel localizationModel = null!;
    [Inject] public LocalizationConfig config = null!;
    [Inject] public CurrentLangageChangedSignal languageChangedSignal = null!;

    // The buttons of the open list.
    public static readonly List<LanguageButton> Buttons = new(16);

    public override void OnRegister()
    {
        Buttons.Clear();
        view.template.Node.SetActive(false);
        LanguageButton? selected = null;
        var step = view.buttonHeight + view.spacing;
        var languages = config.GetAvailableLanguages();
        foreach (var language in languages)
        {
            var node = view.template.Node.Clone(view.container.Node);
            var button = node.Get<LanguageButton>()!;
            var rect = node.Get<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(0, -(Buttons.Count * step + view.buttonHeight / 2));
            var isCurrent = language == localizationModel.CurrentLanguage;
            button.Init(language, config.GetDisplayName(language), config.GetFontData(language), isCurrent);
            button.OnClicked += OnButtonClicked;
            node.SetActive(true);
            Buttons.Add(button);
            if (isCurrent) selected = button;
        }
        view.container.SizeDelta = new Vector2(view.container.SizeDelta.X, Math.Max(0, Buttons.Count * step - view.spacing));
        view.container.ForceLayout();
        if (selected != null) StartRoutine(ScrollToSelected(selected));
    }

    IEnumerator ScrollToSelected(LanguageButton selected)
    {
        for (var i = 0; i < SCROLL_DELAY_STEPS; i++) yield return Wait.NextFrame;
        if (!selected.IsAlive()) yield break;
        var height = view.container.Rect.Height;
        var ratio = height == 0 ? 0 : Math.Clamp(-selected.Node.Get<RectTransform>()!.AnchoredPosition.Y / height, 0, 1);
        view.scrollView.VerticalNormalizedPosition = 1 - ratio;
        // the ratio counts to the row's middle: near the ends of the list it leaves the row cut by the edge,
        // so the list moves on until the whole row shows
        var row = selected.Node.Get<RectTransform>()!;
        var viewport = view.scrollView.Viewport.WorldRect;
        var bounds = row.WorldRect;
        if (bounds.YMax > viewport.YMax) view.scrollView.ScrollTo(row, 0f);
        else if (bounds.YMin < viewport.YMin) view.scrollView.ScrollTo(row, 1f);
    }

    public void OnButtonClicked(Language language)
    {
        localizationModel.SetCurrentLanguage(language);
        languageChangedSignal.Dispatch();
        foreach (var button in Buttons) button.SetSelected(button.Language == language);
    }

    public override void OnRemove() => Buttons.Clear();
}

/// <summary>Lays the language window out: a panel with its title and the scroll list of languages.</summary>
public static class LanguageWindowTemplate
{
    /// <summary>The window: the title, the scrolling list of languages (one button each, made from a hidden template) and a close button.</summary>
    public static LanguageWindow Build(Node parent)
    {
        var content = new Ref<RectTransform>();
        var scroll = new Ref<ScrollView>();
        var template = new Ref<LanguageButton>();
        return Ui.At("LanguageWindow", Vector2.Zero, new Vector2(880, 1560)).Fill(ColorType.Panel, SpriteShape.RoundedRectangle(64)).With<CanvasGroup>()
            .Children(
                Ui.Rect("Title", Top, new Vector2(0, -90), new Vector2(760, 90)).Label("IDS_LANGUAGE", 64, ColorType.Ink),
                Ui.Stretch("Viewport", new Vector2(40, 190), new Vector2(40, 170)).Fill(Color.Clear, raycast: true).With<Mask>(m => m.ShowMaskGraphic = false)
                    .Children(Ui.Span("Content", new Vector2(0, 1), new Vector2(1, 1), pivot: new Vector2(0.5f, 1)).Grab(content)
                        .Children(LanguageButton(template)))
                    .With(scroll, sv =>
                    {
                        sv.Content = content;
                        sv.Horizontal = false;
                        sv.Vertical = true;
                    }),
                Button<CloseWindowButton>("CloseButton", Bottom, new Vector2(0, 100), new Vector2(420, 110), ColorType.Secondary, "IDS_CLOSE", ColorType.Ink, 44)
                    .With<BackHandler>())
            .With<LanguageButtonContainer>(c =>
            {
                c.template = template;
                c.container = content;
                c.scrollView = scroll;
            })
            .With<LanguageWindow>(w => { w.hideOnFadeClick = true; w.fadeMode = WindowFadeMode.Fade; })
            .Build(parent).Get<LanguageWindow>()!;
    }

    /// <summary>The hidden template of a language's button: its own name, and a dot while it is the current one.</summary>
    static Ui LanguageButton(Ref<LanguageButton> template)
    {
        var background = new Ref<Image>();
        var label = new Ref<Text>();
        var icon = new Ref<Node>();
        var pointer = new Ref<TapButton>();
        return Ui.Rect("LanguageButton", Top, Vector2.Zero, new Vector2(760, 112)).Face(ColorType.Secondary, SpriteShape.RoundedRectangle(56), into: background)
            .Children(
                Ui.Stretch("Label").Value("", 46, ColorType.Ink, FontWeights.SemiBold, into: label),
                Ui.Rect("Selected", Right, new Vector2(-60, 0), new Vector2(44, 44)).Named(icon).Fill(ColorType.Ink, SpriteShape.Circle))
            .With(pointer)
            .With(template, b =>
            {
                b.button = pointer;
                b.label = label;
                b.background = background;
                b.selectedColor = C(ColorType.Primary);
                b.deseclectedColor = C(ColorType.Secondary);
                b.selectedIcon = icon;
            })
            .Inactive();
    }
}

/// <summary>Shows the current language by its own name and font, and follows every change.</summary>
public sealed class CurrentLanguageLabel : TapView
{
    [Inject] public LocalizationModel localizationModel = null!;
    [Inject] public LocalizationConfig config = null!;
    [Inject] public CurrentLangageChangedSignal languageChangedSignal = null!;

    [NotCloned] bool listening;
    [NotCloned] string? ownFont;

    protected override void Start() => Init();

    protected override void Update() => Init();

    void Init()
    {
        if (listening || localizationModel == null || languageChangedSignal == null) return;
        listening = true;
        if (Node.TryGet<Text>(out var text)) ownFont = text.FontFamily;
        Refresh();
        languageChangedSignal.AddListener(Refresh);
    }

    public void Refresh()
    {
        if (!Node.TryGet<Text>(out var text)) return;
        var language = localizationModel.CurrentLanguage;
        text.Value = config.GetDisplayName(language);
        text.FontFamily = config.GetFontData(language) ?? ownFont ?? text.FontFamily;
    }

    protected override void OnDestroy()
    {
        if (listening) languageChangedSignal?.RemoveListener(Refresh);
        base.OnDestroy();
    }
}
