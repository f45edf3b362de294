using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>The moves of the running play under the level's stars, with the level's best once it has one.</summary>
public sealed class MovesView : TapView
{
    public Text text = null!;

    public void Show(int moves, int? best)
    {
        if (best is { } b) TextLocalization.ShowFormatted(text, "IDS_MOVES_BEST", moves, b);
        else TextLocalization.ShowFormatted(text, "IDS_MOVES", moves);
    }
}

public sealed class MovesMediator : TapMediator<MovesView>
{
    [Inject] public MovesChangedSignal movesChanged = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public PlayRecordModel playRecord = null!;

    public override void OnRegister()
    {
        movesChanged.AddListener(OnMoves);
        gameplayLoaded.AddListener(OnLoaded);
        playRecord.Changed += OnRecordChanged;
        Refresh();
    }

    public override void OnRemove()
    {
        movesChanged.RemoveListener(OnMoves);
        gameplayLoaded.RemoveListener(OnLoaded);
        playRecord.Changed -= OnRecordChanged;
    }

    void OnMoves(int moves, int undos) => Refresh();
    void OnLoaded(Tuple<int, int> _) => Refresh();
    void OnRecordChanged(string _) => Refresh();

    void Refresh()
    {
        var level = gameplayModel.currentLevel;
        var best = GameplayModel.ValidateLevel(level) ? playRecord.Level(level.first, level.second)?.bestMoves : null;
        view.Show(gameplayModel.moves, best);
    }
}

/// <summary>The round button beside the title of the level packs tab that opens the player's record: three rising bars.</summary>
public static class RecordButtonLayout
{
    public static Ui Button(Vector2 position) =>
        Ui.At("RecordButton", position, new Vector2(96, 96)).Face(ColorType.Secondary, SpriteShape.Circle).Children(
                Enumerable.Range(0, 3).Select(i => Ui.Rect("Bar", Middle, new Vector2((i - 1) * 18f, -20f), new Vector2(12f, 16f + 12f * i), new Vector2(0.5f, 0f))
                    .Fill(i == 2 ? ColorType.Gold : ColorType.Ink, SpriteShape.RoundedRectangle(4f))))
            .With<RecordButton>();
}

public sealed class RecordButton : TapButton;

public sealed class RecordButtonMediator : TapButtonMediator<RecordButton>
{
    [Inject] public WindowFactory windowFactory = null!;

    public override void OnClick() => windowFactory.CreateWindow<RecordWindow, RecordWindowConstructor>().Show();
}

