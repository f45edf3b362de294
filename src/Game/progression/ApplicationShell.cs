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
        factory.Register(ResultWindowLayout.Build);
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
}
