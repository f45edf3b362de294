using System.Collections;
using System.Globalization;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Publisher;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Velkit.Gameplay;

using Velkit.Utils.Structures;

/// <summary>Request: play this level (pack id, level id).</summary>
public sealed class LoadGameplaySignal : TapSignal<Tuple<int, int>>;
/// <summary>A level starts loading.</summary>
public sealed class LoadingGameplaySignal : TapSignal<Tuple<int, int>>;
/// <summary>The level's scene is loaded and shown.</summary>
public sealed class GameplayLoadedSignal : TapSignal<Tuple<int, int>>;
/// <summary>Stars collected so far in the running level, of the level's total.</summary>
public sealed class StarsChangedSignal : TapSignal<int, int>;
/// <summary>The running level was won.</summary>
public sealed class GameplayWonSignal : TapSignal<GameplayWinData>;
/// <summary>Request: go on after a win.</summary>
public sealed class ContinueGameplaySignal : TapSignal;
/// <summary>Request: play the running level again.</summary>
public sealed class RestartGameplaySignal : TapSignal;
/// <summary>Show (true) or hide the overlay over the gameplay screen.</summary>
public sealed class GameplayOverlaySignal : TapSignal<bool>;
/// <summary>The running play's moves and undos so far.</summary>
public sealed class MovesChangedSignal : TapSignal<int, int>;

/// <summary>The star-pack progress bar before and after a win, and the star level the win offered (−1: none).</summary>
public sealed class StarLevelWinData
{
    public int startValue;
    public int endValue;
    public int totalValue;
    public int starLevelID = -1;
}

/// <summary>One win: the level, the stars collected and the stars the level holds.</summary>
public sealed class GameplayWinData
{
    public int packID;
    public int levelID;
    public int stars;
    public int totalStars;
    public StarLevelWinData starLevelWinData = new();
    /// <summary>Steps and undos of this play; the fewest moves of any win (null: unknown); whether the level was restarted on the way.</summary>
    public int moves, undos;
    public int? fewestMoves;
    public bool restarted;
    /// <summary>Each colour's path at the win: its colour on the board and its moves.</summary>
    public IReadOnlyList<(Color Colour, int Moves)> paths = [];
    /// <summary>Filled by the player's record: no undo and no restart; the fewest moves of any win; the best moves of the level.</summary>
    public bool perfect, minimal;
    public int bestMoves;

    public Tuple<int, int> Level => new(packID, levelID);
    public bool IsDaily => packID == DailyPuzzle.PACK_ID;
}

/// <summary>
/// The application's side of playing a level: which level is current (kept in the play bridge, so it
/// outlives every reload of the puzzle scene), loading, restarting and continuing, and the puzzle's reports.
/// </summary>
public class GameplayModel : IGameplayResults
{
    /// <summary>The loader covers the screen this long before the puzzle scene is rebuilt.</summary>
    public const float LOAD_DELAY = 0.3f;

    [Inject] public LoadingGameplaySignal loadingGameplay = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public StarsChangedSignal starsChangedSignal = null!;
    [Inject] public GameplayWonSignal gameplayWon = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public ShowAsyncLoaderSignal showAsyncLoader = null!;
    [Inject] public HideAsyncLoaderSignal hideAsyncLoader = null!;
    [Inject] public MovesChangedSignal movesChanged = null!;

    public GameplayWinData? winData;

    /// <summary>The running play's steps and undos, as the puzzle reports them.</summary>
    public int moves, undos;

    /// <summary>Whether the level being played was restarted since it was chosen (a restarted win is not perfect).</summary>
    public bool restarted;

    /// <summary>Whether a level was asked for in this run; before that there is nothing to restart.</summary>
    public bool HasLevel { get; private set; }

    public Tuple<int, int> currentLevel
    {
        get => TApi.currentLevel;
        set => TApi.currentLevel = value;
    }

    public static bool ValidateLevel(Tuple<int, int>? level) => level is { first: >= 0, second: >= 0 };

