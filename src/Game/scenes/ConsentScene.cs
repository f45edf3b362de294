using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>
/// The consent screen, shown on the very first start only (the preloader skips it once "first_boot" is 1).
/// Until the publisher's consent screen exists, this stand-in answers for the player after a moment: it
/// marks the first boot done and goes on to the publisher's start-up scene, as the real screen does after an answer.
/// </summary>
public sealed class ConsentScene : Scene
{
    public const string NAME = "Consent";

    public override string Name => NAME;

    protected override void Build()
    {
        StartupScreens.Screen("ConsentCanvas",
            Ui.At("Card", new Vector2(0, 40), new Vector2(760, 760)).Fill(ColorType.Panel, SpriteShape.RoundedRectangle(64)).Children(
                Ui.At("Shield", new Vector2(0, 110), new Vector2(260, 300)).Children(
                    Ui.Stretch("Body").Fill(ColorType.Primary, SpriteShape.RoundedRectangle(110)),
                    Ui.At("Check", new Vector2(0, 0), new Vector2(120, 120)).Fill(ColorType.Cover, SpriteShape.Ring(22))),
                Ui.At("Wait", new Vector2(0, -200), new Vector2(110, 110)).Children(Spinner(110, C(ColorType.Muted))))).Build();
        Create("ConsentPlaceholder").Add<ConsentPlaceholder>();
    }
}

/// <summary>Stands in for the player's answer on the consent screen: stores "first_boot" and goes on by name.</summary>
public sealed class ConsentPlaceholder : Component
{
    public const float DELAY = 1.25f;

    public string SceneToLoad = PublisherStartupScene.NAME;

    protected override void Start() => StartRoutine(Answer());

    IEnumerator Answer()
    {
        yield return Wait.Seconds(IntroSettings.Delay(Runtime, DELAY));
        new IntPP(StoredKeys.FIRST_BOOT, 0).Value = 1;
        Runtime.Scenes.Load(SceneToLoad);
    }
}
