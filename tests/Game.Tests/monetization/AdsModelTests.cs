using Colorlace.Engagement;
using Colorlace.Game.Tests.Framework;
using Colorlace.Monetization;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Monetization;

using Velkit.Utils.Structures;

public sealed class AdsModelTests
{
    /// <summary>A provider that answers only when told, so a test decides when an ad ends.</summary>
    sealed class ManualProvider : IAdsProviderService
    {
        public Action<AdResultData>? OnAdComplete { get; set; }
        public string ProviderID => "manual";
        public bool ready = true;
        public readonly List<AdPlacement> shown = [];
        public void Init() { }
        public bool IsAdReady(AdPlacement placement) => ready;
        public bool TryShowAd(AdPlacement placement)
        {
            shown.Add(placement);
            return true;
        }
        public void Finish(AdPlacement placement) =>
            OnAdComplete?.Invoke(new AdResultData { placement = placement, result = AdResult.Finished, provider = ProviderID });
    }

    sealed class Ads
    {
        public double clock;
        public readonly ManualProvider provider = new();
        public readonly AdsModel model;
        public readonly NoAdsModel noAds = new() { adsRemoved = new AdsRemovedSignal() };
        public readonly NBOModel nbo = new();
        public readonly GameplayLoadedSignal loaded = new();
        int level;

        public Ads(int levelsBetween = 3, float timeBetween = 30, int levelsFirst = 5, float timeFirst = 120)
        {
            model = new AdsModel
            {
                config = new AdsConfig { levelsBetweenAds = levelsBetween, timeBetweenAds = timeBetween, levelsBeforeFirstAd = levelsFirst, timeBeforeFirstAd = timeFirst },
                provider = provider,
                noAdsModel = noAds,
                nboModel = nbo,
                gameplayLoaded = loaded,
                adShown = new AdShownSignal(),
                adComplete = new AdCompleteSignal(),
            };
            model.now = () => clock;
            model.Init();
        }

        public void PlayNewLevels(int count)
        {
            for (var i = 0; i < count; i++) loaded.Dispatch(new Tuple<int, int>(1, level++));
        }

        public void Replay(int times)
        {
            for (var i = 0; i < times; i++) loaded.Dispatch(new Tuple<int, int>(1, Math.Max(0, level - 1)));
        }
    }

    static SceneFixture Returning()
    {
        var game = new SceneFixture();
        game.Store.SetInt(StoredKeys.Ads.IS_NEW, 0);
        return game;
    }

    [Theory]
    [InlineData(AdPlacement.Hints, true, false)]
    [InlineData(AdPlacement.Level, false, false)]
    [InlineData(AdPlacement.Focus, false, false)]
    [InlineData(AdPlacement.Hints, true, true)]
    [InlineData(AdPlacement.Level, false, true)]
    public void RemovedAdsLeaveOnlyTheRewardedPlacementAndNBOLeavesNone(AdPlacement placement, bool allowedWithNoAds, bool nbo)
    {
        using var game = Returning();
        var ads = new Ads(levelsBetween: 0, timeBetween: 0) { clock = 100 };
        Assert.True(ads.model.CanShow(placement, false));
        ads.noAds.NoAds = true;
        ads.nbo.hasNBO = nbo;
        Assert.Equal(allowedWithNoAds && !nbo, ads.model.CanShow(placement, false));
        Assert.Equal(allowedWithNoAds && !nbo, ads.model.TryShowAd(placement));
    }

    [Fact]
    public void InterstitialsWaitForLevelChangesAndRestartsDoNotCount()
    {
        using var game = Returning();
        var ads = new Ads(levelsBetween: 3, timeBetween: 0) { clock = 100 };
        ads.PlayNewLevels(1);
        ads.Replay(5);
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.PlayNewLevels(2);
        Assert.True(ads.model.TryShowAd(AdPlacement.Level));
        // the count starts again after an interstitial
        Assert.Equal(0, ads.model.numLevelsSinceLastAd);
        ads.PlayNewLevels(2);
        Assert.False(ads.model.CanShow(AdPlacement.Focus, false));
        ads.PlayNewLevels(1);
        Assert.True(ads.model.CanShow(AdPlacement.Focus, false));
    }

