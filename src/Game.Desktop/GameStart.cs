using Colorlace.Desktop.Demo;
using Colorlace.Engine;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Desktop;

/// <summary>Registers the game's scenes in build order and loads the first one.</summary>
public static class GameStart
{
    /// <summary>The autoplay run of this process, when one was asked for.</summary>
    public static AutoplayDirector? Autoplay { get; private set; }

    public static void Start(Runtime runtime) => Start(runtime, new GameOptions());

    public static void Start(Runtime runtime, GameOptions options)
    {
        runtime.MakeCurrent();
        runtime.Scenes.Register<DemoScene>();
        runtime.Scenes.Register<GameplayScene>();
        if (options.Skin != null) TApi.currentSkin = options.Skin;
        if (options.Demo)
        {
            runtime.Scenes.Load(new DemoScene().Name);
            return;
        }
        if (options.Autoplay != null)
        {
            StartAutoplay(runtime, options.Autoplay);
            return;
        }
        if (options.Level != null)
        {
            TApi.currentLevel = options.Level == "random"
                ? new Velkit.Utils.Structures.Tuple<int, int>(-1, -1)
                : AutoplayDirector.ParseLevel(options.Level);
            runtime.Scenes.Load(GameplayScene.NAME);
            return;
        }
        runtime.Scenes.Load(0);
    }

    static void StartAutoplay(Runtime runtime, string levels)
    {
        Autoplay = new Node("Autoplay").Add<AutoplayDirector>(d =>
        {
            d.levels = AutoplayDirector.ParseLevels(levels);
            d.LevelFinished = r => Console.WriteLine(r.Line);
        });
        Autoplay.Node.Add<AutoplayQuitter>();
    }

    /// <summary>Ends the game once the autoplay run is over.</summary>
    sealed class AutoplayQuitter : Component
    {
        protected override void Update()
        {
            if (Autoplay is { Done: true } && Runtime.Services.Get<IDeviceServices>() is { } device) device.RequestQuit();
        }
    }
}
