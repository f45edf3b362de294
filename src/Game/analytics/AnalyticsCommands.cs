using Colorlace.Audio;
using Colorlace.Economy;
using Colorlace.Framework;
using Colorlace.Monetization;
using Velkit.Gameplay;

namespace Colorlace.Analytics;

using Velkit.Utils.Structures;

/// <summary>Base of the commands that turn other features' signals into analytics events.</summary>
public abstract class AnalyticsCommand : TapCommand
{
    [Inject] public IAnalyticsService analyticsService = null!;
}

/// <summary>Runs its event only when the window just shown is exactly a <typeparamref name="TWindow"/> (not a subclass).</summary>
public abstract class WindowAnalyticsCommand<TWindow> : AnalyticsCommand where TWindow : Window
{
    [Inject] public Window window = null!;

    public sealed override void Execute()
    {
        if (window?.GetType() == typeof(TWindow)) Execute((TWindow)window);
    }

    protected abstract void Execute(TWindow shown);
}

/// <summary>"GameStart" when a level has loaded; the game time of "GameEnd" counts from here.</summary>
public sealed class GameStartAnalyticsCommand : AnalyticsCommand
{
    [Inject] public Tuple<int, int> level = null!;
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public AudioSettingsModel audioSettings = null!;

    public override void Execute()
    {
        // a shared level played in place of the player's is no start of the level whose place it takes
        if (Colorlace.Puzzle.GameplayController.editorLevel != null) return;
        analyticsService.LogEvent(AnalyticsDataHelper.Event("GameStart")
            .Parameter("source", AnalyticsDataHelper.gameStartSource.ToString())
            .Parameter("packID", level.first)
            .Parameter("levelID", level.second)
            .Parameter("skin", economyModel.ActiveSkin)
            .Parameter("music", audioSettings.MusicEnabled)
            .Parameter("sfx", audioSettings.SfxEnabled)
            .DontLogTo(OrbisAnalyticsService.ID));
        AnalyticsDataHelper.gameStartTimestamp = AnalyticsDataHelper.SecondsSinceStart;
    }
}

/// <summary>"GameEnd" when a level is won, with the seconds since it was loaded.</summary>
public sealed class GameEndAnalyticsCommand : AnalyticsCommand
{
    [Inject] public GameplayWinData winData = null!;
    [Inject] public EconomyModel economyModel = null!;

    public override void Execute() =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("GameEnd")
            .Parameter("packID", winData.packID)
            .Parameter("levelID", winData.levelID)
            .Parameter("totalStars", winData.totalStars)
            .Parameter("stars", winData.stars)
            .Parameter("skin", economyModel.ActiveSkin)
            .Parameter("time", AnalyticsDataHelper.GameTime));
}

/// <summary>"TabChange" when a tab starts showing that differs from the last one; the last tab follows in every case.</summary>
public sealed class TabChangeAnalyticsCommand : AnalyticsCommand
{
    [Inject] public TabType tab;

    public override void Execute()
    {
        var previous = AnalyticsDataHelper.previousTab;
        AnalyticsDataHelper.previousTab = tab;
        if (tab == previous) return;
        analyticsService.LogEvent(AnalyticsDataHelper.Event("TabChange")
            .Parameter("from", previous.ToString())
            .Parameter("to", tab.ToString())
            .DontLogTo(OrbisAnalyticsService.ID));
    }
}

public sealed class SettingsWindowAnalyticsCommand : WindowAnalyticsCommand<SettingsWindow>
{
    [Inject] public TabModel tabModel = null!;

    protected override void Execute(SettingsWindow shown) =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("SettingsWindowShow").Parameter("tab", tabModel.currentTab.ToString()));
}

public sealed class NoHintsWindowShowAnalyticsCommand : WindowAnalyticsCommand<NoHintsWindow>
{
    protected override void Execute(NoHintsWindow shown) => analyticsService.LogEvent(AnalyticsDataHelper.LevelEvent("NoHintsWindowShow"));
}

/// <summary>"NoAdsWindowShow" with the path that opened the window.</summary>
public sealed class NoAdsWindowShowAnalyticsCommand : WindowAnalyticsCommand<NoAdsWindow>
{
    protected override void Execute(NoAdsWindow shown) =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("NoAdsWindowShow").Parameter("source", AnalyticsDataHelper.noAdsSource.ToString()));
}

/// <summary>"DailyBonusWindowShow" with the day the window offers (set by its constructor before it shows).</summary>
public sealed class DailyBonusWindowAnalyticsCommand : WindowAnalyticsCommand<DailyBonusWindow>
{
    protected override void Execute(DailyBonusWindow shown) =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("DailyBonusWindowShow").Parameter("day", shown.Day));
}

public sealed class AdShownAnalyticsCommand : AnalyticsCommand
{
    [Inject] public AdShowData data = null!;

    public override void Execute() =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("AdShow")
            .Parameter("placement", data.placement.ToString())
            .Parameter("provider", data.provider));
}

public sealed class AdCompleteAnalyticsCommand : AnalyticsCommand
{
    [Inject] public AdResultData data = null!;

    public override void Execute() =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("AdComplete")
            .Parameter("placement", data.placement.ToString())
            .Parameter("provider", data.provider)
            .Parameter("result", data.result.ToString()));
}

/// <summary>
/// The "source" of a purchase event: how the no-ads window was opened, for a no-ads product; "Market" for
/// every other product, whatever the no-ads source holds.
/// </summary>
public abstract class PurchaseAnalyticsCommand : AnalyticsCommand
{
    public const string MARKET_SOURCE = "Market";

    [Inject] public IAPConfig iapConfig = null!;

    protected string SourceOf(string productID) =>
        iapConfig.GetNoAdsProduct(productID) != null ? AnalyticsDataHelper.noAdsSource.ToString() : MARKET_SOURCE;

    protected AnalyticsEvent PurchaseEvent(string eventName, string productID) =>
        AnalyticsDataHelper.Event(eventName).Parameter("source", SourceOf(productID)).Parameter("productID", productID);
}

public sealed class PurchaseInitiatedAnalyticsCommand : PurchaseAnalyticsCommand
{
    [Inject] public string productID = "";

    public override void Execute() => analyticsService.LogEvent(PurchaseEvent("PurchaseInit", productID));
}

/// <summary>"purchase" when the store reports success, "PurchaseFail" when it reports failure.</summary>
public sealed class PurchaseCompleteAnalyticsCommand : PurchaseAnalyticsCommand
{
    [Inject] public PurchaseResultData result = null!;

    public override void Execute() =>
        analyticsService.LogEvent(PurchaseEvent(result.status == PurchaseStatus.Success ? "purchase" : "PurchaseFail", result.productID));
}

/// <summary>Reports a press of a URL button with its address ("UrlButtonClick"); the button opens it itself.</summary>
public sealed class UrlButtonMediator : TapButtonMediator<UrlButton>
{
    [Inject] public IAnalyticsService analyticsService = null!;

    public override void OnClick() => analyticsService.LogEvent(AnalyticsDataHelper.Event("UrlButtonClick").Parameter("url", view.url));
}
