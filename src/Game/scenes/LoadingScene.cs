using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>Waits for the remote services' dependency check, then enters the framework scene.</summary>
public sealed class LoadingScene : Scene
{
    public const string NAME = "Loading";

    public override string Name => NAME;

    protected override void Build()
    {
        StartupScreens.Screen("LoadingCanvas",
            StartupScreens.Logo(new Vector2(0, 160), 0.8f),
            Ui.At("Wait", new Vector2(0, -260), new Vector2(120, 120)).Children(Spinner(120, C(ColorType.Primary)))).Build();
        Create("LoadScene").Add<LoadScene>(l => l.FrameworkScene = FrameworkScene.NAME);
    }
}