    /// <summary>Starts loading a level; false (nothing happens) for an invalid level or, without force, the current one.</summary>
    public bool LoadLevel(Tuple<int, int>? level, bool force)
    {
        if (!ValidateLevel(level)) return false;
        if (!force && level!.Equals(currentLevel)) return false;
        if (!HasLevel || !level!.Equals(currentLevel)) restarted = false;
        currentLevel = new Tuple<int, int>(level!.first, level.second);
        HasLevel = true;
        var runner = CoroutineManager.Instance;
        if (runner == null)
        {
            Log.Error("[Gameplay] No routine runner: the level " + LevelUtils.GetLevelName(currentLevel) + " cannot be loaded.");
            return false;
        }
        runner.StartCoroutine(LoadRoutine());
        return true;
    }

    /// <summary>Loads the current level again; nothing before the first level of the run was asked for.</summary>
    public void RestartLevel()
    {
        if (!HasLevel) return;
        restarted = true;
        LoadLevel(currentLevel, force: true);
    }

    /// <summary>Loads the level after the current one; false at the end of the content.</summary>
    public bool LoadNextLevel()
    {
        var next = levelPacksModel.NextLevel(currentLevel);
        if (next == null) return false;
        LoadLevel(next, force: false);
        return true;
    }

    IEnumerator LoadRoutine()
    {
        loadingGameplay.Dispatch(currentLevel);
        showAsyncLoader.Dispatch();
        yield return Wait.Seconds(LOAD_DELAY);
        var runtime = Runtime.Current;
        if (runtime == null || runtime.Scenes.GetBuildIndex(GameplayScene.NAME) < 0)
        {
            Log.Error("[Gameplay] The scene \"" + GameplayScene.NAME + "\" is not registered.");
            hideAsyncLoader.Dispatch();
            yield break;
        }
        yield return runtime.Scenes.LoadAsync(GameplayScene.NAME);
        yield return Wait.EndOfFrame;
        Log.Info("[Gameplay] Level " + LevelUtils.GetLevelName(currentLevel) + " loaded.");
        gameplayLoaded.Dispatch(currentLevel);
        hideAsyncLoader.Dispatch();
    }

    public void GameplayWon(int stars, int totalStars) => GameplayWon(stars, totalStars, new PlayStats(moves, undos, null));

    public void GameplayWon(int stars, int totalStars, PlayStats play)
    {
        winData = new GameplayWinData
        {
            packID = currentLevel.first, levelID = currentLevel.second, stars = stars, totalStars = totalStars,
            moves = play.Moves, undos = play.Undos, fewestMoves = play.FewestMoves, restarted = restarted, paths = play.Paths,
        };
        gameplayWon.Dispatch(winData);
    }

    public void StarsChanged(int stars, int totalStars) => starsChangedSignal.Dispatch(stars, totalStars);

    public void MovesChanged(int moves, int undos)
    {
        this.moves = moves;
        this.undos = undos;
        movesChanged.Dispatch(moves, undos);
    }
}

public sealed class LoadGameplayCommand : TapCommand
{
    [Inject] public Tuple<int, int> level = null!;
    [Inject] public GameplayModel gameplayModel = null!;

    public override void Execute() => gameplayModel.LoadLevel(level, force: false);
}

public sealed class RestartGameplayCommand : TapCommand
{
    [Inject] public GameplayModel gameplayModel = null!;

    public override void Execute() => gameplayModel.RestartLevel();
}

/// <summary>Stores a win and works out how far it moved the star-pack progress bar.</summary>
public sealed class SaveLevelCompletedCommand : TapCommand
{
    [Inject] public GameplayWinData winData = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public StarPackModel starPackModel = null!;

    public override void Execute()
    {
        // the daily puzzle keeps its own record (the player's record stores it); the packs' progress is not touched
        if (winData.IsDaily) return;
        var start = starPackModel.CurrentStarsToNextLevel;
        var total = starPackModel.TotalStarsToNextLevel;
        var offeredBefore = starPackModel.CurrentLevel;
        levelPacksModel.SetLevelCompleted(winData.packID, winData.levelID, winData.stars);
        var end = starPackModel.CurrentStarsToNextLevel;
        var offeredAfter = starPackModel.CurrentLevel;
        var data = new StarLevelWinData { startValue = start, totalValue = total, starLevelID = -1 };
        if (offeredAfter != offeredBefore)
        {
            data.starLevelID = offeredAfter;
            data.endValue = total;
        }
        else data.endValue = end;
        winData.starLevelWinData = data;
    }
}

