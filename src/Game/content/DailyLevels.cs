using System.Collections.Concurrent;
using System.Globalization;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>Whether a built level may be a daily puzzle: null when it may, else why not.</summary>
public interface IDailyLevelRules
{
    string? Refusal(LevelModel level);
}

/// <summary>
/// A daily puzzle must be as good a level as one of a late pack: it is judged by the catalogue's rules for a
/// level on its own, as if it stood in <see cref="PACK"/> (the sixth pack), measured with the level tools' solver.
/// </summary>
public sealed class LatePackLevelRules : IDailyLevelRules
{
    /// <summary>The pack (from 0) whose rules a daily puzzle keeps: the sixth.</summary>
    public const int PACK = 5;

    // one solver per thread, reused seed after seed
    [ThreadStatic] static Solver.LevelSolver? solver;

    public string? Refusal(LevelModel level)
    {
        // most candidates fall to greedy play: that verdict alone refuses them (the measure would find the same one),
        // and only the others are measured in full
        solver ??= new Solver.LevelSolver();
        if (solver.Load(level).Greedy().Verdict != Solver.Verdict.No) return "greedy play wins, or could not be ruled out within the budget";
        var reasons = CatalogueRules.LevelRefusals(PACK, LevelDifficulty.Measure(level, solver));
        return reasons.Count == 0 ? null : string.Join("; ", reasons);
    }
}

/// <summary>The daily puzzle of one date: its day number, the accepted seed and how many seeds of the window were tried.</summary>
public sealed record DailyLevel(DateOnly Date, int Day, int ParametersID, int Seed, int Iterations, int Stars)
{
    public BakedLevelConfig Config => new(ParametersID, Seed, Stars);
}

/// <summary>
/// One puzzle per UTC date, the same on every machine, with no server: the date's day number is the number of
/// days since <see cref="EPOCH"/> (2026-01-01 is day 0), and day d owns the seed window
/// [d × maxSeedPerLevel, (d + 1) × maxSeedPerLevel) of the daily parameter set (<see cref="PARAMETERS_ID"/>), as a pack
/// level owns its window. The window is walked in order; the puzzle is the first seed whose level the generator
/// accepts and that keeps the daily rules (<see cref="IDailyLevelRules"/>). Generation and the rules are
/// deterministic and bounded by steps, never by time, so the same date gives the same puzzle everywhere.
/// Searches are kept per date for the run; two callers asking for one date share one search.
/// </summary>
public static class DailyLevels
{
    /// <summary>Day 0 of the daily puzzles; no date before it has one.</summary>
    public static readonly DateOnly EPOCH = new(2026, 1, 1);

    /// <summary>The parameter set of the daily puzzles (a set of their own: changing it changes every daily puzzle).</summary>
    public const int PARAMETERS_ID = 100;

    /// <summary>The rules every daily puzzle keeps; the late packs' rules unless a tool or test sets others.</summary>
    public static IDailyLevelRules Rules { get; set; } = new LatePackLevelRules();

    static readonly ConcurrentDictionary<(int Day, LevelGeneratorParameters Set, IDailyLevelRules Rules), Lazy<DailyLevel>> found = new();

    public static int DayOf(DateOnly date) => date.DayNumber - EPOCH.DayNumber;

    /// <summary>Today's UTC date by a clock: the day the daily puzzles, the streaks and the record count in.</summary>
    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public static DateOnly DateOf(int day) => EPOCH.AddDays(day);

    /// <summary>"yyyy-MM-dd", the way the daily puzzle names its date everywhere (links, saves, the share text).</summary>
    public static string Name(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Whether a date has a daily puzzle at all: on or after the epoch, and with its window within the 32-bit seeds.</summary>
    public static bool HasPuzzle(DateOnly date, LevelGeneratorParameters set)
    {
        var day = DayOf(date);
        return day >= 0 && (long)(day + 1) * set.maxSeedPerLevel <= int.MaxValue;
    }

    /// <summary>The daily set among the sets; the content must ship it.</summary>
    public static LevelGeneratorParameters Set(IReadOnlyList<LevelGeneratorParameters> sets) =>
        sets.FirstOrDefault(s => s.id == PARAMETERS_ID)
        ?? throw new InvalidOperationException("The level generator has no parameter set " + PARAMETERS_ID + " for the daily puzzle.");

    /// <summary>The puzzle of a date (searched once per run, then remembered).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The date has no daily puzzle (see <see cref="HasPuzzle"/>).</exception>
    /// <exception cref="SeedWindowExhaustedException">No seed of the date's window keeps the rules.</exception>
    public static DailyLevel Find(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null)
    {
        var set = Set(sets);
        if (!HasPuzzle(date, set)) throw new ArgumentOutOfRangeException(nameof(date), Name(date) + " has no daily puzzle (the first is " + Name(EPOCH) + ").");
        rules ??= Rules;
        var key = (DayOf(date), set, rules);
        var lazy = found.GetOrAdd(key, k => new Lazy<DailyLevel>(() => Search(date, set, k.Rules), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // a failed search is not remembered: the next caller tries again and sees the same failure
            found.TryRemove(new KeyValuePair<(int, LevelGeneratorParameters, IDailyLevelRules), Lazy<DailyLevel>>(key, lazy));
            throw;
        }
    }

    /// <summary>The search of <see cref="Find"/> on a worker thread, so that a search that takes long keeps the game drawing.</summary>
    public static Task<DailyLevel> FindAsync(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null) =>
        Task.Run(() => Find(date, sets, rules));

    /// <summary>The puzzle of a date, built: the level and its entry.</summary>
    public static (LevelModel Level, DailyLevel Daily) Build(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null)
    {
        var daily = Find(date, sets, rules);
        return (Build(daily, sets), daily);
    }

    /// <summary>The level of a puzzle found before: one generation of its seed.</summary>
    public static LevelModel Build(DailyLevel daily, IReadOnlyList<LevelGeneratorParameters> sets) =>
        new LevelGeneratorHost(sets).GeneratePrebakedLevel(daily.Seed, daily.ParametersID)
        ?? throw new InvalidOperationException("The daily puzzle of " + Name(daily.Date) + " (seed " + daily.Seed + ") no longer builds.");

    /// <summary>Walks the date's window in order to the first seed whose level keeps the rules.</summary>
    static DailyLevel Search(DateOnly date, LevelGeneratorParameters set, IDailyLevelRules rules)
    {
        int day = DayOf(date);
        var generator = new LevelGenerator(new Engine.RandomGenerator(0));
        generator.Initialize(set);
        for (int i = 0; i < set.maxSeedPerLevel; i++)
        {
            int seed = LevelGeneratorHost.SeedOf(day, i, set.maxSeedPerLevel);
            var level = generator.Generate(seed);
            if (level == null || rules.Refusal(level) != null) continue;
            return new DailyLevel(date, day, set.id, seed, i + 1, set.starCount);
        }
        throw new SeedWindowExhaustedException();
    }

    /// <summary>Forgets the searches of this run (tests that change the rules or the sets).</summary>
    public static void Forget() => found.Clear();
}
