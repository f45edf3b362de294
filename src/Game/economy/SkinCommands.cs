using Colorlace.Framework;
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
