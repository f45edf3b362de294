using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>The in-app purchase store, as the game sees it.</summary>
public interface IIAPService
{
    /// <summary>Raised when the store is ready.</summary>
    Action? OnIAPInitialized { get; set; }
    /// <summary>Raised once per purchase request.</summary>
    Action<PurchaseResultData>? OnPurchase { get; set; }
    /// <summary>Raised when a restore succeeded.</summary>
    Action? RestoreSucessEvent { get; set; }

    void Init(List<string> consumables, List<string> nonConsumables);
    void PurchaseProduct(string productID);
    void RestorePurchases();
    /// <summary>The store's price text, or empty when it names none.</summary>
    string GetPriceString(string productID);
    decimal GetPrice(string productID);
}

/// <summary>
/// The store of this edition: ready at once, every purchase succeeds at once, restoring does nothing and it
/// knows no prices (so the products show their configured price texts).
/// </summary>
public sealed class NullIAPService : IIAPService
{
    public Action? OnIAPInitialized { get; set; }
    public Action<PurchaseResultData>? OnPurchase { get; set; }
    public Action? RestoreSucessEvent { get; set; }

    public void Init(List<string> consumables, List<string> nonConsumables) => OnIAPInitialized.Dispatch();

    public void PurchaseProduct(string productID) => OnPurchase.Dispatch(new PurchaseResultData(productID, PurchaseStatus.Success));

    public void RestorePurchases() { }

    public string GetPriceString(string productID) => "";

    public decimal GetPrice(string productID) => -1;
}

/// <summary>Sells the configured products through the store and turns its answers into signals.</summary>
public class IAPModel
{
    [Inject] public IIAPService service = null!;
    [Inject] public IAPConfig config = null!;
    [Inject] public IAPInitializedSignal iapInitialized = null!;
    [Inject] public PurchaseInitiatedSignal purchaseInitiated = null!;
    [Inject] public PurchaseCompleteSignal purchaseComplete = null!;
    [Inject] public WindowFactory windowFactory = null!;

    public bool IsInitialized { get; private set; }

    public void Init()
    {
        service.OnPurchase += OnPurchase;
        service.OnIAPInitialized += OnInitialized;
        service.RestoreSucessEvent += OnRestored;
        var consumables = config.Products.Where(p => p.consumable).Select(p => p.id).ToList();
        var nonConsumables = config.Products.Where(p => !p.consumable).Select(p => p.id).ToList();
        service.Init(consumables, nonConsumables);
    }

    public void PurchaseProduct(string productID)
    {
        purchaseInitiated.Dispatch(productID);
        service.PurchaseProduct(productID);
    }

    public void RestorePurchases() => service.RestorePurchases();

    /// <summary>The store's price text; the product's configured text when the store names none.</summary>
    public string GetPriceString(string productID)
    {
        var price = service.GetPriceString(productID);
        if (!string.IsNullOrEmpty(price)) return price;
        return config.GetProduct(productID)?.defaultPriceString ?? price ?? "";
    }

    public decimal GetPrice(string productID) => service.GetPrice(productID);

    void OnPurchase(PurchaseResultData result)
    {
        if (result.status != PurchaseStatus.Success) Log.Info("[IAP] PurchaseFail: " + result.productID + ".");
        purchaseComplete.Dispatch(result);
    }

    void OnInitialized()
    {
        IsInitialized = true;
        iapInitialized.Dispatch();
    }

    void OnRestored() => windowFactory.CreateWindow<RestorePurchasesWindow>().Show();
}

/// <summary>A completed purchase of a hint pack adds its hints; of a skin, unlocks it and makes it active.</summary>
public sealed class TryConsumeMarketProductCommand : TapCommand
{
    [Inject] public PurchaseResultData result = null!;
    [Inject] public EconomyModel economyModel = null!;

    public override void Execute()
    {
        if (result.status != PurchaseStatus.Success) return;
        economyModel.TryConsumeHintShopItem(result.productID);
        if (economyModel.TryUnlockSkin(result.productID)) economyModel.SetActiveSkin(result.productID);
    }
}

/// <summary>A completed purchase of a no-ads product removes the ads.</summary>
public sealed class TryConsumeNoAdsCommand : TapCommand
{
    [Inject] public PurchaseResultData result = null!;
    [Inject] public IAPConfig config = null!;
    [Inject] public NoAdsModel noAdsModel = null!;

    public override void Execute()
    {
        if (result.status == PurchaseStatus.Success && config.GetNoAdsProduct(result.productID) != null) noAdsModel.SetNoAds(true);
    }
}
