using System.Globalization;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Puzzle;

namespace Colorlace.Analytics;

/// <summary>Which button started the level a "GameStart" reports.</summary>
public enum GameStartSource { AppStart = 0, LevelButton = 1, GameplayRestart = 2, ResultRestart = 3, ResultContinue = 4, ResultPlayStar = 5, DailyPuzzle = 6 }

/// <summary>Which path opened the no-ads window.</summary>
public enum NoAdsSource { Auto = 0, Market = 1, Settings = 2 }

/// <summary>
/// The analytics state of this run (not stored): which button started the level, when the last level
/// started, how the no-ads window was opened and which tab was shown last. A new run starts afresh.
/// </summary>
public static class AnalyticsDataHelper
{
    public static GameStartSource gameStartSource = GameStartSource.AppStart;
    public static float gameStartTimestamp;
    public static NoAdsSource noAdsSource = NoAdsSource.Auto;
    public static TabType previousTab = TabType.Gameplay;

    /// <summary>Seconds since the level was loaded (since application start before the first "GameStart").</summary>
    public static float GameTime => SecondsSinceStart - gameStartTimestamp;

    /// <summary>Real seconds since the application started.</summary>
    public static float SecondsSinceStart => Runtime.Current is { IsDisposed: false } runtime ? (float)runtime.Time.RealtimeSinceStartup : 0f;

    public static void Reset()
    {
        gameStartSource = GameStartSource.AppStart;
        gameStartTimestamp = 0f;
        noAdsSource = NoAdsSource.Auto;
        previousTab = TabType.Gameplay;
    }

    /// <summary>The application's version string as the device reports it.</summary>
    public static string Version => Runtime.Current?.Services.Get<IDeviceServices>()?.AppVersion ?? ProcessVersion.Value;

    static readonly Lazy<string> ProcessVersion = new(() => DeviceServicesBase.VersionOf(System.Reflection.Assembly.GetEntryAssembly()));

    static string? cachedDate;
    static DateOnly cachedDay;

    /// <summary>Today's UTC date as "dd/MM/yyyy".</summary>
    public static string Date
    {
        get
        {
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            if (cachedDate == null || today != cachedDay)
            {
                cachedDate = today.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
                cachedDay = today;
            }
            return cachedDate;
        }
    }

    /// <summary>A new event with "version" and "date", the parameters nearly every event starts with.</summary>
    public static AnalyticsEvent Event(string eventName) =>
        AnalyticsEvent.Create(eventName).Parameter("version", Version).Parameter("date", Date);

    /// <summary>A new event with the level context: "version", "date", "packID" and "levelID" of the level being played.</summary>
    public static AnalyticsEvent LevelEvent(string eventName)
    {
        var level = TApi.currentLevel;
        return Event(eventName).Parameter("packID", level.first).Parameter("levelID", level.second);
    }
}
