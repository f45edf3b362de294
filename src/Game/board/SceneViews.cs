using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Board;

/// <summary>The puzzle scene's camera: it follows the theme's backdrop colour.</summary>
public sealed class GameplayCamera : ProtectedSingleton<GameplayCamera>
{
    public const float ORTHOGRAPHIC_SIZE = 6f;

    public Camera? Camera => Node.TryGet<Camera>(out var camera) ? camera : null;

    // Inside the application the gameplay tab switches the camera on once it draws into the tab's picture;
    // the puzzle alone (autoplay, tools) draws straight onto the screen.
    protected override void Awake()
    {
        if (Runtime.Scenes.FindObjectOfType<GameplayView>(includeInactive: true) != null) Deactivate();
    }

    public void Activate()
    {
        if (Camera is { } camera) camera.Enabled = true;
    }

    public void Deactivate()
    {
        if (Camera is { } camera) camera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Camera is { } camera) camera.TargetPicture = null;
    }
}

/// <summary>
/// The backdrop behind the board: the theme's colour, a soft light behind the board and the theme's slow
/// ambient particles drifting across the view.
/// </summary>
public sealed class GameplayBackground : ProtectedSingleton<GameplayBackground>
{
    public SpriteRenderer spriteRenderer = null!;
    public readonly List<ParticleEmitter> particleInstances = [];
    readonly List<SpriteRenderer> lightLayers = [];
    public ColorConfig? config;

    protected override void Awake()
    {
        spriteRenderer = Node.Add<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Circle;
            s.Size = new Vector2(13f, 13f);
            s.SortingOrder = BoardLayers.BACKGROUND;
            s.Color = Color.Clear;
            s.Backdrop = true;
        });
    }

    public void Configure(ColorConfig theme)
    {
        config = theme;
        if (GameplayCamera.instance is { } camera && camera.Node.TryGet<Camera>(out var c)) c.Background = theme.BackgroundColor;
        var glow = theme.BackgroundGlowColor;
        // A soft light behind the board: three discs of low alpha (no blur: full-screen blurs cost a frame),
        // kept as one cached picture by the renderer while the screen keeps its size.
        foreach (var old in lightLayers)
            if (old.IsAlive()) old.Node.Destroy();
        lightLayers.Clear();
        spriteRenderer.Color = Color.Clear;
        if (theme.backgroundSprite != "plain" && theme.backgroundSprite != ColorConfig.PAPER)
        {
            const int layers = 3;
            for (var i = 0; i < layers; i++)
            {
                var t = (float)i / (layers - 1);
                var node = new Node("Light " + i);
                node.SetParent(Node);
                lightLayers.Add(node.Add<SpriteRenderer>(s =>
                {
                    s.Shape = SpriteShape.Circle;
                    s.Size = new Vector2(11f - 5.5f * t);
                    s.Color = glow.WithAlpha(0.08f);
                    s.SortingOrder = BoardLayers.BACKGROUND;
                    // still: drawn once into a cached picture with the backdrop colour
                    s.Backdrop = true;
                }));
            }
        }
        StartParticles(theme.particles);
    }

    public void StartParticles(IReadOnlyList<AmbientParticleConfig> particles)
    {
        foreach (var old in particleInstances)
            if (old.IsAlive()) old.Node.Destroy();
        particleInstances.Clear();
        var view = (GameplayCamera.instance?.Node.TryGet<Camera>(out var camera) == true ? camera.WorldSize : new Vector2(8f, 12f)) * 1.1f;
        var seed = 7;
        foreach (var template in particles)
        {
            var node = new Node("Particles " + template.name);
            node.SetParent(Node);
            var emitter = node.Add<ParticleEmitter>(p =>
            {
                p.Seed = seed++;
                p.Loop = true;
                p.Ambient = true;
                p.RatePerSecond = template.ratePerSecond;
                p.Lifetime = new FloatRange(template.minLifetime, template.maxLifetime);
                p.StartSize = new FloatRange(template.minSize, template.maxSize);
                p.Speed = new FloatRange(template.speed * 0.4f, template.speed);
                p.EmitShape = ParticleEmitShape.Box;
                p.EmitBox = view;
                p.Direction = 90f;
                p.Spread = 360f;
                p.ColorOverLife = new ColorGradient((0f, template.color.WithAlpha(0f)), (0.25f, template.color), (0.75f, template.color), (1f, template.color.WithAlpha(0f)));
                p.ParticleShape = template.shape switch
                {
                    "star" => SpriteShape.Star(4, 0.4f),
                    "ring" => SpriteShape.Ring(0.3f),
                    _ => SpriteShape.Circle,
                };
                p.SortingOrder = BoardLayers.BACKGROUND + 1;
                p.MaxParticles = 200;
            });
            // start with a sky already full, not an empty screen filling up
            emitter.Play();
            emitter.Simulate(template.maxLifetime);
            particleInstances.Add(emitter);
        }
    }
}

