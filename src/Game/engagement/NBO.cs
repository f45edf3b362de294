using Colorlace.Framework;
using Colorlace.Monetization;

namespace Colorlace.Engagement;

/// <summary>The NBO flag changed; carries its new value.</summary>
public sealed class NBOStatusSignal : TapSignal<bool>;

/// <summary>
/// The NBO flag: on when the store prices the first no-ads product at exactly zero. While on, no ad shows,
/// hints are free and elements marked <see cref="TurnOffOnNBO"/> hide. With this edition's store (no
/// prices, −1) it stays off.
/// </summary>
public class NBOModel
{
    [Inject] public IAPInitializedSignal iapInitialized = null!;
    [Inject] public NBOStatusSignal nboStatus = null!;
    [Inject] public IAPConfig iapConfig = null!;
    [Inject] public IIAPService iapService = null!;

    public bool isInitialized;
    public bool hasNBO;

    public bool NBO => hasNBO;

    public void Init()
    {
        isInitialized = false;
        hasNBO = false;
        iapInitialized.RemoveListener(OnIAPInitialized);
        iapInitialized.AddListener(OnIAPInitialized);
    }

    void OnIAPInitialized()
    {
        isInitialized = true;
        CheckStatus();
    }

    public void CheckStatus()
    {
        if (!isInitialized) return;
        var first = iapConfig.NoAdsProducts.FirstOrDefault();
        hasNBO = first != null && iapService.GetPrice(first.id) == 0m;
        nboStatus.Dispatch(hasNBO);
    }

    public void RecheckStatus() => CheckStatus();
}

/// <summary>A scene element shown only while the NBO flag is off.</summary>
public sealed class TurnOffOnNBO : TapView;

public sealed class TurnOffOnNBOMediator : TapMediator<TurnOffOnNBO>
{
    [Inject] public NBOModel nboModel = null!;
    [Inject] public NBOStatusSignal nboStatus = null!;

    public override void OnRegister()
    {
        nboStatus.AddListener(Apply);
        Apply(nboModel.NBO);
    }

    public override void OnRemove() => nboStatus.RemoveListener(Apply);

    void Apply(bool nbo) => view.Node.SetActive(!nbo);
}
