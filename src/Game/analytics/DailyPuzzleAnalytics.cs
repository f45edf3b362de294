using Colorlace.Framework;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Analytics;

using Velkit.Utils.Structures;

/// <summary>"DailyStart" when a daily puzzle has loaded: its date, and how many days before today it is.</summary>
public sealed class DailyStartAnalyticsCommand : AnalyticsCommand
{
    [Inject] public Tuple<int, int> level = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;

    public override void Execute()
    {
        if (!DailyPuzzle.IsDaily(level)) return;
        var date = DailyPuzzle.DateOf(level.second);
        analyticsService.LogEvent(AnalyticsDataHelper.Event("DailyStart")
            .Parameter("date", DailyPuzzle.Name(level.second))
            .Parameter("daysAgo", dailyPuzzle.Today.DayNumber - date.DayNumber)
            .Parameter("solvedBefore", dailyPuzzle.IsSolved(date))
            .Parameter("source", AnalyticsDataHelper.gameStartSource.ToString()));
    }
}

/// <summary>"DailyWin" when a daily puzzle is won: the play, its marks and the streaks after it.</summary>
public sealed class DailyWinAnalyticsCommand : AnalyticsCommand
{
    [Inject] public GameplayWinData winData = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;

    public override void Execute()
    {
        if (!winData.IsDaily) return;
        var solve = dailyPuzzle.Solve(DailyPuzzle.DateOf(winData.levelID));
        analyticsService.LogEvent(AnalyticsDataHelper.Event("DailyWin")
            .Parameter("date", DailyPuzzle.Name(winData.levelID))
            .Parameter("moves", winData.moves)
            .Parameter("undos", winData.undos)
            .Parameter("stars", winData.stars)
            .Parameter("perfect", winData.perfect)
            .Parameter("minimal", winData.minimal)
            .Parameter("onDay", solve?.onDay ?? false)
            .Parameter("streak", dailyPuzzle.CurrentStreak)
            .Parameter("longestStreak", dailyPuzzle.LongestStreak)
            .Parameter("time", AnalyticsDataHelper.GameTime));
    }
}

/// <summary>"DailyShare" when the result of a daily puzzle was put on the clipboard.</summary>
public sealed class DailyShareAnalyticsCommand : AnalyticsCommand
{
    [Inject] public GameplayWinData winData = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;

    public override void Execute() =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("DailyShare")
            .Parameter("date", DailyPuzzle.Name(winData.levelID))
            .Parameter("moves", winData.moves)
            .Parameter("streak", dailyPuzzle.CurrentStreak));
}
