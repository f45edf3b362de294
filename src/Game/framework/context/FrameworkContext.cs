using Colorlace.Analytics;
using Colorlace.Audio;
using Colorlace.Config;
using Colorlace.Economy;
using Colorlace.Engagement;
using Colorlace.Localization;
using Colorlace.Monetization;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Framework;

/// <summary>The application's one context. Configuration comes first: every later module sees registered configurations.</summary>
public class FrameworkContext : TapContext<FrameworkContextInitializer>
{
    public FrameworkContext() { }

    public FrameworkContext(object view) : base(view) { }

    protected override void AddModules()
    {
        Add<ConfigModule>();
        Add<WindowModule>();
        Add<LevelPacksModule>();
        Add<GameplayModule>();
        Add<UIModule>();
        Add<TabModule>();
        Add<ResultModule>();
        Add<AsyncLoaderModule>();
        Add<EconomyModule>();
        Add<MarketplaceModule>();
        Add<SettingsModule>();
        Add<LevelPackLockedModule>();
        Add<NoHintsModule>();
        Add<BackToGameModule>();
        Add<DailyBonusModule>();
        Add<DailyPuzzleModule>();
        Add<QuitGameModule>();
        Add<VibrationModule>();
        Add<FTUEModule>();
        Add<LocalNotificationsModule>();
        Add<DeepLinksModule>();
        Add<RaterModule>();
        Add<LocalizationModule>();
        Add<AdsModule>();
        Add<NoAdsModule>();
        Add<NBOModule>();
        Add<AudioModule>();
        Add<IAPModule>();
        Add<AnalyticsModule>();
        Add<InternetRequiredModule>();
    }
}
