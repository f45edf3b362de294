using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>The ads-removed flag, the no-ads button and the (automatic, switched off) no-ads offer.</summary>
public sealed class NoAdsModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<NoAdsModel>().ToSingleton();
        mediationBinder.Bind<NoAdsBtn>().To<NoAdsBtnMediator>();
        mediationBinder.Bind<NoAdsItemBtn>().To<NoAdsItemBtnMediator>();
        mediationBinder.Bind<NoAdsWindow>().To<NoAdsWindowMediator>();
        var factory = Colorlace.Engine.Runtime.Current?.Scenes.FindObjectOfType<NoAdsItemBtnFactory>(includeInactive: true);
        if (factory != null) injectionBinder.Bind<NoAdsItemBtnFactory>().ToValue(factory);
        BindSignalToCommand<AdCompleteSignal, TryShowNoAdsWindowCommand>();
    }
}
