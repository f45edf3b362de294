using System.Collections;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Puzzle;

using Velkit.Utils.Structures;

/// <summary>
/// The puzzle scene's link to the rest of the game: picks the level when the scene starts (from the catalogue,
/// or a freshly searched one), builds the play, the board and the input, and reports stars and the win
/// through <see cref="TApi"/>; the win only after every animation has ended.
/// </summary>
public sealed class GameplayController : ProtectedSingleton<GameplayController>
{
    public GameplayModel? gameplayModel;
    public LevelView? levelView;
    public bool gameplayInitialized;
    public LevelPacksConfig? levelPacksConfig;
    public GameplayTutorialText? tutorialText;
    public bool generatorCallbackAttached;
    public AnimationSequencer? animationSequencer;
    /// <summary>Shows what went wrong when a level cannot be played.</summary>
    public Text? errorText;
    /// <summary>Shown on the board area while a daily puzzle is searched.</summary>
    public Node? loadingSign;
    public bool winReported;
    /// <summary>Why the level content could not be read, when it could not.</summary>
    public string? contentProblem;

    /// <summary>The level open in the level editor, played instead of the catalogue's when set.</summary>
    public static SerializedLevelModel? editorLevel;

    /// <summary>The last failure shown on screen (null while all is well).</summary>
    public string? Error { get; private set; }

    protected override void Start()
    {
        animationSequencer = AnimationSequencer.Instance;
        if (animationSequencer != null) animationSequencer.OnAllSequencesComplete += OnAllAnimationsCompleted;
        if (HandleEditorLevel()) return;
        var current = TApi.currentLevel;
        if (DailyPuzzle.IsDaily(current))
        {
            StartDailyLevel(DailyPuzzle.DateOf(current.second));
            return;
        }
        if (current is { first: >= 0, second: >= 0 })
        {
            var entry = levelPacksConfig?.GetLevel(current);
            if (entry != null)
            {
                StartCatalogueLevel(current, entry);
                return;
            }
            // A level named that the catalogue does not hold (a --level past the packs, a stored level of a longer
            // catalogue) is said plainly rather than replaced by a random level: that one would carry the missing
            // level's name, and its win would be stored as the missing level's progress.
            ShowError(levelPacksConfig == null && contentProblem != null
                ? contentProblem
                : "Level " + LevelUtils.GetLevelName(current) + " is not in the catalogue.");
            return;
        }
        StartRandomLevel();
    }

    void StartCatalogueLevel(Tuple<int, int> address, LevelConfig entry)
    {
        var name = LevelUtils.GetLevelName(address);
        if (entry is UnreadableLevelConfig unreadable)
        {
            ShowError("Level " + name + " cannot be read: " + unreadable.reason);
            return;
        }
        LevelModel? level = null;
        try
        {
            if (entry is SerializedLevelModel serialized) level = LevelFactory.CreateLevelModel(serialized);
            else if (entry is BakedLevelConfig baked)
            {
                level = LevelGeneratorWrapper.GeneratePrebakedLevel(baked.seed, baked.parametersID);
                if (level == null)
                {
                    ShowError("Level " + name + " could not be rebuilt (parameter set " + baked.parametersID + ", seed " + baked.seed + ").");
                    return;
                }
            }
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            ShowError("Level " + name + " could not be loaded: " + e.Message);
            return;
        }
        if (level == null)
        {
            ShowError("Level " + name + " has an unknown kind of entry: " + entry.GetType().Name + ".");
            return;
        }
        Initialize(new GameplayModel(level), entry.isTutorial);
        // a tutorial level says in a line what it teaches, until it is won
        if (gameplayInitialized) tutorialText?.ShowFor(entry);
    }

    /// <summary>
    /// The daily puzzle of a date: found by its seed rule on a worker thread (searched once per run; the game starts
    /// today's search when it starts), then built like a baked level once the search is done.
    /// </summary>
    void StartDailyLevel(DateOnly date)
    {
        var sets = LevelGeneratorWrapper.Instance?.generatorParameters;
        if (sets == null || sets.Count == 0)
        {
            ShowError(contentProblem ?? "The daily puzzle cannot be made: the generator has no parameter sets.");
            return;
        }
        StartRoutine(StartDailyWhenFound(Content.DailyLevels.FindAsync(date, sets), date, sets));
    }

    IEnumerator StartDailyWhenFound(Task<Content.DailyLevel> search, DateOnly date, List<LevelGeneratorParameters> sets)
    {
        // a host stepping a hand-turned clock (tests, tools) plays frame by frame, not in real time: the search is
        // waited for at once, so that every run sees the puzzle in the same frame
        if (Runtime.Time.Clock is ManualClock) ((IAsyncResult)search).AsyncWaitHandle.WaitOne();
        if (!search.IsCompleted)
        {
            loadingSign?.SetActive(true);
            yield return Wait.Until(() => search.IsCompleted);
            loadingSign?.SetActive(false);
        }
        try
        {
            // a failed search is not run again here: its failure is the answer
            var daily = search.GetAwaiter().GetResult();
            var level = Content.DailyLevels.Build(daily, sets);
            Log.Info("[Gameplay] The daily puzzle of " + Content.DailyLevels.Name(date) + ": seed " + daily.Seed + " (seed " + daily.Iterations + " of its window).");
            Initialize(new GameplayModel(level), false);
        }
        catch (Exception e) when (e is SeedWindowExhaustedException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            ShowError("The daily puzzle of " + Content.DailyLevels.Name(date) + " cannot be made: " + e.Message);
        }
    }

