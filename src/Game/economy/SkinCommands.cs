using Colorlace.Framework;
using Colorlace.Monetization;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Economy;

/// <summary>
/// Tells the puzzle scene which colour theme to draw: the star pack's own theme on its levels, else the
/// player's active skin. A theme forced for the run (the command line's --skin) wins over both.
/// </summary>
public sealed class SetTApiCurrentSkinCommand : TapCommand
{
    [Inject] public EconomyModel economyModel = null!;

    public override void Execute() => TApi.currentSkin = SkinFor(TApi.currentLevel?.first ?? -1, economyModel.ActiveSkin);

    public static string SkinFor(int packID, string activeSkin)
    {
        if (!string.IsNullOrEmpty(TApi.forcedSkin)) return TApi.forcedSkin;
        return packID == StarPack.ID ? SkinID.STAR_PACK : activeSkin;
    }
}
/// <summary>Request from a skin button of the shop: buy the skin, or switch an owned one on or off.</summary>
public sealed class ToggleSkinSignal : TapSignal<string>;

/// <summary>
/// A locked skin is bought (the purchase's completion unlocks it and makes it active); an owned skin is
/// made active, or, when it is active already, the default skin takes its place again.
/// </summary>
public sealed class ToggleSkinCommand : TapCommand
{
    [Inject] public string itemID = "";
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public IAPModel iapModel = null!;

    public override void Execute()
    {
        if (!economyModel.IsSkinUnlocked(itemID))
        {
            iapModel.PurchaseProduct(itemID);
            return;
        }
        economyModel.SetActiveSkin(economyModel.ActiveSkin == itemID ? SkinID.DEFAULT : itemID);
    }
}
