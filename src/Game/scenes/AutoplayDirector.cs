using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Scenes;

using Velkit.Utils.Structures;

/// <summary>How one level went under autoplay.</summary>
public sealed record AutoplayResult(Tuple<int, int> Level, bool Won, int Moves, int Stars, int TotalStars, float GameSeconds, double RealSeconds, string? Failure)
{
    public string Line =>
        LevelUtils.GetLevelName(Level) + "  " + (Won ? "won " : "LOST") +
        "  moves " + Moves.ToString(CultureInfo.InvariantCulture) +
        "  stars " + Stars.ToString(CultureInfo.InvariantCulture) + "/" + TotalStars.ToString(CultureInfo.InvariantCulture) +
        "  time " + GameSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s" +
        " (" + (RealSeconds * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms real)" +
        (Failure == null ? "" : "  " + Failure);
}

/// <summary>
/// Plays a list of levels one after another through the real input. By default it drives the whole game:
/// the application shell is built as at a normal start, each level is dragged by its recorded solution,
/// the tap-anywhere area and the result window's continue button are pressed like a player would, so
/// progress is saved as in play. A level that is not the one continue led to is asked for the way a level
/// button asks. With <see cref="puzzleOnly"/> it plays the puzzle scene alone and stores nothing.
/// </summary>
public sealed class AutoplayDirector : Component, IGameplayResults
{
    public List<Tuple<int, int>> levels = [];
    /// <summary>Play the puzzle scene alone (no shell, no saves), as the board tests do.</summary>
    public bool puzzleOnly;
    /// <summary>Game seconds the loader and the windows take to settle before the next press.</summary>
    public float settleSeconds = 0.7f;
    public int pointerId = 9;
    /// <summary>Game seconds a level may take before it counts as lost.</summary>
    public float levelTimeout = 60f;
    public readonly List<AutoplayResult> results = [];
    public Action<AutoplayResult>? LevelFinished;
    (int Stars, int Total)? won;

    public bool Done { get; private set; }

    public bool AllWon => Done && results.Count == levels.Count && results.All(r => r.Won);

    protected override void Awake() => Node.DontDestroyOnLoad();

    protected override void Start() => StartRoutine(puzzleOnly ? PlayAll() : PlayThroughTheGame());

    public void StarsChanged(int stars, int totalStars) { }

    public void GameplayWon(int stars, int totalStars) => won ??= (stars, totalStars);

    IEnumerator PlayAll()
    {
        foreach (var level in levels)
        {
            won = null;
            TApi.gameplayModel = this;
            TApi.currentLevel = level;
            var clock = Stopwatch.StartNew();
            var started = Time.Elapsed;
            yield return Scenes.LoadAsync(GameplayScene.NAME, LoadMode.Single);
            yield return null;
            var player = new Node("SolutionPlayer").Add<SolutionPlayer>();
            player.Play();
            string? failure = null;
            while (won == null)
            {
                if (player.Failure != null) { failure = player.Failure; break; }
                if (Time.Elapsed - started > levelTimeout) { failure = "no win after " + levelTimeout + " s"; break; }
                yield return null;
            }
            var model = GameplayController.instance?.gameplayModel;
            var moves = model?.moves.Sum(p => p.Value.Count) ?? 0;
            var result = new AutoplayResult(level, won != null && failure == null, moves, won?.Stars ?? model?.points?.first ?? 0,
                won?.Total ?? model?.points?.second ?? 0, (float)(Time.Elapsed - started), clock.Elapsed.TotalSeconds, failure);
            results.Add(result);
            LevelFinished?.Invoke(result);
        }
        TApi.gameplayModel = null;
        Done = true;
    }

