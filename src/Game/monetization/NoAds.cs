using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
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

/// <summary>
/// The publisher library's paywall and restore checkpoints, as the buttons see them. The library's bridge
/// answers here once it exists; until then every checkpoint proceeds, expects no action and notifies nobody.
/// </summary>
public static class StoreCheckpoints
{
    public const string PAYWALL_BUTTON = "paywallButton";
    public const string RESTORE_PURCHASES_BUTTON = "restorePurchasesButton";

    /// <summary>The answer of one checkpoint.</summary>
    public readonly record struct Answer(bool canProceed, bool shouldNotifyUser, string notificationTitle, string notificationDescription);

    /// <summary>Whether the checkpoint expects an action of the player (the button is offered).</summary>
    public static bool ExpectsAction(string checkpoint) => false;

    public static void Run(string checkpoint, Action<Answer> done)
    {
        Log.Info("[Publisher] Checkpoint " + checkpoint + ": proceed.");
        done(new Answer(true, false, "", ""));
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

    void Refresh() => view.Node.SetActive(StoreCheckpoints.ExpectsAction(StoreCheckpoints.PAYWALL_BUTTON));

    public override void OnClick()
    {
        if (!NetworkCheck.Reachable(view)) return;
        AnalyticsDataHelper.noAdsSource = view.source;
        StoreCheckpoints.Run(StoreCheckpoints.PAYWALL_BUTTON, answer =>
        {
            if (!view.IsAlive()) return;
            if (answer.canProceed) Refresh();
            if (answer.shouldNotifyUser) Log.Info("[NoAds] " + answer.notificationTitle + ": " + answer.notificationDescription);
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

    public override void OnClick()
    {
        if (!NetworkCheck.Reachable(view)) return;
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("RestorePurchases"));
        StoreCheckpoints.Run(StoreCheckpoints.RESTORE_PURCHASES_BUTTON, answer =>
        {
            if (answer.canProceed) windowFactory.CreateWindow<RestorePurchasesWindow>().Show();
            else if (answer.shouldNotifyUser) Log.Info("[IAP] " + answer.notificationTitle + ": " + answer.notificationDescription);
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

/// <summary>Whether the device can reach the store; without a network the buttons say so and stop.</summary>
static class NetworkCheck
{
    public static bool Reachable(Component from)
    {
        if (from.Runtime.Services.Get<IDeviceServices>() is not { } device || device.IsNetworkReachable) return true;
        Log.Info("[InternetRequired] No internet connection: the store cannot be reached.");
        return false;
    }
}
