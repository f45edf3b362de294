using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Engine.UiNodes;

namespace Colorlace.Progression;

/// <summary>
/// The application around the puzzle, built once and kept across every load of the puzzle scene: the
/// application context, the tab strip with the gameplay screen, the tab bar, and the windows layer with its
/// fade and the window templates.
/// </summary>
public static class ApplicationShell
{
    public const int SCREEN_SORTING = 10, WINDOWS_SORTING = 20, FEEDBACK_SORTING = 30;
    public static Vector2 REFERENCE => UiKit.REFERENCE;

    public const int MAX_STARS = 5;

    /// <summary>
    /// Builds the shell under a new root that survives scene loads; the context starts on the next frame.
    /// Bottom to top: the screens (the strip of tabs and the tab bar), the window layer with the fade behind
    /// the top window, the window factory and the factories of the windows' parts.
    /// </summary>
    public static FrameworkContextView Build()
    {
        var factory = new Ref<WindowFactory>();
        // a drag starts after the same physical length on every screen
        var root = Ui.Plain("Framework").WithFirst<FrameworkContextView>().WithFirst<GameplayKeys>().With<PhysicalDragThreshold>().Children(
                HomeScreen.Canvas(ShellCanvas("Screens", SCREEN_SORTING)),
                ShellCanvas("Windows", WINDOWS_SORTING).With<WindowCanvas>().Children(WindowFade()),
                // the short answers to a reward or a tap, over every window, taking no touch
                ShellCanvas("Feedback", FEEDBACK_SORTING).Children(Ui.Stretch("FeedbackLayer").With<Colorlace.Economy.FeedbackView>()),
                Ui.Plain("WindowFactory").With(factory),
                Colorlace.Economy.EconomyWindows.Factories())
            .Then(_ =>
            {
                RegisterTemplates(factory);
                HomeScreen.RegisterWindows(factory);
            })
            .Build();
        root.DontDestroyOnLoad();
        // the keyboard's focus ring in the interface's gold, as the stars and badges
        UiSystem.Ensure(Runtime.RequireCurrent()).Focus.RingColor = UiKit.C(ColorType.Gold);
        return root.Get<FrameworkContextView>()!;
    }

    /// <summary>A canvas of the shell: scaled from the reference resolution, laid out in the language's direction.</summary>
    static Ui ShellCanvas(string name, int sorting) => UiKit.Canvas(name, sorting).With<Colorlace.Localization.LayoutDirectionFromLanguage>();

    /// <summary>The shared fade behind the top window; while it is on, the back key may close that window.</summary>
    static Ui WindowFade() =>
        Ui.Stretch("WindowFade").Fill(Color.Black.WithAlpha(0f)).With<WindowFade>().With<WindowFadeBackHandler>(b => b.Enabled = false)
            .Then(node =>
            {
                var fade = node.Get<WindowFade>()!;
                var back = node.Get<WindowFadeBackHandler>()!;
                fade.OnShow += () => back.Enabled = true;
                fade.OnHide += () => back.Enabled = false;
            });

    static void RegisterTemplates(WindowFactory factory)
    {
        factory.Register(ResultWindowLayout.Build);
        factory.Register(DailyWindow.Build);
        factory.Register(RecordWindow.Build);
        factory.Register(CloudSaveLoadedWindow.Build);
        factory.Register(AsyncLoaderWindow.Build);
        factory.Register(Colorlace.Localization.LanguageWindowTemplate.Build);
        factory.Register(SettingsLayout.BuildWindow);
        factory.Register(Colorlace.Economy.HintsLayout.BuildNoHintsWindow);
        Colorlace.Economy.EconomyWindows.Register(factory);
        Colorlace.Engagement.EngagementWindows.Register(factory);
    }

}
