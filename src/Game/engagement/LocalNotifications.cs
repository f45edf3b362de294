using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;

namespace Colorlace.Engagement;

/// <summary>When reminders are scheduled: days ahead for each one, and an optional window of hours they must fall in.</summary>
public sealed class LocalNotificationsConfig : AbstractConfig
{
    public bool enabled;
    public List<int> notificationDays = [];
    public bool dynamicSchedule;
    public int dynamicScheduleHourMin;
    public int dynamicScheduleHourMax;
    /// <summary>Whether the day's daily puzzle is announced, and the local hour it is announced at.</summary>
    public bool dailyPuzzleReminder;
    public int dailyPuzzleHour;

    public List<int> NotificationDays => [.. notificationDays];
}

/// <summary>One reminder text: its id and the text keys of its title and body.</summary>
public sealed class LocalNotificationConfigData
{
    public int id;
    public string title = "";
    public string text = "";
}

/// <summary>The reminder texts, drawn in random order.</summary>
public sealed class LocalNotificationsDataConfig : AbstractConfig
{
    public List<LocalNotificationConfigData> notifications = [];
}

/// <summary>A reminder as the device's service gets it: when, which (notification id × 100 + day slot) and its texts.</summary>
public sealed record LocalNotificationData(DateTime notificationTime, int generalNotificationID, string title, string text);

/// <summary>Which notification the player opened the game from, and its day slot.</summary>
public sealed record NotificationClickedData(int id, int time);

public sealed class NotificationClickedSignal : TapSignal<NotificationClickedData>;

/// <summary>The device's notification service.</summary>
public interface ILocalNotificationsService
{
    void Initialize();
    void ClearNotifications();
    void ScheduleNotifications(List<LocalNotificationData> notifications);
    /// <summary>Called with the general id of a notification the player opened the game from.</summary>
    Action<int>? NotificationClicked { get; set; }
}

/// <summary>
/// This edition's notification service: it shows nothing and never calls back, but keeps what it was given (the
/// reminders that a device would show), so the rules in front of it can be seen at work.
/// </summary>
public sealed class NullLocalNotificationsService : ILocalNotificationsService
{
    readonly List<LocalNotificationData> scheduled = [];

    /// <summary>The reminders handed over since they were last cleared.</summary>
    public IReadOnlyList<LocalNotificationData> Scheduled => scheduled;

    public void Initialize() { }
    public void ClearNotifications() => scheduled.Clear();
    public void ScheduleNotifications(List<LocalNotificationData> notifications) => scheduled.AddRange(notifications);
    public Action<int>? NotificationClicked { get; set; }
}

/// <summary>
/// Schedules the reminders afresh at start, on every focus gain and on every configuration change, so they always
/// count from the last time the player was in the game; reports a notification the game was opened from.
/// </summary>
public class LocalNotificationsModel
{
    /// <summary>A general notification id is the notification's id × this + its day slot.</summary>
    public const int DAY_SLOTS = 100;
    /// <summary>The notification id of the daily puzzle's reminder (its day slot: 0 today, 1 tomorrow).</summary>
    public const int DAILY_PUZZLE_ID = 99;

    [Inject] public LocalNotificationsConfig config = null!;
    [Inject] public LocalNotificationsDataConfig dataConfig = null!;
    [Inject] public ILocalNotificationsService service = null!;
    [Inject] public IInjectionBinder injectionBinder = null!;
    /// <summary>The texts; the localization module starts after this one, so it is looked up when first needed.</summary>
    public LocalizationModel? localization;
    [Inject] public NotificationClickedSignal notificationClicked = null!;
    [Inject] public CurrentLangageChangedSignal languageChanged = null!;

    /// <summary>The local clock (tests give their own).</summary>
    public Func<DateTime> now = () => DateTime.Now;
    /// <summary>The draw of the random order: an index in [0, count).</summary>
    public Func<int, int> drawIndex = count => GameRandom.Range(0, count);
    /// <summary>
    /// Reminders minutes, not days, ahead, so they can be tried out. Off in every build of this edition: the desktop's
    /// development build is the Debug configuration that `dotnet run` plays, and every player running the game from
    /// its source would be reminded minutes apart. A test or a tool switches it on for itself.
    /// </summary>
    public bool developmentBuild;

