using System.Globalization;
using System.Numerics;
using System.Text;
using Colorlace.Analytics;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>The result of a daily puzzle was put on the clipboard.</summary>
public sealed class DailySharedSignal : TapSignal<GameplayWinData>;

/// <summary>
/// The short text a player shares after a daily puzzle: the date, the moves and marks, the streak, one row of
/// coloured squares per colour (a square per move of its path, at most <see cref="MAX_SQUARES"/>), and the link that
/// opens the same puzzle.
/// </summary>
public static class DailyShare
{
    public const int MAX_SQUARES = 12;

    const string RED = "\U0001F7E5", ORANGE = "\U0001F7E7", YELLOW = "\U0001F7E8", GREEN = "\U0001F7E9", BLUE = "\U0001F7E6",
        PURPLE = "\U0001F7EA", BROWN = "\U0001F7EB", BLACK = "\u2B1B", WHITE = "\u2B1C";

    /// <summary>The square of a colour of the board, by its hue: greys go black or white, dark oranges and reds brown.</summary>
    public static string Square(Color colour)
    {
        float max = Math.Max(colour.R, Math.Max(colour.G, colour.B)), min = Math.Min(colour.R, Math.Min(colour.G, colour.B));
        var saturation = max <= 0f ? 0f : (max - min) / max;
        if (saturation < 0.2f) return max >= 0.5f ? WHITE : BLACK;
        float hue;
        if (max == colour.R) hue = 60f * ((colour.G - colour.B) / (max - min));
        else if (max == colour.G) hue = 60f * ((colour.B - colour.R) / (max - min) + 2f);
        else hue = 60f * ((colour.R - colour.G) / (max - min) + 4f);
        if (hue < 0f) hue += 360f;
        var warm = hue < 40f || hue >= 345f;
        if (warm && max <= 0.62f) return BROWN;
        return hue switch
        {
            < 15f or >= 345f => RED,
            < 40f => ORANGE,
            < 70f => YELLOW,
            < 170f => GREEN,
            < 255f => BLUE,
            _ => PURPLE,
        };
    }

    /// <param name="text">The translation of a key (the key itself when there is none).</param>
    public static string Text(GameplayWinData win, int streak, Func<string, string> text)
    {
        var date = DailyPuzzle.DateOf(win.levelID);
        var result = new StringBuilder();
        result.AppendLine(TextLocalization.Format(text("IDS_SHARE_TITLE"), DailyLevels.Name(date)));
        var marks = TextLocalization.Format(text("IDS_RESULT_MOVES"), win.moves);
        if (win.perfect) marks += " · " + text("IDS_PERFECT");
        if (win.minimal) marks += " · " + text("IDS_MINIMAL");
        result.AppendLine(marks);
        if (streak > 0) result.AppendLine(TextLocalization.Format(text("IDS_SHARE_STREAK"), streak));
        foreach (var (colour, moves) in win.paths)
        {
            var square = Square(colour);
            for (var i = 0; i < Math.Clamp(moves, 1, MAX_SQUARES); i++) result.Append(square);
            if (moves > MAX_SQUARES) result.Append('+');
            result.AppendLine();
        }
        result.Append(DailyPuzzle.Link(date));
        return result.ToString();
    }

}

/// <summary>
/// The daily puzzle's card on the play overlay, under the play button: today's date, the current streak and a
/// tick once today's puzzle is solved. A press opens the daily window.
/// </summary>
public static class DailyCardLayout
{
    /// <summary>Between the card's title and its streak box.</summary>
    public const float TITLE_GAP = 24f;

    public static Ui Card()
    {
        var date = new Ref<Text>();
        var streak = new Ref<Text>();
        var solved = new Ref<Node>();
        return Ui.At("DailyCard", new Vector2(0, -560), new Vector2(820, 200)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(44)).Children(
                Calendar(new Vector2(-310, 0), 120),
                // the title and the date end a gap short of the streak's box ("Quebra-cabeça do dia" ran into it)
                Ui.Rect("Title", Middle, new Vector2(-220, 38), new Vector2(440 - TITLE_GAP, 60), new Vector2(0f, 0.5f))
                    .Label("IDS_DAILY_PUZZLE", 46, ColorType.Ink, alignment: Alignment.Left, configure: ShrinkToFit(28, 46)),
                Ui.Rect("Date", Middle, new Vector2(-220, -30), new Vector2(440 - TITLE_GAP, 50), new Vector2(0f, 0.5f))
                    .Value("", 36, ColorType.Muted, FontWeights.SemiBold, Alignment.Left, into: date),
                Ui.At("Streak", new Vector2(300, 0), new Vector2(160, 150)).Fill(ColorType.Secondary, SpriteShape.RoundedRectangle(36)).Children(
                    Ui.At("Count", new Vector2(0, 18), new Vector2(150, 80)).Value("0", 64, ColorType.Gold, into: streak),
                    Ui.At("Caption", new Vector2(0, -44), new Vector2(150, 40)).Label("IDS_STREAK", 28, ColorType.Muted, FontWeights.SemiBold, configure: ShrinkToFit(18, 28))),
                PlayMarks.Tick("Solved", new Vector2(-250, -50), 64).Named(solved).Inactive())
            .With<DailyCard>(c =>
            {
                c.date = date;
                c.streak = streak;
                c.solvedMark = solved;
            });
    }