/// <summary>
/// The caption of a tutorial level: one short line of words in a band of its own between the level caption and
/// the board, shown while the level is played and faded out with the win. The words follow the language.
/// </summary>
public sealed class GameplayTutorialText : Component
{
    /// <summary>Canvas units the caption takes below the top bar; the board gives them up while it is shown.</summary>
    public const float BAND = 150f;
    public const string KEY_PREFIX = "IDS_TUTORIAL_";
    const string FILE_PREFIX = "tutorial-";

    public Text? text;
    public bool shown;
    public List<Color> colors = [Color.White];
    /// <summary>The text key shown, or null.</summary>
    public string? key;
    /// <summary>The board's area, whose top edge moves down by <see cref="BAND"/> while a caption is on screen.</summary>
    public RectTransform? boardArea;

    IGameplayTexts? listening;
    bool boardMoved;

    /// <summary>
    /// The caption key of a catalogue entry: for a tutorial level stored as "tutorial-NN-some-name", "IDS_TUTORIAL_SOME_NAME";
    /// null for a level that is no tutorial, a generated one, or a file of another name.
    /// </summary>
    public static string? KeyOf(LevelConfig entry)
    {
        if (!entry.isTutorial || LevelSlotsJsonConverter.NameOf(entry) is not { } name) return null;
        if (!name.StartsWith(FILE_PREFIX, StringComparison.Ordinal)) return null;
        var rest = name[FILE_PREFIX.Length..];
        var dash = rest.IndexOf('-');
        if (dash <= 0 || !rest[..dash].All(char.IsAsciiDigit) || dash == rest.Length - 1) return null;
        return KEY_PREFIX + rest[(dash + 1)..].Replace('-', '_').ToUpperInvariant();
    }

    /// <summary>Shows the caption of a catalogue entry, when it has one and the application offers texts; true when shown.</summary>
    public bool ShowFor(LevelConfig entry)
    {
        if (KeyOf(entry) is not { } found) return false;
        if (TApi.texts == null)
        {
            Log.Warning("[Gameplay] No texts to show the tutorial caption " + found + " with.");
            return false;
        }
        key = found;
        Listen(TApi.texts);
        Refresh();
        if (boardArea != null && !boardMoved)
        {
            boardMoved = true;
            boardArea.OffsetMax -= new Vector2(0f, BAND);
        }
        Show();
        return true;
    }

    /// <summary>Takes the words of the key in the current language, its font and its reading direction.</summary>
    public void Refresh()
    {
        if (text == null || key == null || TApi.texts is not { } texts) return;
        text.Value = texts.GetString(key);
        text.FontFamily = texts.Font ?? ownFont ?? text.FontFamily;
        text.RightToLeft = texts.IsRightToLeft;
    }

    string? ownFont;

    void Listen(IGameplayTexts texts)
    {
        if (listening == texts) return;
        StopListening();
        ownFont ??= text?.FontFamily;
        listening = texts;
        texts.LanguageChanged += Refresh;
    }

    void StopListening()
    {
        if (listening != null) listening.LanguageChanged -= Refresh;
        listening = null;
    }

    protected override void OnDestroy() => StopListening();

    public void Show()
    {
        shown = true;
        Node.SetActive(true);
        if (text == null) return;
        Runtime.Tweens.Kill(text);
        var baseColor = colors.Count > 0 ? colors[0] : Color.White;
        text.Color = baseColor.WithAlpha(0f);
        var label = text;
        Runtime.Tweens.To(label, static o => ((Text)o).Color.A, static (o, v) => { var t = (Text)o; t.Color = t.Color with { A = v }; }, 0.75f, 0.3f);
    }

    public void Hide()
    {
        shown = false;
        if (text == null)
        {
            Node.SetActive(false);
            return;
        }
        Runtime.Tweens.Kill(text);
        Runtime.Tweens.To(text, static o => ((Text)o).Color.A, static (o, v) => { var t = (Text)o; t.Color = t.Color with { A = v }; }, 0f, 0.3f)
            .OnComplete(() => { if (!shown && Node.IsAlive()) Node.SetActive(false); });
    }
}
