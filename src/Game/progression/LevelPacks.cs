using System.Text.Json.Serialization;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>The star pack's fixed pack id in every (pack id, level id) address.</summary>
public static class StarPack
{
    public const int ID = 666;
}

/// <summary>A level stored as (parameter set, seed), rebuilt by the generator when it is played.</summary>
public sealed class BakedLevelConfig : LevelConfig
{
    public int seed;
    public int parametersID;

    public BakedLevelConfig() { }

    public BakedLevelConfig(int parametersID, int seed, int stars, bool isTutorial = false)
    {
        this.parametersID = parametersID;
        this.seed = seed;
        this.stars = stars;
        this.isTutorial = isTutorial;
    }

    public override string ToString() => "baked level (parameters " + parametersID + ", seed " + seed + ")";
}

/// <summary>
/// A slot whose hand-made level file cannot be read (missing, damaged, not a level). It is that one level's
/// problem: the rest of the catalogue loads, playing the slot shows <see cref="reason"/>, and the catalogue
/// check reports it. Written back as the name it was read by.
/// </summary>
public sealed class UnreadableLevelConfig(string name, string reason) : LevelConfig
{
    public readonly string name = name;
    public readonly string reason = reason;

    public override string ToString() => "unreadable level \"" + name + "\" (" + reason + ")";
}

/// <summary>The ordered slots of a pack; a slot may be empty (null).</summary>
[JsonConverter(typeof(LevelSlotsJsonConverter))]
public sealed class LevelPackDataList : List<LevelConfig?>
{
    public LevelPackDataList() { }
    public LevelPackDataList(IEnumerable<LevelConfig?> levels) : base(levels) { }
    public LevelPackDataList Copy() => new(this);
}

/// <summary>One numbered pack of the catalogue.</summary>
public class LevelPackData
{
    /// <summary>Text key of the pack's title.</summary>
    public string title = "";
    public Color color = Color.White;
    public LevelPackDataList levels = [];
    /// <summary>Cache of <see cref="TotalStars"/>; −1 until computed.</summary>
    [NonSerialized] public int totalStars = -1;

    public int NumLevels => levels.Count;

    /// <summary>The level of a slot; null for an empty slot or an index outside the pack.</summary>
    public LevelConfig? GetLevel(int levelID) => levelID >= 0 && levelID < NumLevels ? levels[levelID] : null;

    /// <summary>Replaces slot id, or appends when id is at or past the end.</summary>
    public void SetLevel(int id, LevelConfig level)
    {
        if (id >= 0 && id < NumLevels) levels[id] = level;
        else levels.Add(level);
    }

    /// <summary>Sum of the stars of the filled slots, computed once.</summary>
    public int TotalStars
    {
        get
        {
            if (totalStars == -1)
            {
                int sum = 0;
                foreach (var level in levels) sum += level?.stars ?? 0;
                totalStars = sum;
            }
            return totalStars;
        }
    }
}

/// <summary>The star pack: its levels unlock by stars collected in the numbered packs.</summary>
public sealed class StarPackData : LevelPackData
{
    /// <summary>Entry i: collected stars needed to unlock star level i.</summary>
    public List<int> starsToUnlock = [];

    /// <summary>The threshold of a star level; int.MaxValue (never) past the end of the list.</summary>
    public int GetNumStarsToUnlock(int levelID) =>
        levelID >= 0 && levelID < starsToUnlock.Count ? starsToUnlock[levelID] : int.MaxValue;
}

/// <summary>The level catalogue: the numbered packs (pack id = index) and the star pack (pack id 666).</summary>
public sealed class LevelPacksConfig : AbstractConfig
{
    public List<LevelPackData> levelPacks = [];
    public StarPackData starPack = new();
    /// <summary>Cache of <see cref="TotalStars"/>; −1 until computed.</summary>
    [NonSerialized] public int totalStars = -1;

    /// <summary>Number of numbered packs (the star pack is not counted).</summary>
    public int NumPacks => levelPacks.Count;

    public LevelPackData? GetPack(int packID)
    {
        if (packID == StarPack.ID) return starPack;
        return packID >= 0 && packID < NumPacks ? levelPacks[packID] : null;
    }

    public LevelConfig? GetLevel(int packID, int levelID) => GetPack(packID)?.GetLevel(levelID);

    public LevelConfig? GetLevel(Tuple<int, int>? level) => level is null ? null : GetLevel(level.first, level.second);

    /// <summary>Stars of all numbered packs (the star pack excluded), computed once.</summary>
    public int TotalStars
    {
        get
        {
            if (totalStars == -1)
            {
                int sum = 0;
                foreach (var pack in levelPacks) sum += pack.TotalStars;
                totalStars = sum;
            }
            return totalStars;
        }
    }
}

public static class LevelUtils
{
    /// <summary>The display name of a level: pack and level counted from 1, "★" for the star pack (0, 0 → "1-1"; 666, 2 → "★-3"); a daily puzzle's date.</summary>
    public static string GetLevelName(int packID, int levelID) =>
        packID == DailyPuzzle.PACK_ID ? DailyPuzzle.Name(levelID) : GetLevelName(packID == StarPack.ID ? "★" : (packID + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), levelID);

    public static string GetLevelName(Tuple<int, int> level) => GetLevelName(level.first, level.second);

    public static string GetLevelName(string packName, int levelID) =>
        packName + "-" + (levelID + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
