using System.Globalization;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;

namespace Colorlace.Desktop.Tools;

/// <summary>colorlace level daily YYYY-MM-DD: the daily puzzle of a date, or of a run of dates, as every machine makes it.</summary>
public static class LevelDailyCommand
{
    /// <summary>The daily puzzle of a date, built; a date without one is the user's mistake.</summary>
    public static (LevelModel Level, DailyLevel Daily) Build(DateOnly date, IReadOnlyList<LevelGeneratorParameters> sets)
    {
        var set = DailyLevels.Set(sets);
        if (!DailyLevels.HasPuzzle(date, set))
            throw new ContentException(DailyLevels.Name(date) + " has no daily puzzle: they start on " + DailyLevels.Name(DailyLevels.EPOCH));
        try
        {
            using var quiet = Log.Capture();
            return DailyLevels.Build(date, sets);
        }
        catch (SeedWindowExhaustedException)
        {
            throw new ContentException("no seed of the window of " + DailyLevels.Name(date) + " gives a level that keeps the daily rules");
        }
    }

    public static int One(DateOnly date, bool json, string assets, TextWriter output)
    {
        var (level, daily) = Build(date, LevelContent.LoadParameterSets(assets));
        if (json)
        {
            var stored = LevelFactory.SerializeLevelModel(level);
            stored.stars = level.starTiles.Count;
            output.WriteLine(SerializedLevelJson.Write(stored, indented: true));
            return 0;
        }
        output.WriteLine(Line(daily));
        output.Write(LevelText.Grid(level));
        output.WriteLine(LevelText.Summary(level));
        output.Write(LevelText.Solution(level));
        output.WriteLine(LevelText.LEGEND);
        return 0;
    }

    /// <summary>The puzzles of <paramref name="days"/> dates from <paramref name="first"/>, each measured against the daily rules again.</summary>
    public static int Range(DateOnly first, int days, int threads, string assets, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(assets);
        var set = DailyLevels.Set(sets);
        var results = new string?[days];
        var lines = new string[days];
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
                    var (level, daily) = DailyLevels.Build(date, sets);
                    // judged afresh on the rebuilt level: what a player gets is what was searched
                    var difficulty = LevelDifficulty.Measure(level);
                    var refusals = CatalogueRules.LevelRefusals(LatePackLevelRules.PACK, difficulty);
                    results[k] = refusals.Count == 0 ? null : string.Join("; ", refusals);
                    lines[k] = Line(daily) + ", " + difficulty + (results[k] is { } why ? " — BREAKS THE RULES: " + why : "");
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
        return failed == 0 ? 0 : 1;
    }

    static string Line(DailyLevel daily) => string.Create(CultureInfo.InvariantCulture,
        $"{DailyLevels.Name(daily.Date)}: day {daily.Day}, parameter set {daily.ParametersID}, seed {daily.Seed} (seed {daily.Iterations} of its window)");
}
