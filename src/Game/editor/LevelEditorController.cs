using System.Globalization;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Editor;

/// <summary>A line the editor shows the author: what happened, or what went wrong.</summary>
public sealed record EditorMessage(string Text, bool IsError);

/// <summary>
/// The level editor: a grid of editor tiles the author paints, a level built from them, generated into them or
/// loaded onto them, played in the gameplay scene and stored as a hand-made level file. Every error is logged and
/// shown on screen; nothing is stored when a check fails.
/// </summary>
public sealed class LevelEditorController : ProtectedSingleton<LevelEditorController>
{
    public const string NO_LEVEL = "No level specified.";
    public const string NAME_FORMAT = "{0:yyMMdd-HHmm}";
    /// <summary>Colour changes come at most this often (seconds of real time).</summary>
    public const float COLOR_CHANGE_INTERVAL = 0.3f;

    public string levelName = "";
    public int levelID;
    public SerializedLevelModel? currentLoadedLevel;
    /// <summary>The colour painted on sources, destinations and forced-colour tiles.</summary>
    public static int value = 1;
    public static int maxValue = 5;
    /// <summary>When the colour last changed (real time); a change may come at once after the start.</summary>
    public float lastTimeScroll = -COLOR_CHANGE_INTERVAL;
    public bool playMode;
    public Point2D size = new(8, 10);
    public EditorLevelView? editorLevelView;
    /// <summary>The camera that shows the grid (presses are read through it).</summary>
    public Camera? gridCamera;
    /// <summary>The hand-made level files (the data folder's levels/custom).</summary>
    public CustomLevelFiles? files;
    /// <summary>The shipped example levels, loaded by name when the data folder has none of that name.</summary>
    public CustomLevelFiles? examples;
    /// <summary>Where the share link goes (the system clipboard), or null.</summary>
    public Func<string, bool>? copyToClipboard;
    /// <summary>The share link of the last level shared.</summary>
    public string? lastShareLink;
    /// <summary>The level name field; while it has the keyboard the number keys type instead of painting.</summary>
    public EditorTextField? nameField;
    /// <summary>The local clock (tests give their own).</summary>
    public Func<DateTime> now = () => DateTime.Now;
    /// <summary>Positions the solver may look at before it gives up.</summary>
    public int solverBudget = Solver.LevelSolver.DEFAULT_SEARCH_BUDGET;

    public static bool initialized;

    /// <summary>Real time since the start, in seconds.</summary>
    float RealTime => (float)Time.UnscaledElapsed;

    /// <summary>A colour change happened (the toolbar shows the colour).</summary>
    public event Action? WantRepaint;
    /// <summary>The message line changed.</summary>
    public event Action<EditorMessage>? MessageChanged;
    /// <summary>The level's figures changed (after a build, a load or a play).</summary>
    public event Action<IReadOnlyList<string>>? FiguresChanged;

    public EditorMessage? message;

    /// <summary>The first line the editor shows, and shows again after Clear.</summary>
    public const string HELP_TEXT = "Left/right click: tile type · middle click: repaint · 1–5 or wheel: colour · Ctrl+Z / Ctrl+Y: undo / redo";

    /// <summary>The name a save would replace, while the editor asks whether to (the prompt is up).</summary>
    public string? overwritePending;
    /// <summary>The prompt before replacing a saved level opens (with the name) or closes (null).</summary>
    public event Action<string?>? OverwritePromptChanged;
    /// <summary>The level file this session last loaded or saved: saving it again replaces it without asking.</summary>
    public string? ownFile;

    /// <summary>The grid before each stroke (painting, clearing, loading, generating), for undo; and the strokes undone, for redo.</summary>
    public readonly List<EditorGridState> undoSteps = [], redoSteps = [];
    public const int MAX_UNDO = 200;
    public IReadOnlyList<string> figures = [];
    bool generatorAttached;
    /// <summary>When the grid was last painted and its figures not yet brought up to date (real time), or null.</summary>
    float? figuresStaleSince;
    /// <summary>The figures follow the painting after this pause (seconds of real time).</summary>
    public const float FIGURES_DELAY = 0.5f;

