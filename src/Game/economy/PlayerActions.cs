using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>
/// Something the player did around the economy, by its report name ("HintsEnable", "HintsDisable",
/// "HintUsed", "WatchAdClick", "GoToMarketClick", "DailyBonusWindowShow", "DailyBonusClaim",
/// "RaterWindowShow", "RateClick", "RestorePurchases"); the analytics log these.
/// </summary>
public sealed class PlayerActionSignal : TapSignal<string>
{
    /// <summary>Logs the report and tells the listeners.</summary>
    public void Report(string name)
    {
        Log.Info("[Analytics] " + name);
        Dispatch(name);
    }
}
