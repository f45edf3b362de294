using Colorlace.Progression;
using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Localization;

/// <summary>The list of offered languages; a tap on one makes it current.</summary>
public sealed class LanguageWindow : Window;

/// <summary>Opens the language window (the settings window holds one).</summary>
public sealed class ChangeLanguageButton : PointerButton;

public sealed class ChangeLanguageButtonMediator : TapButtonMediator<ChangeLanguageButton>
{
    [Inject] public WindowFactory windowFactory = null!;

    public override void OnClick() => windowFactory.CreateWindow<LanguageWindow>().Show();
}

/// <summary>One language of the list: its name (in its own font), and whether it is the current one.</summary>
public sealed class LanguageButton : Component
{
    public PointerButton button = null!;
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
    static readonly Color Panel = ApplicationShell.Panel;
    static readonly Color Ink = ApplicationShell.Ink;
    static readonly Color Selected = ApplicationShell.Primary;
    static readonly Color Deselected = ApplicationShell.Secondary;
    static readonly Vector2 Center = new(0.5f, 0.5f);

    public static LanguageWindow Build(Node parent)
    {
        var panel = Rect(parent, "LanguageWindow", Center, Center, Vector2.Zero, new Vector2(880, 1560));
        panel.Add<Image>(i => { i.Color = Panel; i.Shape = SpriteShape.RoundedRectangle(64); });
        panel.Add<CanvasGroup>();

        var title = Rect(panel, "Title", new Vector2(0.5f, 1f), Center, new Vector2(0, -90), new Vector2(760, 90));
        title.Add<Text>(t => { t.Value = "Language"; t.FontSize = 64; t.Weight = FontWeights.Bold; t.Color = Ink; t.RaycastTarget = false; });
        title.Add<TextLocalization>(l => l.key = "IDS_LANGUAGE");

        var viewport = new Node("Viewport", panel);
        viewport.Add<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(40, 190);
            r.OffsetMax = new Vector2(-40, -170);
        });
        viewport.Add<Image>(i => { i.Color = Color.Clear; });
        viewport.Add<Mask>(m => m.ShowMaskGraphic = false);

        var content = new Node("Content", viewport);
        var contentRect = content.Add<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = Vector2.Zero;
        });
        var scroll = viewport.Add<ScrollView>(s =>
        {
            s.Content = contentRect;
            s.Horizontal = false;
            s.Vertical = true;
        });

        var close = Rect(panel, "CloseButton", new Vector2(0.5f, 0f), Center, new Vector2(0, 100), new Vector2(420, 110));
        close.Add<Image>(i => { i.Color = Deselected; i.Shape = SpriteShape.RoundedRectangle(55); });
        var closeLabel = new Node("Label", close);
        closeLabel.Add<RectTransform>(r => r.Stretch());
        closeLabel.Add<Text>(t => { t.Value = "Close"; t.FontSize = 44; t.Weight = FontWeights.Bold; t.Color = Ink; t.RaycastTarget = false; });
        closeLabel.Add<TextLocalization>(l => l.key = "IDS_CLOSE");
        close.Add<CloseWindowButton>();
        close.Add<BackHandler>();

        var buttonNode = Rect(content, "LanguageButton", new Vector2(0.5f, 1f), Center, Vector2.Zero, new Vector2(760, 112));
        var background = buttonNode.Add<Image>(i => { i.Color = Deselected; i.Shape = SpriteShape.RoundedRectangle(56); });
        var labelNode = new Node("Label", buttonNode);
        labelNode.Add<RectTransform>(r => r.Stretch());
        var label = labelNode.Add<Text>(t => { t.FontSize = 46; t.Weight = FontWeights.SemiBold; t.Color = Ink; t.RaycastTarget = false; });
        var icon = Rect(buttonNode, "Selected", new Vector2(1f, 0.5f), Center, new Vector2(-60, 0), new Vector2(44, 44));
        icon.Add<Image>(i => { i.Color = Ink; i.Shape = SpriteShape.Circle; i.RaycastTarget = false; });
        var pointer = buttonNode.Add<PointerButton>();
        var template = buttonNode.Add<LanguageButton>(b =>
        {
            b.button = pointer;
            b.label = label;
            b.background = background;
            b.selectedColor = Selected;
            b.deseclectedColor = Deselected;
            b.selectedIcon = icon;
        });
        buttonNode.SetActive(false);

        panel.Add<LanguageButtonContainer>(c =>
        {
            c.template = template;
            c.container = contentRect;
            c.scrollView = scroll;
        });
        return panel.Add<LanguageWindow>(w => { w.hideOnFadeClick = true; w.fadeMode = WindowFadeMode.Fade; });
    }

    static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return node;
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
