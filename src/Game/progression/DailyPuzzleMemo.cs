using System.Globalization;
using Colorlace.Content;

namespace Colorlace.Progression;

/// <summary>
/// Today's puzzle as found by this build, written down for the day's next starts: the search of a date's window can
/// take seconds on several cores, and its answer is the same on every start of one build. The entry names the build
/// (its code's module id) and the date; another build or another day searches again.
/// </summary>
public static class DailyPuzzleMemo
{
    static readonly string Build = typeof(DailyLevels).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string Write(DailyLevel daily) => string.Join('|', Build, DailyLevels.Name(daily.Date),
        daily.ParametersID.ToString(CultureInfo.InvariantCulture), daily.Seed.ToString(CultureInfo.InvariantCulture),
        daily.Iterations.ToString(CultureInfo.InvariantCulture), daily.Stars.ToString(CultureInfo.InvariantCulture), daily.Fallback ? "1" : "0");

    /// <summary>The puzzle written for <paramref name="date"/> by this build, or null for anything else (another build, day or a damaged text).</summary>
    public static DailyLevel? Read(string? text, DateOnly date)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length != 7 || parts[0] != Build || !DailyLevels.TryParse(parts[1], out var written) || written != date) return null;
        static bool Number(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        if (!Number(parts[2], out var set) || !Number(parts[3], out var seed) || !Number(parts[4], out var iterations)
            || !Number(parts[5], out var stars) || parts[6] is not ("0" or "1")) return null;
        return new DailyLevel(date, DailyLevels.DayOf(date), set, seed, iterations, stars, parts[6] == "1");
    }
}
