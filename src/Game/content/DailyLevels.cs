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

    /// <summary>
    /// Whether a level the rules refused may stand in for a date whose whole window holds no level that keeps them
    /// (the first such level of the window is taken then); none may unless the rules say so.
    /// </summary>
    bool KeepsFallback(LevelModel level) => false;
}

/// <summary>
/// A daily puzzle must be as good a level as one of a late pack: it keeps every rule the catalogue sets a level of
/// <see cref="PACK"/> (the sixth pack) on its own (<see cref="CatalogueRules.LateLevelRules"/>), the puzzle rules
/// included whatever the catalogue's switch for them says: no win for greedy or detour-1 play, at most 50 distinct
/// wins, every special tile needed, no 3 stars for greedy play, colours ΔE00 20 apart in every shipped theme. The
/// rules across a pack (its medians, the order rising through it) do not apply to a single level. Checked with the
/// level tools' solver, the cheapest tests first.
/// </summary>
public sealed class LatePackLevelRules : IDailyLevelRules
{
    /// <summary>The pack (from 0) whose rules a daily puzzle keeps: the sixth.</summary>
    public const int PACK = 5;

    // one solver per thread, reused seed after seed
    [ThreadStatic] static Solver.LevelSolver? solver;

    /// <summary>The rules checked, in the shipped colour themes unless others are given.</summary>
    public SlotRules Slot { get; }

    public LatePackLevelRules(IReadOnlyList<Board.ColorConfig>? themes = null)
    {
        Slot = CatalogueRules.LateLevelRules(PACK, themes ?? Board.ColorConfigContainer.LoadShipped().colorConfigs);
        Fallback = Slot with { NoDetour1Win = false };
    }

    /// <summary>
    /// What a date whose whole window holds no level keeping <see cref="Slot"/> falls back to: the same rules but for
    /// detour-1 play, the rule that refuses the most levels greedy play loses.
    /// </summary>
    public SlotRules Fallback { get; }

    public string? Refusal(LevelModel level) => Check(level, out _);

    public bool KeepsFallback(LevelModel level)
    {
        solver ??= new Solver.LevelSolver();
        return CatalogueRules.CheckCandidate(Fallback, level, solver, out _, DistanceOf) == null;
    }

    /// <summary>Null when the level keeps the rules (then <paramref name="measured"/> holds its figures), else the first rule broken.</summary>
    public string? Check(LevelModel level, out LevelDifficulty? measured)
    {
        solver ??= new Solver.LevelSolver();
        return CatalogueRules.CheckCandidate(Slot, level, solver, out measured, DistanceOf);
    }

    // The least ΔE00 depends only on which colours a level holds: worked out once per set of colours, as a search
    // meets the same few sets seed after seed (it took a quarter of the check). The themes are read once, at construction.
    readonly System.Collections.Concurrent.ConcurrentDictionary<ulong, (double Distance, string Pair)> distances = new();

    (double Distance, string Pair) DistanceOf(LevelModel level)
    {
        ulong colours = 0;
        foreach (var tip in level.tips.Values)
        {
            if (tip.value is < 0 or >= 64) return CatalogueRules.ColourDistance(level, Slot.Themes);
            colours |= 1UL << tip.value;
        }
        return distances.GetOrAdd(colours, _ => CatalogueRules.ColourDistance(level, Slot.Themes));
    }
}

