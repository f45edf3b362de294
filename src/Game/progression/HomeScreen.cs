using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>
/// The screens' canvas: the factories of pack cards and level buttons, the strip of the three tabs (level
/// packs, gameplay, shop), the tab bar under them, and the way back to a level in progress.
/// </summary>
public static class HomeScreen
{
    public const float BAR_HEIGHT = 240f, HEADER_HEIGHT = LevelPacksTab.HEADER_HEIGHT;

    public static Ui Canvas(Ui canvas) =>
        canvas.Children(
                // factories first: their instances are mediated after them
                Ui.At("LevelPackButtonFactory", Vector2.Zero, Vector2.Zero).With<LevelPackButtonFactory>(f => f.build = LevelPacksTab.BuildCard),
                Ui.At("LevelButtonFactory", Vector2.Zero, Vector2.Zero).With<LevelButtonFactory>(f => f.build = LevelPacksTab.BuildLevelButton),
                Ui.Free("Tabs").Children(
                        LevelPacksTab.Tab(),
                        GameplayTab.Tab(),
                        Colorlace.Economy.ShopScreen.Tab())
                    .Then(MarketCrossPromo)
                    .With<ScreenContainer>().With<TabContainer>(),
                TabBarLayout.Bar(BAR_HEIGHT))
            .Then(screens => Colorlace.Engagement.BackToGameTemplate.Build(screens, BAR_HEIGHT));

    /// <summary>A promoted game's banner at the right of the shop's header; hidden unless the context adds the cross promotion.</summary>
    static void MarketCrossPromo(Node strip)
    {
        var header = NodeQuery.All<RectTransform>(strip).Select(r => r.Node).FirstOrDefault(n => n.Name == "Header" && n.Parent?.Parent?.Name == "MarketplaceTab");
        if (header == null) return;
        Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.MarketCrossPromoPlacementView>(header,
            Colorlace.Engagement.CrossPromoPlacement.Market, Right, new Vector2(-200, 0), new Vector2(360, 150));
    }

    public static void RegisterWindows(WindowFactory windows)
    {
        windows.Register(StarPackLockedWindow.Build);
        windows.Register(LevelPackLockedWindow.Build);
    }
}
