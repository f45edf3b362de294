using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;
using Colorlace.Game.Tests.Generator;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Persistence;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Progression;

/// <summary>A UTC clock a test turns by hand.</summary>
sealed class TestClock(DateOnly day, int hour = 12) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(day.ToDateTime(new TimeOnly(hour, 0)), TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Set(DateOnly day, int hour = 12) => Now = new DateTimeOffset(day.ToDateTime(new TimeOnly(hour, 0)), TimeSpan.Zero);
}

/// <summary>The tests that forget or fill the run's found daily puzzles, one at a time (the searches are shared by the process).</summary>
[CollectionDefinition(NAME)]
public sealed class DailySearchesCollection
{
    public const string NAME = "daily searches";
}

[Collection(DailySearchesCollection.NAME)]
public sealed class DailyLevelsTests
{
    static List<LevelGeneratorParameters> Shipped() => LevelContent.LoadParameterSets(Resources.Shared);

    static DateOnly D(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    // every machine makes these on these dates; a change here changes every player's daily puzzle
    [Theory]
    [InlineData("2027-01-04", 368, 368018029)]
    [InlineData("2027-07-01", 546, 546067625)]
    [InlineData("2027-12-31", 729, 729110681)]
    public void ADateGivesTheSameSeedOfItsOwnWindowOnEveryRunAndItKeepsTheLatePacksRules(string date, int day, int seed)
    {
        var sets = Shipped();
        var first = DailyLevels.Find(D(date), sets, threads: 4);
        DailyLevels.Forget();
        var again = DailyLevels.Find(D(date), LevelContent.LoadParameterSets(Resources.Shared), threads: 3);

        Assert.Equal((day, DailyLevels.PARAMETERS_ID, seed, false), (first.Day, first.ParametersID, first.Seed, first.Fallback));
        Assert.Equal(first, again);
        var set = DailyLevels.Set(sets);
        Assert.InRange(seed, day * set.maxSeedPerLevel, (day + 1) * set.maxSeedPerLevel - 1);
        var level = DailyLevels.Build(first, sets);
        Assert.Null(new LatePackLevelRules().Check(level, out var d));
        // the figures behind the rules, read on their own
        Assert.Equal((false, false, false), (d!.GreedyWins, d.Detour1Wins, d.GreedyAllStars));
        Assert.InRange(d.Wins.Count, 1, CatalogueRules.MAX_WINS);
        Assert.False(d.Wins.Cut);
        Assert.All(d.Specials, s => Assert.Equal(Colorlace.Solver.Verdict.Yes, s.Needed));
        Assert.True(d.ColourDistance >= CatalogueRules.MIN_COLOUR_DISTANCE, d.ClosestColours);
    }

    // levels of the daily set that greedy play loses and greedy play with one detour wins: the rules refuse both,
    // and a window without a kept level may fall back to the first only, which keeps every other rule
    [Theory]
    [InlineData(368002291, true)]
    [InlineData(368003661, false)]
    public void ALevelOnlyDetourOnePlayWinsIsRefusedAndIsAFallbackWhenItKeepsEveryOtherRule(int seed, bool fallback)
    {
        var sets = Shipped();
        var level = new LevelGeneratorHost(sets).GeneratePrebakedLevel(seed, DailyLevels.PARAMETERS_ID)!;
        var rules = new LatePackLevelRules();
        Assert.StartsWith("greedy play with one detour wins", rules.Refusal(level));
        Assert.Equal(fallback, rules.KeepsFallback(level));
        var why = CatalogueRules.CheckCandidate(rules.Fallback, level, new Colorlace.Solver.LevelSolver(), out var d);
        if (fallback)
        {
            Assert.Null(why);
            Assert.Equal((false, true), (d!.GreedyWins, d.Detour1Wins));
        }
        else Assert.DoesNotContain("detour", why);
    }

    /// <summary>Three colours in a row, each from its source on the left to its destination on the right.</summary>
    static LevelModel Rows(params int[] colours)
    {
        var board = new Colorlace.Game.Tests.Puzzle.Board(4, colours.Length);
        for (var row = 0; row < colours.Length; row++)
        {
            board.Tip(row, colours[row], 0, row);
            board.Add(TileType.Standard, 1, row);
            board.Add(TileType.Standard, 2, row);
            board.Add(TileType.Destination, 3, row, colours[row]);
        }
        return board.Level;
    }

    // the daily rules work out each set of colours' distance once: a set must never answer for another
    [Fact]
    public void TheColourDistanceOfOneSetOfColoursIsNeverTakenForAnothers()
    {
        var shipped = Colorlace.Board.ColorConfigContainer.LoadShipped().colorConfigs[0];
        var theme = new Colorlace.Board.ColorConfig { name = "twins", tileDedicatedColors = [.. shipped.tileDedicatedColors] };
        theme.tileDedicatedColors[2] = theme.tileDedicatedColors[1];   // colours 2 and 3 alike
        var rules = new LatePackLevelRules([theme]);
        foreach (var (colours, alike) in new[] { (new[] { 1, 2, 4 }, false), (new[] { 1, 2, 3 }, true), (new[] { 1, 2, 4 }, false), (new[] { 2, 3, 5 }, true) })
        {
            var refusal = rules.Refusal(Rows(colours)) ?? "";
            Assert.True(alike == refusal.StartsWith("colours twins 2/3", StringComparison.Ordinal), string.Join(",", colours) + ": " + refusal);
        }
    }

    /// <summary>Takes only the levels of some seeds, counting what it was asked.</summary>
    sealed class OnlySeeds(Func<LevelModel, bool> take, Func<LevelModel, bool>? fallback = null) : IDailyLevelRules
    {
        public int Asked;

        public string? Refusal(LevelModel level)
        {
            Interlocked.Increment(ref Asked);
            return take(level) ? null : "not this one";
        }

        public bool KeepsFallback(LevelModel level) => fallback?.Invoke(level) ?? false;
    }

    /// <summary>The accepted seeds of a day's window at or after the given places in it, and a test that knows their levels.</summary>
    static (List<int> Seeds, Func<LevelModel, bool> Test) LevelsAt(LevelGeneratorParameters set, int day, params int[] places)
    {
        var generator = GeneratorFixtures.NewGenerator(set);
        var seeds = places.Select(p => GeneratorFixtures.AcceptedSeeds(generator, 1, from: day * set.maxSeedPerLevel + p)[0]).ToList();
        Assert.All(seeds, s => Assert.True(s < (day + 1) * set.maxSeedPerLevel));
        var levels = seeds.Select(s => GeneratorFixtures.Json(generator.Generate(s)!)).ToHashSet();
        return (seeds, level => levels.Contains(GeneratorFixtures.Json(level)));
    }

    // the window is walked in chunks of 2,048 seeds, one per thread: a later chunk that finds a level first must not win
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void AnyNumberOfThreadsFindsTheSameFirstSeed(int threads)
    {
        DailyLevels.Forget();
        var set = GeneratorFixtures.Plain(DailyLevels.PARAMETERS_ID);
        set.maxSeedPerLevel = 7000;
        var day = D("2026-03-02");
        int number = DailyLevels.DayOf(day);
        var (seeds, take) = LevelsAt(set, number, 3000, 4500, 6900);

        var daily = DailyLevels.Find(day, [set], new OnlySeeds(take), threads);

        Assert.Equal((seeds[0], false), (daily.Seed, daily.Fallback));
        Assert.Equal(seeds[0] - number * set.maxSeedPerLevel + 1, daily.Iterations);
        DailyLevels.Forget();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AWindowWithoutALevelThatKeepsTheRulesTakesItsFirstFallbackButAKeptLevelAnywhereComesFirst(int threads)
    {
        DailyLevels.Forget();
        var set = GeneratorFixtures.Plain(DailyLevels.PARAMETERS_ID);
        set.maxSeedPerLevel = 7000;
        var day = D("2026-03-03");
        int number = DailyLevels.DayOf(day);
        var (fallbacks, fallback) = LevelsAt(set, number, 2500, 5000);

        var daily = DailyLevels.Find(day, [set], new OnlySeeds(_ => false, fallback), threads);
        Assert.Equal((fallbacks[0], true, set.maxSeedPerLevel), (daily.Seed, daily.Fallback, daily.Iterations));

        DailyLevels.Forget();
        var (kept, take) = LevelsAt(set, number, 6500);
        daily = DailyLevels.Find(day, [set], new OnlySeeds(take, fallback), threads);
        Assert.Equal((kept[0], false), (daily.Seed, daily.Fallback));
        DailyLevels.Forget();
    }

    [Fact]
    public void TheSearchTakesTheFirstSeedOfTheWindowWhoseLevelKeepsTheRules()
    {
        var set = GeneratorFixtures.Plain(DailyLevels.PARAMETERS_ID);
        set.maxSeedPerLevel = 200;
        var day = D("2026-03-01");
        int number = DailyLevels.DayOf(day);
        var generator = GeneratorFixtures.NewGenerator(set);
        var accepted = GeneratorFixtures.AcceptedSeeds(generator, 3, from: number * set.maxSeedPerLevel);
        Assert.All(accepted, s => Assert.True(s < (number + 1) * set.maxSeedPerLevel));
        // the rules refuse the first two accepted levels
        var refused = accepted.Take(2).Select(s => GeneratorFixtures.Json(generator.Generate(s)!)).ToHashSet();
        var rules = new OnlySeeds(level => !refused.Contains(GeneratorFixtures.Json(level)));

        var daily = DailyLevels.Find(day, [set], rules);

        Assert.Equal(accepted[2], daily.Seed);
        Assert.Equal(accepted[2] - number * set.maxSeedPerLevel + 1, daily.Iterations);
        Assert.Equal(3, rules.Asked);
        // remembered for the run: the same date asks nothing again
        Assert.Same(daily, DailyLevels.Find(day, [set], rules));
        Assert.Equal(3, rules.Asked);
    }

    [Fact]
    public void AWindowWithoutALevelThatKeepsTheRulesFailsAndADateBeforeTheFirstHasNoPuzzle()
    {
        var set = GeneratorFixtures.Plain(DailyLevels.PARAMETERS_ID);
        set.maxSeedPerLevel = 30;
        Assert.Throws<SeedWindowExhaustedException>(() => DailyLevels.Find(D("2026-02-01"), [set], new OnlySeeds(_ => false)));
        Assert.Throws<ArgumentOutOfRangeException>(() => DailyLevels.Find(DailyLevels.EPOCH.AddDays(-1), [set], new OnlySeeds(_ => true)));
        // without the daily set there is nothing to search with
        Assert.Throws<InvalidOperationException>(() => DailyLevels.Find(D("2026-02-01"), [GeneratorFixtures.Plain(0)], new OnlySeeds(_ => true)));
    }
}

[Collection(DailySearchesCollection.NAME)]
public sealed class DailyPuzzleMemoTests
{
    static readonly DateOnly Day = new(2030, 6, 1);

    [Fact]
    public void TheDaysPuzzleReadsBackAsWrittenOnTheSameDayOfTheSameBuild()
    {
        var daily = new DailyLevel(Day, DailyLevels.DayOf(Day), DailyLevels.PARAMETERS_ID, 123456789, 4321, 3, Fallback: true);
        Assert.Equal(daily, DailyPuzzleMemo.Read(DailyPuzzleMemo.Write(daily), Day));
    }

    [Theory]
    [InlineData("another day")]
    [InlineData("another build")]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("a seed that is no number")]
    public void AnythingElseIsNoPuzzle(string what)
    {
        var written = DailyPuzzleMemo.Write(new DailyLevel(Day, DailyLevels.DayOf(Day), DailyLevels.PARAMETERS_ID, 42, 1, 0));
        var parts = written.Split('|');
        var text = what switch
        {
            "another day" => written,
            "another build" => string.Join('|', ["0123", .. parts[1..]]),
            "a seed that is no number" => string.Join('|', [.. parts[..3], "4x2", .. parts[4..]]),
            _ => what,
        };
        Assert.Null(DailyPuzzleMemo.Read(text, what == "another day" ? Day.AddDays(1) : Day));
    }

    [Fact]
    public async Task AStartThatFindsTheDaysPuzzleWrittenDownTakesItWithoutSearching()
    {
        // a seed no search of the window could give (it lies outside the day's window): only the memo can answer it
        var sets = Scenes.GameplayContent.For(Resources.Shared.Root).ParameterSets;   // the game's own
        var store = new MemoryPreferenceStore();
        store.SetString(StoredKeys.DailyPuzzle.FOUND, DailyPuzzleMemo.Write(new DailyLevel(Day, DailyLevels.DayOf(Day), DailyLevels.PARAMETERS_ID, 7, 1, 0)));
        using var game = AppGame.Start(store, services: r => r.Services.Set<TimeProvider>(new TestClock(Day)));
        var found = await DailyLevels.FindAsync(Day, sets).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(7, found.Seed);
    }
}

public sealed class DailyPuzzleModelTests
{
    static readonly DateOnly Day1 = new(2027, 3, 1);

