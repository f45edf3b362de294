using Colorlace.Config;
using Colorlace.Economy;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Monetization;

namespace Colorlace.Game.Tests.Monetization;

/// <summary>The economy's and the ads' configurations refuse values they cannot work with, shipped or remote.</summary>
public sealed class ConfigRangeTests
{
    [Fact]
    public void TheShippedAssetsHoldUsableValues()
    {
        var configs = ConfigAssets.LoadAll(Resources.Shared);
        foreach (var type in new[] { typeof(AdsConfig), typeof(IAPConfig), typeof(DailyBonusConfig), typeof(EconomyConfig), typeof(RaterConfig), typeof(NoAdsConfig) })
        {
            var config = Assert.Single(configs, c => c.GetType() == type);
            var problems = new List<string>();
            config.Validate(problems);
            Assert.Empty(problems);
        }
        var economy = configs.OfType<EconomyConfig>().Single();
        var iap = configs.OfType<IAPConfig>().Single();
        // every pack and skin of the shop is a product the store sells, and every skin is a colour theme
        Assert.All(economy.hintItems, i => Assert.NotNull(iap.GetHintsProduct(i.id)));
        Assert.All(economy.skinItems, i => Assert.NotNull(iap.GetSkinProduct(i.id)));
        var themes = Colorlace.Board.ColorConfigContainer.LoadShipped().colorConfigs.Select(c => c.name).ToList();
        Assert.All(economy.skinItems, i => Assert.Contains(i.image, themes));
        Assert.Equal(7, configs.OfType<DailyBonusConfig>().Single().totalDays);
    }

    [Theory]
    [InlineData(typeof(AdsConfig), """{"timeBetweenAds":-5}""", "timeBetweenAds")]
    [InlineData(typeof(AdsConfig), """{"timeBetweenAds":86401}""", "timeBetweenAds")]
    [InlineData(typeof(AdsConfig), """{"timeBeforeFirstAd":86401}""", "timeBeforeFirstAd")]
    [InlineData(typeof(AdsConfig), """{"levelsBeforeFirstAd":2147483647}""", "levelsBeforeFirstAd")]
    [InlineData(typeof(DailyBonusConfig), """{"totalDays":-1}""", "totalDays")]
    [InlineData(typeof(DailyBonusConfig), """{"rewards":[{"type":0,"hintsAmount":-3}]}""", "rewards[0].hintsAmount")]
    [InlineData(typeof(DailyBonusConfig), """{"rewards":[{"type":7}]}""", "rewards[0].type")]
    [InlineData(typeof(EconomyConfig), """{"hintsPerAd":-1}""", "hintsPerAd")]
    [InlineData(typeof(EconomyConfig), """{"hintsPerAd":0}""", "hintsPerAd")]   // a watched ad always grants a hint
    public void AnOverrideOutOfRangeIsRefusedAndChangesNothing(Type type, string json, string field)
    {
        var config = (AbstractConfig)Activator.CreateInstance(type)!;
        var before = JsonUtility.ToJson(config);
        var refused = Assert.Throws<ArgumentException>(() => config.ApplyJson(json));
        Assert.Contains(field, refused.Message);
        Assert.Equal(before, JsonUtility.ToJson(config));
    }

    // the edges of the ranges are values a studio may set
    [Theory]
    [InlineData("""{"timeBetweenAds":0,"timeBeforeFirstAd":86400}""")]
    [InlineData("""{"timeBetweenAds":86400,"levelsBetweenAds":1000}""")]
    public void AnOverrideAtTheEdgeOfItsRangeIsTaken(string json)
    {
        var config = new AdsConfig();
        config.ApplyJson(json);
        var problems = new List<string>();
        config.Validate(problems);
        Assert.Empty(problems);
    }
}