    [Fact]
    public void InterstitialsWaitForTheirTimeOnTheClock()
    {
        using var game = Returning();
        var ads = new Ads(levelsBetween: 0, timeBetween: 30) { clock = 29.9 };
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.clock = 30;
        Assert.True(ads.model.TryShowAd(AdPlacement.Level));
        ads.clock = 59;
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.clock = 60.5;
        Assert.True(ads.model.CanShow(AdPlacement.Level, false));
    }

    [Fact]
    public void ANewInstallWaitsLongerForItsFirstInterstitialOnlyInItsFirstRun()
    {
        using var game = new SceneFixture();
        var ads = new Ads(levelsBetween: 1, timeBetween: 10, levelsFirst: 4, timeFirst: 120) { clock = 60 };
        Assert.False(game.Store.GetInt(StoredKeys.Ads.IS_NEW, 1) > 0);
        ads.PlayNewLevels(3);
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.PlayNewLevels(1);
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.clock = 120;
        Assert.True(ads.model.TryShowAd(AdPlacement.Level));
        // from the first ad on, the between-ads limits
        ads.PlayNewLevels(1);
        ads.clock = 130;
        Assert.True(ads.model.CanShow(AdPlacement.Level, false));

        // the next run of the same install starts with the between-ads limits
        var next = new Ads(levelsBetween: 1, timeBetween: 10, levelsFirst: 4, timeFirst: 120) { clock = 10 };
        next.PlayNewLevels(1);
        Assert.True(next.model.CanShow(AdPlacement.Level, false));
    }

    [Fact]
    public void ARewardedAdHoldsInterstitialsBackWhileItShowsAndForFiveSecondsAfter()
    {
        using var game = Returning();
        var ads = new Ads(levelsBetween: 0, timeBetween: 0) { clock = 10 };
        Assert.True(ads.model.CanShow(AdPlacement.Level, false));
        Assert.True(ads.model.TryShowAd(AdPlacement.Hints));
        // its end may never come: a minute from its start at most
        ads.clock = 69.9;
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.clock = 70;
        Assert.True(ads.model.CanShow(AdPlacement.Level, false));

        ads.clock = 80;
        Assert.True(ads.model.TryShowAd(AdPlacement.Hints));
        ads.clock = 90;
        ads.provider.Finish(AdPlacement.Hints);
        ads.clock = 94.9;
        Assert.False(ads.model.CanShow(AdPlacement.Level, false));
        ads.clock = 95;
        Assert.True(ads.model.CanShow(AdPlacement.Level, false));
    }

    [Theory]
    [InlineData(AdPlacement.Hints, true)]
    [InlineData(AdPlacement.Level, false)]
    public void ARewardedAdNeedsOnlyAReadyProvider(AdPlacement placement, bool allowedAtOnce)
    {
        using var game = new SceneFixture();
        var ads = new Ads(levelsFirst: 4, timeFirst: 120) { clock = 0 };
        Assert.Equal(allowedAtOnce, ads.model.CanShow(placement, false));
        ads.provider.ready = false;
        Assert.False(ads.model.CanShow(placement, false));
        Assert.Equal(allowedAtOnce, ads.model.CanShow(placement, true));
        Assert.False(ads.model.TryShowAd(placement));
        Assert.Empty(ads.provider.shown);
    }

    [Fact]
    public void PlacementsAreRewardedInterstitialOrBanner()
    {
        Assert.True(AdPlacement.Hints.IsRewarded());
        Assert.False(AdPlacement.Hints.IsInterstitial());
        Assert.All([AdPlacement.Level, AdPlacement.Focus, AdPlacement.Banner], p => Assert.True(p.IsInterstitial()));
        Assert.Equal([AdPlacement.Banner], Enum.GetValues<AdPlacement>().Where(p => p.IsBanner()));
    }
}
