using Colorlace.Engine;

namespace Colorlace.Scenes;

/// <summary>
/// The game's scenes in build order. The preloader counts on the consent screen coming right after it (it
/// skips one scene once the consent has been answered); the loading scene enters the framework by name,
/// and the framework loads the puzzle by name.
/// </summary>
public static class BuildOrder
{
    public static readonly string[] Names =
        [PreloaderScene.NAME, ConsentScene.NAME, PublisherStartupScene.NAME, LoadingScene.NAME, FrameworkScene.NAME, GameplayScene.NAME];

    public static void Register(SceneManager scenes)
    {
        scenes.Register<PreloaderScene>();
        scenes.Register<ConsentScene>();
        scenes.Register<PublisherStartupScene>();
        scenes.Register<LoadingScene>();
        scenes.Register<FrameworkScene>();
        scenes.Register<GameplayScene>();
    }
}
