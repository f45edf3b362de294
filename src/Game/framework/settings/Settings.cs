using Colorlace.Progression;
using System.Numerics;
using Colorlace.Audio;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Engine.UiNodes;

namespace Colorlace.Framework;

/// <summary>The settings dialog: music, sound effects and vibration.</summary>
public sealed class SettingsWindow : Window
{
    public SettingsWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
    }
}

/// <summary>The gear on the gameplay screen that opens the settings.</summary>
public sealed class SettingsButton : PointerButton;

public sealed class SettingsButtonMediator : TapButtonMediator<SettingsButton>
{
    [Inject] public WindowFactory windowFactory = null!;

    public override void OnClick() => windowFactory.CreateWindow<SettingsWindow>().Show();
}

/// <summary>A settings switch: a button whose <see cref="toggle"/> on the same node shows the stored state.</summary>
public abstract class AudioToggle : PointerButton
{
    public TapToggle toggle = null!;

    /// <summary>Changes and redraws the switch only when the state differs.</summary>
    public void SetActive(bool active) => toggle.SetActive(active);

    public bool IsOn => toggle.isActive;
}

public sealed class MusicToggle : AudioToggle;
public sealed class SfxToggle : AudioToggle;

/// <summary>The vibration switch.</summary>
public sealed class VibrationsToggle : PointerButton
{
    public TapToggle toggle = null!;

    public void SetActive(bool active) => toggle.SetActive(active);

    public bool IsOn => toggle.isActive;
}

/// <summary>Connects an audio switch to the audio settings: a click toggles it, every refresh shows the stored value.</summary>
public abstract class AudioToggleMediator<TToggle> : TapButtonMediator<TToggle> where TToggle : AudioToggle
{
    [Inject] public AudioSettingsModel audioSettingsModel = null!;

    public override void OnRegister()
    {
        audioSettingsModel.OnRefresh += OnRefresh;
        base.OnRegister();
        OnRefresh();
    }

    public override void OnRemove()
    {
        audioSettingsModel.OnRefresh -= OnRefresh;
        base.OnRemove();
    }

    public override void OnClick() => Toggle();

    protected abstract void Toggle();
    protected abstract bool Stored { get; }

    void OnRefresh() => view.SetActive(Stored);
}

public sealed class MusicToggleMediator : AudioToggleMediator<MusicToggle>
{
    protected override void Toggle() => audioSettingsModel.ToggleMusic();
    protected override bool Stored => audioSettingsModel.MusicEnabled;
}

public sealed class SfxToggleMediator : AudioToggleMediator<SfxToggle>
{
    protected override void Toggle() => audioSettingsModel.ToggleSfx();
    protected override bool Stored => audioSettingsModel.SfxEnabled;
}

public sealed class VibrationsToggleMediator : TapButtonMediator<VibrationsToggle>
{
    [Inject] public VibrationSettingsModel vibrationSettingsModel = null!;

    public override void OnRegister()
    {
        vibrationSettingsModel.OnRefresh += OnRefresh;
        base.OnRegister();
        OnRefresh();
    }

    public override void OnRemove()
    {
        vibrationSettingsModel.OnRefresh -= OnRefresh;
        base.OnRemove();
    }

    public override void OnClick() => vibrationSettingsModel.ToggleVibration();

    void OnRefresh() => view.SetActive(vibrationSettingsModel.VibrationEnabled);
}

/// <summary>
/// Says in the vibration row what the switch drives: the rumble of a connected controller, or that none is
/// connected. It follows controllers as they come and go.
/// </summary>
public sealed class VibrationDeviceCaption : Component
{
    public const string CONTROLLER = "IDS_VIBRATION_CONTROLLER", NO_CONTROLLER = "IDS_VIBRATION_NO_CONTROLLER";

    public Text text = null!;
    IRumble? rumble;

    public string Key => rumble?.IsConnected == true ? CONTROLLER : NO_CONTROLLER;

    protected override void OnEnable()
    {
        rumble = Runtime.Services.Get<IRumble>();
        if (rumble != null) rumble.ConnectionChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (rumble != null) rumble.ConnectionChanged -= Refresh;
        rumble = null;
    }

    void Refresh()
    {
        if (!text.Node.TryGet<Colorlace.Localization.TextLocalization>(out var localization)) return;
        localization.key = Key;
        localization.Refresh();
    }
}

/// <summary>The colour-blind aid's switch: stored, and handed to the board (which shows a shape on each colour).</summary>
public sealed class ColourSymbolsModel
{
    public readonly Colorlace.Persistence.BoolPP enabled = new(Colorlace.Persistence.StoredKeys.Settings.COLOUR_SYMBOLS, false);
    public Action? OnRefresh;