    /// <summary>A calendar leaf: a rounded page with a coloured band and two rings.</summary>
    public static Ui Calendar(Vector2 position, float size) =>
        Ui.At("Calendar", position, new Vector2(size, size)).Children(
            Ui.Stretch("Page").Fill(ColorType.Ink, SpriteShape.RoundedRectangle(size * 0.16f)),
            Ui.Rect("Band", Top, Vector2.Zero, new Vector2(size, size * 0.3f), new Vector2(0.5f, 1f)).Fill(ColorType.Error, SpriteShape.RoundedRectangle(size * 0.14f)),
            Ui.At("Ring", new Vector2(-size * 0.22f, size * 0.42f), new Vector2(size * 0.12f, size * 0.2f)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(size * 0.05f)),
            Ui.At("Ring", new Vector2(size * 0.22f, size * 0.42f), new Vector2(size * 0.12f, size * 0.2f)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(size * 0.05f)),
            Ui.Rect("Grid", Middle, new Vector2(0, -size * 0.14f), new Vector2(size * 0.62f, size * 0.42f)).Children(
                Enumerable.Range(0, 6).Select(i => Ui.At("Day", new Vector2((i % 3 - 1) * size * 0.22f, (i < 3 ? 1 : -1) * size * 0.1f), new Vector2(size * 0.14f, size * 0.12f))
                    .Fill(ColorType.Cover, SpriteShape.RoundedRectangle(size * 0.03f)))));
}

public sealed class DailyCard : TapButton
{
    public Text date = null!;
    public Text streak = null!;
    public Node solvedMark = null!;

    public void Show(DateOnly today, int currentStreak, bool solved)
    {
        date.Value = DailyLevels.Name(today);
        streak.Value = currentStreak.ToString(CultureInfo.InvariantCulture);
        solvedMark.SetActive(solved);
    }
}

public sealed class DailyCardMediator : TapButtonMediator<DailyCard>
{
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        dailyPuzzle.Solved += OnSolved;
        overlaySignal.AddListener(OnOverlay);
        Refresh();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        dailyPuzzle.Solved -= OnSolved;
        overlaySignal.RemoveListener(OnOverlay);
    }

    void OnSolved(DailySolveSave _) => Refresh();

    // the date moves on while the game is open: the card shows the day it is when the overlay comes back
    void OnOverlay(bool visible)
    {
        if (visible) Refresh();
    }

    public void Refresh()
    {
        var today = dailyPuzzle.Today;
        view.Show(today, dailyPuzzle.CurrentStreak, dailyPuzzle.IsSolved(today));
    }

    public override void OnClick() => windowFactory.CreateWindow<DailyWindow, DailyWindowConstructor>().Show();
}

/// <summary>
/// Where each playable date of the daily window stands in its calendar: weeks as rows, from the oldest date's
/// week down to today's, each row starting on the language's first weekday; a date that opens a month (and the
/// oldest, so the first row is named too) carries its month's name.
/// </summary>
public static class DailyCalendar
{
    public const int COLUMNS = 7;

    public readonly record struct Cell(DateOnly Date, int Row, int Column, bool NamesMonth);

    /// <param name="dates">consecutive dates, oldest first</param>
    public static List<Cell> Place(IReadOnlyList<DateOnly> dates, DayOfWeek firstWeekday)
    {
        var cells = new List<Cell>(dates.Count);
        if (dates.Count == 0) return cells;
        var lead = Column(dates[0], firstWeekday);
        for (var k = 0; k < dates.Count; k++)
            cells.Add(new Cell(dates[k], (lead + k) / COLUMNS, (lead + k) % COLUMNS, k == 0 || dates[k].Day == 1));
        return cells;
    }

    /// <summary>The column of a date in a week that starts on <paramref name="firstWeekday"/>.</summary>
    public static int Column(DateOnly date, DayOfWeek firstWeekday) => ((int)date.DayOfWeek - (int)firstWeekday + COLUMNS) % COLUMNS;

    /// <summary>The weekdays of the columns, in order.</summary>
    public static IEnumerable<DayOfWeek> Weekdays(DayOfWeek firstWeekday) => Enumerable.Range(0, COLUMNS).Select(c => (DayOfWeek)(((int)firstWeekday + c) % COLUMNS));