    protected override void Start()
    {
        editorLevelView = new Node("EditorLevelView", Node).Add<EditorLevelView>();
        editorLevelView.Initialize(size);
        LevelGeneratorWrapper.LevelGenerationComplete += OnLevelGenerated;
        generatorAttached = true;
        initialized = true;
        LevelEditorSession.Restore(this);
    }

    /// <summary>The editor's level, once the editor has started (the gameplay controller plays it).</summary>
    public static SerializedLevelModel? GetCurrentLoadedLevel() =>
        initialized ? (Runtime.Current?.Scenes.FindObjectOfType<LevelEditorController>()?.currentLoadedLevel ?? LevelEditorSession.level) : null;

    // ---- operations -------------------------------------------------------------------------------------

    /// <summary>Builds the level from the grid; false (with the error shown) when the grid breaks a rule.</summary>
    public bool Create()
    {
        if (editorLevelView == null) return false;
        try
        {
            currentLoadedLevel = editorLevelView.CreateLevel();
            currentLoadedLevel.id = levelID;
            return true;
        }
        catch (LevelEditorException e)
        {
            ShowError(e.Message);
            return false;
        }
    }

    /// <summary>Clears the grid and searches a level with parameter set 0; it arrives through <see cref="OnLevelGenerated"/>.</summary>
    public void GenerateLevel()
    {
        Remember();
        ClearGrid();
        var levelNumber = GenerationLevelNumber(now());
        if (LevelGeneratorWrapper.Instance is not { generatorParameters.Count: > 0 })
        {
            ShowError("No level can be generated: the generator has no parameter sets.");
            return;
        }
        ShowInfo("Searching a level (level number " + levelNumber + ", parameter set 0)…");
        LevelGeneratorWrapper.GenerateLevel(levelNumber, 0);
    }

    /// <summary>The level number of a generation: whole seconds since the start of 2018, local time.</summary>
    public static int GenerationLevelNumber(DateTime localNow) =>
        (int)Math.Floor((localNow - new DateTime(2018, 1, 1, 0, 0, 0, DateTimeKind.Local)).TotalSeconds);

    public void OnLevelGenerated(LevelModel level, int seed)
    {
        Remember();
        currentLoadedLevel = LevelFactory.SerializeLevelModel(level);
        Load();
        if (message is not { IsError: true }) ShowInfo("Generated a level (seed " + seed + ").");
    }

    /// <summary>Clears the grid and paints the current level on it.</summary>
    public void Load()
    {
        ClearGrid();
        if (currentLoadedLevel == null)
        {
            ShowError(NO_LEVEL);
            return;
        }
        levelID = currentLoadedLevel.id;
        try
        {
            editorLevelView!.LoadLevel(currentLoadedLevel);
        }
        catch (LevelEditorException e)
        {
            ShowError(e.Message);
            return;
        }
        nameField?.SetValue(levelName);
        UpdateFigures(currentLoadedLevel);
    }

    /// <summary>Loads the saved level named in the name field.</summary>
    public void LoadFile() => LoadFile(nameField?.Value ?? levelName);

    public void LoadFile(string name)
    {
        if (files == null) return;
        if (string.IsNullOrEmpty(name))
        {
            var names = files.Names();
            ShowError(names.Count == 0
                ? "Type the name of a saved level to load it; " + CustomLevelFiles.FOLDER + "/ holds none yet."
                : "Type the name of a saved level to load it: " + string.Join(", ", names.Take(8)) + (names.Count > 8 ? ", …" : "") + ".");
            return;
        }
        SerializedLevelModel loaded;
        try
        {
            // a shipped example of that name, when the data folder has none
            loaded = !files.Exists(name) && examples?.Exists(name) == true ? examples.Load(name) : files.Load(name);
        }
        catch (Exception e) when (e is LevelEditorException or LevelDataException or IOException or UnauthorizedAccessException)
        {
            ShowError(e.Message);
            return;
        }
        Take(loaded, name);
    }

