using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Framework;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Economy;

/// <summary>A calendar a test turns by hand.</summary>
sealed class TestCalendar(DateTime today) : ILocalCalendar
{
    public DateTime Today { get; set; } = today;
    public void NextDay(int days = 1) => Today = Today.AddDays(days);
}

public sealed class DailyBonusModelTests
{
    static DailyBonusRewardData Hints(int n) => new() { type = DailyBonusRewardType.Hints, hintsAmount = n };
    static DailyBonusRewardData Skin(string id) => new() { type = DailyBonusRewardType.Skin, skinID = id };

    sealed class Bonus
    {
        public readonly TestCalendar calendar;
        public readonly EconomyModel economy;
        public readonly DailyBonusModel model;

        public Bonus(DateTime start, int totalDays, params DailyBonusRewardData[] rewards)
        {
            calendar = new TestCalendar(start);
            economy = new EconomyModel
            {
                economyConfig = new EconomyConfig { startingHints = 0, skinItems = [new SkinShopItem { id = "aurora" }, new SkinShopItem { id = "ember" }] },
                activeSkinChanged = new ActiveSkinChangedSignal(),
            };
            economy.PostConstruct();
            model = Fresh();
            model.economyModel = economy;
            model.Init();
            DailyBonusModel Fresh() => new() { config = new DailyBonusConfig { totalDays = totalDays, rewards = [.. rewards] }, calendar = calendar };
        }

        /// <summary>What the window does: look the reward up, then claim it.</summary>
        public DailyBonusRewardData? Claim()
        {
            var reward = model.GetReward();
            return reward != null && model.ClaimReward() ? reward : null;
        }
    }

    static readonly DateTime March = new(2026, 3, 10, 9, 0, 0);

    [Fact]
    public void AFreshInstallOffersNothingOnItsFirstDayAndOneRewardADayAfter()
    {
        using var game = new SceneFixture();
        var bonus = new Bonus(March, 7, Hints(1), Hints(2), Hints(3));
        Assert.Equal(March.DayOfYear, game.Store.GetInt(StoredKeys.DailyBonus.DAY_OF_YEAR, 0));
        Assert.False(bonus.model.IsAvailable);
        Assert.Equal(-1, bonus.model.Day);
        Assert.Null(bonus.model.GetReward());
        Assert.False(bonus.model.ClaimReward());

        bonus.calendar.NextDay();
        Assert.True(bonus.model.IsAvailable);
        Assert.Equal(1, bonus.model.Day);
        var first = bonus.Claim()!;
        Assert.Equal((1, 0), (first.day, first.rewardIndex));
        Assert.Equal(1, bonus.economy.NumHints);
        // once a day: the same day again offers nothing
        Assert.False(bonus.model.IsAvailable);
        Assert.Null(bonus.Claim());

        // days need not follow each other
        bonus.calendar.NextDay(3);
        Assert.Equal(2, bonus.Claim()!.day);
        Assert.Equal(3, bonus.economy.NumHints);
        Assert.Equal(2, game.Store.GetInt(StoredKeys.DailyBonus.CLAIMED_DAY, 0));
        Assert.Equal(1, game.Store.GetInt(StoredKeys.DailyBonus.CLAIMED_REWARD_INDEX, -1));
    }

    [Theory]
    [InlineData(2026, 12, 31, 1, true)]      // the turn of the year: day 365 then day 1
    [InlineData(2028, 12, 30, 1, true)]      // a leap year's day 365, then its day 366
    [InlineData(2026, 6, 1, 365, false)]     // exactly a year later the day of the year is the same
    [InlineData(2028, 2, 28, 366, false)]    // over a leap day: a year later is again the same day of the year
    public void DaysCompareByTheDayOfTheYear(int year, int month, int day, int daysLater, bool available)
    {
        using var game = new SceneFixture();
        var start = new DateTime(year, month, day, 12, 0, 0);
        var bonus = new Bonus(start.AddDays(-1), 7, Hints(1), Hints(2));
        bonus.calendar.Today = start;
        Assert.NotNull(bonus.Claim());
        bonus.calendar.NextDay(daysLater);
        Assert.Equal(available, bonus.model.IsAvailable);
    }

    [Fact]
    public void AfterTheConfiguredNumberOfClaimsOrAtTheEndOfTheListNothingIsOffered()
    {
        using var game = new SceneFixture();
        var bonus = new Bonus(March, 2, Hints(1), Hints(1), Hints(1), Hints(1));
        for (var i = 0; i < 2; i++)
        {
            bonus.calendar.NextDay();
            Assert.NotNull(bonus.Claim());
        }
        bonus.calendar.NextDay();
        Assert.False(bonus.model.IsAvailable);

        game.Store.SetInt(StoredKeys.DailyBonus.CLAIMED_DAY, 0);
        game.Store.SetInt(StoredKeys.DailyBonus.CLAIMED_REWARD_INDEX, 3);
        Assert.False(bonus.model.IsAvailable);
        game.Store.SetInt(StoredKeys.DailyBonus.CLAIMED_REWARD_INDEX, 2);
        Assert.True(bonus.model.IsAvailable);
    }

