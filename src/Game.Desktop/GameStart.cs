using Colorlace.Desktop.Demo;
using Colorlace.Engine;

namespace Colorlace.Desktop;

/// <summary>Registers the game's scenes in build order and loads the first one.</summary>
public static class GameStart
{
    public static void Start(Runtime runtime)
    {
        runtime.MakeCurrent();
        runtime.Scenes.Register<DemoScene>();
        runtime.Scenes.Load(0);
    }
}