    void StartRandomLevel()
    {
        var wrapper = LevelGeneratorWrapper.Instance;
        if (wrapper == null || wrapper.generatorParameters.Count == 0)
        {
            ShowError("No level can be generated: the generator has no parameter sets.");
            return;
        }
        LevelGeneratorWrapper.LevelGenerationComplete += OnGenerationComplete;
        generatorCallbackAttached = true;
        LevelGeneratorWrapper.GenerateLevel(GameRandom.Range(0, int.MaxValue), 0);
    }

    public void OnGenerationComplete(LevelModel levelModel, int seed)
    {
        DetachGenerator();
        Log.Info("[Gameplay] Playing a generated level (seed " + seed + ").");
        Initialize(new GameplayModel(levelModel), false);
    }

    void DetachGenerator()
    {
        if (!generatorCallbackAttached) return;
        generatorCallbackAttached = false;
        LevelGeneratorWrapper.LevelGenerationComplete -= OnGenerationComplete;
    }

    /// <summary>Whether the level on the board has a step drawn and is not won yet (leaving would lose that play).</summary>
    public static bool IsLevelInProgress =>
        instance?.gameplayModel is { gameplayWon: false } model && model.moves.Values.Any(steps => steps.Count > 0);

    public static void Initialize(GameplayModel gameplayModel, bool hintsEnabled) => instance?.Begin(gameplayModel, hintsEnabled);

    /// <summary>Starts play of a level model: wires the model, builds the board and hands both to the input.</summary>
    void Begin(GameplayModel model, bool hintsEnabled)
    {
        loadingSign?.SetActive(false);
        try
        {
            model.levelModel.FindRealContentSizeAndShift();
        }
        catch (InvalidOperationException e)
        {
            ShowError("The level cannot be shown: " + e.Message);
            return;
        }
        gameplayModel = model;
        model.PointsChanged += OnPointsChanged;
        model.GameplayWon += OnGameplayWon;
        model.MovesChanged += OnMovesChanged;
        // the fewest moves of any win, for the minimal mark: searched beside the play, on a copy of the level
        var untouched = model.levelModel.DeepClone();
        fewestMoves = Task.Run(() => FewestMoves.Of(untouched));
        model.Initialize();
        TApi.MovesChanged(0, 0);
        gameplayInitialized = true;
        CreateLevelView();
        if (levelView != null) MovementAnimationController.Initialize(levelView, model, hintsEnabled);
    }

    public void CreateLevelView()
    {
        if (gameplayModel == null) return;
        var factory = LevelViewFactory.instance;
        if (factory == null) return;
        levelView = factory.CreateLevelView(gameplayModel.levelModel);
        levelView.Initialize(gameplayModel.levelModel);
    }

    /// <summary>The search for the fewest moves of any win of the level being played.</summary>
    Task<int?>? fewestMoves;

    public void OnMovesChanged()
    {
        if (gameplayModel != null) TApi.MovesChanged(gameplayModel.stepCount, gameplayModel.undoCount);
    }

    public void OnPointsChanged() => StartRoutine(ReportStarsNextFrame());

    IEnumerator ReportStarsNextFrame()
    {
        yield return Wait.Seconds(0f);
        if (gameplayModel?.points is { } points) TApi.StarsChanged(points.first, points.second);
    }

    public void OnGameplayWon()
    {
        if (tutorialText is { shown: true }) tutorialText.Hide();
        if (levelView != null && gameplayModel != null) levelView.AnimateWin(gameplayModel.moves);
    }

    public void OnAllAnimationsCompleted()
    {
        if (gameplayModel is not { gameplayWon: true } || winReported) return;
        winReported = true;
        var points = gameplayModel.points ?? new Tuple<int, int>(0, 0);
        // the search is bounded by steps and has long ended after any real play; a quick replay waits for it here
        int? fewest = null;
        try
        {
            fewest = fewestMoves?.GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[Gameplay] The fewest moves of the level could not be found: " + e.Message);
        }
        Log.Info("[Gameplay] Level won with " + points.first + " of " + points.second + " stars in " + gameplayModel.stepCount + " moves (" +
            gameplayModel.undoCount + " undos; the fewest " + (fewest?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown") + ").");
        var theme = levelView?.colorConfig;
        var paths = gameplayModel.moves.Select(pair => (theme?.GetTileColor(gameplayModel.levelModel.tips[pair.Key].value) ?? Color.White, pair.Value.Count)).ToList();
        TApi.GameplayWon(points.first, points.second, new PlayStats(gameplayModel.stepCount, gameplayModel.undoCount, fewest) { Paths = paths });
    }

    /// <summary>The current play as a solution: every move of every tip, grouped by tip.</summary>
    public static List<SerializedGameplayEventData> GetHintData()
    {
        var result = new List<SerializedGameplayEventData>();
        if (instance?.gameplayModel is not { } model) return result;
        foreach (var pair in model.moves)
        {
            foreach (var move in pair.Value)
            {
                var record = GameplayEventDataFactory.SerializeGameplayEventData(move);
                record.hintSize = 1;
                result.Add(record);
            }
        }
        return result;
    }

    public bool HandleEditorLevel()
    {
        if (editorLevel == null) return false;
        try
        {
            Initialize(new GameplayModel(LevelFactory.CreateLevelModel(editorLevel)), false);
        }
        catch (LevelDataException e)
        {
            ShowError("The editor's level could not be loaded: " + e.Message);
        }
        return true;
    }

    public void ShowError(string message)
    {
        Error = message;
        Log.Error("[Gameplay] " + message);
        if (errorText == null) return;
        errorText.Value = message;
        errorText.Node.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (gameplayInitialized && gameplayModel != null)
        {
            gameplayModel.PointsChanged -= OnPointsChanged;
            gameplayModel.GameplayWon -= OnGameplayWon;
        }
        DetachGenerator();
        if (animationSequencer.IsAlive()) animationSequencer.OnAllSequencesComplete -= OnAllAnimationsCompleted;
    }
}
