using Colorlace.Analytics;
using Colorlace.Content;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Analytics;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Framework;
using Colorlace.Localization;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Gameplay;
using GameplayModel = Velkit.Gameplay.GameplayModel;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

public sealed class DailyShareTests
{
    static readonly Dictionary<string, string> English = new()
    {
        ["IDS_SHARE_TITLE"] = "Colorlace daily puzzle {0}",
        ["IDS_RESULT_MOVES"] = "{0} moves",
        ["IDS_PERFECT"] = "Perfect",
        ["IDS_MINIMAL"] = "Minimal",
        ["IDS_SHARE_STREAK"] = "Streak: {0} days",
    };

    static string T(string key) => English.GetValueOrDefault(key, key);

    static GameplayWinData Win(bool perfect, bool minimal, params (string Hex, int Moves)[] paths) => new()
    {
        packID = DailyPuzzle.PACK_ID,
        levelID = DailyLevels.DayOf(new DateOnly(2027, 1, 4)),
        moves = paths.Sum(p => p.Moves),
        perfect = perfect,
        minimal = minimal,
        paths = [.. paths.Select(p => (Color.FromHex(p.Hex), p.Moves))],
    };

    [Fact]
    public void TheTextHasTheDateMovesMarksStreakARowOfSquaresPerColourAndTheLink()
    {
        var text = DailyShare.Text(Win(true, false, ("#FF7373", 3), ("#4059FF", 14), ("#FFE70D", 1)), 2, T);
        Assert.Equal(
        [
            "Colorlace daily puzzle 2027-01-04",
            "18 moves · Perfect",
            "Streak: 2 days",
            "🟥🟥🟥",
            string.Concat(Enumerable.Repeat("🟦", DailyShare.MAX_SQUARES)) + "+",
            "🟨",
            "colorlace://daily/2027-01-04",
        ], text.Split(Environment.NewLine));
    }

    [Fact]
    public void NoStreakLeavesItsLineOutAndBothMarksAreNamed()
    {
        var lines = DailyShare.Text(Win(true, true, ("#33CC42", 5)), 0, T).Split(Environment.NewLine);
        Assert.Equal("5 moves · Perfect · Minimal", lines[1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("Streak", StringComparison.Ordinal));
        // a translation that lost its placeholder still names the number
        var broken = DailyShare.Text(Win(false, false, ("#33CC42", 5)), 0, key => key == "IDS_RESULT_MOVES" ? "moves" : T(key));
        Assert.Equal("moves 5", broken.Split(Environment.NewLine)[1]);
    }

    [Theory]
    [InlineData("#FF7373", "🟥")]
    [InlineData("#FFB473", "🟧")]
    [InlineData("#FFE70D", "🟨")]
    [InlineData("#089916", "🟩")]
    [InlineData("#40ECFF", "🟦")]
    [InlineData("#CC5CC1", "🟪")]
    [InlineData("#996F45", "🟫")]
    [InlineData("#FFFFFF", "⬜")]
    public void EachColourTakesTheNearestSquare(string hex, string square) => Assert.Equal(square, DailyShare.Square(Color.FromHex(hex)));
}

public sealed class DailyCalendarTests
{
    // the 30 days up to a Monday, 2027-01-04: from Sunday 2026-12-06, over a new year
    static readonly DateOnly Today = new(2027, 1, 4);

    [Theory]
    [InlineData(DayOfWeek.Sunday, 0, 5, 3, 4, 1, 5)]    // en: the first row is full
    [InlineData(DayOfWeek.Monday, 6, 4, 4, 5, 0, 6)]    // de: the oldest day alone in its row, today opening a sixth
    [InlineData(DayOfWeek.Saturday, 1, 6, 3, 4, 2, 5)]  // ar
    public void TheDaysStandUnderTheirWeekdayInWeeksThatStartOnTheLanguagesFirstDay(DayOfWeek first, int oldestColumn,
        int newYearColumn, int newYearRow, int todayRow, int todayColumn, int rows)
    {
        var dates = Enumerable.Range(0, DailyPuzzle.ARCHIVE_DAYS).Select(k => Today.AddDays(k - DailyPuzzle.ARCHIVE_DAYS + 1)).ToList();
        var cells = DailyCalendar.Place(dates, first);

        Assert.Equal(dates, cells.Select(c => c.Date));
        Assert.Equal((0, oldestColumn), (cells[0].Row, cells[0].Column));
        var newYear = cells.Single(c => c.Date == new DateOnly(2027, 1, 1));
        Assert.Equal((newYearRow, newYearColumn), (newYear.Row, newYear.Column));
        Assert.Equal((todayRow, todayColumn), (cells[^1].Row, cells[^1].Column));
        Assert.Equal(rows, cells.Max(c => c.Row) + 1);
        // every column holds one weekday, and the header names them in that order
        var weekdays = DailyCalendar.Weekdays(first).ToList();
        Assert.All(cells, c => Assert.Equal(weekdays[c.Column], c.Date.DayOfWeek));
        Assert.Equal(7, weekdays.Distinct().Count());
        // a month is named where it begins, and on the first day shown
        Assert.Equal([new DateOnly(2026, 12, 6), new DateOnly(2027, 1, 1)], cells.Where(c => c.NamesMonth).Select(c => c.Date));
    }

