/*
 * Checks when NBOModel turns its flag on, against a small store whose price for "noads" each case
 * chooses. Model wires the model by hand, records what nboStatus sends and calls Init, yet the
 * store counts as ready only when the test dispatches the returned signal. The last test leaves
 * the model out and exercises NullIAPService directly.
 */
using Colorlace.Engagement;
using Colorlace.Monetization;

namespace Colorlace.Game.Tests.Monetization;

public sealed class NBOModelTests
{
    sealed class PricedStore(decimal price) : IIAPService
    {
        public Action? OnIAPInitialized { get; set; }
        public Action<PurchaseResultData>? OnPurchase { get; set; }
        public Action? RestoreSucessEvent { get; set; }
        public void Init(List<string> consumables, List<string> nonConsumables) { }
        public void PurchaseProduct(string productID) { }
        public void RestorePurchases() { }
        public string GetPriceString(string productID) => "";
        /// <summary>
        /// Other ids cost 5, so a model that priced the second product, "other", could not turn the
        /// flag on in the zero case.
        /// </summary>
        public decimal GetPrice(string productID) => productID == "noads" ? price : 5m;
    }

    static (NBOModel model, IAPInitializedSignal ready, List<bool> told) Model(decimal price, params string[] noAds)
    {
        var model = new NBOModel
        {
            iapInitialized = new IAPInitializedSignal(),
            nboStatus = new NBOStatusSignal(),
            iapConfig = new IAPConfig { noAds = [.. noAds.Select(id => new ProductData { id = id })] },
            iapService = new PricedStore(price),
        };
        var told = new List<bool>();
        // Listening starts before Init, so a status sent too early would show up in told.
        model.nboStatus.AddListener(told.Add);
        model.Init();
        return (model, model.iapInitialized, told);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(0.99, false)]
    public void TheFlagIsOnExactlyWhenTheStorePricesTheFirstNoAdsProductAtZero(double price, bool nbo)
    {
        // Attribute arguments cannot be decimal, so the price arrives as a double and is cast
        // here.
        var (model, ready, told) = Model((decimal)price, "noads", "other");
        // before the store is ready, checks do nothing
        model.CheckStatus();
        Assert.False(model.NBO);
        Assert.Empty(told);

        ready.Dispatch();
        Assert.Equal(nbo, model.NBO);
        Assert.Equal([nbo], told);
    }

    [Fact]
    public void WithoutANoAdsProductTheFlagStaysOff()
    {
        var (model, ready, told) = Model(0);
        // The store's price is zero but no product is listed, so the flag stays off and listeners
        // still hear false once.
        ready.Dispatch();
        Assert.False(model.NBO);
        Assert.Equal([false], told);
    }

    [Fact]
    public void TheNullStoreIsReadyAtOnceSellsAtOnceAndKnowsNoPrices()
    {
        var store = new NullIAPService();
        var ready = 0;
        var results = new List<PurchaseResultData>();
        store.OnIAPInitialized += () => ready++;
        store.OnPurchase += results.Add;
        store.Init(["a"], ["b"]);
        store.PurchaseProduct("b");
        Assert.Equal(1, ready);
        Assert.Equal(("b", PurchaseStatus.Success), (Assert.Single(results).productID, results[0].status));
        Assert.Equal("", store.GetPriceString("b"));
        Assert.Equal(-1m, store.GetPrice("b"));
    }
}