    public bool Enabled => enabled.Value;

    /// <summary>Hands the stored switch to the board.</summary>
    public void Apply()
    {
        Colorlace.Puzzle.TApi.SetColorSymbols(enabled.Value);
        OnRefresh.Dispatch();
    }

    public void Toggle()
    {
        enabled.Value = !enabled.Value;
        Apply();
    }
}

public sealed class ColourSymbolsToggle : PointerButton
{
    public TapToggle toggle = null!;

    public void SetActive(bool on) => toggle.SetActive(on);
}

public sealed class ColourSymbolsToggleMediator : TapButtonMediator<ColourSymbolsToggle>
{
    [Inject] public ColourSymbolsModel colourSymbolsModel = null!;

    public override void OnRegister()
    {
        colourSymbolsModel.OnRefresh += OnRefresh;
        base.OnRegister();
        OnRefresh();
    }

    public override void OnRemove()
    {
        colourSymbolsModel.OnRefresh -= OnRefresh;
        base.OnRemove();
    }

    public override void OnClick() => colourSymbolsModel.Toggle();

    void OnRefresh() => view.SetActive(colourSymbolsModel.Enabled);
}

/// <summary>Lays out the settings window and the gear button, in the look of the gameplay screen and the result window.</summary>
public static class SettingsLayout
{
    public static readonly Color Panel = ApplicationShell.Panel;
    public static readonly Color Ink = ApplicationShell.Ink;
    public static readonly Color Muted = ApplicationShell.Muted;
    public static readonly Color On = ApplicationShell.Primary;
    public static readonly Color Off = Color.FromHex("#FFFFFF26");
    public static readonly Color Row = Color.FromHex("#FFFFFF0F");
    public static readonly Color Secondary = ApplicationShell.Secondary;

    public static readonly Vector2 TrackSize = new(156, 88);
    public const float KNOB = 70f;

    static readonly Vector2 Center = new(0.5f, 0.5f);

