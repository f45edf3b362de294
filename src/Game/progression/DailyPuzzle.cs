using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>
/// The daily puzzle's place among the levels: it is played at the address (777, day number), the day number of
/// its UTC date (<see cref="DailyLevels.DayOf"/>), and named by its date.
/// </summary>
public static class DailyPuzzle
{
    public const int PACK_ID = 777;
    /// <summary>Days that can be played: today and the days before it, this many in all.</summary>
    public const int ARCHIVE_DAYS = 30;
    public const string LINK_PREFIX = "colorlace://daily/";

    public static Tuple<int, int> Address(DateOnly date) => new(PACK_ID, DailyLevels.DayOf(date));

    public static bool IsDaily(Tuple<int, int>? level) => level is { first: PACK_ID };

    public static DateOnly DateOf(int levelID) => DailyLevels.DateOf(levelID);

    public static string Name(int levelID) => DailyLevels.Name(DateOf(levelID));

    /// <summary>The link that opens a date's puzzle: colorlace://daily/YYYY-MM-DD.</summary>
    public static string Link(DateOnly date) => LINK_PREFIX + DailyLevels.Name(date);
}

/// <summary>One date's puzzle solved: the best play of it.</summary>
public sealed class DailySolveSave
{
    /// <summary>"yyyy-MM-dd".</summary>
    public string date = "";
    /// <summary>Solved on its own UTC date (only such solves make streaks).</summary>
    public bool onDay;
    public int moves;
    public bool perfect;
    public bool minimal;
}

/// <summary>The daily puzzles solved (key "DailyPuzzle.Save").</summary>
public sealed class DailyPuzzleSave : IRepairableSave
{
    public List<DailySolveSave> solved = [];
    /// <summary>The latest UTC date the game has seen ("yyyy-MM-dd"): a clock put back does not move it back.</summary>
    public string lastSeenDay = "";

    public void Repair(List<string> problems)
    {
        solved = SaveRepair.NotNull(solved, "solved", problems);
        SaveRepair.DropNulls(solved!, "solved", problems);
        var unreadable = solved.RemoveAll(s => !DailyLevels.TryParse(s.date ?? "", out _));
        if (unreadable > 0) problems.Add($"solved: {unreadable} entries without a date dropped");
        var twice = solved.Count - solved.DistinctBy(s => s.date).Count();
        if (twice > 0)
        {
            solved = [.. solved.DistinctBy(s => s.date)];
            problems.Add($"solved: {twice} entries for a date solved before dropped");
        }
        foreach (var s in solved) s.moves = SaveRepair.Clamp(s.moves, 0, int.MaxValue, "solved.moves", problems);
        if (lastSeenDay == null || lastSeenDay.Length > 0 && !DailyLevels.TryParse(lastSeenDay, out _))
        {
            problems.Add($"lastSeenDay \"{lastSeenDay}\" read as none");
            lastSeenDay = "";
        }
    }
}

/// <summary>
/// The daily puzzles from the player's side, over a UTC clock: which dates can be played (today and the
/// <see cref="DailyPuzzle.ARCHIVE_DAYS"/> − 1 days before it; never a later one), which are solved, and the
/// streaks. A streak is a run of consecutive dates each solved on its own date: a missed date ends the current
/// streak, and solving an old date later fills no gap. Days are UTC dates, never elapsed time, and the latest
/// date seen is kept: a clock put back neither unlocks a date, nor makes a solve count for a streak, nor
/// shortens the streak a second time.
/// </summary>
public class DailyPuzzleModel : JSONSave<DailyPuzzleSave>
{
    [Inject] public TimeProvider clock = null!;

    /// <summary>A date's puzzle was solved (its best play so far).</summary>
    public event Action<DailySolveSave>? Solved;

    public DailyPuzzleModel() : base(StoredKeys.DailyPuzzle.SAVE) { }

    public DateOnly Today => DailyLevels.Today(clock);

    /// <summary>The later of today and the latest date seen before.</summary>
    DateOnly Reference
    {
        get
        {
            var today = Today;
            return DailyLevels.TryParse(save.lastSeenDay, out var seen) && seen > today ? seen : today;
        }
    }

    /// <summary>Remembers today as seen, when it is later than the date seen so far.</summary>
    public void NoteToday()
    {
        var today = Today;
        if (DailyLevels.TryParse(save.lastSeenDay, out var seen) && seen >= today) return;
        save.lastSeenDay = DailyLevels.Name(today);
        Save();
    }

    public bool IsPlayable(DateOnly date)
    {
        var today = Today;
        return date <= today && date > today.AddDays(-DailyPuzzle.ARCHIVE_DAYS) && DailyLevels.DayOf(date) >= 0;
    }

    /// <summary>The dates that can be played, today first.</summary>
    public List<DateOnly> PlayableDates()
    {
        var today = Today;
        return [.. Enumerable.Range(0, DailyPuzzle.ARCHIVE_DAYS).Select(k => today.AddDays(-k)).Where(IsPlayable)];
    }

    public DailySolveSave? Solve(DateOnly date)
    {
        var name = DailyLevels.Name(date);
        return save.solved.Find(s => s.date == name);
    }

    public bool IsSolved(DateOnly date) => Solve(date) != null;

    public int SolvedCount => save.solved.Count;

    HashSet<DateOnly> OnDaySolves()
    {
        var days = new HashSet<DateOnly>();
        foreach (var s in save.solved)
            if (s.onDay && DailyLevels.TryParse(s.date, out var d)) days.Add(d);
        return days;
    }

    /// <summary>Dates solved on their day, one after the other, up to today (or yesterday, while today is still open).</summary>
    public int CurrentStreak
    {
        get
        {
            var days = OnDaySolves();
            var day = Reference;
            if (!days.Contains(day)) day = day.AddDays(-1);
            var count = 0;
            while (days.Contains(day))
            {
                count++;
                day = day.AddDays(-1);
            }
            return count;
        }
    }

    public int LongestStreak
    {
        get
        {
            var days = OnDaySolves().Order().ToList();
            int longest = 0, run = 0;
            for (var i = 0; i < days.Count; i++)
            {
                run = i > 0 && days[i - 1].AddDays(1) == days[i] ? run + 1 : 1;
                longest = Math.Max(longest, run);
            }
            return longest;
        }
    }

    /// <summary>
    /// Stores a win of a date's puzzle, keeping the best of every play of it; it counts for a streak only when
    /// won on its own date with the clock not put back behind a date already seen. Null for a date that cannot be played.
    /// </summary>
    public DailySolveSave? RecordSolve(DateOnly date, int moves, bool perfect, bool minimal)
    {
        if (!IsPlayable(date))
        {
            Log.Warning("[DailyPuzzle] A win of " + DailyLevels.Name(date) + ", which cannot be played today (" + DailyLevels.Name(Today) + "), is not stored.");
            return null;
        }
        var onDay = date == Today && Reference == Today;
        NoteToday();
        var solve = Solve(date);
        if (solve == null)
        {
            solve = new DailySolveSave { date = DailyLevels.Name(date), onDay = onDay, moves = moves, perfect = perfect, minimal = minimal };
            save.solved.Add(solve);
        }
        else
        {
            solve.onDay |= onDay;
            solve.moves = Math.Min(solve.moves, moves);
            solve.perfect |= perfect;
            solve.minimal |= minimal;
        }
        SaveNow();
        Solved?.Invoke(solve);
        return solve;
    }
}
