using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>
/// The shop tab: hint packs and skins with their buttons, and the skin switch. There is no framework camera to tint
/// per tab: the framework's screens are canvases drawn straight onto the window and the strip of tabs covers it
/// whole, so a camera colour behind them (black behind the gameplay tab) could never be seen, and a camera in the
/// framework scene would stand in the pointer's way to the board seen through the gameplay tab's picture.
/// </summary>
public sealed class MarketplaceModule : ContextModule
{
    public override void MapBindings()
    {
        var factory = Runtime.Current?.Scenes.FindObjectOfType<SkinShopItemButtonFactory>(includeInactive: true);
        if (factory != null) injectionBinder.Bind<SkinShopItemButtonFactory>().ToValue(factory);
        BindSignalToCommand<ToggleSkinSignal, ToggleSkinCommand>();
        mediationBinder.Bind<HintPacksView>().To<HintPacksMediator>();
        mediationBinder.Bind<HintShopItemButton>().To<HintShopItemButtonMediator>();
        mediationBinder.Bind<SkinShopItemButton>().To<SkinShopItemButtonMediator>();
        mediationBinder.Bind<SkinsShopView>().To<SkinsShopMediator>();
    }
}
