using Colorlace.Config;

namespace Colorlace.Monetization;

/// <summary>How often interstitials may show (asset "AdsConfig.json").</summary>
public sealed class AdsConfig : AbstractConfig
{
    /// <summary>Seconds from the start of a new install's first run before its first interstitial.</summary>
    public float timeBeforeFirstAd;
    /// <summary>Seconds between two interstitials.</summary>
    public float timeBetweenAds;
    /// <summary>Level changes a new install plays before its first interstitial.</summary>
    public int levelsBeforeFirstAd;
    /// <summary>Level changes between two interstitials.</summary>
    public int levelsBetweenAds;
    /// <summary>Placements switched on; consulted for <see cref="AdPlacement.Focus"/> only.</summary>
    public List<AdPlacement> enabledPlacements = [];

    /// <summary>A day of seconds and a thousand levels are far beyond any sensible limit between two ads.</summary>
    public const float MAX_SECONDS = 86400f;
    public const int MAX_LEVELS = 1000;

    public override void Validate(List<string> problems)
    {
        base.Validate(problems);
        CheckSeconds(timeBeforeFirstAd, nameof(timeBeforeFirstAd), problems);
        CheckSeconds(timeBetweenAds, nameof(timeBetweenAds), problems);
        CheckCount(levelsBeforeFirstAd, MAX_LEVELS, nameof(levelsBeforeFirstAd), problems);
        CheckCount(levelsBetweenAds, MAX_LEVELS, nameof(levelsBetweenAds), problems);
    }

    static void CheckSeconds(float value, string field, List<string> problems)
    {
        if (float.IsFinite(value) && (value < 0f || value > MAX_SECONDS)) problems.Add($"{field}: {value} is not between 0 and {MAX_SECONDS} s");
    }
}

/// <summary>A placement's ids at an ad network.</summary>
public sealed class AdPlacementData
{
    public AdPlacement placement;
    public string androidID = "";
    public string iOSID = "";

    public string ID => androidID;
}

/// <summary>The ids of the game and its placements at an ad network, kept for a real provider.</summary>
public sealed class AdsProviderConfig : AbstractConfig
{
    public string androidAppID = "";
    public string iOSAppID = "";
    public List<AdPlacementData> placements = [];

    public string AppID => androidAppID;

    public bool PlacementExists(AdPlacement placement) => GetAdPlacementData(placement) != null;

    public AdPlacementData? GetAdPlacementData(AdPlacement placement) => placements.FirstOrDefault(p => p.placement == placement);

    public AdPlacementData? GetAdPlacementData(string placementID) => placements.FirstOrDefault(p => p.androidID == placementID);
}

/// <summary>The ad unit ids of AppLovin MAX, kept for a real provider.</summary>
public sealed class MAXConfig : AbstractConfig
{
    public string androidInterstitialAdUnitId = "";
    public string androidRewardedAdUnitId = "";
    public string androidBannerAdUnitId = "";
    public string iOSInterstitialAdUnitId = "";
    public string iOSRewardedAdUnitId = "";
    public string iOSBannerAdUnitId = "";

    public string InterstitialAdUnitId => androidInterstitialAdUnitId;
    public string RewardedAdUnitId => androidRewardedAdUnitId;
    public string BannerAdUnitId => androidBannerAdUnitId;
}

/// <summary>The networks an Appodeal provider leaves out.</summary>
public sealed class AppodealConfig : AbstractConfig
{
    public List<string> disabledNetworks = [];
}

/// <summary>The networks a MoPub provider asks for rewarded ads.</summary>
public sealed class MopubConfig : AbstractConfig
{
    public List<string> rewardedNetworks = [];
}
