using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using static Colorlace.Framework.UiKit;

namespace Velkit.Gameplay;

/// <summary>
/// The result window, top to bottom: the headline (well done, or do better), the level's name, the arc of
/// stars, the star-pack progress with its play-star-level button, the two button layouts (continue first
/// when every star was earned, restart first otherwise), and a promoted game's banner under the window.
/// </summary>
public static class ResultWindowLayout
{
    public const float WIDTH = 920, HEIGHT = 1280, BAR_WIDTH = 620;

    public static ResultWindow Build(Node parent)
    {
        var confetti = new Ref<ParticleEmitter>();
        var wellDone = new Ref<Node>();
        var doBetter = new Ref<Node>();
        var caption = new Ref<Node>();
        var name = new Ref<Node>();
        var levelLabel = new Ref<Text>();
        var resultStars = new Ref<ResultStars>();
        var module = new Ref<Node>();
        var progress = new Ref<StarLevelProgress>();
        var playStar = new Ref<PlayStarLevelButton>();
        var continueVariant = new Ref<Node>();
        var restartVariant = new Ref<Node>();
        var dailyTitle = new Ref<Node>();
        var captionLabel = new Ref<Text>();
        var moves = new Ref<Node>();
        var movesLabel = new Ref<Text>();
        var marks = new Ref<Node>();
        var perfect = new Ref<Node>();
        var minimal = new Ref<Node>();
        var dailyModule = new Ref<Node>();
        var streak = new Ref<Text>();
        var copy = new Ref<CopyResultButton>();
        var copyLabel = new Ref<Text>();

        return Ui.At("ResultWindow", Vector2.Zero, new Vector2(WIDTH, HEIGHT)).With<CanvasGroup>()
            .Children(
                // confetti before the panel's face: it bursts from behind the panel and falls around it, never over
                // the title or the buttons
                Ui.At("Particles", new Vector2(0, 560), new Vector2(10, 10)).With(confetti, ConfigureConfetti),
                Ui.Stretch("Face").Fill(ColorType.Panel, SpriteShape.RoundedRectangle(64)),
                Ui.At("WellDone", new Vector2(0, 530), new Vector2(860, 100)).Named(wellDone).Label("IDS_WELL_DONE", 76, ColorType.Ink),
                Ui.At("DoBetter", new Vector2(0, 530), new Vector2(860, 100)).Named(doBetter).Label("IDS_DO_BETTER", 66, ColorType.Ink),
                Ui.At("DailyTitle", new Vector2(0, 530), new Vector2(860, 100)).Named(dailyTitle).Label("IDS_DAILY_SOLVED", 66, ColorType.Ink, configure: ShrinkToFit(36, 66)).Inactive(),
                Ui.At("LevelCaption", new Vector2(0, 440), new Vector2(600, 44)).Named(caption).Label("IDS_LEVEL", 34, ColorType.Muted, FontWeights.SemiBold, into: captionLabel),
                Ui.At("LevelName", new Vector2(0, 385), new Vector2(600, 70)).Named(name).Value("", 56, ColorType.Ink, into: levelLabel),
                Ui.At("Moves", new Vector2(0, 320), new Vector2(800, 48)).Named(moves).Label("IDS_RESULT_MOVES", 36, ColorType.Muted, FontWeights.SemiBold, into: movesLabel),
                Ui.At("Marks", new Vector2(0, 20), new Vector2(800, 60)).Named(marks).Children(
                    Mark(PlayMarks.Perfect("Badge", new Vector2(-70, 0), 48), "IDS_PERFECT").Named(perfect),
                    Mark(PlayMarks.Minimal("Badge", new Vector2(-70, 0), 48), "IDS_MINIMAL").Named(minimal)),
                Ui.At("DailyModule", new Vector2(0, -160), new Vector2(700, 200)).Named(dailyModule).Children(
                    Ui.At("Streak", new Vector2(0, 60), new Vector2(700, 50)).Label("IDS_DAILY_STREAKS", 38, ColorType.Gold, FontWeights.SemiBold, into: streak),
                    Ui.At("CopyResultButton", new Vector2(0, -30), new Vector2(520, 110)).Face(ColorType.Gold, SpriteShape.RoundedRectangle(55)).Children(
                            Ui.Stretch("Label").Label("IDS_COPY_RESULT", 44, ColorType.Cover, into: copyLabel, configure: ShrinkToFit(26, 44)))
                        .With(copy, c => c.label = copyLabel))
                    .Inactive(),
                Ui.At("ResultStars", new Vector2(0, 180), new Vector2(10, 10))
                    .Children(Enumerable.Range(0, ApplicationShell.MAX_STARS).Select(Star))
                    .With(resultStars),
                Ui.At("StarModule", new Vector2(0, -160), new Vector2(700, 200)).Named(module).Children(
                    Ui.At("Caption", new Vector2(0, 60), new Vector2(700, 44)).Label("IDS_STAR_LEVEL_PROGRESS", 34, ColorType.Muted, FontWeights.SemiBold),
                    ProgressBar(progress),
                    Button("PlayStarLevelButton", Middle, new Vector2(0, -20), new Vector2(520, 110), ColorType.Gold, "IDS_PLAY_STAR_LEVEL", ColorType.Cover, 44,
                        playStar, CallForAttention)),
                Variant("ContinueVariant", continueFirst: true).Named(continueVariant),
                Variant("RestartVariant", continueFirst: false).Named(restartVariant))
            // a promoted game's banner under the window; it stays hidden unless the context adds the cross promotion
            .Then(panel => Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.CrossPromoPlacementView>(panel,
                Colorlace.Engagement.CrossPromoPlacement.Result, Middle, new Vector2(0, -HEIGHT / 2 - 20 - 100), new Vector2(800, 200)))
            .With<ResultWindow>(w =>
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
                w.dailyTitleGO = dailyTitle;
                w.captionLabel = captionLabel;
                w.movesLabel = movesLabel;
                w.marksRow = marks;
                w.perfectGO = perfect;
                w.minimalGO = minimal;
                w.dailyModuleGO = dailyModule;
                w.streakLabel = streak;
                w.headerParts = [.. new[] { wellDone, doBetter, dailyTitle, caption, name, moves }.Select(n => n.Value.Get<RectTransform>()!)];
                w.footerParts = [continueVariant.Value.Get<RectTransform>()!, restartVariant.Value.Get<RectTransform>()!];
            })
            .Build(parent).Get<ResultWindow>()!;
    }

    /// <summary>A mark of the play with its name beside it.</summary>
    static Ui Mark(Ui badge, string key) =>
        Ui.At(key, Vector2.Zero, new Vector2(320, 60)).Children(
            badge,
            Ui.Rect("Label", Middle, new Vector2(-36, 0), new Vector2(220, 56), new Vector2(0f, 0.5f))
                .Label(key, 38, ColorType.Ink, FontWeights.SemiBold, Alignment.Left, configure: ShrinkToFit(22, 38)));

    /// <summary>One star of the arc: its picture, dark until earned, and the burst it gives when it lights.</summary>
    static Ui Star(int index)
    {
        var image = new Ref<Image>();
        var burst = new Ref<ParticleEmitter>();
        return Ui.At("ResultStar " + index, Vector2.Zero, new Vector2(200, 200)).Children(
                Ui.Stretch("Image").Fill(C(ColorType.StarOff), SpriteShape.Star(5, 0.48f), into: image),
                Ui.At("Burst", Vector2.Zero, new Vector2(10, 10)).With(burst, p => ConfigureBurst(p, 90f)))
            .With<ResultStar>(s =>
            {
                s.activeColor = C(ColorType.Gold);
                s.inactiveColor = C(ColorType.StarOff);
                s.starImage = image;
                s.particles = burst;
            });
    }

    /// <summary>The bar that fills towards the next star level, with its counter below.</summary>
    static Ui ProgressBar(Ref<StarLevelProgress> progress)
    {
        var fill = new Ref<Node>();
        var counter = new Ref<Text>();
        return Ui.At("Progress", new Vector2(0, -5), new Vector2(BAR_WIDTH, 34)).Fill(C(ColorType.Secondary), SpriteShape.RoundedRectangle(17)).Children(
                Ui.Rect("Fill", Left, Vector2.Zero, new Vector2(BAR_WIDTH, 34), new Vector2(0f, 0.5f)).Named(fill)
                    .Fill(C(ColorType.Gold), SpriteShape.RoundedRectangle(17)),
                Ui.At("Counter", new Vector2(0, -52), new Vector2(400, 44)).Value("", 34, ColorType.Ink, FontWeights.SemiBold, into: counter)
                    .With<IntCounter>(c => { c.text = counter; c.textWhenFull = ""; }))
            .With(progress, p =>
            {
                p.intCounter = counter;
                p.progress = fill.Value.Get<RectTransform>()!;
                p.fullWidth = BAR_WIDTH;
            });
    }

    /// <summary>Continue and restart, the first of the two large and bright, the other below it.</summary>
    static Ui Variant(string name, bool continueFirst)
    {
        var first = new Vector2(0, 60);
        var second = new Vector2(0, -75);
        Vector2 Size(bool large) => large ? new Vector2(620, 128) : new Vector2(420, 100);
        return Ui.At(name, new Vector2(0, -455), new Vector2(700, 260)).Children(
            Button<ResultContinueButton>("ContinueButton", Middle, continueFirst ? first : second, Size(continueFirst),
                continueFirst ? ColorType.Primary : ColorType.Secondary, "IDS_CONTINUE", continueFirst ? ColorType.Cover : ColorType.Ink,
                continueFirst ? 52 : 42, configure: CallForAttention),
            Button<ResultRestartButton>("RestartButton", Middle, continueFirst ? second : first, Size(!continueFirst),
                continueFirst ? ColorType.Secondary : ColorType.Primary, "IDS_RESTART", continueFirst ? ColorType.Ink : ColorType.Cover,
                continueFirst ? 42 : 52, configure: CallForAttention));
    }

    /// <summary>The result buttons pulse every five seconds to draw the eye.</summary>
    static void CallForAttention(TapButton button)
    {
        button.animationStrength = 0.2f;
        button.cta = true;
    }

    static void ConfigureBurst(ParticleEmitter p, float size)
    {
        var gold = C(ColorType.Gold);
        p.Loop = false;
        p.RatePerSecond = 0;
        p.Lifetime = new FloatRange(0.35f, 0.7f);
        p.Speed = new FloatRange(size * 2.5f, size * 6f);
        p.StartSize = new FloatRange(size * 0.12f, size * 0.26f);
        p.EndSizeFactor = 0.1f;
        p.Direction = 90;
        p.Spread = 360;
        p.ParticleShape = SpriteShape.Star(4, 0.45f);
        p.ColorOverLife = new ColorGradient((0, gold), (1, gold.WithAlpha(0)));
    }

    static void ConfigureConfetti(ParticleEmitter p)
    {
        var (gold, coral, primary) = (C(ColorType.Gold), C(ColorType.Error), C(ColorType.Primary));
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
        p.ColorOverLife = new ColorGradient((0, gold), (0.5f, coral), (0.85f, primary), (1, primary.WithAlpha(0)));
    }
}
