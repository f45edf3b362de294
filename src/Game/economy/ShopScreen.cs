using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Economy;

/// <summary>
/// The shop tab (the third tab of the strip): its backdrop, the header with the title, and the content area
/// below it. What the shop offers (hint packs, skins) goes into <see cref="Content"/>.
/// </summary>
public static class ShopScreen
{
    public const float HEADER_HEIGHT = 190f;

    public static Ui Tab() =>
        Ui.Free("MarketplaceTab").With<CanvasGroup>().With<TabView>(v => v.tabType = TabType.Marketplace).Children(
            Ui.Stretch("Background").Fill(ColorType.Backdrop, raycast: true),
            SafeArea().Children(
                Ui.Rect("Header", Top, new Vector2(0, -HEADER_HEIGHT * 0.5f), new Vector2(1000, HEADER_HEIGHT)).Children(
                    Ui.At("Title", new Vector2(-140, 0), new Vector2(600, 90))
                        .Label("IDS_SHOP", 70, ColorType.Ink, alignment: Alignment.Left, configure: ShrinkToFit(36, 70))),
                Ui.Stretch("Content", new Vector2(0, Progression.HomeScreen.BAR_HEIGHT), new Vector2(0, HEADER_HEIGHT))
                    .Children(Content())));

    /// <summary>The shop's offers, laid out in the area between the header and the tab bar.</summary>
    static IEnumerable<Ui> Content() => [];

    /// <summary>The shop toggle's icon: a bag with a handle.</summary>
    public static IEnumerable<Ui> Icon(Color color) =>
    [
        Ui.At("Handle", new Vector2(0, 22), new Vector2(40, 40)).Fill(color, SpriteShape.Ring(8)),
        Ui.At("Bag", new Vector2(0, -12), new Vector2(66, 54)).Fill(color, SpriteShape.RoundedRectangle(12)),
    ];
}
