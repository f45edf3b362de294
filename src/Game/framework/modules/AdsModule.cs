using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>Ads: the rules in front of the provider, the requests and the reports of shown and finished ads.</summary>
public sealed class AdsModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<IAdsModel>().To<AdsModel>().ToSingleton();
        injectionBinder.Bind<IAdsProviderService>().To<NullAdsProviderService>().ToSingleton();
        injectionBinder.Bind<AdShownSignal>().ToSingleton();
        injectionBinder.Bind<AdsRemovedSignal>().ToSingleton();
        BindSignalToCommand<TryShowAdSignal, TryShowAdCommand>();
        BindSignalToCommand<AdCompleteSignal, HideAsyncLoaderCommand>();
    }

    /// <summary>The limits start now; regaining the focus asks for a focus ad.</summary>
    public override void Initialize()
    {
        EnsureConfig<AdsConfig>("ads run without limits.");
        EnsureConfig<IAPConfig>("nothing is for sale.");
        GetInstance<IAdsModel>().Init();
        GetInstance<IAdsProviderService>().Init();
        var tryShowAd = GetInstance<TryShowAdSignal>();
        ApplicationFocusManager.ApplicationFocusChanged += focused =>
        {
            if (focused) tryShowAd.Dispatch(AdPlacement.Focus);
        };
    }
}