/// <summary>Reports the finished level and goes on to the next one.</summary>
public sealed class ContinueGameplayCommand : TapCommand
{
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public ShowTabSignal showTab = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;
    [Inject] public LevelPackCompletedSignal packCompleted = null!;
    [Inject] public Colorlace.Engagement.BackToGameModel backToGame = null!;

    public override void Execute()
    {
        var level = gameplayModel.currentLevel;
        var (name, data) = Checkpoint.LevelData(level.first, level.second);
        data["stars"] = (gameplayModel.winData?.stars ?? 0).ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Test]: Finished ({0}-{1})", level.first + 1, level.second + 1));
        // The publisher decides whether the game goes on; the command lives until its answer.
        Retain();
        VantorSDK.run(Checkpoint.levelFinish(name, LevelStatus.Won, data), answer =>
        {
            // the answer comes from the publisher's thread a little later: if the game has moved to another
            // level meanwhile (a level chosen on a pack page), going on from it would skip a level
            if (answer.canProceed && !level.Equals(gameplayModel.currentLevel))
                Log.Info("[Gameplay] The game moved from " + LevelUtils.GetLevelName(level) + " to " + LevelUtils.GetLevelName(gameplayModel.currentLevel)
                    + " before the publisher answered: continue stays there.");
            else if (answer.canProceed) GoOn(level);
            // a notice; closing it reports the level again
            else if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, Execute);
            Release();
        });
    }

    void GoOn(Tuple<int, int> level)
    {
        var next = levelPacksModel.NextLevel(level);
        // a star level hands back to the numbered level the player stands at (its next star level still locked):
        // that level is played on the gameplay tab like any next level; only a finished numbered pack (or the end
        // of the content) leads to the pack list
        var packFinished = !DailyPuzzle.IsDaily(level) && level.first != StarPack.ID && (next == null || next.first != level.first);
        if (!gameplayModel.LoadNextLevel())
            Log.Info("[Gameplay] " + LevelUtils.GetLevelName(level) + " was the last level: there is no next level to load.");
        // The end of a pack (or of the content) leads back to the pack list; the next pack's first level
        // waits loaded in the gameplay tab.
        // the next level waits under the overlay until its play button is pressed
        overlaySignal.Dispatch(true);
        if (packFinished && level.first != StarPack.ID && IsPackCompleted(level.first))
            packCompleted.Dispatch(level.first, next != null && next.first != StarPack.ID && levelPacksModel.IsPackUnlocked(next.first) ? next.first : -1);
        if (packFinished)
        {
            backToGame.GameMovesThePlayer();
            showTab.Dispatch(TabType.LevelPacks);
        }
        else showTab.Dispatch(TabType.Gameplay);
        RunContentFinishedCheck();
    }

    bool IsPackCompleted(int pack)
    {
        var data = levelPacksConfig.GetPack(pack);
        if (data == null) return false;
        for (var l = 0; l < data.NumLevels; l++)
            if (!levelPacksModel.IsLevelCompleted(pack, l)) return false;
        return true;
    }

    /// <summary>When every level of every numbered pack is completed, the content is finished.</summary>
    void RunContentFinishedCheck()
    {
        for (var p = 0; p < levelPacksConfig.NumPacks; p++)
        {
            if (!levelPacksModel.IsPackUnlocked(p)) return;
            for (var l = 0; l < levelPacksConfig.GetPack(p)!.NumLevels; l++)
                if (!levelPacksModel.IsLevelCompleted(p, l)) return;
        }
        Log.Info("[Gameplay] Every level is completed.");
        VantorSDK.run(Checkpoint.contentFinish(), answer =>
        {
            if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, null);
        });
    }
}
