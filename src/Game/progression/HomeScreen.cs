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
    public const float BAR_HEIGHT = 240f, HEADER_HEIGHT = 190f;
    static Color Backdrop => UiKit.C(ColorType.Backdrop);
    static Color Tile => UiKit.C(ColorType.Tile);
    static Color TileLocked => UiKit.C(ColorType.TileLocked);
    static Color Disabled => UiKit.C(ColorType.Disabled);
    static Color StarInk => UiKit.C(ColorType.StarInk);

    /// <summary>Builds the strip of tabs (level packs, gameplay, shop) and the tab bar on the screens' canvas.</summary>
    public static void Build(Node canvas)
    {
        // factories first: their instances are mediated after them
        Rect(canvas, "LevelPackButtonFactory", Center, Vector2.Zero, Vector2.Zero).Add<LevelPackButtonFactory>(f => f.build = BuildCard);
        Rect(canvas, "LevelButtonFactory", Center, Vector2.Zero, Vector2.Zero).Add<LevelButtonFactory>(f => f.build = BuildLevelButton);

        var strip = new Node("Tabs", canvas);
        strip.Add<RectTransform>();
        var packsTab = Tab(strip, "LevelPacksTab");
        packsTab.Add<TabView>(v => v.tabType = TabType.LevelPacks);
        BuildLevelPacksTab(packsTab);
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

    static void BuildLevelPacksTab(Node tab)
    {
        Fill(Stretch(tab, "Background"), Backdrop, raycast: true);
        var safe = Stretch(tab, "SafeArea");
        safe.Add<SafeAreaFitter>();
        var top = new Vector2(0.5f, 1f);

        var header = Rect(safe, "Header", top, new Vector2(0, -HEADER_HEIGHT * 0.5f), new Vector2(1000, HEADER_HEIGHT));
        var title = Label(Rect(header, "Title", Center, new Vector2(-140, 0), new Vector2(600, 90)), "IDS_LEVEL_PACKS", 70, ApplicationShell.Ink, alignment: Alignment.Left, key: "IDS_LEVEL_PACKS");
        // longer translations ("Paquetes de niveles") shrink onto one line instead of spilling out of the header
        title.Wrap = false;
        title.AutoSize = true;
        title.AutoSizeMin = 36;
        title.AutoSizeMax = 70;
        var homeStars = Rect(header, "HomeStars", Center, new Vector2(330, 0), new Vector2(300, 96));
        Fill(homeStars, ApplicationShell.Secondary, SpriteShape.RoundedRectangle(48));
        StarIcon(homeStars, "Star", new Vector2(-95, 0), 60, ApplicationShell.Gold);
        var homeCounter = Label(Rect(homeStars, "Counter", Center, new Vector2(35, 0), new Vector2(200, 60)), "", 44, ApplicationShell.Ink);
        homeStars.Add<HomeStarsView>(v => v.counter = homeCounter);

        var list = Stretch(safe, "List");
        var listRect = list.Get<RectTransform>()!;
        listRect.OffsetMin = new Vector2(0, BAR_HEIGHT);
        listRect.OffsetMax = new Vector2(0, -HEADER_HEIGHT);
        Fill(list, Color.Clear, raycast: true);
        list.Add<Mask>();
        var content = new Node("Content", list);
        var contentRect = content.Add<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 100);
        });
        Rect(content, "Top", top, Vector2.Zero, new Vector2(10, 0), new Vector2(0.5f, 1f));
        var scroll = list.Add<ScrollView>(s => { s.Content = contentRect; s.Horizontal = false; s.Movement = ScrollMovement.Elastic; });
        var packs = list.Add<LevelPacksView>(v => { v.container = contentRect; v.scroll = scroll; });
        PackCompleteBanner.Build(safe, HEADER_HEIGHT, packs);

        BuildPackPage(safe);
    }

    static void BuildPackPage(Node safe)
    {
        var page = Stretch(safe, "LevelPackPage");
        var pageRect = page.Get<RectTransform>()!;
        pageRect.OffsetMin = new Vector2(30, BAR_HEIGHT - 20);
        pageRect.OffsetMax = new Vector2(-30, -HEADER_HEIGHT + 10);
        Fill(page, ApplicationShell.Panel, SpriteShape.RoundedRectangle(56), raycast: true);
        page.Add<CanvasGroup>();

        var top = new Vector2(0.5f, 1f);
        var headerNode = Rect(page, "Header", top, new Vector2(0, -40), new Vector2(920, LevelPacksView.CARD_HEIGHT), new Vector2(0.5f, 1f));
        var header = BuildPackInfo(headerNode);

        var close = Rect(page, "CloseButton", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(96, 96), new Vector2(1f, 1f));
        var closeBg = Fill(close, Color.White.WithAlpha(0.9f), SpriteShape.Circle, raycast: true);
        var cross = new List<Image>();
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Rect(close, "Cross", Center, Vector2.Zero, new Vector2(44, 9));
            cross.Add(Fill(bar, ApplicationShell.Cover, SpriteShape.RoundedRectangle(4.5f)));
            bar.LocalRotation = angle;
        }
        close.Add<BackHandler>();
        close.Add<CloseLevelPackButton>();

        var grid = Stretch(page, "Levels");
        var gridRect = grid.Get<RectTransform>()!;
        gridRect.OffsetMin = new Vector2(0, 30);
        gridRect.OffsetMax = new Vector2(0, -(LevelPacksView.CARD_HEIGHT + 60));
        Fill(grid, Color.Clear, raycast: true);
        grid.Add<Mask>();
        var group = grid.Add<CanvasGroup>();
        var content = new Node("Content", grid);
        var contentRect = content.Add<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 100);
        });
        var scroll = grid.Add<ScrollView>(s => { s.Content = contentRect; s.Horizontal = false; });
        grid.Add<ScrollToTop>();

        page.Add<LevelPackView>(v =>
        {
            v.header = header;
            v.levelButtonsContainer = contentRect;
            v.closeButtonBackground = closeBg;
            v.closeButtonCross = cross;
            v.closeButtonCrossColor = ApplicationShell.Cover;
            v.scrollRect = scroll;
            v.contentCanvasGroup = group;
        });
    }

    /// <summary>A pack card under the given node (the factory's parent): a button over the card content.</summary>
    static LevelPackButton BuildCard(Node parent)
    {
        var node = Rect(parent, "LevelPackCard", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920, LevelPacksView.CARD_HEIGHT), new Vector2(0.5f, 1f));
        var info = BuildPackInfo(node);
        return node.Add<LevelPackButton>(b => b.info = info);
    }

    static LevelPackInfoView BuildPackInfo(Node node)
    {
        var background = Fill(Stretch(node, "Background"), Color.White, SpriteShape.RoundedRectangle(44), raycast: true);

        var badge = Rect(node, "Number", new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(150, 150));
        var badgeBg = Fill(badge, Color.White, SpriteShape.Circle);
        var stroke = Rect(badge, "Stroke", Center, Vector2.Zero, new Vector2(178, 178));
        Fill(stroke, Color.White, SpriteShape.Ring(8));
        var roman = Label(Stretch(badge, "Roman"), "I", 60, ApplicationShell.Cover, FontWeights.Black);
        var lockGO = Lock(badge, 80, ApplicationShell.Cover);
        var starGO = StarIcon(badge, "Star", Vector2.Zero, 96, Color.White);
        // the light an opened pack's badge gives off as its lock falls away
        var glow = Rect(badge, "UnlockGlow", Center, Vector2.Zero, new Vector2(178, 178));
        Fill(glow, ApplicationShell.Gold, SpriteShape.Ring(14));
        glow.SetActive(false);
        // the seal of a finished pack: a gold disc with a tick, on the badge's lower corner
        var seal = Rect(badge, "CompleteSeal", Center, new Vector2(56, -52), new Vector2(64, 64));
        Fill(seal, ApplicationShell.Gold, SpriteShape.Circle);
        foreach (var (position, size, angle) in new[] { (new Vector2(-9, -2), new Vector2(22, 9), -45f), (new Vector2(5, 3), new Vector2(36, 9), 50f) })
            Fill(Rect(seal, "Tick", Center, position, size), ApplicationShell.Cover, SpriteShape.RoundedRectangle(4.5f)).Node.LocalRotation = angle;
        seal.SetActive(false);
        var number = badge.Add<LevelPackNumber>(n =>
        {
            n.background = badgeBg;
            n.stroke = stroke;
            n.romanInt = roman;
            n.lockGO = lockGO;
            n.starGO = starGO;
        });

        var left = new Vector2(0f, 0.5f);
        var titleNode = Rect(node, "Title", left, new Vector2(240, 40), new Vector2(470, 70), new Vector2(0f, 0.5f));   // up to the stars badge
        var title = Label(titleNode, "", 52, Color.White, alignment: Alignment.Left);
        var titleLocalization = titleNode.Add<LocalizedText>(l => l.key = "IDS_LEVEL_PACKS");
        // every pack's name at one size where it fits; a long one shrinks a little, never far below the others
        title.Fit = TextFit.ShrinkThenWrap;
        title.FitFloor = 0.8f;
        var bar = Rect(node, "Progress", left, new Vector2(240, -42), new Vector2(330, 26), new Vector2(0f, 0.5f));
        var barBg = Fill(bar, Color.White.WithAlpha(0.3f), SpriteShape.RoundedRectangle(13));
        var fillNode = Stretch(bar, "Fill");
        var fill = fillNode.Add<Image>(i =>
        {
            i.Color = Color.White;
            i.Shape = SpriteShape.RoundedRectangle(13);
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        var counter = Label(Rect(node, "LevelsCounter", left, new Vector2(590, -42), new Vector2(140, 50), new Vector2(0f, 0.5f)), "0/0", 36, Color.White, FontWeights.SemiBold, Alignment.Left);

        var starsNode = Rect(node, "Stars", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(170, 150));
        Fill(starsNode, Color.Black.WithAlpha(0.16f), SpriteShape.RoundedRectangle(36));
        StarIcon(starsNode, "Star", new Vector2(0, 26), 64, ApplicationShell.Gold);
        var starsCounter = Label(Rect(starsNode, "Counter", Center, new Vector2(0, -40), new Vector2(160, 46)), "0/0", 34, Color.White);
        var stars = starsNode.Add<LevelPackStars>(s => s.counter = starsCounter);

        return node.Add<LevelPackInfoView>(v =>
        {
            v.starColor = StarInk;
            v.disabledColor = Disabled;
            v.levelPackNumber = number;
            v.title = title;
            v.titleLocalization = titleLocalization;
            v.levelsCounter = counter;
            v.stars = stars;
            v.background = background;
            v.progressBar = barBg;
            v.progressFill = fill;
            v.completeSeal = seal;
            v.unlockGlow = glow;
        });
    }

    static LevelButton BuildLevelButton(Node parent)
    {
        var size = new Vector2(LevelPackView.CELL, LevelPackView.CELL);
        var node = Rect(parent, "LevelButton", new Vector2(0.5f, 1f), Vector2.Zero, size, new Vector2(0.5f, 1f));
        // the mark of the level being played: a gold frame just around the tile
        var active = Rect(node, "Active", Center, Vector2.Zero, size + new Vector2(18, 18));
        Fill(active, ApplicationShell.Gold, SpriteShape.RoundedRectangle(48));
        var normal = Stretch(node, "Normal");
        Fill(normal, Tile, SpriteShape.RoundedRectangle(40), raycast: true);
        var locked = Stretch(node, "Locked");
        Fill(locked, TileLocked, SpriteShape.RoundedRectangle(40), raycast: true);
        var padlock = Lock(locked, 70, Color.White.WithAlpha(0.35f));
        var number = Label(Rect(node, "Number", Center, new Vector2(0, 16), new Vector2(160, 80)), "1", 62, ApplicationShell.Ink);
        var starsNode = Rect(node, "Stars", Center, new Vector2(0, -46), new Vector2(160, 34));
        var stars = starsNode.Add<LevelButtonStars>();
        for (var i = 0; i < ApplicationShell.MAX_STARS; i++)
        {
            var icon = Rect(starsNode, "Star " + i, Center, Vector2.Zero, new Vector2(32, 32));
            stars.icons.Add(Fill(icon, ApplicationShell.StarOff, SpriteShape.Star(5, 0.48f)));
        }
        return node.Add<LevelButton>(b =>
        {
            b.number = number;
            b.normalGO = normal;
            b.lockGO = locked;
            b.lockIcon = padlock;
            b.activeGO = active;
            b.stars = stars;
        });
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
