using Colorlace.Framework;

namespace Colorlace.Monetization;

public enum PurchaseStatus { Success = 0, Failure = 1 }

/// <summary>How one purchase request ended.</summary>
public sealed class PurchaseResultData
{
    public string productID = "";
    public PurchaseStatus status;

    public PurchaseResultData() { }

    public PurchaseResultData(string productID, PurchaseStatus status)
    {
        this.productID = productID;
        this.status = status;
    }
}

/// <summary>The store is ready: prices are known from now on.</summary>
public sealed class IAPInitializedSignal : TapSignal;

/// <summary>A purchase of this product is about to be asked of the store.</summary>
public sealed class PurchaseInitiatedSignal : TapSignal<string>;

/// <summary>A purchase request ended (once per request).</summary>
public sealed class PurchaseCompleteSignal : TapSignal<PurchaseResultData>;