    [Fact]
    public void EveryLanguageStartsItsWeekOnItsOwnDayAndNamesTheDaysAndMonths()
    {
        var assets = LevelContent.FindAuthoringAssets()!;
        var config = new LocalizationConfig();
        config.ReadAsset(File.ReadAllText(Path.Combine(assets, "config", "LocalizationConfig.json")));
        var expected = new Dictionary<string, DayOfWeek> { ["en"] = DayOfWeek.Sunday, ["de"] = DayOfWeek.Monday, ["ar"] = DayOfWeek.Saturday, ["ja"] = DayOfWeek.Sunday };
        foreach (var language in config.languages)
        {
            var model = new LocalizationModel { config = config, store = new MemoryPreferenceStore() };
            model.SetCurrentLanguage(language.language);
            if (expected.TryGetValue(language.language.ToCode(), out var day)) Assert.Equal(day, model.FirstWeekday);
            var table = LocalizationConfig.ReadTable(File.ReadAllText(Path.Combine(assets, LocalizationConfig.TextsFileOf(language.language))));
            var keys = Enum.GetValues<DayOfWeek>().Select(DailyCalendar.WeekdayKey).Concat(Enumerable.Range(1, 12).Select(DailyCalendar.MonthKey));
            foreach (var key in keys)
                Assert.False(string.IsNullOrWhiteSpace(table.FirstOrDefault(t => t.key == key)?.value), language.language.ToCode() + " has no " + key);
        }
        // an entry that says nothing sensible starts the week on Monday
        config.languages[0].firstWeekday = 9;
        var fallback = new LocalizationModel { config = config, store = new MemoryPreferenceStore() };
        fallback.SetCurrentLanguage(config.languages[0].language);
        Assert.Equal(DayOfWeek.Monday, fallback.FirstWeekday);
    }
}

public sealed class DailyLinkAndReminderTests
{
    [Fact]
    public void ADailyLinkNamesItsDateAndAnythingElseIsRefused()
    {
        Assert.True(DeepLink.TryParse("colorlace://daily/2027-01-04?source=friend", out var link, out var reason), reason);
        Assert.Equal(DeepLinkAction.Daily, link!.Action);
        Assert.Equal(DailyPuzzle.Address(new DateOnly(2027, 1, 4)), link.Level);
        Assert.Equal("friend", link.Origin);
        foreach (var (text, because) in new[]
                 {
                     ("colorlace://daily/2027-1-4", "not a date"), ("colorlace://daily/tomorrow", "not a date"),
                     ("colorlace://daily/2025-12-31", "no daily puzzle before"), ("colorlace://daily/", "not a date"),
                 })
        {
            Assert.False(DeepLink.TryParse(text, out _, out reason), text);
            Assert.Contains(because, reason);
        }
    }

    static readonly DateOnly Day = new(2027, 3, 10);

