using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Engagement;

/// <summary>The quit and rating windows, and the home screen's answer to the back key.</summary>
public static class EngagementWindows
{
    static readonly Vector2 PanelSize = new(860, 700);

    public static void Register(WindowFactory factory)
    {
        factory.Register(parent => QuitGame().Build(parent).Get<QuitGameWindow>()!);
        factory.Register(parent => Rater().Build(parent).Get<RaterWindow>()!);
    }

    /// <summary>A panel with a badge, a title and a body, over two buttons.</summary>
    static Ui Panel(string name, Ui badge, string title, string body, Ui first, Ui second) =>
        Ui.At(name, Vector2.Zero, PanelSize).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>().Children(
            badge,
            Ui.At("Title", new Vector2(0, 170), new Vector2(780, 90)).Label(title, 62, ColorType.Ink, configure: ShrinkToFit(36, 62)),
            Ui.At("Body", new Vector2(0, 40), new Vector2(740, 150)).Label(body, 40, ColorType.Ink, FontWeights.SemiBold, configure: t => t.Wrap = true),
            first,
            second);

    public static Ui QuitGame() =>
        Panel("QuitGameWindow",
                Ui.At("Badge", new Vector2(0, 350), new Vector2(150, 150)).Fill(ColorType.Primary, SpriteShape.Circle).Children(
                    Ui.At("Door", new Vector2(-8, 0), new Vector2(60, 80)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(8)),
                    Ui.At("Arrow", new Vector2(28, 0), new Vector2(56, 44)).Fill(ColorType.Cover, SpriteShape.Arrow(0.5f, 0.32f))),
                "IDS_QUIT_TITLE", "IDS_QUIT_TEXT",
                Button<CloseWindowButton>("KeepPlayingButton", Middle, new Vector2(0, -140), new Vector2(560, 112), ColorType.Primary,
                    "IDS_KEEP_PLAYING", ColorType.Cover, 46, configure: b => { b.animationStrength = 0.2f; b.cta = true; }),
                Button<CloseAppButton>("CloseAppButton", Middle, new Vector2(0, -270), new Vector2(420, 96), ColorType.Secondary,
                    "IDS_QUIT", ColorType.Ink, 42))
            .With<QuitGameWindow>();

    public static Ui Rater() =>
        Panel("RaterWindow",
                Ui.At("Stars", new Vector2(0, 340), new Vector2(500, 110))
                    .Children(Enumerable.Range(0, 5).Select(i => Star("Star " + i, new Vector2((i - 2) * 95, i % 2 == 0 ? 0 : 12), 90, ColorType.Gold))),
                "IDS_RATE_TITLE", "IDS_RATE_TEXT",
                Button<RateButton>("RateButton", Middle, new Vector2(0, -140), new Vector2(560, 112), ColorType.Gold, "IDS_RATE", ColorType.Cover, 46),
                Button<CloseWindowButton>("LaterButton", Middle, new Vector2(0, -270), new Vector2(420, 96), ColorType.Secondary,
                    "IDS_LATER", ColorType.Ink, 42, configure: b => { b.animationStrength = 0.2f; b.cta = true; }))
            .With<RaterWindow>();

    /// <summary>
    /// An invisible button on the home tab that answers the back key with the quit window; its back handler
    /// is on only while the gameplay tab is shown (elsewhere the back key leads home first).
    /// </summary>
    public static Ui QuitOnBack() =>
        Ui.Rect("TryQuitGameButon", Middle, Vector2.Zero, Vector2.Zero)
            .With<BackHandler>(h => h.Enabled = false)
            .With<TryQuitGameButon>();
}
