using System.Collections;
using System.Globalization;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Monetization;

using Velkit.Utils.Structures;

public interface IAdsModel
{
    void Init();
    bool CanShow(AdPlacement placement, bool ignoreFill);
    bool TryShowAd(AdPlacement placement);
}

/// <summary>An ad network, as the ads model sees it.</summary>
public interface IAdsProviderService
{
    /// <summary>Raised exactly once after every show that started, with how it ended, on the main thread.</summary>
    Action<AdResultData>? OnAdComplete { get; set; }
    string ProviderID { get; }
    void Init();
    bool IsAdReady(AdPlacement placement);
    /// <summary>Starts showing an ad; false when none could start.</summary>
    bool TryShowAd(AdPlacement placement);
}

/// <summary>
/// The ad provider of this edition: every placement is ready and every show is answered at the end of
/// the frame with a finished ad, so the rules and the rewards in front of it run as with a real network.
/// </summary>
public sealed class NullAdsProviderService : IAdsProviderService
{
    public const string ID = "null";

    public Action<AdResultData>? OnAdComplete { get; set; }
    public string ProviderID => ID;

    public void Init() { }

    public bool IsAdReady(AdPlacement placement) => true;

    public bool TryShowAd(AdPlacement placement)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Fake ad shown. Placement: {0}.", placement));
        var runner = CoroutineManager.Instance;
        if (runner == null || runner.IsShuttingDown) Complete(placement);
        else runner.StartCoroutine(CompleteAtEndOfFrame(placement));
        return true;
    }

    IEnumerator CompleteAtEndOfFrame(AdPlacement placement)
    {
        yield return Wait.EndOfFrame;
        Complete(placement);
    }

    void Complete(AdPlacement placement) =>
        OnAdComplete.Dispatch(new AdResultData { placement = placement, result = AdResult.Finished, provider = ID });
}

/// <summary>
/// Holds interstitials back after a rewarded ad: while one shows, for a minute from its start (its end may
/// never come); after it ended, for five seconds.
/// </summary>
public sealed class RewardedSafeguard
{
    public const float WHILE_SHOWING = 60f, AFTER_COMPLETE = 5f;

    public double showRewardedTime;
    public double completeRewardedTime;
    public bool isShowing;

    public bool AllowsInterstitial(double now) =>
        isShowing ? now - showRewardedTime >= WHILE_SHOWING : now - completeRewardedTime >= AFTER_COMPLETE;
}

/// <summary>
/// Decides whether an ad may show and asks the provider. Interstitials wait for a number of level changes
/// and a time since the last one (stricter before a new install's first), never show once ads are removed,
/// and keep clear of rewarded ads; the rewarded placement only needs the provider to be ready. With the
/// NBO flag on, no ad shows at all.
/// </summary>
public class AdsModel : IAdsModel
{
    [Inject] public AdsConfig config = null!;
    [Inject] public IAdsProviderService provider = null!;
    [Inject] public NoAdsModel noAdsModel = null!;
    [Inject] public NBOModel nboModel = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public AdShownSignal adShown = null!;
    [Inject] public AdCompleteSignal adComplete = null!;

    public readonly BoolPP isNew = new(StoredKeys.Ads.IS_NEW, true);

    /// <summary>Real seconds since the application started; tests set their own clock.</summary>
    public Func<double> now = () => Runtime.Current?.Time.RealtimeSinceStartup ?? 0;

    public Tuple<int, int>? currentLevel;
    public int levelsBeforeAd;
    public float timeBeforeAd;
    public int numLevelsSinceLastAd;
    public double lastAdTime;
    public readonly RewardedSafeguard safeguard = new();
    bool initialized;

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        SetLimits(isNew.Value);
        isNew.Value = false;
        provider.OnAdComplete += HandleAdComplete;
        gameplayLoaded.AddListener(OnGameplayLoaded);
    }

    public void SetLimits(bool firstAd)
    {
        levelsBeforeAd = firstAd ? config.levelsBeforeFirstAd : config.levelsBetweenAds;
        timeBeforeAd = firstAd ? config.timeBeforeFirstAd : config.timeBetweenAds;
    }

    void OnGameplayLoaded(Tuple<int, int> level)
    {
        if (!level.Equals(currentLevel)) numLevelsSinceLastAd++;
        currentLevel = new Tuple<int, int>(level.first, level.second);
    }

    public bool CanShow(AdPlacement placement, bool ignoreFill)
    {
        if (nboModel.NBO) return false;
        if (placement.IsRewarded()) return ignoreFill || provider.IsAdReady(placement);
        if (noAdsModel.NoAds) return false;
        if (numLevelsSinceLastAd < levelsBeforeAd) return false;
        var time = now();
        if (time - lastAdTime < timeBeforeAd) return false;
        if (!safeguard.AllowsInterstitial(time)) return false;
        return ignoreFill || provider.IsAdReady(placement);
    }

    public bool TryShowAd(AdPlacement placement)
    {
        if (!CanShow(placement, false) || !provider.TryShowAd(placement)) return false;
        if (placement.IsRewarded())
        {
            safeguard.showRewardedTime = now();
            safeguard.isShowing = true;
        }
        else
        {
            numLevelsSinceLastAd = 0;
            lastAdTime = now();
            SetLimits(firstAd: false);
        }
        adShown.Dispatch(new AdShowData { placement = placement, provider = provider.ProviderID });
        return true;
    }

    void HandleAdComplete(AdResultData data)
    {
        if (data.placement.IsRewarded())
        {
            safeguard.isShowing = false;
            safeguard.completeRewardedTime = now();
        }
        adComplete.Dispatch(data);
    }

    public void ResetCounters()
    {
        numLevelsSinceLastAd = 0;
        lastAdTime = now();
    }
}

/// <summary>
/// A request for an ad: a level ad gives way to the rating prompt, a focus ad needs its placement switched
/// on; then, when the rules allow, "AdTryShow" is reported and the ad is asked for behind the loading overlay.
/// </summary>
public sealed class TryShowAdCommand : TapCommand
{
    [Inject] public AdPlacement placement;
    [Inject] public IAdsModel adsModel = null!;
    [Inject] public AdsConfig config = null!;
    [Inject] public RaterModel raterModel = null!;
    [Inject] public ShowAsyncLoaderSignal showAsyncLoader = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void Execute()
    {
        if (placement == AdPlacement.Level && raterModel.TryShowRater()) return;
        if (placement == AdPlacement.Focus && !config.enabledPlacements.Contains(AdPlacement.Focus)) return;
        if (adsModel.CanShow(placement, true))
            analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("AdTryShow").Parameter("placement", placement.ToString()));
        if (adsModel.TryShowAd(placement)) showAsyncLoader.Dispatch();
    }
}