    [Theory]
    [InlineData(15, false, 0, 18, 0)]   // this afternoon, for today's puzzle
    [InlineData(19, false, 1, 18, 1)]   // the hour has passed: tomorrow's
    [InlineData(15, true, 1, 18, 1)]    // today's is solved: tomorrow's
    public void TheDaysPuzzleIsAnnouncedAtItsHourUntilItIsSolved(int hourNow, bool solved, int daysAhead, int hour, int slot)
    {
        using var fixture = new SceneFixture();
        var clock = new TestClock(Day);
        var daily = new DailyPuzzleModel { clock = clock };
        if (solved) daily.RecordSolve(Day, 20, false, false);
        var now = Day.ToDateTime(new TimeOnly(hourNow, 0));
        var model = new LocalNotificationsModel
        {
            config = new LocalNotificationsConfig { enabled = true, dailyPuzzleReminder = true, dailyPuzzleHour = 18 },
            dataConfig = new LocalNotificationsDataConfig(),
            service = new NullLocalNotificationsService(),
            notificationClicked = new NotificationClickedSignal(),
            languageChanged = new CurrentLangageChangedSignal(),
            dailyPuzzle = daily,
            now = () => now,
        };

        var reminder = model.DailyPuzzleReminder()!;
        Assert.Equal(Day.AddDays(daysAhead).ToDateTime(new TimeOnly(hour, 0)), reminder.notificationTime);
        Assert.Equal(LocalNotificationsModel.DAILY_PUZZLE_ID * LocalNotificationsModel.DAY_SLOTS + slot, reminder.generalNotificationID);
        Assert.Equal("IDS_NOTIFICATION_DAILY_TITLE", reminder.title);

        // the service of this edition keeps what it was handed; solving today's puzzle moves the reminder on
        model.Initialize();
        model.Reschedule();
        var service = (NullLocalNotificationsService)model.service;
        Assert.Single(service.Scheduled);
        daily.RecordSolve(Day, 18, true, false);
        Assert.Equal(Day.AddDays(1).ToDateTime(new TimeOnly(hour, 0)), Assert.Single(service.Scheduled).notificationTime);
        model.config.dailyPuzzleReminder = false;
        Assert.Null(model.DailyPuzzleReminder());
        model.Discard();
    }
}

/// <summary>The daily puzzle through the whole application: the card, the window, the win, the result and the copy.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class DailyAppTests
{
    static readonly DateOnly Today = new(2027, 5, 10);

    [Fact]
    public void TheCardOpensTheWindowWhoseTodayButtonPlaysAndTheWinOffersToCopyTheResult()
    {
        var clock = new TestClock(Today);
        var recorder = new RecordingService("test");
        using var game = AppGame.Start(new MemoryPreferenceStore(), services: r => r.Services.Set<TimeProvider>(clock),
            contextStarted: g => g.Get<AnalyticsModel>().AddService(recorder), play: false);
        var card = game.Host.Find<DailyCard>();
        Assert.Equal("2027-05-10", card.date.Value);
        Assert.Equal("0", card.streak.Value);
        Assert.False(card.solvedMark.ActiveSelf);

        game.Host.Tap(card.Node);
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<DailyWindow>()!;
        Assert.Equal(DailyPuzzle.ARCHIVE_DAYS, window.days.Count);
        Assert.Equal(Today.AddDays(1 - DailyPuzzle.ARCHIVE_DAYS), window.days[0].date);
        Assert.Equal(Today, window.days[^1].date);
        // English weeks start on Sunday: 2027-05-10 is a Monday, so today stands in the second column
        Assert.Equal(["Su", "Mo", "Tu", "We", "Th", "Fr", "Sa"], window.weekdays.Select(w => w.Value));
        Assert.Equal(window.weekdays[1].Node.LocalPosition.X, window.days[^1].Node.LocalPosition.X, 0.01f);
        Assert.Equal("Streak 0 · longest 0", window.streaks.Value);

        game.Host.Tap(window.todayButton.Node);
        game.WaitForLoad(2);
        Assert.Null(game.Get<WindowModel>().Find<DailyWindow>());
        Assert.Equal(DailyPuzzle.Address(Today), TApi.currentLevel);
        Assert.Equal("2027-05-10", game.LevelName);
        game.WinBySolution();
        game.Host.Advance(1f);

        var result = game.OpenResult();
        Assert.True(result.dailyTitleGO!.ActiveSelf);
        Assert.False(result.wellDoneGO.ActiveSelf || result.doBetterGO.ActiveSelf);
        Assert.True(result.dailyModuleGO!.ActiveSelf);
        Assert.False(result.starModuleGO.ActiveSelf);
        Assert.Equal("Streak 1 · longest 1", result.streakLabel!.Value);
        Assert.True(result.perfectGO!.ActiveSelf);
        Assert.StartsWith(game.Get<GameplayModel>().winData!.moves + " moves", result.movesLabel!.Value);

        var copy = result.Node.GetInChildren<CopyResultButton>()!;
        game.Host.Tap(copy.Node);
        game.Host.Step();
        var text = MemoryClipboard.Of(game.Host.Runtime).GetText()!;
        Assert.StartsWith("Colorlace daily puzzle 2027-05-10", text);
        Assert.EndsWith("colorlace://daily/2027-05-10", text);
        Assert.Equal("Copied!", copy.label.Value);
        Assert.NotNull(game.Result);

        var daily = recorder.Logged.Where(e => e.eventName.StartsWith("Daily", StringComparison.Ordinal)).ToList();
        Assert.Equal(["DailyStart", "DailyWin", "DailyShare"], daily.Select(e => e.eventName));
        Assert.Equal("2027-05-10", daily[0].parameters["date"]);
        Assert.Equal(0, daily[0].parameters["daysAgo"]);
        Assert.Equal(1, daily[1].parameters["streak"]);
        Assert.Equal(true, daily[1].parameters["onDay"]);
        Assert.Equal(game.Get<GameplayModel>().winData!.moves, daily[2].parameters["moves"]);

        // continue goes back to the packs, where the player stands; the card now shows the streak and the tick
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(3, play: false);
        Assert.Equal(new Tuple<int, int>(0, 0), TApi.currentLevel);
        Assert.Equal("1", card.streak.Value);
        Assert.True(card.solvedMark.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]     // today's
    [InlineData(-29, true)]   // the oldest that can be played
    [InlineData(1, false)]    // tomorrow's stays shut, whoever sends the link
    [InlineData(-30, false)]
    public void ADailyLinkOpensThatDaysPuzzleOnlyWhenItCanBePlayed(int offset, bool opens)
    {
        var inbox = new DeepLinkInbox();
        var date = Today.AddDays(offset);
        inbox.Post(DailyPuzzle.Link(date) + "?source=friend");
        using var game = AppGame.Start(new MemoryPreferenceStore(), services: r =>
        {
            r.Services.Set<TimeProvider>(new TestClock(Today));
            r.Services.Set(inbox);
        });
        game.Host.RunUntil(() => false, 2f);
        Assert.Equal(opens ? DailyPuzzle.Address(date) : new Tuple<int, int>(0, 0), TApi.currentLevel);
    }

    [Fact]
    public void TheMovesShowUnderTheStarsAndTheLevelsBestAfterAWinAndTheLevelButtonWearsItsMarks()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var moves = game.Host.Find<MovesView>();
        Assert.Equal("Moves: 0", moves.text.Value);
        // the moves line stays inside the top band, above the board and a tutorial's caption
        var line = moves.text.RectTransform;
        Assert.True(-line.AnchoredPosition.Y + line.SizeDelta.Y * line.Pivot.Y <= Colorlace.Scenes.GameplayScene.TOP_BAND,
            $"the moves line reaches {-line.AnchoredPosition.Y + line.SizeDelta.Y * line.Pivot.Y} units down, into the board's band");
        game.WinBySolution();
        var win = game.Get<GameplayModel>().winData!;
        Assert.Equal($"Moves: {win.moves} · best {win.moves}", moves.text.Value);

        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(0.6f);
        game.Get<ShowLevelPackSignal>().Dispatch(0, 0f);
        game.Host.Advance(1f);
        var buttons = game.Host.Find<LevelPackView>(includeInactive: true).levelButtons;
        var button = buttons.Single(b => b.levelID == 0);
        Assert.True(button.perfectGO!.ActiveSelf);
        Assert.Equal(win.minimal, button.minimalGO!.ActiveSelf);
        Assert.All(buttons.Where(b => b.levelID != 0), b => Assert.False(b.perfectGO!.ActiveSelf || b.minimalGO!.ActiveSelf));
    }

    [Fact]
    public void TheRecordWindowGathersTheProgressTheMarksTheDailyPuzzlesAndTheLast30Days()
    {
        var clock = new TestClock(Today);
        using var game = AppGame.Start(new MemoryPreferenceStore(), new Tuple<int, int>(0, 6), services: r => r.Services.Set<TimeProvider>(clock));
        game.WinBySolution();
        clock.Set(Today.AddDays(1));
        game.Get<LoadGameplaySignal>().Dispatch(DailyPuzzle.Address(Today.AddDays(1)));
        game.WaitForLoad(2);
        game.WinBySolution();
        game.Get<PlayRecordModel>().AddTimePlayed(3725);

        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        game.Host.Tap(game.Host.Find<RecordButton>().Node);
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<RecordWindow>()!;
        var f = window.shown!;
        Assert.Equal((1, 1, 1, 1), (f.LevelsWon, f.DailySolved, f.CurrentStreak, f.LongestStreak));
        // both wins were clean plays: the level's and the daily puzzle's
        Assert.Equal(2, f.Perfect);
        Assert.Equal([1, 1], f.WinsPerDay[^2..]);
        Assert.Equal([false, true], f.DailyPerDay[^2..]);
        Assert.True(f.SecondsPlayed >= 3725);
        Assert.Equal("1:02:05", RecordFigures.Duration(3725));
        Assert.Equal("1/" + f.Levels, window.values["IDS_RECORD_LEVELS_WON"].Value);
        Assert.Equal(RecordWindow.CHART_DAYS, window.bars.Count);
        Assert.True(window.bars[^1].SizeDelta.Y > window.bars[0].SizeDelta.Y);
    }
}