    IEnumerator PlayThroughTheGame()
    {
        if (levels.Count > 0) TApi.currentLevel = levels[0];
        ApplicationShell.Build();
        // the context's bindings are all made once the first level has loaded
        while (Controller == null) yield return null;
        var binder = Scenes.FindObjectOfType<Framework.FrameworkContextView>()!.context!.injectionBinder;
        var gameplay = binder.GetInstance<Velkit.Gameplay.GameplayModel>();
        binder.GetInstance<Velkit.Gameplay.GameplayWonSignal>().AddListener(data => won ??= (data.stars, data.totalStars));
        GameplayController? previous = null;
        foreach (var level in levels)
        {
            won = null;
            var clock = Stopwatch.StartNew();
            var started = Time.Elapsed;
            string? failure = null;
            // continue has usually loaded it already; else ask for it as a level button does
            if (!level.Equals(TApi.currentLevel) || gameplay.HasLevel && Controller == previous)
                binder.GetInstance<Velkit.Gameplay.LoadGameplaySignal>().Dispatch(level);
            while (failure == null && !IsLoaded(level, previous))
            {
                if (Time.Elapsed - started > levelTimeout) failure = "the level did not load";
                yield return null;
            }
            GameplayController? controller = Controller;
            if (failure == null)
            {
                previous = controller;
                yield return Wait.Seconds(settleSeconds);
                yield return DismissNotice();
                // the end of a pack leads to the pack list: back to the board through its tab, as a player does
                if (binder.GetInstance<Framework.TabModel>().currentTab != Framework.TabType.Gameplay
                    && Scenes.FindObjectsOfType<Framework.TabToggle>().FirstOrDefault(t => t.tabType == Framework.TabType.Gameplay) is { } tab)
                {
                    yield return Tap(tab.Node);
                    yield return Wait.Seconds(settleSeconds);
                }
                // a new level waits under the overlay: its play button starts it
                if (Scenes.FindObjectOfType<GameplayOverlay>() is { IsShown: true }
                    && Scenes.FindObjectOfType<PlayLevelButton>() is { IsMediated: true } play)
                {
                    yield return Tap(play.Node);
                    yield return Wait.Seconds(settleSeconds);
                }
                var player = new Node("SolutionPlayer").Add<SolutionPlayer>(p => p.pointerId = pointerId);
                player.Play();
                while (won == null && failure == null)
                {
                    if (player.Failure != null) failure = player.Failure;
                    else if (Time.Elapsed - started > levelTimeout) failure = "no win after " + levelTimeout + " s";
                    yield return null;
                }
            }
            else if (Controller?.Error is { } error) failure = error;
            var model = controller?.gameplayModel;
            var moves = model?.moves.Sum(p => p.Value.Count) ?? 0;
            var result = new AutoplayResult(level, won != null && failure == null, moves, won?.Stars ?? model?.points?.first ?? 0,
                won?.Total ?? model?.points?.second ?? 0, (float)(Time.Elapsed - started), clock.Elapsed.TotalSeconds, failure);
            if (result.Won) yield return ContinueAfterTheWin(binder, started);
            results.Add(result);
            LevelFinished?.Invoke(result);
        }
        Done = true;
    }

    GameplayController? Controller => Scenes.FindObjectOfType<GameplayController>();

    bool IsLoaded(Tuple<int, int> level, GameplayController? previous) =>
        Controller is { } controller && controller != previous && level.Equals(TApi.currentLevel)
        && (controller.levelView != null || controller.Error != null);

    /// <summary>Taps the tap-anywhere area, then the result window's continue button, as a player does.</summary>
    IEnumerator ContinueAfterTheWin(Framework.IInjectionBinder binder, double started)
    {
        var screen = Scenes.FindObjectOfType<Velkit.Gameplay.GameplayUIView>();
        while (screen != null && !screen.tapAnywhereGO.ActiveInHierarchy && Time.Elapsed - started < levelTimeout) yield return null;
        if (screen == null) yield break;
        yield return Wait.Seconds(settleSeconds);
        yield return DismissNotice();
        yield return Tap(screen.tapAnywhereGO);
        var windows = binder.GetInstance<Framework.WindowModel>();
        Velkit.Gameplay.ResultWindow? result = null;
        while ((result = windows.Find<Velkit.Gameplay.ResultWindow>()) == null && Time.Elapsed - started < levelTimeout) yield return null;
        if (result == null) yield break;
        yield return Wait.Seconds(settleSeconds);
        var button = result.Node.GetInChildren<Velkit.Gameplay.ResultContinueButton>();
        if (button != null && button.Node.ActiveInHierarchy) yield return Tap(button.Node);
    }

    /// <summary>A notice over the screen (progress that cannot be saved) is read and closed with its okay button, as a player does.</summary>
    IEnumerator DismissNotice()
    {
        if (Engagement.InfoWindow.Instance is not { IsShowing: true } notice || notice.okayButton == null) yield break;
        Log.Info("[Autoplay] Closed the notice \"" + notice.titleText?.Value + "\".");
        yield return Tap(notice.okayButton.Node);
        yield return Wait.Seconds(settleSeconds);
    }

