using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Monetization;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Economy;

/// <summary>
/// The shop tab (the third tab of the strip): its backdrop, the header with the title, and the content area
/// below it. What the shop offers (hint packs, skins) goes into <see cref="Content"/>.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// Used three times in Tab: as the header's height, halved as its downward offset (95, which
    /// puts the header's centre half its height below the top), and as the top inset of the content
    /// area. Header and content therefore move together when it changes.
    /// </summary>
    public const float HEADER_HEIGHT = 190f;

    public static Ui Tab() =>
        Ui.Free("MarketplaceTab").With<CanvasGroup>().With<TabView>(v => v.tabType = TabType.Marketplace).Children(
            Ui.Stretch("Background").Fill(ColorType.Backdrop, raycast: true),
            SafeArea().Children(
                Ui.Rect("Header", Top, new Vector2(0, -HEADER_HEIGHT * 0.5f), new Vector2(1000, HEADER_HEIGHT)).Children(
                    Ui.At("Title", new Vector2(-140, 0), new Vector2(600, 90))
                        .Label("IDS_SHOP", 70, ColorType.Ink, alignment: Alignment.Left, configure: ShrinkToFit(36, 70))),
                ContentArea()));

    /// <summary>The height the offers are laid out in: the reference screen between the header and the tab bar.</summary>
    public const float CONTENT_HEIGHT = 1920f - Progression.HomeScreen.BAR_HEIGHT - HEADER_HEIGHT;

    /// <summary>
    /// The offers between the header and the tab bar. They scroll when the area is lower than they are: on a
    /// short screen, and while the back-to-game prompt takes the area's lower part.
    /// </summary>
    static Ui ContentArea()
    {
        var items = new Ref<RectTransform>();
        return Ui.Stretch("Content", new Vector2(0, Progression.HomeScreen.BAR_HEIGHT), new Vector2(0, HEADER_HEIGHT))
            .Fill(Color.Clear, raycast: true).With<Mask>().With<Engagement.ClearOfBackToGame>().Children(
                Ui.Span("Items", new Vector2(0, 1), new Vector2(1, 1), pivot: new Vector2(0.5f, 1))
                    .Then(n => n.Get<RectTransform>()!.SizeDelta = new Vector2(0, CONTENT_HEIGHT)).Grab(items)
                    .Children(Content()))
            .With<ScrollView>(s => { s.Content = items; s.Horizontal = false; s.Movement = ScrollMovement.Clamped; });
    }

    /// <summary>Hint pack buttons the row is built with; it shows one per configured pack, in configuration order, and makes more when the configuration lists more.</summary>
    public const int HINT_PACKS = 3;
    public const float ROW_WIDTH = 940f, PACK_SPACING = 20f;
    /// <summary>
    /// The sizes depend on each other: three packs of 300 with two gaps of 20 make 940, exactly the
    /// width of the hint row and of a skin card. A wider pack or a fourth one would overflow the
    /// row. The preview of 180 leaves 20 above and below it in a card 220 high.
    /// </summary>
    public static readonly Vector2 PackSize = new(300, 400), SkinSize = new(940, 220), PreviewSize = new(180, 180);
    /// <summary>
    /// A knob of 70 in a track 88 high leaves 9 above and below, and the knob's start position uses
    /// the same 9 at the side: -(156 - 70) / 2 + 9 = -34, so its left edge lies at -69 against the
    /// track's -78.
    /// </summary>
    static readonly Vector2 TrackSize = new(156, 88);
    const float KNOB = 70f;

    /// <summary>The shop's offers, laid out in the area between the header and the tab bar: hint packs, skins, restore.</summary>
    static IEnumerable<Ui> Content() =>
    [
        Ui.Plain("SkinShopItemButtonFactory").With<SkinShopItemButtonFactory>(f => f.build = BuildSkinButton),
        // with the NBO flag on hints are free: no packs to sell
        Ui.Stretch("HintsOffer").With<Engagement.TurnOffOnNBO>().Children(
            Ui.Rect("HintsTitle", Top, new Vector2(0, -10), new Vector2(940, 70), new Vector2(0.5f, 1f))
                .Label("IDS_HINTS_PACK", 46, ColorType.Muted, FontWeights.SemiBold, Alignment.Left),
            Ui.Rect("HintPacks", Top, new Vector2(0, -95), new Vector2(ROW_WIDTH, PackSize.Y), new Vector2(0.5f, 1f))
                .With<HorizontalLayoutGroup>(g => { g.Spacing = PACK_SPACING; g.ChildAlignment = Alignment.Center; })
                .With<HintPacksView>()
                .Children(Enumerable.Range(0, HINT_PACKS).Select(i => HintPack("HintPack " + i)))),
        Ui.Rect("SkinsTitle", Top, new Vector2(0, -530), new Vector2(940, 70), new Vector2(0.5f, 1f))
            .Label("IDS_SKINS", 46, ColorType.Muted, FontWeights.SemiBold, Alignment.Left),
        SkinList(),
        Ui.Rect("StoreButtons", Bottom, new Vector2(0, 70), new Vector2(940, 100)).Children(
            Button<RestorePurchasesBtn>("RestorePurchasesButton", Middle, Vector2.Zero, new Vector2(520, 96), ColorType.Secondary,
                "IDS_RESTORE_PURCHASES", ColorType.Ink, 38),
            Button<NoAdsBtn>("NoAdsButton", Right, new Vector2(-150, 0), new Vector2(280, 96), ColorType.Accent3, "IDS_NO_ADS", ColorType.Cover, 36)),
    ];

    /// <summary>
    /// The height holds three cards and two gaps: 3 × 220 + 2 × 24 = 708. The top at -615 is fixed
    /// and follows the hint row (ending at -495) and the skins title (-530 to -600), so a change to
    /// PackSize.Y needs these offsets moved by hand; hiding the hints offer does not pull the skins
    /// up.
    /// </summary>
    static Ui SkinList()
    {
        // Still empty while the description is being put together, so its Value is read inside the
        // SkinsShopView callback. The view's container is the very node it sits on, which also
        // carries the layout group.
        var container = new Ref<Node>();
        return Ui.Rect("Skins", Top, new Vector2(0, -615), new Vector2(SkinSize.X, 3 * SkinSize.Y + 2 * 24), new Vector2(0.5f, 1f))
            .Named(container)
            .With<VerticalLayoutGroup>(g => { g.Spacing = 24; g.ChildAlignment = Alignment.Top; })
            .With<SkinsShopView>(v => v.container = container.Value.Get<RectTransform>()!);
    }

    /// <summary>A hint pack: the count, the bulb, the title and the price on a pill.</summary>
    static Ui HintPack(string name)
    {
        Ref<Image> face = new();
        Ref<Text> counter = new(), title = new(), price = new();
        return Ui.Rect(name, Middle, Vector2.Zero, PackSize).Children(
                Ui.Stretch("Face").Fill(C(ColorType.Accent1), SpriteShape.RoundedRectangle(44), raycast: true, into: face),
                Ui.At("Bulb", new Vector2(0, 105), new Vector2(120, 120)).Then(n => HintsLayout.Bulb(n, 120, C(ColorType.Cover))),
                Ui.At("Counter", new Vector2(0, -5), new Vector2(260, 90)).Value("x0", 72, ColorType.Cover, FontWeights.Black, into: counter),
                Ui.At("Title", new Vector2(0, -70), new Vector2(260, 50))
                    .Label("IDS_HINTS_PACK", 38, ColorType.Cover, FontWeights.SemiBold, into: title, configure: ShrinkToFit(24, 38)),
                Ui.Rect("Price", Bottom, new Vector2(0, 55), new Vector2(240, 76)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(38)).Children(
                    Ui.Stretch("Text", PillPadding, PillPadding).Label("", 38, ColorType.Accent1, into: price, configure: ShrinkToFit(22, 38))))
            .With<HintShopItemButton>(b =>
            {
                b.backgroundColor = face;
                b.counter = counter;
                b.titleText = title;
                b.priceText = price;
                b.priceColor = price;
            });
    }

    /// <summary>A skin card under the factory: the theme's preview, its name, and its price or the switch that puts it on.</summary>
    static SkinShopItemButton BuildSkinButton(Node parent)
    {
        Ref<SkinPreview> preview = new();
        Ref<Text> title = new(), price = new();
        Ref<Node> priceGO = new(), toggleNode = new();
        Ref<Image> track = new();
        Ref<Node> knob = new();
        Ref<TapToggle> toggle = new();
        var node = Ui.Rect("SkinShopItemButton", Top, Vector2.Zero, SkinSize, new Vector2(0.5f, 1f)).Children(
                Ui.Stretch("Face").Fill(ColorType.Panel, SpriteShape.RoundedRectangle(44), raycast: true),
                Preview(preview),
                Ui.Rect("Title", Left, new Vector2(250, 0), new Vector2(400, 80), new Vector2(0f, 0.5f))
                    .Label("IDS_SKINS", 52, ColorType.Ink, alignment: Alignment.Left, into: title, configure: ShrinkToFit(30, 52)),
                Ui.Rect("Price", Right, new Vector2(-150, 0), new Vector2(220, 84)).Named(priceGO)
                    .Fill(ColorType.Accent3, SpriteShape.RoundedRectangle(42)).Children(
                        Ui.Stretch("Text", PillPadding, PillPadding).Label("", 40, ColorType.Cover, into: price, configure: ShrinkToFit(22, 40))),
                Ui.Rect("ActiveToggle", Right, new Vector2(-150, 0), TrackSize).Named(toggleNode)
                    .Fill(White(0.15f), SpriteShape.RoundedRectangle(TrackSize.Y / 2), into: track).Children(
                        Ui.At("Knob", new Vector2(-(TrackSize.X - KNOB) / 2 + 9, 0), new Vector2(KNOB, KNOB)).Named(knob)
                            .Fill(Color.White, SpriteShape.Circle))
                    .With(toggle, t =>
                    {
                        t.activeColor = C(ColorType.Accent2);
                        t.inactiveColor = White(0.15f);
                        t.background = track;
                        t.button = knob.Value.Get<RectTransform>()!;
                    }))
            .With<SkinShopItemButton>(b =>
            {
                b.skinBackground = preview;
                b.titleText = title;
                b.priceText = price;
                b.priceGO = priceGO;
                b.activeToggle = toggle;
            })
            .Build(parent);
        return node.Get<SkinShopItemButton>()!;
    }

    /// <summary>A theme's picture: its backdrop and light, a 3 × 3 board and three short paths in its first colours.</summary>
    static Ui Preview(Ref<SkinPreview> into)
    {
        Ref<Image> backdrop = new(), glow = new();
        // ToList is essential: a bare Select would create new, empty Refs on each enumeration, and
        // the ones filled by the images would not be the ones read in the callback below.
        var tiles = Enumerable.Range(0, 9).Select(_ => new Ref<Image>()).ToList();
        var paths = Enumerable.Range(0, 9).Select(_ => new Ref<Image>()).ToList();
        // Three cells span 138, leaving 21 on each side of the 180 preview; tiles shrink to 40 and
        // path pieces to 30, so the tile shows around the path.
        const float cell = 46f;
        // Counts row by row from the top left, with y pointing up: 0 gives (-46, 46), 4 the
        // centre, 5 gives (46, 0).
        Vector2 At(int i) => new((i % 3 - 1) * cell, (1 - i / 3) * cell);
        return Ui.Rect("Preview", Left, new Vector2(30, 0), PreviewSize, new Vector2(0f, 0.5f)).Children(
                Ui.Stretch("Backdrop").Fill(Color.Black, SpriteShape.RoundedRectangle(32), into: backdrop),
                Ui.At("Glow", Vector2.Zero, new Vector2(150, 150)).Fill(Color.Black, SpriteShape.Circle, into: glow))
            .Children(Enumerable.Range(0, 9).Select(i => Ui.At("Tile " + i, At(i), new Vector2(cell - 6, cell - 6))
                .Fill(Color.White, SpriteShape.RoundedRectangle(9), into: tiles[i])))
            .Children(Enumerable.Range(0, 9).Select(i => Ui.At("Path " + i, At(i), new Vector2(cell - 16, cell - 16))
                .Fill(Color.White, i % 3 == 0 || i % 3 == 2 ? SpriteShape.Circle : SpriteShape.RoundedRectangle(6), into: paths[i])))
            .With(into, p =>
            {
                p.backdrop = backdrop;
                p.glow = glow;
                // Added in index order, so tiles[i] and paths[i] share a cell and each run of
                // three path entries is one row, with circles at its ends and a rounded square
                // between.
                p.tiles.AddRange(tiles.Select(t => t.Value));
                p.paths.AddRange(paths.Select(t => t.Value));
            });
    }

    /// <summary>The shop toggle's icon: a gift box with its ribbon and bow.</summary>
    public static IEnumerable<Ui> Icon(Color color) =>
    [
        Ui.At("BowLeft", new Vector2(-11, 27), new Vector2(22, 18)).Fill(color, SpriteShape.Ring(5)),
        Ui.At("BowRight", new Vector2(11, 27), new Vector2(22, 18)).Fill(color, SpriteShape.Ring(5)),
        Ui.At("LidLeft", new Vector2(-21, 11), new Vector2(34, 16)).Fill(color, SpriteShape.RoundedRectangle(4)),
        Ui.At("LidRight", new Vector2(21, 11), new Vector2(34, 16)).Fill(color, SpriteShape.RoundedRectangle(4)),
        Ui.At("BoxLeft", new Vector2(-18, -18), new Vector2(28, 38)).Fill(color, SpriteShape.RoundedRectangle(5)),
        Ui.At("BoxRight", new Vector2(18, -18), new Vector2(28, 38)).Fill(color, SpriteShape.RoundedRectangle(5)),
    ];
}
