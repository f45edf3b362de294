using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;

namespace Colorlace.Economy;

/// <summary>The stored economy (key "Economy.Save"): the hint balance and the skins.</summary>
public class EconomySave : IRepairableSave
{
    /// <summary>The largest balance kept; more than any reward or purchase can give, far from overflow.</summary>
    public const int MAX_HINTS = 999_999;

    public int hints;
    public List<string> skinItems = [];
    public string activeSkin = SkinID.DEFAULT;

    public void Repair(List<string> problems)
    {
        hints = SaveRepair.Clamp(hints, 0, MAX_HINTS, "hints", problems);
        skinItems = SaveRepair.NotNull(skinItems, "skinItems", problems)!;
        SaveRepair.DropNulls(skinItems!, "skinItems", problems);
        if (activeSkin == null)
        {
            activeSkin = SkinID.DEFAULT;
            problems.Add("activeSkin null read as " + SkinID.DEFAULT);
        }
    }

    public bool IsSkinUnlocked(string? id)
    {
        // a record read from damaged or foreign JSON may lack its list
        foreach (var skin in skinItems ?? [])
            if (string.Equals(skin, id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Appends the skin unless it is there already; true when it appended.</summary>
    public bool UnlockSkin(string id)
    {
        if (IsSkinUnlocked(id)) return false;
        skinItems ??= [];
        skinItems.Add(id);
        return true;
    }
}

/// <summary>The active skin changed; carries the skin id.</summary>
public sealed class ActiveSkinChangedSignal : TapSignal<string>;

/// <summary>
/// The player's hint balance and skins, kept in one record that travels with the cloud save. A new player
/// starts with the configured number of free hints; the balance only grows through rewards and purchases.
/// </summary>
public class EconomyModel : JSONSave<EconomySave>
{
    [Inject] public EconomyConfig economyConfig = null!;
    [Inject] public ActiveSkinChangedSignal activeSkinChanged = null!;

    public readonly BoolPP isNew = new(StoredKeys.Economy.IS_NEW, true);

    public Action? OnHintsRefresh;
    public Action? OnSkinsRefresh;
    /// <summary>Hints the player has just received (a pack, the daily bonus, an ad), with how many.</summary>
    public Action<int>? OnHintsAdded;

    public EconomyModel() : base(StoredKeys.Economy.SAVE) { }

    public int NumHints => save.hints;
    public string ActiveSkin => save.activeSkin;

    [PostConstruct]
    public void PostConstruct()
    {
        save.skinItems ??= [];
        save.activeSkin ??= SkinID.DEFAULT;
        if (isNew.Value)
        {
            AddHints(Math.Max(0, economyConfig.startingHints), announce: false);
            isNew.Value = false;
        }
        if (CloudSaveManager.Instance is { } cloud) cloud.MergeDataEvent += data => Merge(data.economySaveData);
        // the puzzle bridge learns the stored skin at start
        activeSkinChanged.Dispatch(save.activeSkin);
    }

    /// <summary>One hint that is spent at once (the hint display without a balance): nothing to announce.</summary>
    public void AddHint() => AddHints(1, announce: false);

    /// <summary>Adds hints up to the most a balance holds; <paramref name="announce"/> tells the player what arrived.</summary>
    public void AddHints(int amount, bool announce = true)
    {
        var before = save.hints;
        save.hints = (int)Math.Clamp((long)save.hints + amount, 0, EconomySave.MAX_HINTS);
        Save();
        OnHintsRefresh.Dispatch();
        if (announce && save.hints > before) OnHintsAdded?.Invoke(save.hints - before);
    }

    /// <summary>Takes one hint from the balance; false (and nothing changes) when there is none.</summary>
    public bool TryUseHint()
    {
        if (save.hints <= 0) return false;
        save.hints--;
        Save();
        OnHintsRefresh.Dispatch();
        return true;
    }

    /// <summary>Grants the hints of a purchased pack; false for a pack the configuration does not list.</summary>
    public bool TryConsumeHintShopItem(string itemID)
    {
        if (economyConfig.GetHintItem(itemID) is not { } item) return false;
        AddHints(item.count);
        return true;
    }

    /// <summary>Unlocks a skin the configuration lists; false for an unknown or already unlocked one.</summary>
    public bool TryUnlockSkin(string itemID)
    {
        if (economyConfig.GetSkinItem(itemID) == null) return false;
        if (!save.UnlockSkin(itemID)) return false;
        Save();
        OnSkinsRefresh.Dispatch();
        return true;
    }

    public bool IsSkinUnlocked(string itemID) => save.IsSkinUnlocked(itemID);

    /// <summary>Makes the skin active (callers check that it is unlocked); nothing when it is active already.</summary>
    public void SetActiveSkin(string itemID)
    {
        if (string.Equals(itemID, save.activeSkin, StringComparison.Ordinal)) return;
        save.activeSkin = itemID;
        Save();
        OnSkinsRefresh.Dispatch();
        activeSkinChanged.Dispatch(itemID);
    }

    /// <summary>Writes the record and hands it to the cloud save for a deferred upload.</summary>
    public new void Save()
    {
        base.Save();
        if (CloudSaveManager.Instance is { } cloud)
        {
            cloud.saveData.economySaveData = save;
            cloud.Save();
        }
    }

    /// <summary>
    /// Takes the cloud's skins (those the configuration still lists), its active skin and the larger of the
    /// two balances: a merge never lowers the balance and never removes a skin.
    /// </summary>
    public void Merge(EconomySave? cloud)
    {
        if (cloud == null) return;
        foreach (var item in economyConfig.skinItems)
            if (cloud.IsSkinUnlocked(item.id)) save.UnlockSkin(item.id);
        if (!string.IsNullOrEmpty(cloud.activeSkin)) SetActiveSkin(cloud.activeSkin);
        save.hints = Math.Max(save.hints, cloud.hints);
        Log.Info("[EconomyModel]: Cloud data merged!");
        if (CloudSaveManager.Instance is { } manager)
        {
            manager.OnDataFetched -= OnLevelDataFetched;
            manager.OnDataFetched += OnLevelDataFetched;
        }
        Save();
    }

    void OnLevelDataFetched()
    {
        activeSkinChanged.Dispatch(save.activeSkin);
        OnSkinsRefresh.Dispatch();
        OnHintsRefresh.Dispatch();
    }
}
