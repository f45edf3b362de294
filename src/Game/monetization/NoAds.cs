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
public sealed class NoAdsBtn : TapButton
{
    public NoAdsSource source = NoAdsSource.Market;

    public NoAdsBtn()
    {
        animationStrength = 0.2f;
        cta = true;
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
public sealed class RestorePurchasesBtn : TapButton
{
    public RestorePurchasesBtn()
    {
        animationStrength = 0.2f;
        cta = true;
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

/// <summary>A product of the no-ads offer: its title, price and colour; a press buys it.</summary>
public sealed class NoAdsItemBtn : TapButton
{
    public Text title = null!;
    public Text price = null!;
    public Image background = null!;
    public ColorType buttonColor = ColorType.Accent1;
    public string itemID = "";

    public NoAdsItemBtn()
    {
        animationStrength = 0.2f;
        cta = true;
    }

    public void SetData(string id, string titleKey, ColorType color, string priceText)
    {
        itemID = id;
        buttonColor = color;
        Colorlace.Localization.TextLocalization.Show(title, titleKey);
        background.Color = UIColorConfig.Current.Get(color);
        Colorlace.Localization.TextLocalization.Show(price, priceText);
    }
}

public sealed class NoAdsItemBtnMediator : TapButtonMediator<NoAdsItemBtn>
{
    [Inject] public IAPModel iapModel = null!;
    [Inject] public IAPInitializedSignal iapInitialized = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        iapInitialized.AddListener(RefreshPrice);
    }

    public override void OnRemove()
    {
        iapInitialized.RemoveListener(RefreshPrice);
        base.OnRemove();
    }

    void RefreshPrice() => Colorlace.Localization.TextLocalization.Show(view.price, iapModel.GetPriceString(view.itemID));

    public override void OnClick() => iapModel.PurchaseProduct(view.itemID);
}

/// <summary>Makes the no-ads window's product buttons.</summary>
public sealed class NoAdsItemBtnFactory : TapFactory<NoAdsItemBtn>;

/// <summary>The no-ads offer: one button per no-ads product. No flow of this edition opens it.</summary>
public sealed class NoAdsWindow : Window
{
    public RectTransform buttonsContainer = null!;

    public NoAdsWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = true;
    }

    public void SetButtons(List<NoAdsItemBtn> buttons)
    {
        foreach (var button in buttons)
        {
            button.Node.SetParent(buttonsContainer.Node);
            button.Node.LocalScale = System.Numerics.Vector2.One;
        }
    }
}

/// <summary>Closes the no-ads window once ads are removed.</summary>
public sealed class NoAdsWindowMediator : TapMediator<NoAdsWindow>
{
    [Inject] public AdsRemovedSignal adsRemoved = null!;
    [Inject] public WindowModel windowModel = null!;

    public override void OnRegister() => adsRemoved.AddListener(Close);

    public override void OnRemove() => adsRemoved.RemoveListener(Close);

    void Close() => windowModel.Hide(view);
}

/// <summary>Fills the no-ads window: the second product in the third accent, the last in the second, the others in the first.</summary>
public sealed class NoAdsWindowConstructor(IAPConfig config, IAPModel iapModel, NoAdsItemBtnFactory factory)
    : IWindowConstructor<NoAdsWindow>
{
    public static ColorType ColorOf(int index, int count) =>
        index == 1 ? ColorType.Accent3 : index == count - 1 ? ColorType.Accent2 : ColorType.Accent1;

    public void Construct(NoAdsWindow window)
    {
        var products = config.NoAdsProducts;
        var buttons = new List<NoAdsItemBtn>();
        for (var i = 0; i < products.Count; i++)
        {
            var button = factory.GetInstance();
            button.SetData(products[i].id, products[i].localizationKey, ColorOf(i, products.Count),
                iapModel.GetPriceString(products[i].id));
            buttons.Add(button);
        }
        window.SetButtons(buttons);
    }
}
