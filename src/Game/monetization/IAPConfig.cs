using Colorlace.Config;

namespace Colorlace.Monetization;

/// <summary>A store product: its id, the text key of its title, the price shown when the store names none.</summary>
public sealed class ProductData
{
    public string id = "";
    public string localizationKey = "";
    public string defaultPriceString = "";
    public bool consumable;
}

/// <summary>Everything the game sells (asset "IAPConfig.json"): hint packs, skins and the removal of ads.</summary>
public sealed class IAPConfig : AbstractConfig
{
    public List<ProductData> hints = [];
    public List<ProductData> skins = [];
    public List<ProductData> noAds = [];

    List<ProductData>? products;

    /// <summary>Hints, then skins, then no-ads; built on first use and kept (a remote change starts it afresh).</summary>
    public List<ProductData> Products => products ??= [.. hints, .. skins, .. noAds];

    public List<ProductData> NoAdsProducts => noAds;

    public IAPConfig() => OnChanged += _ => products = null;

    public ProductData? GetProduct(string? productID) => Find(Products, productID);
    public ProductData? GetHintsProduct(string? productID) => Find(hints, productID);
    public ProductData? GetSkinProduct(string? productID) => Find(skins, productID);
    public ProductData? GetNoAdsProduct(string? productID) => Find(noAds, productID);

    static ProductData? Find(List<ProductData> list, string? productID)
    {
        foreach (var product in list)
            if (string.Equals(product.id, productID, StringComparison.Ordinal)) return product;
        return null;
    }
}

/// <summary>The automatic no-ads offer's limits (asset "NoAdsConfig.json"); the offer is off in this edition.</summary>
public sealed class NoAdsConfig : AbstractConfig
{
    public int maxTryCount;
    public int minLevelsCompleted;
}