    [Fact]
    public void ASkinThePlayerOwnsIsPassedOverAndAClaimedSkinBecomesActive()
    {
        using var game = new SceneFixture();
        var bonus = new Bonus(March, 7, Hints(2), Skin("aurora"), Hints(5), Skin("ember"));
        Assert.True(bonus.economy.TryUnlockSkin("aurora"));
        bonus.calendar.NextDay();
        Assert.Equal(DailyBonusRewardType.Hints, bonus.Claim()!.type);
        bonus.calendar.NextDay();
        var second = bonus.Claim()!;
        Assert.Equal((5, 2, 2), (second.hintsAmount, second.day, second.rewardIndex));
        bonus.calendar.NextDay();
        Assert.Equal("ember", bonus.Claim()!.skinID);
        Assert.True(bonus.economy.IsSkinUnlocked("ember"));
        Assert.Equal("ember", bonus.economy.ActiveSkin);
        Assert.Equal(7, bonus.economy.NumHints);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void TheConfigurationAnswersOnlyForIndicesOfItsList(int index, bool found)
    {
        var config = new DailyBonusConfig { totalDays = 7, rewards = [Hints(1), Hints(2)] };
        Assert.Equal(found, config.GetReward(index) != null);
        Assert.Equal(2, config.NumRewards);
        Assert.Equal("x10", DailyBonusRewardFactory.HintsText(10));
    }

    [Theory]
    [InlineData(0, 7, 0f)]
    [InlineData(1, 7, 0f)]
    [InlineData(4, 7, 0.5f)]
    [InlineData(7, 7, 1f)]
    [InlineData(9, 7, 1f)]
    public void TheTimelineFillsWithTheDaysAlreadyClaimed(int day, int total, float fill) =>
        Assert.Equal(fill, DailyBonusTimeline.GetFillAmount(day, total), 4);
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class DailyBonusWindowTests
{
    [Fact]
    public void TheWindowShowsTheDayAndTheRewardAndItsButtonClaimsIt()
    {
        var calendar = new TestCalendar(new DateTime(2026, 12, 31, 20, 0, 0));
        var store = new MemoryPreferenceStore();
        var heard = new Colorlace.Game.Tests.Analytics.RecordingOrbis();
        using var game = AppGame.Start(store, new(1, 2), game =>
        {
            var analytics = game.Get<Colorlace.Analytics.AnalyticsModel>();
            analytics.services.Clear();
            analytics.AddService(new Colorlace.Analytics.OrbisAnalyticsService(heard, new MemoryPreferenceStore()));
        }, services: runtime => runtime.Services.Set<ILocalCalendar>(calendar));
        var model = game.Get<DailyBonusModel>();
        var hints = game.Get<EconomyModel>().NumHints;
        // nothing on the first day: the signal opens nothing
        game.Get<ShowDailyBonusSignal>().Dispatch();
        game.Host.Advance(0.5f);
        Assert.Null(game.Get<WindowModel>().Find<DailyBonusWindow>());

        calendar.NextDay();
        game.Get<ShowDailyBonusSignal>().Dispatch();
        game.Host.Advance(1.5f);
        var window = game.Get<WindowModel>().Find<DailyBonusWindow>()!;
        Assert.NotNull(window);
        var reward = model.GetReward()!;
        Assert.Equal(1, window.Day);
        Assert.Equal("1", window.dayText.Value);
        Assert.Equal(game.Get<DailyBonusConfig>().TotalDays, window.timeline.bullets.Count);
        Assert.Equal(DailyBonusTimeline.BULLET_SCALE, window.timeline.bullets[0].Node.LocalScale.X, 2);
        Assert.Equal(1f, window.rewardVisual!.LocalScale.X, 2);
        Assert.Contains(window.rewardVisual.GetAllInChildren<Text>(), t => t.Value == "x" + reward.hintsAmount);

        game.Host.Tap(window.Node.GetInChildren<ClaimDailyBonusButton>()!.Node);
        game.Host.Advance(0.8f);
        Assert.Null(game.Get<WindowModel>().Find<DailyBonusWindow>());
        // both events carry the day the window offered: shown with it, claimed with it
        Assert.Equal([("DailyBonusWindowShow", 1), ("DailyBonusClaim", 1)],
            heard.Events.Where(e => e.Name.StartsWith("DailyBonus")).Select(e => (e.Name, (int)e.Parameters.Single(p => p.Key == "day").Value!)));
        Assert.Equal(hints + reward.hintsAmount, game.Get<EconomyModel>().NumHints);
        Assert.False(model.IsAvailable);
        Assert.Equal(1, store.GetInt(StoredKeys.DailyBonus.CLAIMED_DAY, 0));
    }
}
