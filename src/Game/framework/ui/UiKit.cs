using System.Numerics;
using Colorlace.Engine;
using Velkit.Gameplay;

namespace Colorlace.Framework;

/// <summary>
/// The shared builders every screen and window is made of: fills, labels (texts by key, or values set by
/// code), buttons and the small vector icons. Colours come from the palette (<see cref="UIColorConfig"/>);
/// neutral tints (white or black at some alpha) are the only other colours. Layout direction lives here
/// too, so a screen never decides it on its own.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The canvases of the application lay out for a 1080 × 1920 portrait screen.</summary>
    public static readonly Vector2 REFERENCE = new(1080, 1920);

    /// <summary>Between a text on a pill (a price, a language's name) and the pill's round ends.</summary>
    public const float PILL_PADDING = 20f;
    /// <summary><see cref="PILL_PADDING"/> as the insets of a text stretched over its pill.</summary>
    public static readonly Vector2 PillPadding = new(PILL_PADDING, 0f);

    public static UIColorConfig Palette => UIColorConfig.Current;

    public static Color C(ColorType type) => Palette.Get(type);

    /// <summary>A neutral white (or black) tint at some alpha: highlights and shades over the palette's colours.</summary>
    public static Color White(float alpha = 1f) => Color.White.WithAlpha(alpha);
    public static Color Black(float alpha = 1f) => Color.Black.WithAlpha(alpha);

    /// <summary>A root canvas scaled from the reference resolution, drawn at <paramref name="sorting"/>.</summary>
    public static Ui Canvas(string name, int sorting) =>
        Ui.Free(name)
            .WithFirst<CanvasScaler>(s => { s.ReferenceResolution = REFERENCE; s.MatchWidthOrHeight = 0.5f; })
            .WithFirst<Engine.Canvas>(c => c.SortingOrder = sorting)
            .With<Localization.LayoutDirectionFromLanguage>();

    /// <summary>A node over the screen's safe area (away from notches and system bars).</summary>
    public static Ui SafeArea(string name = "SafeArea") => Ui.Stretch(name).With<SafeArea>();

    public static Ui Fill(this Ui ui, ColorType color, SpriteShape? shape = null, bool raycast = false) => ui.Fill(C(color), shape, raycast);

    public static Ui Fill(this Ui ui, Color color, SpriteShape? shape = null, bool raycast = false, Ref<Image>? into = null)
    {
        void Configure(Image i)
        {
            i.Color = color;
            if (shape != null) i.Shape = shape;
            i.RaycastTarget = raycast;
        }
        return into == null ? ui.With<Image>(Configure) : ui.With(into, Configure);
    }

    /// <summary>A fill that takes touches (a button's face, a panel that stops touches reaching what is behind).</summary>
    public static Ui Face(this Ui ui, ColorType color, SpriteShape? shape = null, Ref<Image>? into = null) => ui.Fill(C(color), shape, raycast: true, into);

    /// <summary>An invisible graphic that takes touches.</summary>
    public static Ui Touchable(this Ui ui) => ui.With<EmptyGraphic>();

    /// <summary>A text shown by key, in the current language.</summary>
    public static Ui Label(this Ui ui, string key, float size, ColorType color, int weight = FontWeights.Bold, Alignment alignment = Alignment.Center,
        Ref<Text>? into = null, Action<Text>? configure = null) =>
        ui.Text(key, size, C(color), weight, alignment, into, configure).With<LocalizedText>(l => l.key = key);

    /// <summary>A text whose value the code sets (numbers, level names), in the palette's colour.</summary>
    public static Ui Value(this Ui ui, string value, float size, ColorType color, int weight = FontWeights.Bold, Alignment alignment = Alignment.Center,
        Ref<Text>? into = null, Action<Text>? configure = null) =>
        ui.Text(value, size, C(color), weight, alignment, into, configure);

    public static Ui Text(this Ui ui, string value, float size, Color color, int weight = FontWeights.Bold, Alignment alignment = Alignment.Center,
        Ref<Text>? into = null, Action<Text>? configure = null)
    {
        void Configure(Text t)
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Weight = weight;
            t.Alignment = alignment;
            t.RaycastTarget = false;
            configure?.Invoke(t);
        }
        return into == null ? ui.With<Text>(Configure) : ui.With(into, Configure);
    }

    /// <summary>A text that shrinks onto its one line when a translation is long.</summary>
    public static Action<Text> ShrinkToFit(float min, float max) => t =>
    {
        t.Wrap = false;
        t.AutoSize = true;
        t.AutoSizeMin = min;
        t.AutoSizeMax = max;
    };

    /// <summary>A rounded button with its label by key; the button's type says what a press does.</summary>
    public static Ui Button<T>(string name, Vector2 anchor, Vector2 position, Vector2 size, ColorType fill, string key, ColorType ink,
        float fontSize = 48, Ref<T>? into = null, Action<T>? configure = null) where T : TapButton, new()
    {
        var ui = Ui.Rect(name, anchor, position, size)
            .Face(fill, SpriteShape.RoundedRectangle(size.Y * 0.5f))
            .Children(Ui.Stretch("Label").Label(key, fontSize, ink, FontWeights.Bold, configure: ShrinkToFit(fontSize * 0.6f, fontSize)));
        return into == null ? ui.With(configure) : ui.With(into, configure);
    }

    /// <summary>
    /// The small window every short message uses: a panel with the title and the text by key and an OK button
    /// that closes it; <paramref name="extras"/> (a badge above it, a counter) go on top.
    /// </summary>
    public static Ui MessageWindow(string name, string titleKey, string bodyKey, params Ui[] extras) =>
        Ui.At(name, Vector2.Zero, new Vector2(860, 620)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>().Children(
                // a long translated title shrinks onto its one line rather than running into the body
                Ui.At("Title", new Vector2(0, 200), new Vector2(780, 90)).Label(titleKey, 64, ColorType.Ink, configure: ShrinkToFit(36, 64)),
                Ui.At("Body", new Vector2(0, 50), new Vector2(740, 150)).Label(bodyKey, 40, ColorType.Ink, FontWeights.SemiBold, configure: t => t.Wrap = true),
                Button<Progression.WindowCloseButton>("OkButton", Middle, new Vector2(0, -205), new Vector2(420, 112), ColorType.Primary, "IDS_OK", ColorType.Cover, 50))
            .Children(extras);

    // ---- icons -------------------------------------------------------------------------------------

    public static Ui Star(string name, Vector2 position, float size, ColorType color, Ref<Image>? into = null) =>
        Ui.At(name, position, new Vector2(size, size)).Fill(C(color), SpriteShape.Star(5, 0.48f), into: into);

    /// <summary>A padlock: a rounded body and a ring for the shackle.</summary>
    public static Ui Lock(float size, Color color, Ref<Node>? node = null)
    {
        var ui = Ui.At("Lock", Vector2.Zero, new Vector2(size, size)).Children(
            Ui.At("Shackle", new Vector2(0, size * 0.16f), new Vector2(size * 0.5f, size * 0.56f)).Fill(color, SpriteShape.Ring(size * 0.1f)),
            Ui.At("Body", new Vector2(0, -size * 0.14f), new Vector2(size * 0.7f, size * 0.5f)).Fill(color, SpriteShape.RoundedRectangle(size * 0.1f)));
        return node == null ? ui : ui.Named(node);
    }

    /// <summary>A round close button with a cross, in the top right corner of a window's panel.</summary>
    public static Ui CornerClose<T>(string name = "CloseButton", float size = 96f) where T : TapButton, new() =>
        Ui.Rect(name, TopRight, new Vector2(-24, -24), new Vector2(size, size), new Vector2(1f, 1f))
            .Fill(ColorType.Secondary, SpriteShape.Circle, raycast: true)
            .Children(Cross(size * 0.46f, size * 0.09f, C(ColorType.Ink)).ToArray())
            .With<T>();

    /// <summary>A cross of two rounded bars (close buttons).</summary>
    public static IEnumerable<Ui> Cross(float length, float thickness, Color color) =>
        new[] { 45f, -45f }.Select(angle => Ui.At("Cross", Vector2.Zero, new Vector2(length, thickness))
            .Fill(color, SpriteShape.RoundedRectangle(thickness / 2))
            .Then(n => n.LocalRotation = angle));

    /// <summary>A triangle pointing right (play).</summary>
    public static Ui PlayTriangle(float size, Color color, Vector2? position = null) =>
        Ui.At("Triangle", position ?? new Vector2(size * 0.08f, 0), new Vector2(size, size)).Fill(color, SpriteShape.Arrow(1f, 0f));

    /// <summary>A ring with a gap that turns (waiting).</summary>
    public static Ui Spinner(float size, Color color, float degreesPerSecond = -300f) =>
        Ui.At("Spinner", Vector2.Zero, new Vector2(size, size)).Children(
                Ui.Stretch("Ring").Fill(color.WithAlpha(color.A * 0.25f), SpriteShape.Ring(size * 0.09f)),
                Ui.Stretch("Arc").Fill(color, SpriteShape.Ring(size * 0.09f)).Then(n =>
                {
                    var arc = n.Get<Image>()!;
                    arc.FillMethod = FillMethod.Radial360;
                    arc.FillAmount = 0.3f;
                }))
            .With<RotationAnimation>(r => r.speed = degreesPerSecond);
}
