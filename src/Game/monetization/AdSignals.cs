using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>Where an ad is shown; <see cref="Hints"/> is the only rewarded placement.</summary>
public enum AdPlacement { Level = 0, Hints = 1, Focus = 2, Banner = 3 }

public enum AdResult { Finished = 0, Skipped = 1, Failed = 2 }

public static class AdPlacementExtensions
{
    public static bool IsRewarded(this AdPlacement placement) => placement == AdPlacement.Hints;
    public static bool IsInterstitial(this AdPlacement placement) => !placement.IsRewarded();
    public static bool IsBanner(this AdPlacement placement) => placement == AdPlacement.Banner;
}

/// <summary>An ad began to show.</summary>
public sealed class AdShowData
{
    public AdPlacement placement;
    public string provider = "";
}

/// <summary>How an ad ended.</summary>
public sealed class AdResultData
{
    public AdPlacement placement;
    public AdResult result;
    public string provider = "";
}

/// <summary>Request: show an ad for this placement (the ads model decides whether it may).</summary>
public sealed class TryShowAdSignal : TapSignal<AdPlacement>;

/// <summary>Raised by the ads model when an ad starts showing.</summary>
public sealed class AdShownSignal : TapSignal<AdShowData>;

/// <summary>Raised by the ads model when the provider reports the ad's end.</summary>
public sealed class AdCompleteSignal : TapSignal<AdResultData>;

/// <summary>The player bought the removal of ads.</summary>
public sealed class AdsRemovedSignal : TapSignal;
