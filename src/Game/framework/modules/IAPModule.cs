using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>Purchases: the store of this edition, the purchase model, its signals and the effects of a purchase.</summary>
public sealed class IAPModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<IIAPService>().To<NullIAPService>().ToSingleton();
        injectionBinder.Bind<IAPModel>().ToSingleton();
        injectionBinder.Bind<IAPInitializedSignal>().ToSingleton();
        BindSignalToCommand<PurchaseInitiatedSignal, ShowAsyncLoaderCommand>();
        BindSignalToCommand<PurchaseCompleteSignal, TryConsumeMarketProductCommand>();
        BindSignalToCommand<PurchaseCompleteSignal, TryConsumeNoAdsCommand>();
        BindSignalToCommand<PurchaseCompleteSignal, HideAsyncLoaderCommand>();
        mediationBinder.Bind<RestorePurchasesBtn>().To<RestorePurchasesBtnMediator>();
    }

    public override void Initialize()
    {
        EnsureConfig<IAPConfig>("nothing is for sale.");
        GetInstance<IAPModel>().Init();
    }
}
