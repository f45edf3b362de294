using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>The bar at the bottom of the screen: one toggle per tab (levels, play, shop), the play toggle carrying the back key.</summary>
public static class TabBarLayout
{
    public const float TOGGLE_WIDTH = 360f, TOGGLE_HEIGHT = 210f;

    public static Ui Bar(float height)
    {
        var background = new Ref<Image>();
        return Ui.Span("TabBar", Vector2.Zero, new Vector2(1f, 0f), pivot: new Vector2(0.5f, 0f)).Then(n => n.Get<RectTransform>()!.SizeDelta = new Vector2(0f, height))
            .Fill(C(ColorType.Panel), raycast: true, into: background).Children(
                Ui.Rect("Edge", Top, Vector2.Zero, new Vector2(4000, 3), new Vector2(0.5f, 1f)).Fill(White(0.08f)),
                Toggle(TabType.LevelPacks, 1f / 6f, "IDS_TAB_LEVELS", PacksIcon(), back: false),
                Toggle(TabType.Gameplay, 0.5f, "IDS_TAB_PLAY", [PlayTriangle(70, Color.White, new Vector2(6, 0))], back: true),
                Toggle(TabType.Marketplace, 5f / 6f, "IDS_TAB_SHOP", Colorlace.Economy.ShopScreen.Icon(Color.White), back: false))
            .With<TabBar>(b => { b.background = background; b.height = height; });
    }

    /// <summary>Four rounded cells: the packs.</summary>
    static IEnumerable<Ui> PacksIcon() =>
        Enumerable.Range(0, 4).Select(i => Ui.At("Cell " + i, new Vector2(i % 2 == 0 ? -19 : 19, i < 2 ? 19 : -19), new Vector2(32, 32))
            .Fill(Color.White, SpriteShape.RoundedRectangle(8)));

    /// <summary>
    /// A toggle: its icon, which rises while its tab is shown, the title under it, and the highlight behind them
    /// in its two looks (a rounded panel on the menus, a faint disc over play).
    /// </summary>
    static Ui Toggle(TabType tab, float x, string key, IEnumerable<Ui> icon, bool back)
    {
        var menu = new Ref<Node>();
        var gameplay = new Ref<Node>();
        var activeBg = new Ref<TabActiveBg>();
        var iconNode = new Ref<Node>();
        var title = new Ref<Node>();
        var toggle = Ui.Rect("Toggle " + tab, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(TOGGLE_WIDTH, TOGGLE_HEIGHT)).Fill(Color.Clear, raycast: true).Children(
                Ui.At("ActiveBg", Vector2.Zero, new Vector2(300, 190)).Children(
                        Ui.Stretch("Menu").Named(menu).Fill(White(0.12f), SpriteShape.RoundedRectangle(48)),
                        Ui.Stretch("Gameplay").Named(gameplay).Fill(White(0.06f), SpriteShape.Circle).Inactive())
                    .With(activeBg, b => { b.menuGO = menu; b.gameplayGO = gameplay; }),
                Ui.At("Icon", Vector2.Zero, new Vector2(80, 80)).Named(iconNode).Children(icon),
                Ui.At("Title", new Vector2(0, -52), new Vector2(320, 50)).Named(title).Text(key, 38, Color.White).With<LocalizedText>(l => l.key = key));
        if (back) toggle = toggle.With<BackHandler>(h => h.Enabled = false);
        return toggle
            .With<TabToggle>(t =>
            {
                t.tabType = tab;
                t.icon = iconNode;
                t.activeBg = activeBg;
                t.title = title;
                t.iconActiveY = 28f;
                t.normalColor = C(ColorType.Normal);
                t.activeColor = C(ColorType.Accent1);
            })
            .With<TabToggleColor>();
    }
}