/// <summary>What the record window shows, gathered from the packs' progress, the player's record and the daily puzzles.</summary>
public sealed record RecordFigures(int LevelsWon, int Levels, int Stars, int TotalStars, int Perfect, int Minimal,
    int CurrentStreak, int LongestStreak, int DailySolved, double SecondsPlayed, int HintsUsed, int[] WinsPerDay, bool[] DailyPerDay)
{
    public static RecordFigures From(LevelPacksModel packs, LevelPacksConfig catalogue, PlayRecordModel record, DailyPuzzleModel daily)
    {
        int won = 0, levels = 0;
        for (var p = 0; p < catalogue.NumPacks; p++)
            for (var l = 0; l < catalogue.levelPacks[p].NumLevels; l++)
            {
                levels++;
                if (packs.IsLevelCompleted(p, l)) won++;
            }
        for (var l = 0; l < catalogue.starPack.NumLevels; l++)
        {
            levels++;
            if (packs.IsLevelCompleted(StarPack.ID, l)) won++;
        }
        var days = RecordWindow.CHART_DAYS;
        var today = daily.Today;
        var solvedOn = Enumerable.Range(0, days).Select(k => daily.IsSolved(today.AddDays(k - days + 1))).ToArray();
        return new RecordFigures(won, levels, packs.NumCollectedStars(), catalogue.TotalStars, record.PerfectLevels, record.MinimalLevels,
            daily.CurrentStreak, daily.LongestStreak, daily.SolvedCount, record.SecondsPlayed, record.HintsUsed, record.WinsPerDay(days), solvedOn);
    }

    /// <summary>"1:05:09" for an hour and more, "5:09" below.</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : t.Minutes.ToString(CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The player's record: levels won, stars, the perfect and minimal marks, the streaks and the daily puzzles solved,
/// the time played and the hints used, and a chart of the wins of the last 30 days (a dot under a day whose daily
/// puzzle is solved).
/// </summary>
public sealed class RecordWindow : Window
{
    public const int CHART_DAYS = 30;
    public const float WIDTH = 940, HEIGHT = 1560, ROW = 78, CHART_WIDTH = 780, CHART_HEIGHT = 200;

    public readonly Dictionary<string, Text> values = [];
    public Node chart = null!;
    public readonly List<RectTransform> bars = [];
    public RecordFigures? shown;

    /// <summary>The rows, top to bottom: the text key of the label and how its value is written.</summary>
    public static readonly (string Key, Func<RecordFigures, string> Value)[] Rows =
    [
        ("IDS_RECORD_LEVELS_WON", f => Of(f.LevelsWon) + "/" + Of(f.Levels)),
        ("IDS_RECORD_STARS", f => Of(f.Stars) + "/" + Of(f.TotalStars)),
        ("IDS_PERFECT", f => Of(f.Perfect)),
        ("IDS_MINIMAL", f => Of(f.Minimal)),
        ("IDS_RECORD_DAILY_SOLVED", f => Of(f.DailySolved)),
        ("IDS_STREAK", f => Of(f.CurrentStreak)),
        ("IDS_RECORD_LONGEST_STREAK", f => Of(f.LongestStreak)),
        ("IDS_RECORD_TIME_PLAYED", f => RecordFigures.Duration(f.SecondsPlayed)),
        ("IDS_RECORD_HINTS_USED", f => Of(f.HintsUsed)),
    ];

    static string Of(int n) => n.ToString(CultureInfo.InvariantCulture);

    public RecordWindow()
    {
        hideOnFadeClick = true;
        blockInput = true;
    }

    public static RecordWindow Build(Node parent)
    {
        var texts = Rows.Select(_ => new Ref<Text>()).ToArray();
        var chart = new Ref<Node>();
        var top = 560f;
        return Ui.At("RecordWindow", Vector2.Zero, new Vector2(WIDTH, HEIGHT)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>().Children(
                Ui.At("Title", new Vector2(0, 680), new Vector2(840, 90)).Label("IDS_RECORD", 66, ColorType.Ink, configure: ShrinkToFit(36, 66)))
            .Children(Rows.Select((row, i) => Row(row.Key, top - i * ROW, texts[i], i)))
            .Children(
                Ui.At("ChartCaption", new Vector2(0, -190), new Vector2(840, 50)).Label("IDS_RECORD_LAST_30_DAYS", 34, ColorType.Muted, FontWeights.SemiBold),
                Ui.At("Chart", new Vector2(0, -350), new Vector2(CHART_WIDTH, CHART_HEIGHT)).Named(chart).Children(
                    Ui.Rect("Axis", Bottom, new Vector2(0, -4), new Vector2(CHART_WIDTH, 3), new Vector2(0.5f, 1f)).Fill(White(0.25f))),
                // the chart's dots: a day whose daily puzzle is solved
                Ui.At("Legend", new Vector2(0, -500), new Vector2(700, 44)).Children(
                    Ui.At("Dot", new Vector2(-200, 0), new Vector2(16, 16)).Fill(ColorType.Error, SpriteShape.Circle),
                    Ui.Rect("Label", Middle, new Vector2(-180, 0), new Vector2(520, 44), new Vector2(0f, 0.5f))
                        .Label("IDS_RECORD_DAILY_SOLVED", 30, ColorType.Muted, FontWeights.SemiBold, Alignment.Left, configure: ShrinkToFit(20, 30))),
                PlayMarks.Perfect("PerfectMark", new Vector2(-WIDTH / 2 + 80, top - 2 * ROW), 44),
                PlayMarks.Minimal("MinimalMark", new Vector2(-WIDTH / 2 + 80, top - 3 * ROW), 44),
                Button<WindowCloseButton>("CloseButton", Middle, new Vector2(0, -640), new Vector2(420, 110), ColorType.Primary, "IDS_OK", ColorType.Cover, 50))
            .With<RecordWindow>(w =>
            {
                for (var i = 0; i < Rows.Length; i++) w.values[Rows[i].Key] = texts[i];
                w.chart = chart;
            })
            .Build(parent).Get<RecordWindow>()!;
    }

    /// <summary>A label on the start side and its value on the end side, on a faint band every other row.</summary>
    static Ui Row(string key, float y, Ref<Text> value, int index)
    {
        var row = Ui.At("Row " + key, new Vector2(0, y), new Vector2(WIDTH - 80, ROW - 8));
        if (index % 2 == 0) row = row.Fill(White(0.04f), SpriteShape.RoundedRectangle(20));
        return row.Children(
            Ui.Rect("Label", Left, new Vector2(100, 0), new Vector2(520, ROW - 8), new Vector2(0f, 0.5f))
                .Label(key, 36, ColorType.Ink, FontWeights.SemiBold, Alignment.Left, configure: ShrinkToFit(22, 36)),
            Ui.Rect("Value", Right, new Vector2(-24, 0), new Vector2(240, ROW - 8), new Vector2(1f, 0.5f))
                .Value("", 40, ColorType.Gold, alignment: Alignment.Right, into: value));
    }

    public void SetData(RecordFigures figures)
    {
        shown = figures;
        foreach (var (key, value) in Rows) values[key].Value = value(figures);
        var most = Math.Max(1, figures.WinsPerDay.Max());
        var slot = CHART_WIDTH / CHART_DAYS;
        for (var k = 0; k < CHART_DAYS; k++)
        {
            var wins = figures.WinsPerDay[k];
            var height = wins == 0 ? 4f : 12f + (CHART_HEIGHT - 12f) * wins / most;
            var x = -CHART_WIDTH / 2 + slot * (k + 0.5f);
            var bar = Ui.Rect("Day " + k, Bottom, new Vector2(x, 0), new Vector2(slot * 0.62f, height), new Vector2(0.5f, 0f))
                .Fill(k == CHART_DAYS - 1 ? ColorType.Gold : ColorType.Primary, SpriteShape.RoundedRectangle(slot * 0.2f))
                .Build(chart);
            bars.Add(bar.Get<RectTransform>()!);
            if (figures.DailyPerDay[k])
                Ui.Rect("Daily " + k, Bottom, new Vector2(x, -26), new Vector2(12, 12), new Vector2(0.5f, 0.5f)).Fill(ColorType.Error, SpriteShape.Circle).Build(chart);
        }
    }
}

public sealed class RecordWindowConstructor : IWindowConstructor<RecordWindow>
{
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public PlayRecordModel playRecord = null!;
    [Inject] public DailyPuzzleModel dailyPuzzle = null!;

    public void Construct(RecordWindow window) => window.SetData(RecordFigures.From(levelPacksModel, levelPacksConfig, playRecord, dailyPuzzle));
}