    public static string WeekdayKey(DayOfWeek day) => "IDS_WEEKDAY_" + ((int)day).ToString(CultureInfo.InvariantCulture);

    public static string MonthKey(int month) => "IDS_MONTH_" + month.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The daily puzzles: the streaks, a large button for today's puzzle, and the days that can be played as a
/// calendar under a row of weekday names (solved days filled and ticked, today ringed in gold, a month's name
/// on the day that opens it; mirrored in Arabic by the layout).
/// </summary>
public sealed class DailyWindow : Window
{
    public const float WIDTH = 940, HEIGHT = 1500, CELL = 96, GAP = 12, HEADER = 56;
    public const int COLUMNS = DailyCalendar.COLUMNS, MOST_ROWS = 6;
    const float PITCH = CELL + GAP;

    public Text streaks = null!;
    public Text todayLabel = null!;
    public DailyDayButton todayButton = null!;
    public Node grid = null!;
    public readonly List<DailyDayButton> days = [];
    public readonly List<Text> weekdays = [];

    public DailyWindow()
    {
        hideOnFadeClick = true;
        blockInput = true;
    }

    public static DailyWindow Build(Node parent)
    {
        var streaks = new Ref<Text>();
        var todayLabel = new Ref<Text>();
        var today = new Ref<DailyDayButton>();
        var grid = new Ref<Node>();
        return Ui.At("DailyWindow", Vector2.Zero, new Vector2(WIDTH, HEIGHT)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>().Children(
                DailyCardLayout.Calendar(new Vector2(0, 610), 150),
                Ui.At("Title", new Vector2(0, 470), new Vector2(840, 90)).Label("IDS_DAILY_PUZZLE", 66, ColorType.Ink, configure: ShrinkToFit(36, 66)),
                Ui.At("Streaks", new Vector2(0, 390), new Vector2(840, 56)).Label("IDS_DAILY_STREAKS", 38, ColorType.Gold, FontWeights.SemiBold, into: streaks),
                Ui.At("PlayToday", new Vector2(0, 270), new Vector2(620, 128)).Face(ColorType.Primary, SpriteShape.RoundedRectangle(64)).Children(
                        Ui.Stretch("Label").Label("IDS_DAILY_PLAY_TODAY", 50, ColorType.Cover, into: todayLabel, configure: ShrinkToFit(30, 50)))
                    .With(today),
                Ui.At("Days", new Vector2(0, -165), new Vector2(COLUMNS * PITCH, HEADER + MOST_ROWS * PITCH)).Named(grid),
                Button<WindowCloseButton>("CloseButton", Middle, new Vector2(0, -620), new Vector2(420, 110), ColorType.Secondary, "IDS_CLOSE", ColorType.Ink, 46))
            .With<DailyWindow>(w =>
            {
                w.streaks = streaks;
                w.todayLabel = todayLabel;
                w.todayButton = today;
                w.grid = grid;
            })
            .Build(parent).Get<DailyWindow>()!;
    }

    /// <summary>Fills the window: the streaks, today's button, the weekday names and one cell per date that can be played.</summary>
    public void SetData(DailyPuzzleModel model, DayOfWeek firstWeekday)
    {
        var today = model.Today;
        TextLocalization.ShowFormatted(streaks, "IDS_DAILY_STREAKS", model.CurrentStreak, model.LongestStreak);
        todayButton.date = today;
        TextLocalization.Show(todayLabel, model.IsSolved(today) ? "IDS_DAILY_PLAY_AGAIN" : "IDS_DAILY_PLAY_TODAY");
        var dates = model.PlayableDates();
        dates.Reverse();
        var top = (HEADER + MOST_ROWS * PITCH) / 2f;
        var column = 0;
        foreach (var day in DailyCalendar.Weekdays(firstWeekday))
        {
            var name = new Ref<Text>();
            Ui.At("Weekday " + day, new Vector2(X(column++), top - HEADER / 2f), new Vector2(CELL, HEADER - 8))
                .Label(DailyCalendar.WeekdayKey(day), 28, ColorType.Muted, FontWeights.SemiBold, into: name, configure: ShrinkToFit(16, 28))
                .Build(grid);
            weekdays.Add(name);
        }
        foreach (var cell in DailyCalendar.Place(dates, firstWeekday))
        {
            var y = top - HEADER - PITCH / 2f - cell.Row * PITCH;
            var button = DayCell(cell, X(cell.Column), y, model.IsSolved(cell.Date), cell.Date == today).Build(grid).Get<DailyDayButton>()!;
            days.Add(button);
        }
    }

    static float X(int column) => (column - (COLUMNS - 1) / 2f) * PITCH;

    static Ui DayCell(DailyCalendar.Cell place, float x, float y, bool solved, bool today)
    {
        var date = place.Date;
        var number = date.Day.ToString(CultureInfo.InvariantCulture);
        var cell = Ui.At("Day " + DailyLevels.Name(date), new Vector2(x, y), new Vector2(CELL, CELL));
        if (today) cell = cell.Children(Ui.At("Today", Vector2.Zero, new Vector2(CELL + 14, CELL + 14)).Fill(ColorType.Gold, SpriteShape.RoundedRectangle(30)));
        var ink = solved ? ColorType.Cover : ColorType.Ink;
        // a day that names its month: the name on top, the number under it, the tick (if solved) at the foot
        var numberAt = place.NamesMonth ? (solved ? 2f : -12f) : (solved ? 14f : 0f);
        return cell.Children(
                Ui.Stretch("Face").Face(solved ? ColorType.Primary : ColorType.Tile, SpriteShape.RoundedRectangle(24)),
                place.NamesMonth
                    ? Ui.At("Month", new Vector2(0, 28), new Vector2(CELL - 8, 30)).Label(DailyCalendar.MonthKey(date.Month), 22, solved ? ColorType.Cover : ColorType.Muted,
                        FontWeights.SemiBold, configure: ShrinkToFit(12, 22))
                    : Ui.At("NoMonth", Vector2.Zero, Vector2.Zero),
                Ui.At("Number", new Vector2(0, numberAt), new Vector2(CELL, 46)).Value(number, place.NamesMonth ? 34 : 38, ink),
                solved ? PlayMarks.TickOnly("Tick", new Vector2(0, place.NamesMonth ? -30 : -24), place.NamesMonth ? 28 : 38, ColorType.Cover) : Ui.At("NoTick", Vector2.Zero, Vector2.Zero))
            .With<DailyDayButton>(b => b.date = date);
    }
}

public sealed class DailyWindowConstructor : IWindowConstructor<DailyWindow>
{
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;
    [Inject] public LocalizationModel localization = null!;

