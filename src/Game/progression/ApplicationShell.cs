using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Engine.UiNodes;

namespace Colorlace.Progression;

/// <summary>
/// The application around the puzzle, built once and kept across every load of the puzzle scene: the
/// application context, the gameplay screen (level name, stars, restart, the tap-anywhere area after a
/// win) and the windows layer with its fade and the window templates.
/// </summary>
public static class ApplicationShell
{
    public const int SCREEN_SORTING = 10, WINDOWS_SORTING = 20;
    public static readonly Vector2 REFERENCE = new(1080, 1920);

    // The palette's colours under the names the screens used before it existed.
    public static Color Panel => UiKit.C(ColorType.Panel);
    public static Color Ink => UiKit.C(ColorType.Ink);
    public static Color Muted => UiKit.C(ColorType.Muted);
    public static Color Gold => UiKit.C(ColorType.Gold);
    public static Color StarOff => UiKit.C(ColorType.StarOff);
    public static Color Primary => UiKit.C(ColorType.Primary);
    public static Color Secondary => UiKit.C(ColorType.Secondary);
    public static Color Cover => UiKit.C(ColorType.Cover);
    public const int MAX_STARS = 5;

    /// <summary>Builds the shell under a new root that survives scene loads; the context starts on the next frame.</summary>
    public static FrameworkContextView Build()
    {
        var root = new Node("Framework");
        root.DontDestroyOnLoad();
        var view = root.Add<FrameworkContextView>();
        root.Add<GameplayKeys>();
        HomeScreen.Build(Canvas(root, "Screens", SCREEN_SORTING));
        BuildWindowsLayer(root);
        var factory = new Node("WindowFactory", root).Add<WindowFactory>();
        RegisterTemplates(factory);
        HomeScreen.RegisterWindows(factory);
        Colorlace.Economy.EconomyWindows.Factories().Build(root);
        return view;
    }

