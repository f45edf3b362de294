using Colorlace.Framework;

namespace Colorlace.Engagement;

/// <summary>The NBO flag, checked once the store is ready.</summary>
public sealed class NBOModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<NBOModel>().ToSingleton();
        injectionBinder.Bind<NBOStatusSignal>().ToSingleton();
        mediationBinder.Bind<TurnOffOnNBO>().To<TurnOffOnNBOMediator>();
    }

    public override void Initialize()
    {
        EnsureConfig<Colorlace.Monetization.IAPConfig>("nothing is for sale.");
        GetInstance<NBOModel>().Init();
    }
}
