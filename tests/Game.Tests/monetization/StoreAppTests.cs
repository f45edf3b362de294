using Colorlace.Board;
using Colorlace.Economy;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Monetization;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Monetization;

using Velkit.Utils.Structures;

/// <summary>Purchases through this edition's store and ads through its provider, in the whole application.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class StoreAppTests
{
    static readonly Tuple<int, int> Plain = new(1, 2);

    static MemoryPreferenceStore Returning(int hints = 0)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":" + hints + "}");
        return store;
    }

    [Fact]
    public void EveryProductShowsItsConfiguredPriceAndTheStoreIsReadyAtOnce()
    {
        using var game = AppGame.Start(Returning(), Plain);
        var iap = game.Get<IAPModel>();
        Assert.True(iap.IsInitialized);
        var products = game.Get<IAPConfig>().Products;
        Assert.NotEmpty(products);
        Assert.All(products, p => Assert.Equal(p.defaultPriceString, iap.GetPriceString(p.id)));
        Assert.Equal("", iap.GetPriceString("org.colorlace.unknown"));
        // the store prices nothing at zero: no NBO
        Assert.False(game.Get<NBOModel>().NBO);
    }

    [Fact]
    public void BuyingAHintPackAddsItsHintsAtOnce()
    {
        using var game = AppGame.Start(Returning(2), Plain);
        var pack = game.Get<EconomyConfig>().hintItems[0];
        var initiated = new List<string>();
        var completed = new List<PurchaseResultData>();
        game.Get<PurchaseInitiatedSignal>().AddListener(initiated.Add);
        game.Get<PurchaseCompleteSignal>().AddListener(completed.Add);

        game.Get<IAPModel>().PurchaseProduct(pack.id);

        Assert.Equal(2 + pack.count, game.Get<EconomyModel>().NumHints);
        Assert.Equal([pack.id], initiated);
        Assert.Equal(PurchaseStatus.Success, Assert.Single(completed).status);
        // the loader that covered the purchase has gone
        game.Host.Advance(0.5f);
        Assert.Null(game.Get<WindowModel>().Find<AsyncLoaderWindow>());
    }

    [Fact]
    public void BuyingASkinUnlocksItMakesItActiveAndPlaysTheLevelInItsTheme()
    {
        using var game = AppGame.Start(Returning(), Plain);
        var economy = game.Get<EconomyModel>();
        game.Get<IAPModel>().PurchaseProduct("ember");
        Assert.True(economy.IsSkinUnlocked("ember"));
        Assert.Equal("ember", economy.ActiveSkin);
        game.WaitForLoad(2);
        Assert.Equal("ember", game.Host.Find<ColorConfigProvider>().GetColorConfig().name);

        // buying it again changes nothing
        economy.SetActiveSkin(SkinID.DEFAULT);
        game.WaitForLoad(3);
        game.Get<IAPModel>().PurchaseProduct("ember");
        Assert.Equal(SkinID.DEFAULT, economy.ActiveSkin);
    }

    [Fact]
    public void BuyingTheNoAdsProductStoresTheFlagAndTellsTheGame()
    {
        var store = Returning();
        using var game = AppGame.Start(store, Plain);
        var removed = 0;
        game.Get<AdsRemovedSignal>().AddListener(() => removed++);
        var product = game.Get<IAPConfig>().NoAdsProducts[0];

        game.Get<IAPModel>().PurchaseProduct(product.id);

        Assert.Equal(1, removed);
        Assert.True(store.GetInt(StoredKeys.NoAds.NO_ADS, 0) > 0);
        Assert.True(game.Get<NoAdsModel>().NoAds);
        Assert.False(game.Get<IAdsModel>().CanShow(AdPlacement.Level, true));
        Assert.True(game.Get<IAdsModel>().CanShow(AdPlacement.Hints, false));
    }

    [Theory]
    [InlineData(1, new[] { ColorType.Accent2 })]
    [InlineData(2, new[] { ColorType.Accent1, ColorType.Accent3 })]
    [InlineData(3, new[] { ColorType.Accent1, ColorType.Accent3, ColorType.Accent2 })]
    [InlineData(4, new[] { ColorType.Accent1, ColorType.Accent3, ColorType.Accent1, ColorType.Accent2 })]
    public void TheNoAdsProductsTakeTheirColoursByPosition(int count, ColorType[] colors) =>
        Assert.Equal(colors, Enumerable.Range(0, count).Select(i => NoAdsWindowConstructor.ColorOf(i, count)));

    [Fact]
    public void TheNoAdsWindowSellsEachProductAndClosesOnceAdsAreRemoved()
    {
        var store = Returning();
        using var game = AppGame.Start(store, Plain);
        var config = game.Get<IAPConfig>();
        game.Get<WindowFactory>().CreateWindow(new NoAdsWindowConstructor(config, game.Get<IAPModel>(), game.Get<NoAdsItemBtnFactory>())).Show();
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<NoAdsWindow>()!;
        var buttons = window.Node.GetAllInChildren<NoAdsItemBtn>();
        Assert.Equal(config.NoAdsProducts.Select(p => p.id), buttons.Select(b => b.itemID));
        Assert.All(buttons, b => Assert.Equal("Free", b.price.Value));

        game.Host.Tap(buttons[0].Node);
        game.Host.Advance(0.6f);
        Assert.True(store.GetInt(StoredKeys.NoAds.NO_ADS, 0) > 0);
        Assert.Null(game.Get<WindowModel>().Find<NoAdsWindow>());
    }

    [Fact]
    public void AFailedPurchaseChangesNothing()
    {
        using var game = AppGame.Start(Returning(3), Plain);
        var pack = game.Get<EconomyConfig>().hintItems[0];
        game.Get<PurchaseCompleteSignal>().Dispatch(new PurchaseResultData(pack.id, PurchaseStatus.Failure));
        game.Get<PurchaseCompleteSignal>().Dispatch(new PurchaseResultData("aurora", PurchaseStatus.Failure));
        Assert.Equal(3, game.Get<EconomyModel>().NumHints);
        Assert.False(game.Get<EconomyModel>().IsSkinUnlocked("aurora"));
    }

    [Fact]
    public void ARewardedAdReportsTryShowShowAndOneFrameLaterItsFinishedEnd()
    {
        using var game = AppGame.Start(Returning(), Plain);
        var events = new List<string>();
        game.Get<Colorlace.Analytics.AnalyticsModel>().AddService(new EventsInto(events));
        game.Get<AdShownSignal>().AddListener(d => events.Add("AdShow " + d.placement + " " + d.provider));
        game.Get<AdCompleteSignal>().AddListener(d => events.Add("AdComplete " + d.placement + " " + d.result + " " + d.provider + " frame " + game.Host.Time.FrameCount));
        using var log = Log.Capture();
        var frame = game.Host.Time.FrameCount;

        game.Get<TryShowAdSignal>().Dispatch(AdPlacement.Hints);
        Assert.Equal(["AdTryShow Hints", "AdShow Hints null", "AdShow"], events);
        game.Host.Step();
        Assert.Equal(["AdTryShow Hints", "AdShow Hints null", "AdShow", "AdComplete Hints Finished null frame " + (frame + 1), "AdComplete"], events);
        Assert.Contains(log.Messages, l => l.Contains("[Ads] Fake ad shown. Placement: Hints."));
    }

    [Fact]
    public void AFocusAdWithTheFocusPlacementSwitchedOffDoesNothingAtAll()
    {
        using var game = AppGame.Start(Returning(), Plain);
        Assert.DoesNotContain(AdPlacement.Focus, game.Get<AdsConfig>().enabledPlacements);
        var events = 0;
        var reported = new List<string>();
        game.Get<Colorlace.Analytics.AnalyticsModel>().AddService(new EventsInto(reported));
        game.Get<AdShownSignal>().AddListener(_ => events++);
        ((AdsModel)game.Get<IAdsModel>()).numLevelsSinceLastAd = 100;
        ((AdsModel)game.Get<IAdsModel>()).levelsBeforeAd = 0;
        ((AdsModel)game.Get<IAdsModel>()).timeBeforeAd = 0;
        // well past the rewarded safeguard's five seconds from the start
        game.Host.Clock.Advance(10);
        game.Get<TryShowAdSignal>().Dispatch(AdPlacement.Focus);
        game.Host.Step(2);
        Assert.Equal(0, events);
        Assert.Empty(reported);
        // a level ad under the same rules shows: the rating prompt never takes its place
        game.Get<TryShowAdSignal>().Dispatch(AdPlacement.Level);
        Assert.Equal(1, events);
        Assert.Equal(["AdTryShow Level", "AdShow"], reported);
    }
}

/// <summary>An analytics back end that writes each event's name (and its placement, when it has one) into a list.</summary>
sealed class EventsInto(List<string> events) : Colorlace.Analytics.IAnalyticsService
{
    public string ServiceID => "test";

    public void LogEvent(Colorlace.Analytics.AnalyticsEvent e) =>
        events.Add(e.eventName + (e.eventName == "AdTryShow" && e.parameters.TryGetValue("placement", out var p) ? " " + p : ""));

    public void SetUserProperty(string name, string value) { }
}