    sealed class Daily : IDisposable
    {
        public readonly SceneFixture Fixture = new();
        public readonly TestClock Clock = new(Day1);
        public DailyPuzzleModel Model;

        public Daily() => Model = Fresh();

        /// <summary>A new model over the same store, as the next start of the game makes it.</summary>
        public DailyPuzzleModel Fresh()
        {
            Model = new DailyPuzzleModel { clock = Clock };
            Model.NoteToday();
            return Model;
        }

        public DateOnly Today => Model.Today;
        public void On(int day) => Clock.Set(Day1.AddDays(day - 1));
        public DailySolveSave? Solve(int day) => Model.RecordSolve(Day1.AddDays(day - 1), 20, perfect: true, minimal: false);
        public (int Current, int Longest) Streaks => (Model.CurrentStreak, Model.LongestStreak);
        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void SolvingOnDaysOneTwoAndFourGivesStreaksOneTwoAndOneAndMovingTheClockBackUnlocksNothing()
    {
        using var daily = new Daily();
        daily.On(1);
        daily.Solve(1);
        Assert.Equal((1, 1), daily.Streaks);
        daily.On(2);
        // today still open: yesterday's solve keeps the streak alive
        Assert.Equal((1, 1), daily.Streaks);
        daily.Solve(2);
        Assert.Equal((2, 2), daily.Streaks);
        daily.On(4);
        Assert.Equal((0, 2), daily.Streaks);
        daily.Solve(4);
        Assert.Equal((1, 2), daily.Streaks);

        daily.On(3);
        Assert.False(daily.Model.IsPlayable(Day1.AddDays(3)));
        Assert.DoesNotContain(Day1.AddDays(3), daily.Model.PlayableDates());
        // day 3 played now is no solve on its own day: it fills no gap, and the streak is not broken again
        Assert.True(daily.Model.IsPlayable(Day1.AddDays(2)));
        Assert.False(daily.Solve(3)!.onDay);
        Assert.Equal((1, 2), daily.Streaks);
        // a new start of the game with the clock still back keeps all of it
        daily.Fresh();
        Assert.Equal((1, 2), daily.Streaks);
        Assert.Equal(4, daily.Model.SolvedCount);
    }

