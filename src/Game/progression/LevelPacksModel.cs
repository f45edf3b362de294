using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>The progress of one level: −1 not completed, otherwise the best number of stars.</summary>
public sealed class LevelSaveData
{
    /// <summary>The most stars a level holds.</summary>
    public const int MAX_STARS = 3;

    public int stars = -1;

    public bool IsCompleted => stars >= 0;
}

/// <summary>The progress of one pack; records are made on demand when a level is read.</summary>
public sealed class LevelPackSaveData
{
    public List<LevelSaveData> levels = [];

    /// <summary>Mends a record read from a stored text: star counts are kept between −1 (not completed) and <paramref name="maxStars"/>.</summary>
    public void Repair(string field, int maxStars, List<string> problems)
    {
        levels = SaveRepair.NotNull(levels, field + "levels", problems)!;
        SaveRepair.ReplaceNulls(levels!, field + "levels", problems);
        for (var l = 0; l < levels.Count; l++)
            levels[l].stars = SaveRepair.Clamp(levels[l].stars, -1, maxStars, $"{field}levels[{l}].stars", problems);
    }

    /// <summary>The level's record, created (with those before it) when missing; null for a negative id.</summary>
    public LevelSaveData? GetLevel(int levelID)
    {
        if (levelID < 0) return null;
        while (levels.Count <= levelID) levels.Add(new LevelSaveData());
        return levels[levelID];
    }
}

/// <summary>The stored progress of the numbered packs (key "LevelPacks.Save").</summary>
public sealed class LevelPacksSave : IRepairableSave
{
    public List<LevelPackSaveData> packs = [];

    public void Repair(List<string> problems)
    {
        packs = SaveRepair.NotNull(packs, "packs", problems)!;
        SaveRepair.ReplaceNulls(packs!, "packs", problems);
        for (var p = 0; p < packs.Count; p++) packs[p].Repair($"packs[{p}].", LevelSaveData.MAX_STARS, problems);
    }

    /// <summary>The pack's record, created (with those before it) when missing; null for a negative id.</summary>
    public LevelPackSaveData? GetPack(int packID)
    {
        if (packID < 0) return null;
        while (packs.Count <= packID) packs.Add(new LevelPackSaveData());
        return packs[packID];
    }
}

/// <summary>
/// The player's progress through the numbered packs: stars per level, which level is unlocked, current and
/// next. Every change is saved at once; questions about the star pack go to the star pack model.
/// </summary>
public class LevelPacksModel : JSONSave<LevelPacksSave>
{
    [Inject] public LoadGameplaySignal loadGameplay = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public StarPackModel starPackModel = null!;

    /// <summary>(pack id, level id) of a level whose result was just stored.</summary>
    public event Action<int, int>? OnRefresh;
    public event Action? OnCloudDataLoaded;

    public LevelPacksModel() : base(StoredKeys.LevelPacks.SAVE) { }

    [PostConstruct]
    public void PostConstruct()
    {
        if (CloudSaveManager.Instance is { } cloud) cloud.MergeDataEvent += data => Merge(data.levelSaveData);
    }

    LevelSaveData? Record(int packID, int levelID) => save.GetPack(packID)?.GetLevel(levelID);

    public bool IsLevelUnlocked(int packID, int levelID)
    {
        if (packID == StarPack.ID) return starPackModel.IsLevelUnlocked(levelID);
        if (packID < 0 || levelID < 0) return false;
        if (packID == 0 && levelID == 0) return true;
        if (levelID == 0)
        {
            var previous = levelPacksConfig.GetPack(packID - 1);
            return previous is { NumLevels: > 0 } && Record(packID - 1, previous.NumLevels - 1)!.IsCompleted;
        }
        var pack = levelPacksConfig.GetPack(packID);
        return pack is { NumLevels: > 0 } && Record(packID, levelID - 1)!.IsCompleted;
    }

    public bool IsPackUnlocked(int packID) => IsLevelUnlocked(packID, 0);

    public bool IsLevelCompleted(int packID, int levelID)
    {
        if (packID == StarPack.ID) return starPackModel.IsLevelCompleted(levelID);
        return Record(packID, levelID)?.IsCompleted ?? false;
    }

    /// <summary>The level of a pack the player stands at: the first one not completed, else the pack's last.</summary>
    public int CurrentLevel(int packID)
    {
        if (packID == StarPack.ID) return starPackModel.CurrentLevel;
        var pack = levelPacksConfig.GetPack(packID);
        var count = pack?.NumLevels ?? 0;
        for (var l = 0; l < count; l++)
            if (!IsLevelUnlocked(packID, l)) return l <= 1 ? 0 : l - 1;
        return count - 1;
    }

