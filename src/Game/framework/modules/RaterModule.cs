using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Engagement;

/// <summary>The rating prompt (its show rule is off), its window and the store hand-over.</summary>
public sealed class RaterModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<IRaterService>().To<AndroidRaterService>().ToSingleton();
        injectionBinder.Bind<RaterModel>().ToSingleton();
        mediationBinder.Bind<RateButton>().To<RateButtonMediator>();
    }

    public override void Initialize()
    {
        var config = EnsureConfig<RaterConfig>("the store page is the game's own id.");
        if (string.IsNullOrEmpty(config.googlePlayBundleID)) config.googlePlayBundleID = DeviceServicesBase.Identifier;
    }
}