    [Fact]
    public void AnOldDaySolvedLaterFillsNoGapAndAMissedDayEndsTheStreak()
    {
        using var daily = new Daily();
        daily.On(1);
        daily.Solve(1);
        daily.On(3);
        daily.Solve(3);
        daily.Solve(2);
        Assert.True(daily.Model.IsSolved(Day1.AddDays(1)));
        Assert.False(daily.Model.Solve(Day1.AddDays(1))!.onDay);
        Assert.Equal((1, 1), daily.Streaks);
        daily.On(5);
        Assert.Equal((0, 1), daily.Streaks);
    }

    [Theory]
    [InlineData(0, true)]     // today
    [InlineData(-29, true)]   // the oldest day that can be played
    [InlineData(-30, false)]
    [InlineData(1, false)]    // tomorrow: never before its date
    [InlineData(400, false)]
    public void TodayAndThe29DaysBeforeItCanBePlayed(int offset, bool playable)
    {
        using var daily = new Daily();
        daily.On(40);
        var date = daily.Today.AddDays(offset);
        Assert.Equal(playable, daily.Model.IsPlayable(date));
        Assert.Equal(playable, daily.Model.RecordSolve(date, 10, false, false) != null);
        Assert.Equal(playable, daily.Model.IsSolved(date));
    }

