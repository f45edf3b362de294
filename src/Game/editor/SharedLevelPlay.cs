using System.Numerics;
using System.Security.Cryptography;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Editor;

/// <summary>
/// A level someone shared in a colorlace://custom/ link, played in the gameplay scene in place of the player's
/// current level. A bar at the top offers to keep it (it is saved among the custom levels of the data folder) and
/// to go back to the game, which loads the player's own level again. Nothing of the play touches the progress.
/// </summary>
public sealed class SharedLevelPlay : Component, IGameplayResults
{
    public const string TITLE = "A shared level";
    public const string KEEP = "Keep it";
    public const string BACK = "Back to the game";

    public SerializedLevelModel level = null!;
    /// <summary>Where a kept level is saved.</summary>
    public CustomLevelFiles? files;
    /// <summary>Brings the player's own level back (the game's flow), after the shared play ends.</summary>
    public Action? back;
    public Text? label;
    public bool won;
    /// <summary>The name the level was kept under, once kept.</summary>
    public string? keptAs;
    IGameplayResults? previousResults;

    /// <summary>The play running now, if any.</summary>
    public static SharedLevelPlay? Current => Runtime.Current?.Scenes.FindObjectOfType<SharedLevelPlay>();

    /// <summary>Plays a shared level (ending one that runs already) and returns its play.</summary>
    public static SharedLevelPlay Begin(SerializedLevelModel level, CustomLevelFiles? files, Action? back)
    {
        Runtime.RequireCurrent();
        var running = Current;
        var previous = running != null ? running.previousResults : TApi.gameplayModel;
        running?.Node.Destroy();
        var play = new Node("SharedLevelPlay").Add<SharedLevelPlay>(p =>
        {
            p.level = level;
            p.files = files;
            p.back = back;
        });
        play.previousResults = previous;
        play.Node.DontDestroyOnLoad();
        play.BuildBar();
        GameplayController.editorLevel = level;
        TApi.gameplayModel = play;
        Log.Info("[DeepLinks] Playing a shared level (" + level.serializedTiles.Count + " tiles, " + level.serializedTips.Count + " colours).");
        return play;
    }

    /// <summary>Loads the gameplay scene itself (when no flow of the game does).</summary>
    public void LoadScene() => StartRoutine(LoadRoutine());

    System.Collections.IEnumerator LoadRoutine()
    {
        yield return Runtime.Scenes.LoadAsync(GameplayScene.NAME);
    }

    void BuildBar()
    {
        Node.Add<Canvas>(c => c.SortingOrder = 60);
        Node.Add<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1080, 1920); s.MatchWidthOrHeight = 0.5f; });
        // across the top, over the level's name and the corner buttons, which belong to the player's own level
        var bar = UiNodes.Rect(Node, "SharedLevelBar", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1080f, 180f));
        bar.Add<Image>(i => { i.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Panel); });
        label = UiNodes.Rect(bar, "Title", new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(420f, 90f)).Add<Text>(t =>
        {
            t.Value = TITLE;
            t.FontSize = 36;
            t.AutoSize = true;
            t.AutoSizeMin = 22;
            t.AutoSizeMax = 36;
            t.Alignment = Alignment.Left;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink);
            t.RaycastTarget = false;
        });
        EditorUi.Button(bar, KEEP, new Vector2(110f, 0f), new Vector2(200f, 80f), Keep, fontSize: 32, radius: 24f);
        EditorUi.Button(bar, BACK, new Vector2(370f, 0f), new Vector2(290f, 80f), Back, fontSize: 32, radius: 24f);
    }

    /// <summary>The name a kept level gets: "shared-" and eight hex digits of its content, so keeping it twice keeps one file.</summary>
    public static string NameOf(SerializedLevelModel level) =>
        "shared-" + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(SerializedLevelJson.Write(level))))[..8].ToLowerInvariant();

    /// <summary>Saves the level among the custom levels (the editor opens it by its name).</summary>
    public void Keep()
    {
        if (files == null) return;
        var name = NameOf(level);
        try
        {
            files.Save(level, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DeepLinks] The shared level could not be kept: " + e.Message);
            if (label != null) label.Value = "Could not keep it";
            return;
        }
        keptAs = name;
        Log.Info("[DeepLinks] Kept the shared level as " + files.PathOf(name));
        if (label != null) label.Value = "Kept as " + name;
    }

    public void StarsChanged(int stars, int totalStars) { }

    public void GameplayWon(int stars, int totalStars)
    {
        won = true;
        if (label != null && keptAs == null) label.Value = "Won! Keep it?";
    }

    /// <summary>Ends the shared play: the game's own level comes back.</summary>
    public void Back()
    {
        if (Node.IsDestroyed) return;
        GameplayController.editorLevel = null;
        if (ReferenceEquals(TApi.gameplayModel, this)) TApi.gameplayModel = previousResults;
        Node.Destroy();
        back?.Invoke();
    }
}
