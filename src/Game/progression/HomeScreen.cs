using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Engine.UiNodes;

namespace Colorlace.Progression;

/// <summary>
/// The home screen around the gameplay screen: the strip of tabs (level packs, gameplay), the tab bar, the
/// pack list with its page of levels, the back button of the gameplay screen and the locked-pack windows.
/// </summary>
public static class HomeScreen
{
    public const float BAR_HEIGHT = 240f, HEADER_HEIGHT = LevelPacksTab.HEADER_HEIGHT;
    static Color Backdrop => UiKit.C(ColorType.Backdrop);
    static Color Tile => UiKit.C(ColorType.Tile);
    static Color TileLocked => UiKit.C(ColorType.TileLocked);
    static Color Disabled => UiKit.C(ColorType.Disabled);
    static Color StarInk => UiKit.C(ColorType.StarInk);

    /// <summary>Builds the strip of tabs (level packs, gameplay, shop) and the tab bar on the screens' canvas.</summary>
    public static void Build(Node canvas)
    {
        // factories first: their instances are mediated after them
        Rect(canvas, "LevelPackButtonFactory", Center, Vector2.Zero, Vector2.Zero).Add<LevelPackButtonFactory>(f => f.build = LevelPacksTab.BuildCard);
        Rect(canvas, "LevelButtonFactory", Center, Vector2.Zero, Vector2.Zero).Add<LevelButtonFactory>(f => f.build = LevelPacksTab.BuildLevelButton);

        var strip = new Node("Tabs", canvas);
        strip.Add<RectTransform>();
        LevelPacksTab.Tab().Build(strip);
        GameplayTab.Tab().Build(strip);
        Colorlace.Economy.ShopScreen.Tab().Build(strip);
        BuildMarketCrossPromo(strip);
        strip.Add<ScreenContainer>();
        strip.Add<TabContainer>();

        BuildTabBar(canvas);
        Colorlace.Engagement.BackToGameTemplate.Build(canvas, BAR_HEIGHT);
    }

    /// <summary>A promoted game's banner at the right of the shop's header; hidden unless the context adds the cross promotion.</summary>
    static void BuildMarketCrossPromo(Node strip)
    {
        var header = NodeQuery.All<RectTransform>(strip).Select(r => r.Node).FirstOrDefault(n => n.Name == "Header" && n.Parent?.Parent?.Name == "MarketplaceTab");
        if (header == null) return;
        Colorlace.Engagement.CrossPromoTemplates.BuildPlacement<Colorlace.Engagement.MarketCrossPromoPlacementView>(header,
            Colorlace.Engagement.CrossPromoPlacement.Market, new Vector2(1f, 0.5f), new Vector2(-200, 0), new Vector2(360, 150));
    }

    public static void RegisterWindows(WindowFactory windows)
    {
        windows.Register(BuildStarPackLockedWindow);
        windows.Register(BuildLevelPackLockedWindow);
    }

    static readonly Vector2 Center = new(0.5f, 0.5f);

    static Node Tab(Node strip, string name)
    {
        var node = new Node(name, strip);
        node.Add<RectTransform>();
        node.Add<CanvasGroup>();
        return node;
    }

    static Image Fill(Node node, Color color, SpriteShape? shape = null, bool raycast = false) =>
        node.Add<Image>(i => { i.Color = color; if (shape != null) i.Shape = shape; i.RaycastTarget = raycast; });

