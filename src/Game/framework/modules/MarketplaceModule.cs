using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>The shop tab: hint packs and skins with their buttons, the skin switch, and the framework camera's colour per tab.</summary>
public sealed class MarketplaceModule : ContextModule
{
    public override void MapBindings()
    {
        var factory = Runtime.Current?.Scenes.FindObjectOfType<SkinShopItemButtonFactory>(includeInactive: true);
        if (factory != null) injectionBinder.Bind<SkinShopItemButtonFactory>().ToValue(factory);
        BindSignalToCommand<ToggleSkinSignal, ToggleSkinCommand>();
        mediationBinder.Bind<FrameworkCamera>().To<FrameworkCameraMediator>();
        mediationBinder.Bind<HintShopItemButton>().To<HintShopItemButtonMediator>();
        mediationBinder.Bind<SkinShopItemButton>().To<SkinShopItemButtonMediator>();
        mediationBinder.Bind<SkinsShopView>().To<SkinsShopMediator>();
    }
}
