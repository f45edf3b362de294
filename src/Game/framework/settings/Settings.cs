using Colorlace.Progression;
using System.Numerics;
using Colorlace.Audio;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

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
public sealed class SettingsButton : TapButton;

public sealed class SettingsButtonMediator : TapButtonMediator<SettingsButton>
{
    [Inject] public WindowFactory windowFactory = null!;

    public override void OnClick() => windowFactory.CreateWindow<SettingsWindow>().Show();
}

/// <summary>A settings switch: a button whose <see cref="toggle"/> on the same node shows the stored state.</summary>
public abstract class AudioToggle : TapButton
{
    public TapToggle toggle = null!;

    /// <summary>Changes and redraws the switch only when the state differs.</summary>
    public void SetActive(bool active) => toggle.SetActive(active);

    public bool IsOn => toggle.isActive;
}

public sealed class MusicToggle : AudioToggle;
public sealed class SfxToggle : AudioToggle;

/// <summary>The vibration switch.</summary>
public sealed class VibrationsToggle : TapButton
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

public sealed class ColourSymbolsToggle : TapButton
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
    /// <summary>A switch's track while off, and the rows' ground: neutral shades over the panel.</summary>
    static Color Off => White(0.15f);
    static Color Row => White(0.06f);

    public static readonly Vector2 TrackSize = new(156, 88);
    public const float KNOB = 70f, HEIGHT = 1350f;

    /// <summary>The window: a title, one row per switch, the language, the account buttons and a close button.</summary>
    public static SettingsWindow BuildWindow(Node parent) =>
        Ui.At("SettingsWindow", Vector2.Zero, new Vector2(860, HEIGHT)).Fill(ColorType.Panel, SpriteShape.RoundedRectangle(64)).With<CanvasGroup>()
            .Children(
                Ui.At("Title", new Vector2(0, 565), new Vector2(760, 100)).Label("IDS_SETTINGS", 76, ColorType.Ink),
                SwitchRow<MusicToggle>("Music", "IDS_MUSIC", 315, (v, t) => v.toggle = t),
                SwitchRow<SfxToggle>("SoundEffects", "IDS_SOUND_EFFECTS", 165, (v, t) => v.toggle = t),
                VibrationRow(15),
                SwitchRow<ColourSymbolsToggle>("ColourSymbols", "IDS_COLOUR_SYMBOLS", -135, (v, t) => v.toggle = t),
                LanguageRow(-285),
                AccountButtonsLayout.Row(-430),
                Button<CloseWindowButton>("CloseButton", Middle, new Vector2(0, -575), new Vector2(420, 110), ColorType.Secondary, "IDS_CLOSE", ColorType.Ink, 44)
                    .With<BackHandler>())
            // a promoted game's banner under the window; it stays hidden unless the context adds the cross promotion
            .Then(panel => Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.CrossPromoPlacementView>(panel,
                Colorlace.Engagement.CrossPromoPlacement.Settings, Middle, new Vector2(0, -HEIGHT / 2 - 20 - 100), new Vector2(760, 200)))
            .With<SettingsWindow>()
            .Build(parent).Get<SettingsWindow>()!;

    /// <summary>A row: its label by key (a long translation shrinks a little, then takes two even lines) and what sits at its right.</summary>
    static Ui RowBase(string name, string key, float y, Ui right) =>
        Ui.At(name + "Row", new Vector2(0, y), new Vector2(740, 130)).Fill(Row, SpriteShape.RoundedRectangle(36)).Children(
            Ui.Rect("Label", Left, new Vector2(44, 0), new Vector2(460, 116), new Vector2(0f, 0.5f))
                .Label(key, 48, ColorType.Ink, FontWeights.SemiBold, Alignment.Left, configure: t => t.Fit = TextFit.ShrinkThenWrap),
            right);

    /// <summary>A row with a switch: a rounded track with a round knob; the whole track takes the touch.</summary>
    static Ui SwitchRow<T>(string name, string key, float y, Action<T, TapToggle> attach) where T : Component, new()
    {
        var track = new Ref<Image>();
        var knob = new Ref<RectTransform>();
        var toggle = new Ref<TapToggle>();
        return RowBase(name, key, y,
            Ui.Rect("Switch", Right, new Vector2(-44 - TrackSize.X / 2, 0), TrackSize)
                .Fill(Off, SpriteShape.RoundedRectangle(TrackSize.Y / 2), raycast: true, into: track)
                .Children(Ui.At("Knob", new Vector2(-(TrackSize.X - KNOB) / 2 + 9, 0), new Vector2(KNOB, KNOB)).Fill(Color.White, SpriteShape.Circle).Grab(knob))
                .With(toggle, t =>
                {
                    t.activeColor = C(ColorType.Accent2);
                    t.inactiveColor = Off;
                    t.background = track;
                    t.button = knob;
                })
                .With<TapToggleColor>()
                .With<T>(v => attach(v, toggle)));
    }

    /// <summary>The vibration row: its switch, and under its name what it drives (a controller's rumble, or that
    /// none is connected: a desktop has no other haptics).</summary>
    static Ui VibrationRow(float y)
    {
        var caption = new Ref<Text>();
        return SwitchRow<VibrationsToggle>("Vibration", "IDS_VIBRATION", y, (v, t) => v.toggle = t)
            // one line under the name, shrunk to fit: two would run into the name above and the row's edge below
            .Children(Ui.Rect("Device", Left, new Vector2(44, -38), new Vector2(460, 36), new Vector2(0f, 0.5f))
                .Label(VibrationDeviceCaption.NO_CONTROLLER, 28, ColorType.Muted, FontWeights.SemiBold, Alignment.Left, into: caption,
                    configure: ShrinkToFit(18, 28))
                .With<VibrationDeviceCaption>(c => c.text = caption))
            // the name moves up to make room for the caption
            .Then(row =>
            {
                var label = row.Children.First(n => n.Name == "Label").Get<RectTransform>()!;
                label.AnchoredPosition = new Vector2(label.AnchoredPosition.X, 18);
                label.SizeDelta = new Vector2(label.SizeDelta.X, 70);
            });
    }

    /// <summary>The language row: the current language by its own name on a button that opens the language list.</summary>
    static Ui LanguageRow(float y) =>
        RowBase("Language", "IDS_LANGUAGE", y,
            Ui.Rect("ChangeLanguageButton", Right, new Vector2(-44 - 130, 0), new Vector2(260, 88)).Face(ColorType.Secondary, SpriteShape.RoundedRectangle(44))
                .Children(Ui.Stretch("Name", PillPadding, PillPadding).Value("", 38, ColorType.Ink, FontWeights.SemiBold, configure: ShrinkToFit(22, 38))
                    .With<Colorlace.Localization.CurrentLanguageLabel>())
                .With<Colorlace.Localization.ChangeLanguageButton>());

    /// <summary>A round gear button at the top right of the gameplay screen.</summary>
    public static SettingsButton AddSettingsButton(Node safeArea) =>
        Ui.Rect("SettingsButton", TopRight, new Vector2(-96, -96), new Vector2(116, 116)).Face(ColorType.Secondary, SpriteShape.Circle).Children(
                Ui.At("Gear", Vector2.Zero, new Vector2(70, 70)).Fill(ColorType.Ink, SpriteShape.Star(8, 0.72f)),
                Ui.At("Hub", Vector2.Zero, new Vector2(40, 40)).Fill(ColorType.Ink, SpriteShape.Circle),
                Ui.At("Hole", Vector2.Zero, new Vector2(22, 22)).Fill(ColorType.Panel, SpriteShape.Circle))
            .With<SettingsButton>()
            .Build(safeArea).Get<SettingsButton>()!;
}
