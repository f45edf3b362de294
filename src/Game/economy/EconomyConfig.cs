using Colorlace.Config;

namespace Colorlace.Economy;

/// <summary>The skins every player knows by name.</summary>
public static class SkinID
{
    /// <summary>The skin every player has active at first.</summary>
    public const string DEFAULT = "default";

    /// <summary>The skin forced while a level of the star pack is played.</summary>
    public const string STAR_PACK = "starpack";
}

/// <summary>A hint pack of the shop: its store product id and how many hints one purchase grants.</summary>
public sealed class HintShopItem
{
    public string id = "";
    public int count;
    public bool isPromoted;
}

/// <summary>A skin of the shop: the skin id (also its store product id) and the picture on its button.</summary>
public sealed class SkinShopItem
{
    public string id = "";
    public string image = "";
}

/// <summary>The hint economy's limits and the items the shop offers (asset "EconomyConfig.json").</summary>
public sealed class EconomyConfig : AbstractConfig
{
    /// <summary>Hints a new player finds on the hint button at the first start.</summary>
    public int startingHints = 1;

    /// <summary>Hints a finished rewarded ad grants.</summary>
    public int hintsPerAd = 1;

    public List<HintShopItem> hintItems = [];
    public List<SkinShopItem> skinItems = [];

    public override void Validate(List<string> problems)
    {
        base.Validate(problems);
        CheckCount(startingHints, EconomySave.MAX_HINTS, nameof(startingHints), problems);
        // a rewarded ad the player watched to the end grants at least one hint: a configured 0 is refused
        CheckCount(hintsPerAd, 1, EconomySave.MAX_HINTS, nameof(hintsPerAd), problems);
        for (var i = 0; i < hintItems.Count; i++)
            CheckCount(hintItems[i].count, EconomySave.MAX_HINTS, $"{nameof(hintItems)}[{i}].count", problems);
    }

    /// <summary>The first hint pack with exactly this id, or null.</summary>
    public HintShopItem? GetHintItem(string? itemID)
    {
        foreach (var item in hintItems)
            if (string.Equals(item.id, itemID, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The first skin with exactly this id, or null.</summary>
    public SkinShopItem? GetSkinItem(string? itemID)
    {
        foreach (var item in skinItems)
            if (string.Equals(item.id, itemID, StringComparison.Ordinal)) return item;
        return null;
    }
}