    /// <summary>
    /// The pack the player stands at: the one before the first locked pack. The walk covers the packs of the
    /// catalogue as well as those with records, so finishing a pack moves the player into the next one even
    /// before anything of it was read; with every pack unlocked it is the last pack.
    /// </summary>
    public int CurrentPack()
    {
        var count = Math.Max(save.packs.Count, levelPacksConfig.NumPacks);
        if (count == 0) return 0;
        for (var p = 0; p < count; p++)
            if (!IsLevelUnlocked(p, 0)) return p <= 1 ? 0 : p - 1;
        return count - 1;
    }

    /// <summary>Where play resumes: (current pack, its current level), or null when that is no level of the catalogue.</summary>
    public Tuple<int, int>? CurrentLevel()
    {
        var pack = CurrentPack();
        var level = CurrentLevel(pack);
        if (pack < 0 || level < 0 || pack >= levelPacksConfig.NumPacks) return null;
        if (level >= levelPacksConfig.GetPack(pack)!.NumLevels) return null;
        return new Tuple<int, int>(pack, level);
    }

    /// <summary>The level after the given one (across pack ends); null at the end of the content.</summary>
    public Tuple<int, int>? NextLevel(int packID, int levelID)
    {
        if (packID == StarPack.ID)
            return starPackModel.IsLevelUnlocked(levelID + 1) ? new Tuple<int, int>(StarPack.ID, levelID + 1) : CurrentLevel();
        // after a daily puzzle the player goes back to where the packs stand
        if (packID == DailyPuzzle.PACK_ID) return CurrentLevel();
        if (packID < 0) return null;
        var level = levelID + 1;
        while (packID < levelPacksConfig.NumPacks && level >= levelPacksConfig.GetPack(packID)!.NumLevels)
        {
            packID++;
            level = 0;
        }
        return packID >= levelPacksConfig.NumPacks ? null : new Tuple<int, int>(packID, level);
    }

    public Tuple<int, int>? NextLevel(Tuple<int, int> level) => NextLevel(level.first, level.second);

    /// <summary>Length of the unbroken run of completed levels from level 0.</summary>
    public int NumCompletedLevels(int packID)
    {
        if (packID == StarPack.ID) return starPackModel.NumCompletedLevels;
        var pack = save.GetPack(packID);
        if (pack == null) return 0;
        var count = 0;
        foreach (var level in pack.levels)
        {
            if (!level.IsCompleted) break;
            count++;
        }
        return count;
    }

    public int NumCompletedLevels()
    {
        var sum = 0;
        for (var p = 0; p < save.packs.Count; p++)
        {
            var count = NumCompletedLevels(p);
            if (count == 0) break;
            sum += count;
        }
        return sum;
    }

    public int NumCollectedStars(int packID, int levelID) =>
        packID == StarPack.ID ? 0 : Math.Max(0, Record(packID, levelID)?.stars ?? 0);

    public int NumCollectedStars(int packID)
    {
        if (packID == StarPack.ID) return 0;
        var pack = save.GetPack(packID);
        return pack == null ? 0 : pack.levels.Sum(l => Math.Max(0, l.stars));
    }

    public int NumCollectedStars() => save.packs.Sum(p => p.levels.Sum(l => Math.Max(0, l.stars)));

    /// <summary>Stores a result; a replay with fewer stars keeps the best.</summary>
    public void SetLevelCompleted(int packID, int levelID, int stars)
    {
        if (packID == StarPack.ID)
        {
            starPackModel.SetLevelCompleted(levelID);
            return;
        }
        var record = Record(packID, levelID);
        if (record == null) return;
        record.stars = Math.Max(record.stars, Math.Clamp(stars, 0, LevelSaveData.MAX_STARS));
        // A win is the one change that must never wait for the coalescing delay: a kill right after it
        // must not lose it.
        ReportWin(this, LevelUtils.GetLevelName(packID, levelID), $" ({record.stars} stars)");
        ShareWithCloud();
        OnRefresh?.Invoke(packID, levelID);
    }

    /// <summary>
    /// Writes a save holding a win at once and says in the log whether the disk holds it: "Stored the win" only
    /// when it does; otherwise the win counts for this run only and the player's notice names it.
    /// </summary>
    internal static void ReportWin<T>(JSONSave<T> save, string level, string detail) where T : class, new()
    {
        if (save.SaveNow(out var problem))
        {
            Log.Info($"[LevelPacksModel] Stored the win of {level}{detail}.");
            return;
        }
        Log.Error($"[LevelPacksModel] The win of {level} could not be stored ({problem}); it counts for this run only.");
        SaveProblems.Report($"the win of {level} was not saved");
    }

