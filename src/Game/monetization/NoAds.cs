using Colorlace.Analytics;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Publisher;
using Velkit.Gameplay;

namespace Colorlace.Monetization;

/// <summary>
/// Whether the player removed the ads (stored, never cleared by the game). The automatic no-ads offer is
/// off in this edition: it is never shown and its counters are not written.
/// </summary>
public class NoAdsModel
{
    [Inject] public AdsRemovedSignal adsRemoved = null!;

    public readonly BoolPP noAds = new(StoredKeys.NoAds.NO_ADS, false);
    public readonly IntPP tryCount = new(StoredKeys.NoAds.TRY_COUNT, 0);
    public readonly IntPP showDay = new(StoredKeys.NoAds.SHOW_DAY, 0);

    /// <summary>The stored flag; setting it here stores it without telling anyone.</summary>
    public bool NoAds
    {
        get => noAds.Value;
        set => noAds.Value = value;
    }

    /// <summary>Stores the flag and tells the no-ads buttons and windows.</summary>
    public void SetNoAds(bool value)
    {
        noAds.Value = value;
        adsRemoved.Dispatch();
    }

    public bool CanShow => false;

    public bool TryShowWindow() => false;

    public static int CurrentDayOfYear => DateTime.Now.DayOfYear;
}

/// <summary>After an interstitial that was not a failure the automatic no-ads offer may show (it is off in this edition).</summary>
public sealed class TryShowNoAdsWindowCommand : TapCommand
{
    [Inject] public AdResultData result = null!;
    [Inject] public NoAdsModel noAdsModel = null!;

    public override void Execute()
    {
        if (!result.placement.IsInterstitial() || result.result == AdResult.Failed) return;
        AnalyticsDataHelper.noAdsSource = NoAdsSource.Auto;
        noAdsModel.TryShowWindow();
    }
}

/// <summary>The button that removes ads: offered only when the publisher's paywall expects an action.</summary>
public sealed class NoAdsBtn : PointerButton
{
    public NoAdsSource source = NoAdsSource.Market;

    public NoAdsBtn()
    {
        ctaStrength = 0.2f;
        ctaInterval = 5f;
    }
}

public sealed class NoAdsBtnMediator : TapButtonMediator<NoAdsBtn>
{
    [Inject] public AdsRemovedSignal adsRemoved = null!;
    [Inject] public ShowNoInternetSignal showNoInternet = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        adsRemoved.AddListener(Refresh);
        Refresh();
    }

    public override void OnRemove()
    {
        adsRemoved.RemoveListener(Refresh);
        base.OnRemove();
    }

    // offered only where the publisher's paywall has something to show
    void Refresh() => view.Node.SetActive(VantorSDK.query(Checkpoint.paywallButton()).expectedAction != ActionType.None);

    public override void OnClick()
    {
        if (!Reachability.IsNetworkReachable)
        {
            showNoInternet.Dispatch();
            return;
        }
        AnalyticsDataHelper.noAdsSource = view.source;
        VantorSDK.run(Checkpoint.paywallButton(), answer =>
        {
            if (!view.IsAlive()) return;
            if (answer.canProceed) Refresh();
            if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, null);
        });
    }
}

/// <summary>Gives back what the player bought before (through the publisher library).</summary>
public sealed class RestorePurchasesBtn : PointerButton
{
    public RestorePurchasesBtn()
    {
        ctaStrength = 0.2f;
        ctaInterval = 5f;
    }
}

public sealed class RestorePurchasesBtnMediator : TapButtonMediator<RestorePurchasesBtn>
{
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;
    [Inject] public ShowNoInternetSignal showNoInternet = null!;

    public override void OnClick()
    {
        if (!Reachability.IsNetworkReachable)
        {
            showNoInternet.Dispatch();
            return;
        }
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("RestorePurchases"));
        VantorSDK.run(Checkpoint.restorePurchasesButton(), answer =>
        {
            if (answer.canProceed) windowFactory.CreateWindow<RestorePurchasesWindow>().Show();
            else if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, null);
        });
    }
}

/// <summary>Says that the purchases were restored.</summary>
public sealed class RestorePurchasesWindow : Window
{
    public RestorePurchasesWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = true;
    }
}
