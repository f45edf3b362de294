using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>
/// The publisher's start-up screen. Until the publisher library is bridged, this stand-in shows the studio's
/// mark and steps on to the next scene of the build order after the scene loader's wait.
/// </summary>
public sealed class PublisherStartupScene : Scene
{
    public const string NAME = "PublisherStartup";

    public override string Name => NAME;

    protected override void Build()
    {
        StartupScreens.Screen("PublisherCanvas",
            Ui.At("StudioMark", new Vector2(0, 60), new Vector2(420, 420)).Children(
                Ui.Stretch("Disc").Fill(ColorType.Panel, SpriteShape.Circle),
                Ui.At("Ring", Vector2.Zero, new Vector2(300, 300)).Fill(ColorType.Gold, SpriteShape.Ring(26)),
                PlayTriangle(150, C(ColorType.Ink))).With<ShowOnEnable>(s => s.duration = 0.6f)).Build();
        Create("SceneLoader").Add<SceneLoader>();
    }
}