    Action<bool>? focusHandler;

    public void Initialize()
    {
        config.OnChanged += OnConfigChanged;
        focusHandler = OnFocusChanged;
        ApplicationFocusManager.ApplicationFocusChanged += focusHandler;
        service.NotificationClicked += OnNotificationClicked;
        // a solved daily puzzle moves its reminder on to the next day's
        if (DailyPuzzle is { } daily) daily.Solved += OnDailySolved;
        // the texts are localized when scheduled: a new language schedules them again
        languageChanged.AddListener(Reschedule);
        service.Initialize();
        // in the application the localization module starts after this one, and its start (a language change)
        // schedules once the texts are read
        if (localization != null) Reschedule();
        else service.ClearNotifications();
    }

    /// <summary>The daily puzzles; looked up when first needed, like the texts.</summary>
    public Progression.DailyPuzzleModel? dailyPuzzle;

    Progression.DailyPuzzleModel? DailyPuzzle =>
        dailyPuzzle ??= injectionBinder?.GetBinding<Progression.DailyPuzzleModel>() != null ? injectionBinder.GetInstance<Progression.DailyPuzzleModel>() : null;

    LocalizationModel? Localization =>
        localization ??= injectionBinder?.GetBinding<LocalizationModel>() != null ? injectionBinder.GetInstance<LocalizationModel>() : null;

    string Text(string key) => Localization?.GetString(key) ?? key;

    void OnConfigChanged(AbstractConfig _) => Reschedule();

    void OnDailySolved(Progression.DailySolveSave _) => Reschedule();