    static Text Label(Node node, string value, float size, Color color, int weight = FontWeights.Bold, Alignment alignment = Alignment.Center, string? key = null)
    {
        var text = node.Add<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Weight = weight;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });
        if (key != null) node.Add<LocalizedText>(l => l.key = key);
        return text;
    }

    /// <summary>A padlock drawn from a rounded body and a ring for the shackle.</summary>
    static Node Lock(Node parent, float size, Color color)
    {
        var node = Rect(parent, "Lock", Center, Vector2.Zero, new Vector2(size, size));
        Fill(Rect(node, "Shackle", Center, new Vector2(0, size * 0.16f), new Vector2(size * 0.5f, size * 0.56f)), color, SpriteShape.Ring(size * 0.1f));
        Fill(Rect(node, "Body", Center, new Vector2(0, -size * 0.14f), new Vector2(size * 0.7f, size * 0.5f)), color, SpriteShape.RoundedRectangle(size * 0.1f));
        return node;
    }

    static Node StarIcon(Node parent, string name, Vector2 position, float size, Color color)
    {
        var node = Rect(parent, name, Center, position, new Vector2(size, size));
        Fill(node, color, SpriteShape.Star(5, 0.48f));
        return node;
    }

    static void BuildTabBar(Node canvas)
    {
        var bar = new Node("TabBar", canvas);
        bar.Add<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(1f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(0f, BAR_HEIGHT);
        });
        var background = Fill(bar, ApplicationShell.Panel, raycast: true);
        Fill(Rect(bar, "Edge", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000, 3), new Vector2(0.5f, 1f)), Color.White.WithAlpha(0.08f));
        Toggle(bar, TabType.LevelPacks, 1f / 6f, "IDS_TAB_LEVELS", PacksIcon, back: false);
        Toggle(bar, TabType.Gameplay, 0.5f, "IDS_TAB_PLAY", PlayIcon, back: true);
        Toggle(bar, TabType.Marketplace, 5f / 6f, "IDS_TAB_SHOP", icon => { foreach (var part in Colorlace.Economy.ShopScreen.Icon(Color.White)) part.Build(icon); }, back: false);
        bar.Add<TabBar>(b => { b.background = background; b.height = BAR_HEIGHT; });
    }

    static void PacksIcon(Node icon)
    {
        for (var i = 0; i < 4; i++)
            Fill(Rect(icon, "Cell " + i, Center, new Vector2(i % 2 == 0 ? -19 : 19, i < 2 ? 19 : -19), new Vector2(32, 32)), Color.White, SpriteShape.RoundedRectangle(8));
    }

    static void PlayIcon(Node icon) =>
        Fill(Rect(icon, "Triangle", Center, new Vector2(6, 0), new Vector2(70, 70)), Color.White, SpriteShape.Arrow(1f, 0f));

    static void Toggle(Node bar, TabType tab, float x, string key, Action<Node> drawIcon, bool back)
    {
        var node = Rect(bar, "Toggle " + tab, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(360, 210));
        Fill(node, Color.Clear, raycast: true);
        var bg = Rect(node, "ActiveBg", Center, Vector2.Zero, new Vector2(300, 190));
        var menu = Stretch(bg, "Menu");
        Fill(menu, Color.White.WithAlpha(0.12f), SpriteShape.RoundedRectangle(48));
        var gameplay = Stretch(bg, "Gameplay");
        Fill(gameplay, Color.White.WithAlpha(0.06f), SpriteShape.Circle);
        gameplay.SetActive(false);
        var activeBg = bg.Add<TabActiveBg>(b => { b.menuGO = menu; b.gameplayGO = gameplay; });
        var icon = Rect(node, "Icon", Center, Vector2.Zero, new Vector2(80, 80));
        drawIcon(icon);
        var title = Rect(node, "Title", Center, new Vector2(0, -52), new Vector2(320, 50));
        Label(title, key, 38, Color.White, FontWeights.Bold, key: key);
        if (back) node.Add<BackHandler>(h => h.Enabled = false);
        node.Add<TabToggle>(t =>
        {
            t.tabType = tab;
            t.icon = icon;
            t.activeBg = activeBg;
            t.title = title;
            t.iconActiveY = 28f;
            t.normalColor = UiKit.C(ColorType.Normal);
            t.activeColor = UiKit.C(ColorType.Accent1);
        });
        node.Add<TabToggleColor>();
    }

    static Node SmallWindow(Node parent, string name, string titleKey, string bodyKey, out Image background, Color? ink = null)
    {
        var textColor = ink ?? ApplicationShell.Ink;
        var panel = Rect(parent, name, Center, Vector2.Zero, new Vector2(860, 620));
        background = Fill(panel, ApplicationShell.Panel, SpriteShape.RoundedRectangle(60), raycast: true);
        panel.Add<CanvasGroup>();
        var title = Label(Rect(panel, "Title", Center, new Vector2(0, 200), new Vector2(780, 90)), titleKey, 64, textColor, key: titleKey);
        // a long translated title shrinks onto its one line rather than running into the body
        title.Wrap = false;
        title.AutoSize = true;
        title.AutoSizeMin = 36;
        title.AutoSizeMax = 64;
        var body = Label(Rect(panel, "Body", Center, new Vector2(0, 50), new Vector2(740, 150)), bodyKey, 40, textColor, FontWeights.SemiBold, key: bodyKey);
        body.Wrap = true;
        var ok = Rect(panel, "OkButton", Center, new Vector2(0, -205), new Vector2(420, 112));
        Fill(ok, ApplicationShell.Primary, SpriteShape.RoundedRectangle(56), raycast: true);
        Label(Stretch(ok, "Label"), "IDS_OK", 50, ApplicationShell.Cover, key: "IDS_OK");
        ok.Add<WindowCloseButton>();
        return panel;
    }

    static StarPackLockedWindow BuildStarPackLockedWindow(Node parent)
    {
        var panel = SmallWindow(parent, "StarPackLockedWindow", "IDS_STAR_PACK_LOCKED", "IDS_STAR_PACK_LOCKED_TEXT", out _);
        StarIcon(panel, "Star", new Vector2(0, 330), 150, ApplicationShell.Gold);
        // the shipped faces have no star sign: the counter's star is an icon before the numbers
        StarIcon(panel, "CounterStar", new Vector2(-70, -70), 56, ApplicationShell.Gold);
        var counter = Label(Rect(panel, "Counter", Center, new Vector2(-30, -70), new Vector2(400, 70), new Vector2(0f, 0.5f)), "", 54, ApplicationShell.Gold,
            alignment: Alignment.Left);
        return panel.Add<StarPackLockedWindow>(w => w.counter = counter);
    }

    static LevelPackLockedWindow BuildLevelPackLockedWindow(Node parent)
    {
        // the look of every window; the pack's colour is on the badge above it
        var panel = SmallWindow(parent, "LevelPackLockedWindow", "IDS_LEVEL_PACK_LOCKED", "IDS_LEVEL_PACK_LOCKED_TEXT", out _);
        var badge = Rect(panel, "Badge", Center, new Vector2(0, 330), new Vector2(150, 150));
        var accent = Fill(badge, Color.White, SpriteShape.Circle);
        Lock(badge, 80, ApplicationShell.Cover);
        return panel.Add<LevelPackLockedWindow>(w => w.accent = accent);
    }
}