    IEnumerator Tap(Node node)
    {
        if (node.IsAlive() && node.TryGet<RectTransform>(out var rect))
        {
            var point = PointerTargets.ScreenPointOf(rect);
            Runtime.Input.Push(new RawPointerEvent(PointerEventKind.Down, point, pointerId));
            yield return null;
            Runtime.Input.Push(new RawPointerEvent(PointerEventKind.Up, point, pointerId));
            yield return null;
        }
    }

    /// <summary>Reads "1-1..1-10", "2-3", "★-2", "666-2" or a comma-separated list of those (level names count from 1).</summary>
    public static List<Tuple<int, int>> ParseLevels(string text) => ParseLevels(text, null);

    /// <summary>
    /// As <see cref="ParseLevels(string)"/>, and with a catalogue every level (both ends of a range, before the
    /// range is spelled out) must be one of its levels.
    /// </summary>
    public static List<Tuple<int, int>> ParseLevels(string text, LevelPacksConfig? catalogue)
    {
        var result = new List<Tuple<int, int>>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split("..");
            if (range.Length > 2) throw new FormatException("'" + part + "' is not a level or a range of levels");
            var first = ParseLevel(range[0], catalogue);
            if (range.Length == 1)
            {
                result.Add(first);
                continue;
            }
            var last = ParseLevel(range[1], catalogue);
            if (last.first != first.first || last.second < first.second)
                throw new FormatException("'" + part + "' must run forwards within one pack");
            // without a catalogue to bound it, a range is still no longer than any pack can be
            if (last.second - first.second >= 10_000) throw new FormatException("'" + part + "' is longer than any pack");
            for (var level = first.second; level <= last.second; level++) result.Add(new Tuple<int, int>(first.first, level));
        }
        if (result.Count == 0) throw new FormatException("no level given");
        return result;
    }

    /// <summary>As <see cref="ParseLevel(string)"/>; with a catalogue the level must be one of its levels.</summary>
    public static Tuple<int, int> ParseLevel(string text, LevelPacksConfig? catalogue)
    {
        var level = ParseLevel(text);
        if (catalogue == null || DailyPuzzle.IsDaily(level)) return level;
        var name = text.Trim();
        if (level.first == StarPack.ID)
        {
            if (level.second >= catalogue.starPack.NumLevels)
                throw new FormatException("'" + name + "' is not in the catalogue: the star pack has levels ★-1 to ★-" + catalogue.starPack.NumLevels);
            return level;
        }
        if (level.first >= catalogue.NumPacks)
            throw new FormatException("'" + name + "' is not in the catalogue: it has packs 1 to " + catalogue.NumPacks + " and ★");
        var count = catalogue.levelPacks[level.first].NumLevels;
        if (level.second >= count)
        {
            var pack = (level.first + 1).ToString(CultureInfo.InvariantCulture);
            throw new FormatException("'" + name + "' is not in the catalogue: pack " + pack + " has levels " + pack + "-1 to " + pack + "-" + count);
        }
        return level;
    }

    /// <summary>"P-L" counted from 1 ("1-1" is pack 0, level 0); "★" or "666" names the star pack; a date (YYYY-MM-DD) its daily puzzle.</summary>
    public static Tuple<int, int> ParseLevel(string text)
    {
        // a date names its daily puzzle
        if (Content.DailyLevels.TryParse(text.Trim(), out var date))
        {
            if (Content.DailyLevels.DayOf(date) < 0) throw new FormatException("there is no daily puzzle before " + Content.DailyLevels.Name(Content.DailyLevels.EPOCH));
            return DailyPuzzle.Address(date);
        }
        var parts = text.Trim().Split('-');
        if (parts.Length != 2) throw new FormatException("'" + text + "' is not a level like 1-1");
        int pack;
        if (parts[0] is "★" or "*" or "666") pack = StarPack.ID;
        else if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 1) pack = p - 1;
        else throw new FormatException("'" + parts[0] + "' is not a pack number (1, 2, … or ★)");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l < 1)
            throw new FormatException("'" + parts[1] + "' is not a level number (1, 2, …)");
        return new Tuple<int, int>(pack, l - 1);
    }
}