/// <summary>The daily puzzle of one date: its day number, the accepted seed and how many seeds of the window were tried.</summary>
/// <param name="Fallback">no seed of the window keeps the rules, and this is the first that keeps their fallback</param>
public sealed record DailyLevel(DateOnly Date, int Day, int ParametersID, int Seed, int Iterations, int Stars, bool Fallback = false)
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
    public static IDailyLevelRules Rules
    {
        get => chosen ?? shipped.Value;
        set => chosen = value;
    }

    // made on first use: the shipped themes are read once, and every search of the run shares the one instance
    static readonly Lazy<IDailyLevelRules> shipped = new(() => new LatePackLevelRules());
    static IDailyLevelRules? chosen;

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
    /// <param name="threads">threads the walk of the window is shared among (the result is the same for any number)</param>
    public static DailyLevel Find(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null, int threads = 1)
    {
        var set = Set(sets);
        if (!HasPuzzle(date, set)) throw new ArgumentOutOfRangeException(nameof(date), Name(date) + " has no daily puzzle (the first is " + Name(EPOCH) + ").");
        rules ??= Rules;
        var key = (DayOf(date), set, rules);
        var lazy = found.GetOrAdd(key, k => new Lazy<DailyLevel>(() => Search(date, set, k.Rules, threads), LazyThreadSafetyMode.ExecutionAndPublication));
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

    /// <summary>
    /// The search of <see cref="Find"/> on worker threads, so that a search that takes long keeps the game drawing; the
    /// window is shared among half the cores.
    /// </summary>
    public static Task<DailyLevel> FindAsync(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null) =>
        Task.Run(() => Find(date, sets, rules, Math.Max(1, Environment.ProcessorCount / 2)));

    /// <summary>The puzzle of a date, built: the level and its entry.</summary>
    public static (LevelModel Level, DailyLevel Daily) Build(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, IDailyLevelRules? rules = null, int threads = 1)
    {
        var daily = Find(date, sets, rules, threads);
        return (Build(daily, sets), daily);
    }

    /// <summary>The level of a puzzle found before: one generation of its seed.</summary>
    public static LevelModel Build(DailyLevel daily, IReadOnlyList<LevelGeneratorParameters> sets) =>
        new LevelGeneratorHost(sets).GeneratePrebakedLevel(daily.Seed, daily.ParametersID)
        ?? throw new InvalidOperationException("The daily puzzle of " + Name(daily.Date) + " (seed " + daily.Seed + ") no longer builds.");

    /// <summary>Seeds of a window one thread walks at a time.</summary>
    const int CHUNK = 2048;

    /// <summary>
    /// Walks the date's window in order to the first seed whose level keeps the rules; when none does, the first
    /// that keeps their fallback (<see cref="IDailyLevelRules.KeepsFallback"/>). With several threads the window is
    /// walked in rounds of consecutive chunks, one per thread; a round with a level that keeps the rules ends the
    /// walk with the first such level of the round, so any number of threads finds the same seed.
    /// </summary>
    static DailyLevel Search(DateOnly date, LevelGeneratorParameters set, IDailyLevelRules rules, int threads)
    {
        int day = DayOf(date);
        int chunks = (int)((set.maxSeedPerLevel + (long)CHUNK - 1) / CHUNK);
        threads = Math.Clamp(threads, 1, chunks);
        var walkers = new ThreadLocal<LevelGenerator>(() =>
        {
            var generator = new LevelGenerator(new Engine.RandomGenerator(0));
            generator.Initialize(set);
            return generator;
        });
        var kept = new int[threads];
        var fallbacks = new int[threads];
        int fallback = -1;
        try
        {
            for (int round = 0; round < chunks; round += threads)
            {
                int count = Math.Min(threads, chunks - round);
                bool wantFallback = fallback < 0;
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, c =>
                {
                    (kept[c], fallbacks[c]) = (-1, -1);
                    var generator = walkers.Value!;
                    int end = (int)Math.Min(set.maxSeedPerLevel, (long)(round + c + 1) * CHUNK);
                    for (int i = (round + c) * CHUNK; i < end; i++)
                    {
                        var level = generator.Generate(LevelGeneratorHost.SeedOf(day, i, set.maxSeedPerLevel));
                        if (level == null) continue;
                        if (rules.Refusal(level) == null)
                        {
                            kept[c] = i;
                            return;
                        }
                        if (wantFallback && fallbacks[c] < 0 && rules.KeepsFallback(level)) fallbacks[c] = i;
                    }
                });
                for (int c = 0; c < count; c++)
                    if (kept[c] >= 0) return Found(kept[c], false);
                if (wantFallback) fallback = fallbacks.Take(count).FirstOrDefault(f => f >= 0, -1);
            }
        }
        finally
        {
            walkers.Dispose();
        }
        return fallback >= 0 ? Found(fallback, true) with { Iterations = set.maxSeedPerLevel } : throw new SeedWindowExhaustedException();

        DailyLevel Found(int i, bool isFallback) =>
            new(date, day, set.id, LevelGeneratorHost.SeedOf(day, i, set.maxSeedPerLevel), i + 1, set.starCount, isFallback);
    }

    /// <summary>
    /// Takes a puzzle an earlier start of this build found as this run's answer for its date under the current rules,
    /// so the date is not searched again; an entry of another set or a day that does not match its date is ignored.
    /// </summary>
    public static void Remember(DailyLevel daily, IReadOnlyList<LevelGeneratorParameters> sets)
    {
        var set = Set(sets);
        if (daily.ParametersID != set.id || daily.Day != DayOf(daily.Date) || !HasPuzzle(daily.Date, set)) return;
        var known = new Lazy<DailyLevel>(() => daily);
        _ = known.Value;
        found.TryAdd((daily.Day, set, Rules), known);
    }

    /// <summary>Forgets the searches of this run (tests that change the rules or the sets).</summary>
    public static void Forget() => found.Clear();
}
