using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>The first module: builds the configuration registry so every later module sees configurations.</summary>
public sealed class ConfigModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<ConfigModel>().ToSingleton();
        if (FirebaseDependencies.Check())
            injectionBinder.Bind<IRemoteConfigService>().To<FirebaseRemoteConfigService>().ToSingleton();
        else
            injectionBinder.Bind<IRemoteConfigService>().To<NullRemoteConfigService>().ToSingleton();
        injectionBinder.Bind<ConfigChangedSignal>().ToSingleton();
        // The game's assets: those registered with the runtime (tests, tools), else the shipped ones.
        if (injectionBinder.GetBinding<Resources>() == null)
            injectionBinder.Bind<Resources>().ToValue(Runtime.Current?.Services.Get<Resources>() ?? Resources.Shared);
    }

    public override void Initialize()
    {
        var model = GetInstance<ConfigModel>();
        model.Init();
        // A field of type AudioClipsConfig receives the registered AudioClipsConfig.
        foreach (var config in model.GetAllConfigs())
            injectionBinder.Bind(config.GetType()).ToValue(config);
    }
}