    public void Construct(DailyWindow window) => window.SetData(dailyPuzzle, localization.FirstWeekday);
}

/// <summary>A date of the daily window: a press plays that date's puzzle.</summary>
public sealed class DailyDayButton : TapButton
{
    public DateOnly date;
}

public sealed class DailyDayButtonMediator : TapButtonMediator<DailyDayButton>
{
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;
    [Inject] public ShowTabSignal showTab = null!;
    [Inject] public WindowModel windowModel = null!;

    public override void OnClick() => Play(view.date);

    /// <summary>Loads a date's puzzle under the overlay on the gameplay tab; a date that cannot be played loads nothing.</summary>
    public void Play(DateOnly date)
    {
        windowModel.Hide(view.Node.GetInParent<Window>());
        if (!dailyPuzzle.IsPlayable(date))
        {
            Log.Warning("[DailyPuzzle] " + DailyLevels.Name(date) + " cannot be played today (" + DailyLevels.Name(dailyPuzzle.Today) + ").");
            return;
        }
        AnalyticsDataHelper.gameStartSource = GameStartSource.DailyPuzzle;
        gameplayModel.LoadLevel(DailyPuzzle.Address(date), force: false);
        overlaySignal.Dispatch(true);
        showTab.Dispatch(TabType.Gameplay);
    }
}

/// <summary>Puts the daily puzzle's result on the clipboard; the button says so for a moment.</summary>
public sealed class CopyResultButton : TapButton
{
    public const float COPIED_FOR = 2f;

    public Text label = null!;
    RoutineHandle? reset;

    public void ShowCopied()
    {
        TextLocalization.Show(label, "IDS_COPIED");
        if (reset != null) StopRoutine(reset);
        reset = StartRoutine(ResetLater());
    }

    System.Collections.IEnumerator ResetLater()
    {
        yield return Wait.Seconds(COPIED_FOR);
        TextLocalization.Show(label, "IDS_COPY_RESULT");
        reset = null;
    }
}

public sealed class CopyResultButtonMediator : TapButtonMediator<CopyResultButton>
{
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;
    [Inject] public LocalizationModel localization = null!;
    [Inject] public DailySharedSignal shared = null!;

    public override void OnClick()
    {
        if (gameplayModel.winData is not { IsDaily: true } win) return;
        var text = DailyShare.Text(win, dailyPuzzle.CurrentStreak, localization.GetString);
        if (Runtime.Current is not { } runtime || !MemoryClipboard.Of(runtime).SetText(text)) return;
        Log.Info("[DailyPuzzle] The result of " + DailyPuzzle.Name(win.levelID) + " is on the clipboard.");
        view.ShowCopied();
        shared.Dispatch(win);
    }
}
