using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Engagement;

/// <summary>The game's store ids and the rating prompt's limits (asset "RaterConfig.json").</summary>
public sealed class RaterConfig : AbstractConfig
{
    public string itunesBundleID = "";
    public string googlePlayBundleID = "";
    public int maxTryCount;
    public int minLevelsCompleted;
}

/// <summary>Shows the rating prompt and takes the player to the store.</summary>
public interface IRaterService
{
    void ShowRater();
    void RateClicked();
}

public sealed class NullRaterService : IRaterService
{
    public void ShowRater() { }
    public void RateClicked() { }
}

/// <summary>The rating prompt as a window of the game; rating opens the game's store page.</summary>
public sealed class AndroidRaterService : IRaterService
{

    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public WindowModel windowModel = null!;
    [Inject] public RaterConfig config = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public void ShowRater()
    {
        windowFactory.CreateWindow<RaterWindow>().Show();
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("RaterWindowShow"));
    }

    public void RateClicked()
    {
        var device = Runtime.Current?.Services.Get<IDeviceServices>();
        if (device == null || !device.OpenUrl(StoreURL.GetStoreURL(config.googlePlayBundleID)))
            Log.Warning("[Rater] The store page could not be opened.");
        windowModel.Hide<RaterWindow>();
    }
}

/// <summary>
/// The rating prompt. Its show rule is off in this edition: it never shows on its own, so a level ad always
/// goes on to the ad rules; the window, its button and the store hand-over stay ready.
/// </summary>
public class RaterModel
{
    [Inject] public IRaterService raterService = null!;

    public readonly BoolPP rateClicked = new(StoredKeys.Rater.RATE_CLICKED, false);
    public readonly IntPP tryCount = new(StoredKeys.Rater.TRY_COUNT, 0);
    public readonly IntPP showDay = new(StoredKeys.Rater.SHOW_DAY, 0);

    public bool CanShow => false;

    public bool TryShowRater() => false;

    public void RateClicked()
    {
        raterService.RateClicked();
        rateClicked.Value = true;
    }

    public static int CurrentDayOfYear => DateTime.Now.DayOfYear;
}

/// <summary>Asks the player to rate the game.</summary>
public sealed class RaterWindow : Window
{
    public RaterWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = true;
    }
}

public sealed class RateButton : TapButton
{
    public RateButton()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

public sealed class RateButtonMediator : TapButtonMediator<RateButton>
{
    [Inject] public RaterModel raterModel = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void OnClick()
    {
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("RateClick"));
        raterModel.RateClicked();
    }
}
