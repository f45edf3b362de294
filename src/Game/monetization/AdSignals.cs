using Colorlace.Framework;

namespace Colorlace.Monetization;

/// <summary>Where an ad is shown; <see cref="Hints"/> is the only rewarded placement.</summary>
public enum AdPlacement { Level = 0, Hints = 1, Focus = 2, Banner = 3 }

public enum AdResult { Finished = 0, Skipped = 1, Failed = 2 }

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

/// <summary>Raised by the ads model when an ad starts showing.</summary>
public sealed class AdShownSignal : TapSignal<AdShowData>;

/// <summary>Raised by the ads model when the provider reports the ad's end.</summary>
public sealed class AdCompleteSignal : TapSignal<AdResultData>;
