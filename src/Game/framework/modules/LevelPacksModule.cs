using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Scenes;

namespace Colorlace.Progression;

/// <summary>The level catalogue and the player's progress through it (numbered packs and the star pack).</summary>
public sealed class LevelPacksModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<LevelPacksModel>().ToSingleton();
        injectionBinder.Bind<StarPackModel>().ToSingleton();

        // Level selection: the pack list, the pack page and their buttons.
        injectionBinder.Bind<ShowLevelPackSignal>().ToSingleton();
        injectionBinder.Bind<HideLevelPackSignal>().ToSingleton();
        injectionBinder.Bind<LevelPackCompletedSignal>().ToSingleton();
        BindSceneObject<LevelPackButtonFactory>();
        BindSceneObject<LevelButtonFactory>();
        mediationBinder.Bind<LevelPackInfoView>().To<LevelPackInfoMediator>();
        mediationBinder.Bind<LevelPackButton>().To<LevelPackButtonMediator>();
        mediationBinder.Bind<LevelPacksView>().To<LevelPacksMediator>();
        mediationBinder.Bind<HomeStarsView>().To<HomeStarsMediator>();
        mediationBinder.Bind<PackCompleteBannerView>().To<PackCompleteBannerMediator>();
        mediationBinder.Bind<LevelPackView>().To<LevelPackMediator>();
        mediationBinder.Bind<CloseLevelPackButton>().To<CloseLevelPackButtonMediator>();
        mediationBinder.Bind<LevelButton>().To<LevelButtonMediator>();
        mediationBinder.Bind<PlayLevelButton>().To<PlayLevelButtonMediator>();
        mediationBinder.Bind<LoadCloudLevelButton>().To<LoadCloudLevelButtonMediator>();
    }

    /// <summary>Binds the one object of this kind in the loaded scenes, when there is one.</summary>
    void BindSceneObject<T>() where T : Component
    {
        var found = Runtime.Current?.Scenes.FindObjectOfType<T>(includeInactive: true);
        if (found != null) injectionBinder.Bind<T>().ToValue(found);
    }

    /// <summary>
    /// The catalogue the puzzle scene plays from (hand-made levels resolved from their files), so that the
    /// stars shown and counted are those of the levels played. The configuration registry's copy is used
    /// only when the catalogue cannot be read; with neither, the game has no levels.
    /// </summary>
    public override void Initialize()
    {
        var resources = GetInstance<Resources>();
        var catalogue = GameplayContent.For(resources.Root).Catalogue;
        if (catalogue == null && injectionBinder.GetBinding<LevelPacksConfig>() != null)
            catalogue = GetInstance<LevelPacksConfig>();
        if (catalogue == null)
        {
            Log.Warning("[LevelPacks] No level catalogue: there are no levels to play.");
            catalogue = new LevelPacksConfig();
        }
        injectionBinder.Bind<LevelPacksConfig>().ToValue(catalogue);
    }
}