    static Node Canvas(Node parent, string name, int sorting)
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>();
        node.Add<CanvasScaler>(s => { s.ReferenceResolution = REFERENCE; s.MatchWidthOrHeight = 0.5f; });
        node.Add<Canvas>(c => c.SortingOrder = sorting);
        node.Add<Colorlace.Localization.LayoutDirectionFromLanguage>();
        return node;
    }

    static Text Label(Node node, string value, float size, Color color, int weight = FontWeights.Normal, string? key = null)
    {
        var text = node.Add<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Weight = weight;
            t.Alignment = Alignment.Center;
            t.RaycastTarget = false;
        });
        if (key != null) node.Add<LocalizedText>(l => l.key = key);
        return text;
    }

    /// <summary>A rounded button with a centred label; the button component is added by the caller's type.</summary>
    static T Button<T>(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, string key, Color ink, float fontSize = 48)
        where T : PointerButton, new()
    {
        var node = Rect(parent, name, anchor, position, size);
        node.Add<Image>(i => { i.Color = fill; i.Shape = SpriteShape.RoundedRectangle(size.Y * 0.5f); });
        Label(Stretch(node, "Label"), key, fontSize, ink, FontWeights.Bold, key);
        return node.Add<T>();
    }

    static Node BuildWindowsLayer(Node root)
    {
        var canvas = Canvas(root, "Windows", WINDOWS_SORTING);
        canvas.Add<WindowCanvas>();
        var fadeNode = Stretch(canvas, "WindowFade");
        fadeNode.Add<Image>(i => i.Color = Color.Black.WithAlpha(0f));
        var fade = fadeNode.Add<WindowFade>();
        var back = fadeNode.Add<WindowFadeBackHandler>();
        back.Enabled = false;
        fade.OnShow += () => back.Enabled = true;
        fade.OnHide += () => back.Enabled = false;
        return canvas;
    }

    static void RegisterTemplates(WindowFactory factory)
    {
        factory.Register(BuildResultWindow);
        factory.Register(CloudSaveLoadedWindow.Build);
        factory.Register(BuildLoaderWindow);
        factory.Register(Colorlace.Localization.LanguageWindowTemplate.Build);
        factory.Register(SettingsLayout.BuildWindow);
        factory.Register(Colorlace.Economy.HintsLayout.BuildNoHintsWindow);
        Colorlace.Economy.EconomyWindows.Register(factory);
        Colorlace.Engagement.EngagementWindows.Register(factory);
    }

    static AsyncLoaderWindow BuildLoaderWindow(Node parent)
    {
        var node = Stretch(parent, "AsyncLoaderWindow");
        node.Add<Image>(i => i.Color = Cover);
        node.Add<CanvasGroup>();
        return node.Add<AsyncLoaderWindow>();
    }

    static ResultWindow BuildResultWindow(Node parent)
    {
        var center = new Vector2(0.5f, 0.5f);
        var panel = Rect(parent, "ResultWindow", center, Vector2.Zero, new Vector2(920, 1280));
        panel.Add<Image>(i => { i.Color = Panel; i.Shape = SpriteShape.RoundedRectangle(64); });
        panel.Add<CanvasGroup>();

        // confetti first, so that it falls behind the texts and buttons
        var confetti = Rect(panel, "Particles", center, new Vector2(0, 560), new Vector2(10, 10)).Add<ParticleEmitter>(ConfigureConfetti);

        var wellDone = Rect(panel, "WellDone", center, new Vector2(0, 530), new Vector2(860, 100));
        Label(wellDone, "Well done!", 76, Ink, FontWeights.Bold, "IDS_WELL_DONE");
        var doBetter = Rect(panel, "DoBetter", center, new Vector2(0, 530), new Vector2(860, 100));
        Label(doBetter, "You can do better!", 66, Ink, FontWeights.Bold, "IDS_DO_BETTER");

        var levelCaption = Rect(panel, "LevelCaption", center, new Vector2(0, 440), new Vector2(600, 44));
        Label(levelCaption, "Level", 34, Muted, FontWeights.SemiBold, "IDS_LEVEL");
        var levelName = Rect(panel, "LevelName", center, new Vector2(0, 385), new Vector2(600, 70));
        var levelLabel = Label(levelName, "", 56, Ink, FontWeights.Bold);

        var starsNode = Rect(panel, "ResultStars", center, new Vector2(0, 180), new Vector2(10, 10));
        for (var i = 0; i < MAX_STARS; i++)
        {
            var star = Rect(starsNode, "ResultStar " + i, center, Vector2.Zero, new Vector2(200, 200));
            var imageNode = Stretch(star, "Image");
            var image = imageNode.Add<Image>(img => { img.Shape = SpriteShape.Star(5, 0.48f); img.Color = StarOff; img.RaycastTarget = false; });
            var burst = Rect(star, "Burst", center, Vector2.Zero, new Vector2(10, 10)).Add<ParticleEmitter>(p => ConfigureBurst(p, 90f));
            star.Add<ResultStar>(s =>
            {
                s.activeColor = Gold;
                s.inactiveColor = StarOff;
                s.starImage = image;
                s.particles = burst;
            });
        }
        var resultStars = starsNode.Add<ResultStars>();

        var module = Rect(panel, "StarModule", center, new Vector2(0, -160), new Vector2(700, 200));
        Label(Rect(module, "Caption", center, new Vector2(0, 60), new Vector2(700, 44)), "Next star level", 34, Muted, FontWeights.SemiBold, "IDS_STAR_LEVEL_PROGRESS");
        var bar = Rect(module, "Progress", center, new Vector2(0, -5), new Vector2(620, 34));
        bar.Add<Image>(i => { i.Color = Secondary; i.Shape = SpriteShape.RoundedRectangle(17); i.RaycastTarget = false; });
        var fill = Rect(bar, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(620, 34), new Vector2(0f, 0.5f));
        fill.Add<Image>(i => { i.Color = Gold; i.Shape = SpriteShape.RoundedRectangle(17); i.RaycastTarget = false; });
        var counter = Label(Rect(bar, "Counter", center, new Vector2(0, -52), new Vector2(400, 44)), "", 34, Ink, FontWeights.SemiBold);
        var progress = bar.Add<StarLevelProgress>(p =>
        {
            p.intCounter = counter;
            p.progress = fill.Get<RectTransform>()!;
            p.fullWidth = 620f;
        });
        var playStar = Button<PlayStarLevelButton>(module, "PlayStarLevelButton", center, new Vector2(0, -20), new Vector2(520, 110), Gold, "IDS_PLAY_STAR_LEVEL", Cover, 44);
        playStar.ctaStrength = 0.2f;
        playStar.ctaInterval = 5f;

        Node Variant(string name, bool continueFirst)
        {
            var node = Rect(panel, name, center, new Vector2(0, -455), new Vector2(700, 260));
            var first = new Vector2(0, 60);
            var second = new Vector2(0, -75);
            var go = Button<ResultContinueButton>(node, "ContinueButton", center, continueFirst ? first : second,
                continueFirst ? new Vector2(620, 128) : new Vector2(420, 100), continueFirst ? Primary : Secondary, "IDS_CONTINUE",
                continueFirst ? Cover : Ink, continueFirst ? 52 : 42);
            var again = Button<ResultRestartButton>(node, "RestartButton", center, continueFirst ? second : first,
                continueFirst ? new Vector2(420, 100) : new Vector2(620, 128), continueFirst ? Secondary : Primary, "IDS_RESTART",
                continueFirst ? Ink : Cover, continueFirst ? 42 : 52);
            foreach (var button in new PointerButton[] { go, again })
            {
                button.ctaStrength = 0.2f;
                button.ctaInterval = 5f;
            }
            return node;
        }
        var continueVariant = Variant("ContinueVariant", continueFirst: true);
        var restartVariant = Variant("RestartVariant", continueFirst: false);

        // a promoted game's banner under the window; it stays hidden unless the context adds the cross promotion
        Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.CrossPromoPlacementView>(panel,
            Colorlace.Engagement.CrossPromoPlacement.Result, center, new Vector2(0, -640 - 20 - 100), new Vector2(800, 200));

        var window = panel.Add<ResultWindow>(w =>
        {
            w.hideOnFadeClick = true;
            w.resultStars = resultStars;
            w.particles = confetti;
            w.levelLabels = [levelLabel];
            w.continueVariant = continueVariant;
            w.restartVariant = restartVariant;
            w.starModuleGO = module;
            w.starLevelProgress = progress;
            w.playStarLevelButton = playStar;
            w.wellDoneGO = wellDone;
            w.doBetterGO = doBetter;
            w.headerParts = [.. new[] { wellDone, doBetter, levelCaption, levelName }.Select(n => n.Get<RectTransform>()!)];
            w.footerParts = [continueVariant.Get<RectTransform>()!, restartVariant.Get<RectTransform>()!];
        });
        return window;
    }

    static void ConfigureBurst(ParticleEmitter p, float size)
    {
        p.Loop = false;
        p.RatePerSecond = 0;
        p.Lifetime = new FloatRange(0.35f, 0.7f);
        p.Speed = new FloatRange(size * 2.5f, size * 6f);
        p.StartSize = new FloatRange(size * 0.12f, size * 0.26f);
        p.EndSizeFactor = 0.1f;
        p.Direction = 90;
        p.Spread = 360;
        p.ParticleShape = SpriteShape.Star(4, 0.45f);
        p.ColorOverLife = new ColorGradient((0, Gold), (1, Gold.WithAlpha(0)));
    }

    static void ConfigureConfetti(ParticleEmitter p)
    {
        p.Loop = false;
        p.RatePerSecond = 0;
        p.Duration = 0.2f;
        p.Bursts.Add(new ParticleBurst(0f, 70));
        p.Lifetime = new FloatRange(1.2f, 2.2f);
        p.Speed = new FloatRange(350f, 950f);
        p.StartSize = new FloatRange(12f, 26f);
        p.EndSizeFactor = 0.6f;
        p.Gravity = new Vector2(0, -900f);
        p.Direction = 90;
        p.Spread = 110;
        p.ParticleShape = SpriteShape.RoundedRectangle(3f);
        p.ColorOverLife = new ColorGradient((0, Gold), (0.5f, Color.FromHex("#FF7A8A")), (0.85f, Primary), (1, Primary.WithAlpha(0)));
    }
}