    /// <summary>Writes the record and hands it to the cloud save.</summary>
    public new void Save()
    {
        base.Save();
        ShareWithCloud();
    }

    void ShareWithCloud()
    {
        if (CloudSaveManager.Instance is { } cloud)
        {
            cloud.saveData.levelSaveData = save;
            cloud.Save();
        }
    }

    /// <summary>Keeps, for every level, the larger star count of the local and the cloud record.</summary>
    public void Merge(LevelPacksSave? cloud)
    {
        if (cloud == null) return;
        for (var p = 0; p < cloud.packs.Count; p++)
        {
            var levels = cloud.packs[p]?.levels;
            if (levels == null) continue;
            for (var l = 0; l < levels.Count; l++)
            {
                var local = Record(p, l)!;
                local.stars = Math.Max(local.stars, levels[l]?.stars ?? -1);
            }
        }
        Log.Info("[LevelPacksModel]: Cloud data merged!");
        if (CloudSaveManager.Instance is { } manager)
        {
            manager.OnDataFetched -= OnLevelDataFetched;
            manager.OnDataFetched += OnLevelDataFetched;
        }
        Save();
    }

    /// <summary>Cloud data moved the player elsewhere than the level being played.</summary>
    void OnLevelDataFetched()
    {
        var current = CurrentLevel();
        if (current == null || current.Equals(TApi.currentLevel)) return;
        OnCloudDataLoaded?.Invoke();
        // the window factory of the running application, when there is one (models are also used without it)
        Runtime.Current?.Scenes.FindObjectOfType<Colorlace.Framework.WindowFactory>()?.CreateWindow<CloudSaveLoadedWindow>().Show();
    }

    /// <summary>Loads where the stored progress stands, when that is another level than the one being played.</summary>
    public void LoadLastSavedLevel()
    {
        Log.Info("Load last saved Level");
        var current = CurrentLevel();
        if (current != null && IsPackUnlocked(current.first) && !current.Equals(TApi.currentLevel))
            loadGameplay.Dispatch(current);
    }
}

/// <summary>
/// The star pack's progress (key "StarPack.Save"): star levels unlock by the stars collected in the
/// numbered packs and are only marked completed (their records hold 0).
/// </summary>
public class StarPackModel : JSONSave<LevelPackSaveData>
{
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;

    public event Action<int>? OnRefresh;

    public StarPackModel() : base(StoredKeys.StarPack.SAVE) { }

    /// <summary>Star levels record completion only: 0 once completed.</summary>
    protected override void Repair(LevelPackSaveData record, List<string> problems) => record.Repair("", 0, problems);

    StarPackData Pack => levelPacksConfig.starPack;

    int Threshold(int levelID) => Pack.GetNumStarsToUnlock(levelID);

    int Collected => levelPacksModel.NumCollectedStars();

    public bool IsLevelUnlocked(int levelID) => levelID >= 0 && Collected >= Threshold(levelID);

    public bool IsLevelCompleted(int levelID) => save.GetLevel(levelID)?.IsCompleted ?? false;

    public void SetLevelCompleted(int levelID)
    {
        var record = save.GetLevel(levelID);
        if (record == null) return;
        record.stars = 0;
        LevelPacksModel.ReportWin(this, LevelUtils.GetLevelName(StarPack.ID, levelID), "");
        OnRefresh?.Invoke(levelID);
    }

    public int NumCompletedLevels => save.levels.Count(l => l.IsCompleted);

    /// <summary>The highest unlocked star level while it is not completed, else −1.</summary>
    public int CurrentLevel
    {
        get
        {
            for (var i = 0; i < Pack.NumLevels; i++)
                if (IsLevelUnlocked(i) && !IsLevelUnlocked(i + 1) && !IsLevelCompleted(i)) return i;
            return -1;
        }
    }

    public int TotalStarsToNextLevel
    {
        get
        {
            var previous = 0;
            for (var i = 0; i < Pack.NumLevels; i++)
            {
                if (!IsLevelUnlocked(i)) return Threshold(i) - previous;
                previous = Threshold(i);
            }
            return 0;
        }
    }

    public int CurrentStarsToNextLevel
    {
        get
        {
            var previous = 0;
            for (var i = 0; i < Pack.NumLevels; i++)
            {
                if (!IsLevelUnlocked(i)) return Collected - previous;
                previous = Threshold(i);
            }
            return 0;
        }
    }
}
