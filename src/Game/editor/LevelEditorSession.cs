using Colorlace.Level;

namespace Colorlace.Editor;

/// <summary>
/// What the editor keeps while its level is played in the gameplay scene (which replaces the editor's scene):
/// the level and its name, and afterwards the play's moves and whether it won. The editor scene takes it back
/// when it opens again.
/// </summary>
public static class LevelEditorSession
{
    /// <summary>One play of an editor level: the level played, its moves grouped by tip, and whether it was won.</summary>
    public sealed record Play(SerializedLevelModel level, List<SerializedGameplayEventData> hints, bool won);

    public static SerializedLevelModel? level;
    public static string levelName = "";
    public static int levelID;
    public static bool pending;
    public static Play? lastPlay;

    public static void Store(LevelEditorController editor)
    {
        level = editor.currentLoadedLevel;
        levelName = editor.levelName;
        levelID = editor.levelID;
        pending = true;
    }

    /// <summary>The play has ended: its record, for "save with hints".</summary>
    public static void Played(SerializedLevelModel played, List<SerializedGameplayEventData> hints, bool won) =>
        lastPlay = new Play(played, hints, won);

    /// <summary>Gives a new editor the level it had before the play, painted on its grid.</summary>
    public static void Restore(LevelEditorController editor)
    {
        if (!pending) return;
        pending = false;
        editor.playMode = false;
        editor.currentLoadedLevel = level;
        editor.levelName = levelName;
        editor.Load();
        editor.levelID = levelID;
        if (lastPlay is { } play && level != null && SameGrid(play.level, level))
            editor.ShowInfo(play.won
                ? "Back from play: won in " + play.hints.Count + " moves. Save with hints records them."
                : "Back from play: not won (" + play.hints.Count + " moves).");
    }

    /// <summary>Do two levels have the same size, tiles and tips (whatever their hints)?</summary>
    public static bool SameGrid(SerializedLevelModel a, SerializedLevelModel b)
    {
        if (a.size != b.size || a.serializedTiles.Count != b.serializedTiles.Count || a.serializedTips.Count != b.serializedTips.Count) return false;
        for (var i = 0; i < a.serializedTiles.Count; i++)
        {
            var (s, t) = (a.serializedTiles[i], b.serializedTiles[i]);
            if (s.position != t.position || s.id != t.id || s.tileType != t.tileType || s.parameter1 != t.parameter1 || s.parameter2 != t.parameter2) return false;
        }
        for (var i = 0; i < a.serializedTips.Count; i++)
        {
            var (s, t) = (a.serializedTips[i], b.serializedTips[i]);
            if (s.id != t.id || s.position != t.position || s.value != t.value) return false;
        }
        return true;
    }

    /// <summary>Forgets everything (tests, and a fresh editor start).</summary>
    public static void Reset()
    {
        level = null;
        levelName = "";
        levelID = 0;
        pending = false;
        lastPlay = null;
    }
}
