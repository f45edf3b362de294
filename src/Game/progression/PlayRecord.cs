using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>The best play of one level, by its name ("1-1", "★-3", a daily puzzle's date).</summary>
public sealed class LevelPlaySave
{
    public string level = "";
    /// <summary>The fewest moves of any win of it by the player.</summary>
    public int bestMoves;
    /// <summary>Won once without an undo or a restart.</summary>
    public bool perfect;
    /// <summary>Won once in the fewest moves of any win.</summary>
    public bool minimal;
}

/// <summary>Wins on one UTC date.</summary>
public sealed class DayPlaySave
{
    public string date = "";
    public int wins;
}

/// <summary>The player's record beside the packs' progress (key "PlayRecord.Save").</summary>
public sealed class PlayRecordSave : IRepairableSave
{
    public List<LevelPlaySave> levels = [];
    public double secondsPlayed;
    public int hintsUsed;
    /// <summary>Dates with wins, oldest first; only the last <see cref="PlayRecordModel.DAYS_KEPT"/> days are kept.</summary>
    public List<DayPlaySave> days = [];

    public void Repair(List<string> problems)
    {
        levels = SaveRepair.NotNull(levels, "levels", problems);
        SaveRepair.DropNulls(levels!, "levels", problems);
        var nameless = levels.RemoveAll(l => string.IsNullOrEmpty(l.level));
        if (nameless > 0) problems.Add($"levels: {nameless} entries without a level dropped");
        foreach (var l in levels) l.bestMoves = SaveRepair.Clamp(l.bestMoves, 0, int.MaxValue, "levels.bestMoves", problems);
        days = SaveRepair.NotNull(days, "days", problems);
        SaveRepair.DropNulls(days!, "days", problems);
        var undated = days.RemoveAll(d => !DailyLevels.TryParse(d.date ?? "", out _));
        if (undated > 0) problems.Add($"days: {undated} entries without a date dropped");
        foreach (var d in days) d.wins = SaveRepair.Clamp(d.wins, 0, int.MaxValue, "days.wins", problems);
        hintsUsed = SaveRepair.Clamp(hintsUsed, 0, int.MaxValue, "hintsUsed", problems);
        if (!double.IsFinite(secondsPlayed) || secondsPlayed < 0)
        {
            problems.Add($"secondsPlayed {secondsPlayed} read as 0");
            secondsPlayed = 0;
        }
    }
}

/// <summary>
/// How well the player plays: the best moves of every level won and its two marks, perfect (won with no undo and
/// no restart) and minimal (won in the fewest moves of any win, as the solver finds them), the time spent
/// playing, the hints used, and the wins of each of the last days. Stored with the rest of the progress.
/// </summary>
public class PlayRecordModel : JSONSave<PlayRecordSave>
{
    /// <summary>Days of wins kept for the chart.</summary>
    public const int DAYS_KEPT = 60;
    /// <summary>Play time is written back at most this often while it runs.</summary>
    public const double TIME_SAVE_INTERVAL = 10;

    [Inject] public TimeProvider clock = null!;

    /// <summary>A level's best play changed (its name).</summary>
    public event Action<string>? Changed;

    double unsavedSeconds;

    public PlayRecordModel() : base(StoredKeys.PlayRecord.SAVE) { }

    DateOnly Today => DailyLevels.Today(clock);

    public LevelPlaySave? Level(string name) => save.levels.Find(l => l.level == name);

    public LevelPlaySave? Level(int packID, int levelID) => Level(LevelUtils.GetLevelName(packID, levelID));

    public int PerfectLevels => save.levels.Count(l => l.perfect);
    public int MinimalLevels => save.levels.Count(l => l.minimal);
    public int HintsUsed => save.hintsUsed;
    public double SecondsPlayed => save.secondsPlayed + unsavedSeconds;

    /// <summary>Whether a play earns the two marks: perfect without undo or restart; minimal at the fewest moves of any win.</summary>
    public static (bool Perfect, bool Minimal) Marks(int moves, int undos, bool restarted, int? fewestMoves) =>
        (undos == 0 && !restarted, fewestMoves is { } fewest && moves <= fewest);

    /// <summary>Stores a win: the level's best moves and its marks (a mark once earned stays), and one more win today.</summary>
    public LevelPlaySave RecordWin(Tuple<int, int> level, int moves, bool perfect, bool minimal)
    {
        var name = LevelUtils.GetLevelName(level);
        var record = Level(name);
        if (record == null)
        {
            record = new LevelPlaySave { level = name, bestMoves = moves };
            save.levels.Add(record);
        }
        else record.bestMoves = Math.Min(record.bestMoves, moves);
        record.perfect |= perfect;
        record.minimal |= minimal;
        CountWinToday();
        SaveNow();
        Changed?.Invoke(name);
        return record;
    }

    void CountWinToday()
    {
        var today = DailyLevels.Name(Today);
        var day = save.days.Find(d => d.date == today);
        if (day == null)
        {
            day = new DayPlaySave { date = today };
            save.days.Add(day);
            save.days.Sort((a, b) => string.CompareOrdinal(a.date, b.date));
        }
        day.wins++;
        var oldest = DailyLevels.Name(Today.AddDays(1 - DAYS_KEPT));
        save.days.RemoveAll(d => string.CompareOrdinal(d.date, oldest) < 0);
    }

    /// <summary>Wins of each of the last <paramref name="count"/> UTC days, the oldest first and today last.</summary>
    public int[] WinsPerDay(int count)
    {
        var today = Today;
        var wins = new int[count];
        for (var k = 0; k < count; k++)
        {
            var name = DailyLevels.Name(today.AddDays(k - count + 1));
            wins[k] = save.days.Find(d => d.date == name)?.wins ?? 0;
        }
        return wins;
    }

    public void HintUsed()
    {
        save.hintsUsed++;
        Save();
    }

    /// <summary>Adds time spent playing; written back every <see cref="TIME_SAVE_INTERVAL"/> seconds of it (and on quitting).</summary>
    public void AddTimePlayed(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        unsavedSeconds += seconds;
        if (unsavedSeconds < TIME_SAVE_INTERVAL) return;
        FlushTime();
    }

    public void FlushTime()
    {
        if (unsavedSeconds <= 0) return;
        save.secondsPlayed += unsavedSeconds;
        unsavedSeconds = 0;
        Save();
    }
}

/// <summary>
/// Records a win in the player's record (after the packs' progress is stored): the marks of the play, the level's best
/// moves, and for a daily puzzle its date solved and the streaks. Fills them into the win for the result window.
/// </summary>
public sealed class RecordPlayCommand : TapCommand
{
    [Inject] public GameplayWinData winData = null!;
    [Inject] public PlayRecordModel playRecord = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;

    public override void Execute()
    {
        var (perfect, minimal) = PlayRecordModel.Marks(winData.moves, winData.undos, winData.restarted, winData.fewestMoves);
        winData.perfect = perfect;
        winData.minimal = minimal;
        winData.bestMoves = playRecord.RecordWin(winData.Level, winData.moves, perfect, minimal).bestMoves;
        if (winData.IsDaily) dailyPuzzle.RecordSolve(DailyPuzzle.DateOf(winData.levelID), winData.moves, perfect, minimal);
    }
}

/// <summary>A hint switched on counts as a hint used.</summary>
public sealed class CountHintCommand : TapCommand
{
    [Inject] public HintsModel hintsModel = null!;
    [Inject] public PlayRecordModel playRecord = null!;

    public override void Execute()
    {
        if (hintsModel.IsHintActive) playRecord.HintUsed();
    }
}

/// <summary>Counts the time spent playing: while the gameplay tab shows a level in play (not won, not under the overlay, no window over it).</summary>
public sealed class PlayTimeCounter : TapView
{
    public GameplayUIView? screen;
    public PlayRecordModel? playRecord;
    public WindowModel? windows;

    protected override void Update()
    {
        if (screen is { gameplayTab: true, gameplayWon: false, overlayVisible: false } && windows is not { windows.Count: > 0 })
            playRecord?.AddTimePlayed(Time.UnscaledDeltaTime);
    }
}

public sealed class PlayTimeCounterMediator : TapMediator<PlayTimeCounter>
{
    [Inject] public PlayRecordModel playRecord = null!;
    [Inject] public WindowModel windowModel = null!;

    public override void OnRegister()
    {
        view.playRecord = playRecord;
        view.windows = windowModel;
    }

    public override void OnRemove()
    {
        playRecord.FlushTime();
        view.playRecord = null;
    }
}