    void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) Reschedule();
    }

    /// <summary>Clears every reminder, then schedules them anew when reminders are on.</summary>
    public void Reschedule()
    {
        service.ClearNotifications();
        if (config.enabled) Schedule();
    }

    void Schedule()
    {
        var list = BuildSchedule();
        if (DailyPuzzleReminder() is { } daily) list.Add(daily);
        if (list.Count == 0) return;
        service.ScheduleNotifications(list);
        Log.Info("[Notifications] " + list.Count + " reminders handed to the device, the first for " +
                 list[0].notificationTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " (\"" + list[0].title + "\").");
    }

    /// <summary>The reminders for the configured days, each with the next text of a random order, localized now.</summary>
    public List<LocalNotificationData> BuildSchedule()
    {
        var result = new List<LocalNotificationData>();
        var days = config.NotificationDays;
        var texts = GetRandomedNotificationList(dataConfig.notifications);
        if (texts.Count == 0) return result;
        for (var i = 0; i < days.Count; i++)
        {
            var entry = texts[i % texts.Count];
            var day = days[i];
            if (day < 0 || day >= DAY_SLOTS)
            {
                Log.Warning("[Notifications] Day " + day + " is outside the day slots 0–" + (DAY_SLOTS - 1) + "; that reminder is left out.");
                continue;
            }
            result.Add(new LocalNotificationData(NotificationTime(day), entry.id * DAY_SLOTS + day,
                Text(entry.title), Text(entry.text)));
        }
        return result;
    }

    /// <summary>
    /// The reminder of the day's puzzle: at <see cref="LocalNotificationsConfig.dailyPuzzleHour"/> (local time) today,
    /// when that hour is still to come and today's puzzle (of today's UTC date) is not solved yet; otherwise at that
    /// hour tomorrow, for the next day's puzzle. Null when the reminder is off or there are no daily puzzles.
    /// </summary>
    public LocalNotificationData? DailyPuzzleReminder()
    {
        if (!config.dailyPuzzleReminder || DailyPuzzle is not { } daily) return null;
        var current = now();
        var hour = Math.Clamp(config.dailyPuzzleHour, 0, 23);
        var at = current.Date.AddHours(hour);
        var slot = 0;
        if (at <= current || daily.IsSolved(daily.Today))
        {
            at = at.AddDays(1);
            slot = 1;
        }
        if (developmentBuild) at = current.AddMinutes(slot + 1);
        return new LocalNotificationData(at, DAILY_PUZZLE_ID * DAY_SLOTS + slot, Text("IDS_NOTIFICATION_DAILY_TITLE"), Text("IDS_NOTIFICATION_DAILY_TEXT"));
    }

    /// <summary>The list in random order: entries drawn one by one, uniformly from those left.</summary>
    public List<LocalNotificationConfigData> GetRandomedNotificationList(List<LocalNotificationConfigData> notifications)
    {
        var left = new List<LocalNotificationConfigData>(notifications);
        var result = new List<LocalNotificationConfigData>(left.Count);
        while (left.Count > 0)
        {
            var index = drawIndex(left.Count);
            result.Add(left[index]);
            left.RemoveAt(index);
        }
        return result;
    }

    /// <summary>Now plus the days; with the dynamic schedule, moved into the hours between the window's ends on that date.</summary>
    public DateTime NotificationTime(int days)
    {
        var current = now();
        if (developmentBuild) return current.AddMinutes(days);
        var t = current.AddHours(24.0 * days);
        if (!config.dynamicSchedule) return t;
        if (t.Hour < config.dynamicScheduleHourMin) return t.Date.AddHours(config.dynamicScheduleHourMin);
        if (t.Hour >= config.dynamicScheduleHourMax) return t.Date.AddHours(config.dynamicScheduleHourMax);
        return t;
    }

    public static int GetNotificationIDFromGeneralNotificationID(int generalID) => generalID / DAY_SLOTS;

    public static int GetNotificationTimeFromGeneralNotificationID(int generalID) => generalID % DAY_SLOTS;

    public void OnNotificationClicked(int generalID) =>
        notificationClicked.Dispatch(new NotificationClickedData(GetNotificationIDFromGeneralNotificationID(generalID),
            GetNotificationTimeFromGeneralNotificationID(generalID)));

    /// <summary>Lets go of the configuration, the focus and the service.</summary>
    public void Discard()
    {
        config.OnChanged -= OnConfigChanged;
        if (focusHandler != null) ApplicationFocusManager.ApplicationFocusChanged -= focusHandler;
        service.NotificationClicked -= OnNotificationClicked;
        if (dailyPuzzle != null) dailyPuzzle.Solved -= OnDailySolved;
        languageChanged.RemoveListener(Reschedule);
    }
}

public sealed class LocalNotificationsModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<LocalNotificationsModel>().ToSingleton();
        injectionBinder.Bind<NotificationClickedSignal>().ToSingleton();
        // this edition schedules nothing on the device; the rules in front of the service run all the same
        if (injectionBinder.GetBinding<ILocalNotificationsService>() == null)
            injectionBinder.Bind<ILocalNotificationsService>().To<NullLocalNotificationsService>().ToSingleton();
        BindSignalToCommand<NotificationClickedSignal, NotificationClickedAnalyticsEvent>();
    }

    public override void Initialize()
    {
        if (injectionBinder.GetBinding<LocalNotificationsConfig>() == null)
            injectionBinder.Bind<LocalNotificationsConfig>().ToValue(new LocalNotificationsConfig());
        if (injectionBinder.GetBinding<LocalNotificationsDataConfig>() == null)
            injectionBinder.Bind<LocalNotificationsDataConfig>().ToValue(new LocalNotificationsDataConfig());
        GetInstance<LocalNotificationsModel>().Initialize();
    }
}

/// <summary>"NotificationClick" with the notification's id and day slot.</summary>
public sealed class NotificationClickedAnalyticsEvent : Colorlace.Analytics.AnalyticsCommand
{
    [Inject] public NotificationClickedData data = null!;

    public override void Execute() =>
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("NotificationClick").Parameter("id", data.id).Parameter("time", data.time));
}