    static Text Label(Node node, string value, float size, Color color, int weight, string key, Alignment alignment = Alignment.Center)
    {
        var text = node.Add<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Weight = weight;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });
        node.Add<LocalizedText>(l => l.key = key);
        return text;
    }

    /// <summary>The window: a title, one row per switch, and a close button.</summary>
    public static SettingsWindow BuildWindow(Node parent)
    {
        var panel = Rect(parent, "SettingsWindow", Center, Vector2.Zero, new Vector2(860, 1350));
        panel.Add<Image>(i => { i.Color = Panel; i.Shape = SpriteShape.RoundedRectangle(64); });
        panel.Add<CanvasGroup>();

        Label(Rect(panel, "Title", Center, new Vector2(0, 565), new Vector2(760, 100)), "Settings", 76, Ink, FontWeights.Bold, "IDS_SETTINGS");

        SwitchRow<MusicToggle>(panel, "Music", "IDS_MUSIC", 315);
        SwitchRow<SfxToggle>(panel, "SoundEffects", "IDS_SOUND_EFFECTS", 165);
        VibrationRow(panel, 15);
        ColourSymbolsRow(panel, -135);
        LanguageRow(panel, -285);
        AccountButtonsLayout.Row(-430).Build(panel);

        var close = Rect(panel, "CloseButton", Center, new Vector2(0, -575), new Vector2(420, 110));
        close.Add<Image>(i => { i.Color = Secondary; i.Shape = SpriteShape.RoundedRectangle(55); });
        Label(Stretch(close, "Label"), "Close", 44, Ink, FontWeights.Bold, "IDS_CLOSE");
        close.Add<CloseWindowButton>();
        close.Add<BackHandler>();

        // a promoted game's banner under the window; it stays hidden unless the context adds the cross promotion
        Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.CrossPromoPlacementView>(panel,
            Colorlace.Engagement.CrossPromoPlacement.Settings, Center, new Vector2(0, -605 - 20 - 100), new Vector2(760, 200));

        return panel.Add<SettingsWindow>();
    }

    static Node RowBase(Node panel, string name, string key, float y)
    {
        var row = Rect(panel, name + "Row", Center, new Vector2(0, y), new Vector2(740, 130));
        row.Add<Image>(i => { i.Color = Row; i.Shape = SpriteShape.RoundedRectangle(36); i.RaycastTarget = false; });
        // a long translation shrinks a little, then takes two even lines within the row
        Label(Rect(row, "Label", new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(460, 116), new Vector2(0f, 0.5f)),
            name, 48, Ink, FontWeights.SemiBold, key, Alignment.Left).Fit = TextFit.ShrinkThenWrap;
        return row;
    }

    /// <summary>A rounded track with a round knob; the whole track takes the touch.</summary>
    static TapToggle Switch(Node row, out Node node)
    {
        node = Rect(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-44 - TrackSize.X / 2, 0), TrackSize);
        var track = node.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(TrackSize.Y / 2); i.Color = Off; });
        var knob = Rect(node, "Knob", Center, new Vector2(-(TrackSize.X - KNOB) / 2 + 9, 0), new Vector2(KNOB, KNOB));
        knob.Add<Image>(i => { i.Shape = SpriteShape.Circle; i.Color = Color.White; i.RaycastTarget = false; });
        var knobRect = knob.Get<RectTransform>()!;
        var made = node.Add<TapToggle>(t =>
        {
            t.activeColor = On;
            t.inactiveColor = Off;
            t.background = track;
            t.button = knobRect;
        });
        node.Add<TapToggleColor>();
        return made;
    }

    static void SwitchRow<T>(Node panel, string name, string key, float y) where T : AudioToggle, new()
    {
        var row = RowBase(panel, name, key, y);
        var toggle = Switch(row, out var node);
        node.Add<T>(v => v.toggle = toggle);
    }

    /// <summary>The vibration row: its switch, and under its name what it drives (a controller's rumble, or
    /// that none is connected, which a desktop has no other haptics for).</summary>
    static void VibrationRow(Node panel, float y)
    {
        var row = RowBase(panel, "Vibration", "IDS_VIBRATION", y);
        var label = row.Children.First(n => n.Name == "Label").Get<RectTransform>()!;
        label.AnchoredPosition = new Vector2(label.AnchoredPosition.X, 18);
        label.SizeDelta = new Vector2(label.SizeDelta.X, 70);
        var caption = Rect(row, "Device", new Vector2(0f, 0.5f), new Vector2(44, -34), new Vector2(460, 44), new Vector2(0f, 0.5f));
        var text = Label(caption, "", 28, Muted, FontWeights.SemiBold, VibrationDeviceCaption.NO_CONTROLLER, Alignment.Left);
        text.Fit = TextFit.ShrinkThenWrap;
        caption.Add<VibrationDeviceCaption>(c => c.text = text);
        var toggle = Switch(row, out var node);
        node.Add<VibrationsToggle>(v => v.toggle = toggle);
    }

    static void ColourSymbolsRow(Node panel, float y)
    {
        var row = RowBase(panel, "ColourSymbols", "IDS_COLOUR_SYMBOLS", y);
        var toggle = Switch(row, out var node);
        node.Add<ColourSymbolsToggle>(v => v.toggle = toggle);
    }

    /// <summary>The language row: the current language by its own name on a button that opens the language list.</summary>
    static void LanguageRow(Node panel, float y)
    {
        var row = RowBase(panel, "Language", "IDS_LANGUAGE", y);
        var node = Rect(row, "ChangeLanguageButton", new Vector2(1f, 0.5f), new Vector2(-44 - 130, 0), new Vector2(260, 88));
        node.Add<Image>(i => { i.Color = Secondary; i.Shape = SpriteShape.RoundedRectangle(44); });
        var name = Stretch(node, "Name");
        name.Add<Text>(t => { t.FontSize = 38; t.Color = Ink; t.Weight = FontWeights.SemiBold; t.RaycastTarget = false; t.AutoSize = true; t.AutoSizeMin = 22; t.AutoSizeMax = 38; t.Wrap = false; });
        name.Add<Colorlace.Localization.CurrentLanguageLabel>();
        node.Add<Colorlace.Localization.ChangeLanguageButton>();
    }

    /// <summary>A round gear button at the top right of the gameplay screen.</summary>
    public static SettingsButton AddSettingsButton(Node safeArea)
    {
        var node = Rect(safeArea, "SettingsButton", new Vector2(1f, 1f), new Vector2(-96, -96), new Vector2(116, 116));
        node.Add<Image>(i => { i.Color = Secondary; i.Shape = SpriteShape.Circle; });
        var gear = Rect(node, "Gear", Center, Vector2.Zero, new Vector2(70, 70));
        gear.Add<Image>(i => { i.Color = Ink; i.Shape = SpriteShape.Star(8, 0.72f); i.RaycastTarget = false; });
        var hub = Rect(node, "Hub", Center, Vector2.Zero, new Vector2(40, 40));
        hub.Add<Image>(i => { i.Color = Ink; i.Shape = SpriteShape.Circle; i.RaycastTarget = false; });
        var hole = Rect(node, "Hole", Center, Vector2.Zero, new Vector2(22, 22));
        hole.Add<Image>(i => { i.Color = Panel; i.Shape = SpriteShape.Circle; i.RaycastTarget = false; });
        return node.Add<SettingsButton>();
    }
}