    /// <summary>Loads a level file from anywhere (the command line's --load); it is named after the file when the name can be one.</summary>
    public void LoadPath(string path)
    {
        SerializedLevelModel loaded;
        try
        {
            loaded = SerializedLevelJson.ReadFile(path);
        }
        catch (Exception e) when (e is LevelDataException or IOException or UnauthorizedAccessException)
        {
            ShowError(e.Message);
            return;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        Take(loaded, CustomLevelFiles.ProblemWithName(name) == null ? name : "");
    }

    void Take(SerializedLevelModel loaded, string name)
    {
        try
        {
            // a level that does not fit is not taken: the grid and the name stay the author's
            editorLevelView!.CheckFits(loaded);
        }
        catch (LevelEditorException e)
        {
            ShowError(e.Message);
            return;
        }
        Remember();
        currentLoadedLevel = loaded;
        levelName = name;
        ownFile = name.Length > 0 ? name : null;
        Load();
        ShowInfo("Loaded " + (name.Length > 0 ? name : "the level") + (loaded.serializedHints.Count > 0 ? " with " + loaded.serializedHints.Count + " recorded moves." : "."));
    }

    /// <summary>Clears the grid (undo brings it back) and the message of what came before.</summary>
    public void Clear()
    {
        Remember();
        ClearGrid();
        SetMessage(new EditorMessage(HELP_TEXT, IsError: false));
    }

    void ClearGrid()
    {
        editorLevelView?.Clear();
        figuresStaleSince = RealTime;
    }

    /// <summary>Builds the level and plays it in the gameplay scene; Escape there comes back with the grid kept.</summary>
    public void Play()
    {
        playMode = true;
        if (!Create()) return;
        if (currentLoadedLevel == null || currentLoadedLevel.serializedTiles.Count == 0)
        {
            ShowError(currentLoadedLevel == null ? NO_LEVEL : "The grid is empty: there is nothing to play.");
            return;
        }
        if (currentLoadedLevel.serializedTips.Count == 0)
        {
            ShowError("The level has no source: there is nothing to play.");
            return;
        }
        LevelEditorSession.Store(this);
        EditorPlay.Begin(currentLoadedLevel);
    }

    /// <summary>
    /// Stores the level as a file named after it (from the local time when it has no name): any level that builds and
    /// can be won collecting every star. The generator's rules it breaks (its shape, a source beside its destination)
    /// are named in plain words, and do not stop the save. A file of that name that this session did not load or save
    /// is replaced only once the author says so.
    /// </summary>
    public void Save(bool create) => Save(create, replace: false);

    public void Save(bool create, bool replace)
    {
        CloseOverwritePrompt();
        if (create && !Create()) return;
        if (currentLoadedLevel == null)
        {
            ShowError(NO_LEVEL);
            return;
        }
        if (files == null) return;
        var typed = nameField?.Value;
        if (typed != null) levelName = typed;
        if (string.IsNullOrEmpty(levelName)) levelName = string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, now());
        nameField?.SetValue(levelName);
        if (CustomLevelFiles.ProblemWithName(levelName) is { } refused)
        {
            ShowError(refused);
            return;
        }
        currentLoadedLevel.id = levelID;
        var check = CustomLevelVerifier.Inspect(currentLoadedLevel, solverBudget);
        if (check.Problem != null || !check.Winnable)
        {
            ShowError("Not saved: the level " + (check.Problem ?? check.NotWinnableBecause) + ".");
            return;
        }
        if (!replace && levelName != ownFile && files.Exists(levelName))
        {
            overwritePending = levelName;
            ShowInfo("A level named " + levelName + " is saved already. Replace it?");
            OverwritePromptChanged?.Invoke(levelName);
            return;
        }
        string path;
        try
        {
            path = files.Save(currentLoadedLevel, levelName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelEditorException)
        {
            ShowError("Not saved: " + e.Message);
            return;
        }
        ownFile = levelName;
        UpdateFigures(currentLoadedLevel);
        Log.Info("[LevelEditor] Saved " + path);
        var text = "Saved " + levelName + (currentLoadedLevel.serializedHints.Count > 0 ? " with " + currentLoadedLevel.serializedHints.Count + " recorded moves." : ".");
        if (check.Warnings.Count > 0) text += " Note: " + string.Join("; ", check.Warnings) + ".";
        ShowInfo(text);
    }

    /// <summary>The author's answer to the prompt: replace the saved level, or keep it (nothing is stored).</summary>
    public void AnswerOverwrite(bool replace)
    {
        if (overwritePending == null) return;
        var name = overwritePending;
        CloseOverwritePrompt();
        if (replace) Save(create: true, replace: true);
        else ShowInfo("Not saved: " + name + " is kept as it was. Give this level another name to keep both.");
    }

    void CloseOverwritePrompt()
    {
        if (overwritePending == null) return;
        overwritePending = null;
        OverwritePromptChanged?.Invoke(null);
    }

    // ---- sharing ----------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the level and puts its share link (colorlace://custom/…, the whole level in the link) on the clipboard.
    /// Only a level that can be won is shared: whoever opens the link must be able to finish it.
    /// </summary>
    public string? CopyShareLink()
    {
        if (!Create() || currentLoadedLevel == null) return null;
        var check = CustomLevelVerifier.Inspect(currentLoadedLevel, solverBudget);
        if (check.Problem != null || !check.Winnable)
        {
            ShowError("Not shared: the level " + (check.Problem ?? check.NotWinnableBecause) + ".");
            return null;
        }
        // the link carries a win, so whoever opens it checks it by a replay rather than a search
        var shared = currentLoadedLevel.serializedHints.Count > 0 ? currentLoadedLevel : CustomLevelVerifier.WithHints(currentLoadedLevel, check.Solution!);
        string link;
        try
        {
            link = CustomLevelLink.Encode(shared);
        }
        catch (LevelDataException e)
        {
            ShowError("Not shared: " + e.Message);
            return null;
        }
        lastShareLink = link;
        var copied = copyToClipboard?.Invoke(link) ?? false;
        ShowInfo((copied ? "The share link is on the clipboard (" : "The share link (") + link.Length + " characters): " + link);
        return link;
    }

    // ---- undo -------------------------------------------------------------------------------------------

    /// <summary>Keeps the grid as it is now, before a stroke changes it; a new stroke forgets what was undone.</summary>
    public void Remember()
    {
        if (editorLevelView == null) return;
        undoSteps.Add(EditorGridState.Of(editorLevelView));
        if (undoSteps.Count > MAX_UNDO) undoSteps.RemoveAt(0);
        redoSteps.Clear();
        CloseOverwritePrompt();
    }

    public bool Undo() => Step(undoSteps, redoSteps, "Undone.");

    public bool Redo() => Step(redoSteps, undoSteps, "Redone.");

    bool Step(List<EditorGridState> from, List<EditorGridState> to, string done)
    {
        if (editorLevelView == null || from.Count == 0)
        {
            ShowInfo(from == undoSteps ? "Nothing to undo." : "Nothing to redo.");
            return false;
        }
        to.Add(EditorGridState.Of(editorLevelView));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        state.ApplyTo(editorLevelView);
        figuresStaleSince = RealTime;
        CloseOverwritePrompt();
        ShowInfo(done);
        return true;
    }

    /// <summary>Builds the level, records the moves of the last play as its hints and stores it.</summary>
    public void SaveWithHints()
    {
        if (!Create()) return;
        var play = LevelEditorSession.lastPlay;
        if (play == null)
        {
            ShowError("Not saved: there is no play to take the hints from; play the level to the win first (F5).");
            return;
        }
        if (!LevelEditorSession.SameGrid(play.level, currentLoadedLevel!))
        {
            ShowError("Not saved: the grid changed since the last play; play it again to record its moves.");
            return;
        }
        if (!play.won)
        {
            ShowError("Not saved: the last play did not reach the win, so its moves are no solution.");
            return;
        }
        currentLoadedLevel!.serializedHints = [.. play.hints];
        Save(false);
    }

    // ---- input ------------------------------------------------------------------------------------------

    protected override void Update()
    {
        var input = Runtime.Input;
        ReadGridPresses(input);
        ReadShortcuts(input);
        ReadColorSelection(input);
        if (figuresStaleSince is { } since && RealTime - since >= FIGURES_DELAY) RefreshFiguresQuietly();
    }

    /// <summary>The figures of the grid as painted; a grid that breaks a rule says so in the figures only.</summary>
    void RefreshFiguresQuietly()
    {
        figuresStaleSince = null;
        if (editorLevelView == null) return;
        try
        {
            var level = editorLevelView.CreateLevel();
            figures = EditorLevelFigures.Describe(level, solverBudget);
        }
        catch (LevelEditorException e)
        {
            figures = ["No figures while the grid breaks a rule: " + e.Message];
        }
        FiguresChanged?.Invoke(figures);
    }

    void ReadGridPresses(Engine.Input input)
    {
        if (editorLevelView == null || gridCamera == null) return;
        foreach (var press in input.MouseButtonPresses)
        {
            if (Runtime.Current != null && EventSystem.Current.Raycast(press.Position)?.Graphic != null) continue;
            var tile = editorLevelView.TileAt(gridCamera.ScreenToWorld(press.Position));
            if (tile == null) continue;
            nameField?.Blur();
            Remember();
            tile.OnTileClicked(press.Button);
            figuresStaleSince = RealTime;
        }
    }

    void ReadShortcuts(Engine.Input input)
    {
        // a quick chord can go down and up within one frame: a modifier counts when it is held or moved in this frame
        var control = Touched(input, Key.LeftControl) || Touched(input, Key.RightControl);
        var shift = Touched(input, Key.LeftShift) || Touched(input, Key.RightShift);
        if (input.GetKeyDown(Key.F5)) Play();
        if (!control) return;
        if (input.GetKeyDown(Key.S))
        {
            if (shift) SaveWithHints();
            else Save(true);
        }
        else if (input.GetKeyDown(Key.H)) SaveWithHints();
        else if (input.GetKeyDown(Key.O)) LoadFile();
        else if (input.GetKeyDown(Key.G)) GenerateLevel();
        else if (input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
        else if (input.GetKeyDown(Key.Y)) Redo();
        else if (input.GetKeyDown(Key.L)) CopyShareLink();
    }

    static bool Touched(Engine.Input input, Key key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);

    /// <summary>Keys 1–5 pick a colour and the wheel steps through them, at most once every 0.3 s.</summary>
    void ReadColorSelection(Engine.Input input)
    {
        if (RealTime - lastTimeScroll < COLOR_CHANGE_INTERVAL) return;
        var typing = nameField is { Focused: true } || Touched(input, Key.LeftControl) || Touched(input, Key.RightControl);
        var digit = 0;
        if (!typing)
            for (var k = 1; k <= 5; k++)
                if (input.GetKeyDown(Key.Digit0 + k)) digit = k;
        var wheel = input.ScrollDelta.Y;
        if (digit == 0 && wheel == 0f) return;
        lastTimeScroll = RealTime;
        if (digit != 0) value = digit;
        value = StepColor(value, wheel, maxValue);
        WantRepaint?.Invoke();
    }

    /// <summary>Scrolling down (negative) adds 1, wrapping past the highest colour to 1; scrolling up subtracts 1.</summary>
    public static int StepColor(int current, float wheel, int highest)
    {
        if (wheel < 0f) return current >= highest ? 1 : current + 1;
        if (wheel > 0f) return current <= 1 ? highest : current - 1;
        return current;
    }

    // ---- messages and figures ---------------------------------------------------------------------------

    public void ShowError(string text)
    {
        Log.Error("[LevelEditor] " + text);
        SetMessage(new EditorMessage(text, IsError: true));
    }

    public void ShowInfo(string text)
    {
        Log.Info("[LevelEditor] " + text);
        SetMessage(new EditorMessage(text, IsError: false));
    }

    void SetMessage(EditorMessage next)
    {
        message = next;
        MessageChanged?.Invoke(next);
    }

    void UpdateFigures(SerializedLevelModel level)
    {
        figuresStaleSince = null;
        figures = EditorLevelFigures.Describe(level, solverBudget);
        FiguresChanged?.Invoke(figures);
    }

    /// <summary>Builds the level from the grid and shows its figures (the figures button, and after each play).</summary>
    public void RefreshFigures()
    {
        if (Create() && currentLoadedLevel != null) UpdateFigures(currentLoadedLevel);
    }

    protected override void OnDestroy()
    {
        if (generatorAttached) LevelGeneratorWrapper.LevelGenerationComplete -= OnLevelGenerated;
        generatorAttached = false;
    }
}
