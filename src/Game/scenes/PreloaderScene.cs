using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Scenes;

/// <summary>The first scene: the game's mark for two seconds, then the consent screen (first start) or what follows it.</summary>
public sealed class PreloaderScene : Scene
{
    public const string NAME = "Preloader";

    public override string Name => NAME;

    protected override void Build()
    {
        StartupScreens.Screen("PreloaderCanvas", StartupScreens.Logo(new Vector2(0, 80))).Build();
        Create("Preloader").Add<Preloader>();
    }
}
