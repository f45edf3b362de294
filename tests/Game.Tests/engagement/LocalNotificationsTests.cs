using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;

namespace Colorlace.Game.Tests.Engagement;

/// <summary>A notification service that remembers what it was asked.</summary>
sealed class RecordingNotifications : ILocalNotificationsService
{
    public readonly List<string> Calls = [];
    public List<LocalNotificationData> Scheduled = [];

    public void Initialize() => Calls.Add("init");
    public void ClearNotifications()
    {
        Calls.Add("clear");
        Scheduled = [];
    }

    public void ScheduleNotifications(List<LocalNotificationData> notifications)
    {
        Calls.Add("schedule " + notifications.Count);
        Scheduled = notifications;
    }

    public Action<int>? NotificationClicked { get; set; }
}

public sealed class LocalNotificationsTests
{
    static readonly DateTime Now = new(2026, 12, 30, 15, 0, 0, DateTimeKind.Local);

    static (LocalNotificationsModel Model, RecordingNotifications Service, NotificationClickedSignal Clicked) Make(
        LocalNotificationsConfig? config = null, Queue<int>? draws = null, DateTime? now = null)
    {
        var languages = new LocalizationConfig();
        languages.Parse(Language.EN, "IDS_A_TITLE,A title\nIDS_A_TEXT,A text\nIDS_B_TITLE,B title\nIDS_B_TEXT,B text");
        var localization = new LocalizationModel { config = languages, selectedLangageChangedSignal = new CurrentLangageChangedSignal() };
        var service = new RecordingNotifications();
        var clicked = new NotificationClickedSignal();
        var model = new LocalNotificationsModel
        {
            config = config ?? new LocalNotificationsConfig { enabled = true, notificationDays = [1, 3, 7] },
            dataConfig = new LocalNotificationsDataConfig
            {
                notifications =
                [
                    new LocalNotificationConfigData { id = 4, title = "IDS_A_TITLE", text = "IDS_A_TEXT" },
                    new LocalNotificationConfigData { id = 9, title = "IDS_B_TITLE", text = "IDS_B_TEXT" },
                ],
            },
            service = service,
            localization = localization,
            notificationClicked = clicked,
            languageChanged = localization.selectedLangageChangedSignal,
            now = () => now ?? Now,
        };
        // B drawn first (index 1 of A, B), then A (the only one left)
        var queue = draws ?? new Queue<int>([1, 0]);
        model.drawIndex = count => queue.Count > 0 ? queue.Dequeue() % count : 0;
        return (model, service, clicked);
    }

    [Fact]
    public void TheDaysTakeTheShuffledTextsInTurnWithTheirDaySlotInTheId()
    {
        var (model, service, _) = Make();
        model.Initialize();

        Assert.Equal(["init", "clear", "schedule 3"], service.Calls);
        var s = service.Scheduled;
        Assert.Equal([901, 403, 907], s.Select(n => n.generalNotificationID));
        Assert.Equal([Now.AddDays(1), Now.AddDays(3), Now.AddDays(7)], s.Select(n => n.notificationTime));
        Assert.Equal(["B title", "A title", "B title"], s.Select(n => n.title));
        Assert.Equal("A text", s[1].text);
    }

    [Theory]
    [InlineData(8, 30, 10, 0)]     // before the window: its opening hour that day
    [InlineData(21, 15, 20, 0)]    // after it: its closing hour that day
    [InlineData(20, 0, 20, 0)]     // the closing hour itself counts as after
    [InlineData(15, 0, 15, 0)]     // inside: as it is
    [InlineData(9, 59, 10, 0)]
    public void TheDynamicScheduleMovesARemindersHourIntoTheWindow(int hour, int minute, int expectedHour, int expectedMinute)
    {
        var config = new LocalNotificationsConfig { enabled = true, notificationDays = [2], dynamicSchedule = true, dynamicScheduleHourMin = 10, dynamicScheduleHourMax = 20 };
        var now = new DateTime(2026, 12, 30, hour, minute, 0, DateTimeKind.Local);
        var (model, _, _) = Make(config, now: now);

        var time = model.NotificationTime(2);

        // two days on, across the turn of the year
        Assert.Equal(new DateTime(2027, 1, 1, expectedHour, expectedMinute, 0, DateTimeKind.Local), time);
    }

    [Fact]
    public void RegainingFocusAndAConfigurationChangeReplaceTheWholeSchedule()
    {
        using var host = new HeadlessHost();
        host.Scenes.Load(new ActionScene("Notifications"));
        var (model, service, _) = Make(draws: new Queue<int>([1, 0, 0, 0, 1, 0]));
        model.Initialize();
        service.Calls.Clear();

        ApplicationFocusManager.Instance!.OnApplicationFocus(false);
        Assert.Empty(service.Calls);
        ApplicationFocusManager.Instance!.OnApplicationFocus(true);
        Assert.Equal(["clear", "schedule 3"], service.Calls);
        Assert.Equal([401, 903, 407], service.Scheduled.Select(n => n.generalNotificationID));

        model.config.enabled = false;
        model.config.ApplyJson("{\"notificationDays\": [2]}");
        Assert.Equal(["clear", "schedule 3", "clear"], service.Calls);
        Assert.Empty(service.Scheduled);

        model.Discard();
        ApplicationFocusManager.Instance!.OnApplicationFocus(true);
        Assert.Equal(3, service.Calls.Count);
    }

    [Fact]
    public void NoTextsScheduleNothingAndADayPastTheSlotsIsLeftOut()
    {
        var (model, service, _) = Make(new LocalNotificationsConfig { enabled = true, notificationDays = [1, 100] });
        using (var log = Log.Capture())
        {
            Assert.Single(model.BuildSchedule());
            Assert.Contains(log.Entries, e => e.Message.Contains("Day 100"));
        }
        model.dataConfig.notifications.Clear();
        model.Reschedule();
        Assert.Equal(["clear"], service.Calls);
    }

    [Theory]
    [InlineData(305, 3, 5)]
    [InlineData(901, 9, 1)]
    [InlineData(1200, 12, 0)]
    public void AClickedNotificationOpensWithItsIdAndDaySlot(int general, int id, int slot)
    {
        var (model, service, clicked) = Make();
        NotificationClickedData? got = null;
        clicked.AddListener(d => got = d);
        model.Initialize();

        service.NotificationClicked!(general);

        Assert.Equal(new NotificationClickedData(id, slot), got);
    }
}
