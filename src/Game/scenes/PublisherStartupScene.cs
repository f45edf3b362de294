using System.Numerics;
using Colorlace.Audio;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Publisher;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>
/// The publisher's start-up screen: the studio's logo, then the publisher's with its sting, while the
/// publisher's library starts and lets the game proceed (<see cref="InitVantor"/>).
/// </summary>
public sealed class PublisherStartupScene : Scene
{
    public const string NAME = "PublisherStartup";

    public override string Name => NAME;

    /// <summary>The library's app configuration for this start (tests); the shipped asset when null.</summary>
    public string? AppConfig { get; init; }

    protected override void Build()
    {
        var studio = new Ref<LogoAnimator>();
        var publisher = new Ref<LogoAnimator>();
        var sound = new Ref<AudioSource>();
        var waiting = new Ref<Node>();
        StartupScreens.Screen("PublisherCanvas",
            StudioLogo(studio),
            PublisherLogo(publisher, sound),
            Ui.At("Waiting", new Vector2(0, -520), new Vector2(90, 90)).Named(waiting).Inactive().Children(Spinner(90, C(ColorType.Muted)))).Build();
        Create("InitVantor").Add<InitVantor>(i =>
        {
            i.studioLogo = studio;
            i.publisherLogo = publisher;
            i.publisherLogoSound = sound;
            i.waiting = waiting;
            i.appConfig = AppConfig;
        });
    }

    /// <summary>The studio, Nimbal: a small cloud of three discs before the sun, over its name.</summary>
    static Ui StudioLogo(Ref<LogoAnimator> animator) =>
        Ui.At("StudioLogo", new Vector2(0, 60), new Vector2(640, 520)).Children(
                Ui.At("Cloud", new Vector2(0, 90), new Vector2(360, 220)).Children(
                    Ui.At("Sun", new Vector2(95, 55), new Vector2(150, 150)).Fill(ColorType.Gold, SpriteShape.Circle),
                    Ui.At("Left", new Vector2(-95, -20), new Vector2(160, 160)).Fill(ColorType.Primary, SpriteShape.Circle),
                    Ui.At("Right", new Vector2(100, -30), new Vector2(140, 140)).Fill(ColorType.Primary, SpriteShape.Circle),
                    Ui.At("Top", new Vector2(5, 25), new Vector2(200, 200)).Fill(ColorType.Primary, SpriteShape.Circle),
                    Ui.At("Base", new Vector2(0, -70), new Vector2(330, 60)).Fill(ColorType.Primary, SpriteShape.RoundedRectangle(30))),
                Ui.At("Name", new Vector2(0, -110), new Vector2(640, 130)).Value("NIMBAL", 118, ColorType.Ink, FontWeights.Black),
                Ui.At("Games", new Vector2(0, -200), new Vector2(640, 60)).Value("games", 48, ColorType.Muted, FontWeights.SemiBold))
            .With(animator, a => { a.fadeIn = 0.5f; a.hold = 0.6f; a.fadeOut = 0.4f; });

    /// <summary>The publisher, Vantor: a gold disc with a white V, its name below.</summary>
    static Ui PublisherLogo(Ref<LogoAnimator> animator, Ref<AudioSource> sound) =>
        Ui.At("PublisherLogo", new Vector2(0, 60), new Vector2(640, 560)).Children(
                Ui.At("Disc", new Vector2(0, 110), new Vector2(300, 300)).Fill(ColorType.Gold, SpriteShape.Circle).Children(
                    Ui.At("Halo", Vector2.Zero, new Vector2(360, 360)).Fill(White(0.16f), SpriteShape.Ring(10)),
                    Ui.At("LeftStroke", new Vector2(-38, 8), new Vector2(46, 190)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(23)).Then(n => n.LocalRotation = 22f),
                    Ui.At("RightStroke", new Vector2(38, 8), new Vector2(46, 190)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(23)).Then(n => n.LocalRotation = -22f)),
                Ui.At("Name", new Vector2(0, -130), new Vector2(640, 130)).Value("VANTOR", 112, ColorType.Ink, FontWeights.Black),
                Ui.At("Tagline", new Vector2(0, -215), new Vector2(640, 56)).Value("presents", 44, ColorType.Muted, FontWeights.SemiBold))
            .With(sound, s => s.Clip = SoundBank.PublisherLogo)
            .With(animator, a => { a.fadeIn = 0.6f; a.hold = -1f; a.sound = sound; });
}