    [Fact]
    public void ReplaysKeepTheBestPlayOfADateAndTheDaysComeFromTheUtcDate()
    {
        using var daily = new Daily();
        // 23:30 UTC is still the first day wherever the player is
        daily.Clock.Set(Day1, hour: 23);
        Assert.Equal(Day1, daily.Today);
        daily.Model.RecordSolve(Day1, 30, perfect: false, minimal: true);
        daily.Model.RecordSolve(Day1, 24, perfect: true, minimal: false);
        daily.Model.RecordSolve(Day1, 40, perfect: false, minimal: false);
        var solve = daily.Model.Solve(Day1)!;
        Assert.Equal((24, true, true, true), (solve.moves, solve.perfect, solve.minimal, solve.onDay));
        Assert.Equal(1, daily.Model.SolvedCount);
        Assert.Contains("\"date\":\"2027-03-01\"", daily.Fixture.Store.GetString(StoredKeys.DailyPuzzle.SAVE, ""));
    }

    [Fact]
    public void ADamagedSaveIsMendedAndKeepsWhatCanBeRead()
    {
        using var daily = new Daily();
        daily.Fixture.Store.SetString(StoredKeys.DailyPuzzle.SAVE,
            """{"solved":[{"date":"2027-03-01","onDay":true,"moves":12},null,{"date":"yesterday"},{"date":"2027-03-01","onDay":false}],"lastSeenDay":"soon"}""");
        using var log = Log.Capture();
        var model = daily.Fresh();
        Assert.Equal(1, model.SolvedCount);
        Assert.True(model.Solve(Day1)!.onDay);
        Assert.Equal(1, model.CurrentStreak);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(StoredKeys.DailyPuzzle.SAVE));
    }
}
