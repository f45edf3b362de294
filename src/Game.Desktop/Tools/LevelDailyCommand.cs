using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;

namespace Colorlace.Desktop.Tools;

/// <summary>colorlace level daily YYYY-MM-DD: the daily puzzle of a date, or of a run of dates, as every machine makes it.</summary>
public static class LevelDailyCommand
{
    /// <summary>The daily puzzle of a date, built; a date without one is the user's mistake.</summary>
    public static (LevelModel Level, DailyLevel Daily) Build(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets, int threads = 1)
    {
        var set = DailyLevels.Set(sets);
        if (!DailyLevels.HasPuzzle(date, set))
            throw new ContentException(DailyLevels.Name(date) + " has no daily puzzle: they start on " + DailyLevels.Name(DailyLevels.EPOCH));
        try
        {
            using var quiet = Log.Capture();
            return DailyLevels.Build(date, sets, threads: threads);
        }
        catch (SeedWindowExhaustedException)
        {
            throw new ContentException("no seed of the window of " + DailyLevels.Name(date) + " gives a level that keeps the daily rules");
        }
    }

    /// <summary>
    /// One date's puzzle: its seed and grid, or as JSON its entry, the level as a level file stores it, the rules'
    /// figures (as <c>level stats --json</c> names them) and the rules it keeps.
    /// </summary>
    public static int One(DateOnly date, bool json, string assets, TextWriter output, int threads = 1)
    {
        var (level, daily) = Build(date, LevelContent.LoadParameterSets(assets), threads);
        if (json)
        {
            var stored = LevelFactory.SerializeLevelModel(level);
            stored.stars = level.starTiles.Count;
            var rules = new LatePackLevelRules(LevelStatsCommand.Themes(assets));
            var refusal = rules.Check(level, out var measured);
            var figures = new JsonObject();
            LevelStatsCommand.AddFigures(figures, measured ?? LevelDifficulty.Measure(level));
            var entry = new JsonObject
            {
                ["date"] = DailyLevels.Name(daily.Date), ["day"] = daily.Day, ["parametersID"] = daily.ParametersID, ["seed"] = daily.Seed,
                ["seedsTried"] = daily.Iterations, ["fallback"] = daily.Fallback, ["rulesPack"] = LatePackLevelRules.PACK + 1, ["keepsTheRules"] = refusal == null,
                ["refusal"] = refusal, ["figures"] = figures,
                ["level"] = JsonNode.Parse(SerializedLevelJson.Write(stored)),
            };
            output.WriteLine(entry.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            return 0;
        }
        output.WriteLine(Line(daily));
        output.Write(LevelText.Grid(level));
        output.WriteLine(LevelText.Summary(level));
        output.Write(LevelText.Solution(level));
        output.WriteLine(LevelText.LEGEND);
        return 0;
    }

    /// <summary>
    /// The puzzles of <paramref name="days"/> dates from <paramref name="first"/>, each rebuilt and checked against the
    /// daily rules again, then how many keep them, the date whose search tried the most seeds, and (on
    /// <paramref name="timing"/>, so that the report itself is the same on every run) the time it took.
    /// </summary>
    public static int Range(DateOnly first, int days, int threads, string assets, TextWriter output, TextWriter? timing = null)
    {
        var sets = LevelContent.LoadParameterSets(assets);
        var set = DailyLevels.Set(sets);
        var rules = new LatePackLevelRules(LevelStatsCommand.Themes(assets));
        var results = new string?[days];
        var lines = new string[days];
        var found = new DailyLevel?[days];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (Log.Capture())
            Parallel.For(0, days, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
            {
                var date = first.AddDays(k);
                if (!DailyLevels.HasPuzzle(date, set))
                {
                    results[k] = "no daily puzzle before " + DailyLevels.Name(DailyLevels.EPOCH);
                    lines[k] = DailyLevels.Name(date) + ": " + results[k];
                    return;
                }
                try
                {
                    // searched as the game searches it; the threads a short run of dates leaves over share each window
                    var daily = DailyLevels.Find(date, sets, threads: Math.Max(1, threads / days));
                    found[k] = daily;
                    // judged afresh on the rebuilt level: what a player gets is what was searched
                    var level = DailyLevels.Build(daily, sets);
                    results[k] = rules.Check(level, out var measured);
                    var difficulty = measured ?? LevelDifficulty.Measure(level);
                    lines[k] = Line(daily) + ", " + difficulty + string.Create(CultureInfo.InvariantCulture, $", ΔE00 {difficulty.ColourDistance:0.0}") +
                        (results[k] is { } why ? " — BREAKS THE RULES: " + why : "");
                }
                catch (SeedWindowExhaustedException)
                {
                    results[k] = "no seed of its window keeps the daily rules";
                    lines[k] = DailyLevels.Name(date) + ": " + results[k];
                }
            });
        foreach (var line in lines) output.WriteLine(line);
        int failed = results.Count(r => r != null);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{days - failed} of {days} dates from {DailyLevels.Name(first)} have a daily puzzle that keeps the catalogue rules of pack {LatePackLevelRules.PACK + 1}"));
        if (found.Where(d => d != null).MaxBy(d => d!.Iterations) is { } slowest)
        {
            var tried = found.Where(d => d != null).Select(d => (double)d!.Iterations).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seeds tried per date: median {Spread.Of(tried).Median:0.#}, most {slowest.Iterations} ({DailyLevels.Name(slowest.Date)})"));
        }
        timing?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0.0} s on {threads} threads"));
        return failed == 0 ? 0 : 1;
    }

    static string Line(DailyLevel daily) =>
        string.Create(CultureInfo.InvariantCulture, $"{DailyLevels.Name(daily.Date)}: day {daily.Day}, parameter set {daily.ParametersID}, seed {daily.Seed} ") +
        (daily.Fallback ? "(no seed of its window keeps the rules: the first that keeps them but for detour-1 play)"
            : string.Create(CultureInfo.InvariantCulture, $"(seed {daily.Iterations} of its window)"));
}
