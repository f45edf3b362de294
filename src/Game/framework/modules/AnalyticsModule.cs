using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Monetization;
using Velkit.Gameplay;

namespace Colorlace.Analytics;

/// <summary>
/// The analytics model and its back ends, and the commands that report other features' signals. Firebase
/// comes first, the platform's own service always follows. Both reach this machine's analytics files through
/// the runtime's event log, if it has one.
/// </summary>
public sealed class AnalyticsModule : ContextModule
{
    public override void MapBindings()
    {
        AnalyticsDataHelper.Reset();
        var model = new AnalyticsModel();
        injectionBinder.Bind<AnalyticsModel>().ToValue(model);
        injectionBinder.Bind<IAnalyticsService>().ToValue(model);

        BindSignalToCommand<GameplayLoadedSignal, GameStartAnalyticsCommand>();
        BindSignalToCommand<GameplayWonSignal, GameEndAnalyticsCommand>();
        BindSignalToCommand<GameplayLoadedSignal, DailyStartAnalyticsCommand>();
        // after the player's record stored the win: the streak is the new one
        BindSignalToCommand<GameplayWonSignal, DailyWinAnalyticsCommand>();
        BindSignalToCommand<Colorlace.Progression.DailySharedSignal, DailyShareAnalyticsCommand>();
        BindSignalToCommand<WindowShownSignal, SettingsWindowAnalyticsCommand>();
        BindSignalToCommand<WindowShownSignal, NoHintsWindowShowAnalyticsCommand>();
        BindSignalToCommand<WindowShownSignal, NoAdsWindowShowAnalyticsCommand>();
        BindSignalToCommand<WindowShownSignal, DailyBonusWindowAnalyticsCommand>();
        BindSignalToCommand<AdShownSignal, AdShownAnalyticsCommand>();
        BindSignalToCommand<AdCompleteSignal, AdCompleteAnalyticsCommand>();
        BindSignalToCommand<PurchaseInitiatedSignal, PurchaseInitiatedAnalyticsCommand>();
        BindSignalToCommand<PurchaseCompleteSignal, PurchaseCompleteAnalyticsCommand>();
        BindSignalToCommand<TabShowingSignal, TabChangeAnalyticsCommand>();
        mediationBinder.Bind<UrlButton>().To<UrlButtonMediator>();
    }

    /// <summary>
    /// The back ends, Firebase first. A Firebase of the platform's (one the runtime registers) is there only when
    /// the remote services' dependency check passes; this machine's own Firebase writer is always there, since
    /// what it may record is decided by the player's consent (it writes nothing while collection is off), not by
    /// the remote configuration service. The attribution and game-analytics services of the studio's other
    /// editions are not started here (their <see cref="AdjustConfig"/> is kept).
    /// </summary>
    public override void Initialize()
    {
        var model = GetInstance<AnalyticsModel>();
        var services = Runtime.Current?.Services;
        var log = services?.Get<AnalyticsEventLog>();
        var passed = FirebaseDependencies.Check();
        model.firebaseDependencies = FirebaseDependencies.Initialized ? passed : null;
        var platformFirebase = services?.Get<IFirebaseAnalytics>();
        if (platformFirebase != null && passed) model.AddService(new FirebaseAnalyticsService(platformFirebase));
        else if (platformFirebase == null) model.AddService(new FirebaseAnalyticsService(new LocalFirebaseAnalytics(log)));
        model.AddService(new OrbisAnalyticsService(services?.Get<IOrbisAnalytics>() ?? new LocalOrbisAnalytics(log)));
    }
}
