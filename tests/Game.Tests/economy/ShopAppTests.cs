using Colorlace.Board;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Monetization;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Economy;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class ShopAppTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    static string Theme(AppGame game) => game.Host.Find<ColorConfigProvider>().GetColorConfig().name;

    static AppGame OpenShop(MemoryPreferenceStore? store = null)
    {
        var game = AppGame.Start(store ?? new MemoryPreferenceStore(), L(1, 2));
        game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
        game.Host.Advance(1f);
        Assert.Equal(TabType.Marketplace, game.Get<TabModel>().currentTab);
        return game;
    }

    static List<SkinShopItemButton> Skins(AppGame game) => game.Host.Find<SkinsShopView>().GetSkinButtons();

    static SkinShopItemButton Skin(AppGame game, string id) => Skins(game).Single(b => b.ItemID == id);

    [Fact]
    public void TheShopListsTheHintPacksAndSkinsInConfigurationOrderWithTheirPrices()
    {
        using var game = OpenShop();
        var config = game.Get<EconomyConfig>();
        var packs = game.Host.FindAll<HintShopItemButton>().Where(b => b.Node.ActiveInHierarchy).OrderBy(b => b.Index).ToList();
        Assert.Equal(config.hintItems.Select(i => i.id), packs.Select(b => b.ItemID));
        Assert.Equal(config.hintItems.Select(i => "x" + i.count), packs.Select(b => b.counter.Value));
        var palette = UIColorConfig.Current;
        foreach (var (pack, item) in packs.Zip(config.hintItems))
        {
            Assert.Equal(item.isPromoted, pack.cta);
            Assert.Equal(palette.Get(item.isPromoted ? ColorType.Accent3 : ColorType.Accent1), pack.backgroundColor.Color);
            Assert.Equal("Free", pack.priceText.Value);
        }
        Assert.Single(config.hintItems, i => i.isPromoted);

        Assert.Equal(config.skinItems.Select(i => i.id), Skins(game).Select(b => b.ItemID));
        Assert.All(Skins(game), b =>
        {
            Assert.False(b.IsUnlocked);
            Assert.True(b.priceGO.ActiveSelf);
            Assert.Equal("Free", b.priceText.Value);
            Assert.Equal(b.ItemID, b.skinBackground.shown);
        });
    }

    [Fact]
    public void APackAddedByTheConfigurationGetsAButtonOfItsOwnAndTheRowStillFits()
    {
        using var game = OpenShop();
        var config = game.Get<EconomyConfig>();
        config.ApplyJson("""
            {"hintItems":[{"id":"org.colorlace.hints.5","count":5},{"id":"org.colorlace.hints.15","count":15,"isPromoted":true},
            {"id":"org.colorlace.hints.40","count":40},{"id":"org.colorlace.hints.100","count":100}]}
            """);
        game.Host.Advance(0.5f);
        var packs = game.Host.FindAll<HintShopItemButton>().Where(b => b.Node.ActiveInHierarchy).OrderBy(b => b.Index).ToList();
        Assert.Equal(["x5", "x15", "x40", "x100"], packs.Select(b => b.counter.Value));
        var row = game.Host.Find<HintPacksView>().Node.Get<RectTransform>()!;
        var tab = row.Node.Parent!.Get<RectTransform>()!;
        Assert.True(row.WorldRect.Width <= tab.WorldRect.Width + 0.5f, "the row of four spills out of the shop");

        // buying the fourth grants its hints
        var before = game.Get<EconomyModel>().NumHints;
        game.Host.Tap(packs[3].Node);
        game.Host.Advance(0.5f);
        Assert.Equal(before + 100, game.Get<EconomyModel>().NumHints);
    }

    [Fact]
    public void BuyingAHintPackFromTheShopAddsItsHints()
    {
        using var game = OpenShop();
        var before = game.Get<EconomyModel>().NumHints;
        var pack = game.Host.FindAll<HintShopItemButton>().Single(b => b.Index == 1);
        game.Host.Tap(pack.Node);
        game.Host.Advance(0.5f);
        Assert.Equal(before + game.Get<EconomyConfig>().hintItems[1].count, game.Get<EconomyModel>().NumHints);
    }

    [Fact]
    public void APlayerTakesASkinSeesEveryBoardInItAndSwitchesBack()
    {
        using var game = OpenShop();
        var economy = game.Get<EconomyModel>();
        Assert.Equal("default", Theme(game));

        // a locked skin: the tap buys it, and the purchase makes it active and plays the level in it
        game.Host.Tap(Skin(game, "ember").Node);
        game.WaitForLoad(2);
        Assert.True(economy.IsSkinUnlocked("ember"));
        Assert.Equal("ember", economy.ActiveSkin);
        Assert.Equal("ember", Theme(game));
        Assert.True(Skin(game, "ember").IsUnlocked);
        Assert.True(Skin(game, "ember").activeToggle.isActive);
        Assert.False(Skin(game, "ember").priceGO.ActiveSelf);

        // every board from now on: another level, a restart, and the next level after a win
        game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
        game.Get<LoadGameplaySignal>().Dispatch(L(2, 4));
        game.WaitForLoad(3);
        Assert.Equal("ember", Theme(game));
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(4);
        Assert.Equal("ember", Theme(game));
        game.WinBySolution();
        game.Get<ContinueGameplaySignal>().Dispatch();
        game.WaitForLoad(5);
        Assert.Equal(L(2, 5), TApi.currentLevel);
        Assert.Equal("ember", Theme(game));

        // the active skin's switch puts the default back
        game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
        game.Host.Advance(1f);
        game.Host.Tap(Skin(game, "ember").Node);
        game.WaitForLoad(6);
        Assert.Equal(SkinID.DEFAULT, economy.ActiveSkin);
        Assert.Equal("default", Theme(game));
        Assert.False(Skin(game, "ember").activeToggle.isActive);
        Assert.True(Skin(game, "ember").IsUnlocked);

        // and on again, without buying a second time
        var purchases = 0;
        game.Get<PurchaseInitiatedSignal>().AddListener(_ => purchases++);
        game.Host.Tap(Skin(game, "ember").Node);
        game.WaitForLoad(7);
        Assert.Equal(0, purchases);
        Assert.Equal("ember", Theme(game));
    }

    // a returning player's active skin: its switch reads on (knob right, track tinted) from the first frame
    [Fact]
    public void TheActiveSkinsSwitchIsDrawnOnAtTheNextStart()
    {
        var store = new MemoryPreferenceStore();
        using (var first = OpenShop(store))
        {
            first.Host.Tap(Skin(first, "ember").Node);
            first.WaitForLoad(2);
            Assert.Equal("ember", first.Get<EconomyModel>().ActiveSkin);
        }
        using var game = OpenShop(store);
        Assert.Equal("ember", game.Get<EconomyModel>().ActiveSkin);
        foreach (var skin in Skins(game))
        {
            var toggle = skin.activeToggle;
            var on = skin.ItemID == "ember";
            Assert.Equal(on, toggle.isActive);
            if (!skin.IsUnlocked) continue;
            Assert.Equal(on ? toggle.activeColor : toggle.inactiveColor, toggle.background!.Color);
            Assert.Equal(on, toggle.button!.AnchoredPosition.X > 0);
        }
    }

    [Fact]
    public void TappingALockedSkinLeavesTheActiveSkinUntilThePurchaseCompletes()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":1,\"skinItems\":[\"aurora\"],\"activeSkin\":\"aurora\"}");
        using var game = OpenShop(store);
        var economy = game.Get<EconomyModel>();
        string? activeWhenAsked = null;
        game.Get<PurchaseInitiatedSignal>().AddListener(_ => activeWhenAsked = economy.ActiveSkin);
        game.Get<ToggleSkinSignal>().Dispatch("paper");
        Assert.Equal("aurora", activeWhenAsked);
        Assert.Equal("paper", economy.ActiveSkin);
    }

    [Fact]
    public void WithTheNBOFlagOnTheShopSellsNoHintPacks()
    {
        using var game = OpenShop();
        var offer = game.Host.Find<Colorlace.Engagement.TurnOffOnNBO>(includeInactive: true);
        Assert.True(offer.Node.ActiveSelf);
        Assert.Contains(offer.Node.GetAllInChildren<HintShopItemButton>(), b => b.Node.ActiveInHierarchy);
        game.Get<Colorlace.Engagement.NBOStatusSignal>().Dispatch(true);
        Assert.False(offer.Node.ActiveSelf);
        game.Get<Colorlace.Engagement.NBOStatusSignal>().Dispatch(false);
        Assert.True(offer.Node.ActiveSelf);
    }
}
