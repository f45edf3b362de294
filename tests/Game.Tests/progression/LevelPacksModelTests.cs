using Colorlace.Engine;
using Colorlace.Persistence;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>The progress record and the star pack over a small catalogue, in a runtime with its own preference store.</summary>
public sealed class LevelPacksModelTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly MemoryPreferenceStore store = new();

    public LevelPacksModelTests()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Services.Set<IPreferenceStore>(store);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Pack 0: three levels (3, 0, 2 stars); pack 1: two levels (1 star each); star pack: three levels at 3, 5, 7 stars.</summary>
    static LevelPacksConfig Catalogue()
    {
        var config = new LevelPacksConfig();
        var pack0 = new LevelPackData();
        pack0.levels.AddRange([new BakedLevelConfig(0, 1, 3), new BakedLevelConfig(0, 2, 0), new BakedLevelConfig(0, 3, 2)]);
        var pack1 = new LevelPackData();
        pack1.levels.AddRange([new BakedLevelConfig(0, 4, 1), new BakedLevelConfig(0, 5, 1)]);
        config.levelPacks.AddRange([pack0, pack1]);
        config.starPack.levels.AddRange([new BakedLevelConfig(1, 1, 0), new BakedLevelConfig(1, 2, 0), new BakedLevelConfig(1, 3, 0), new BakedLevelConfig(1, 4, 0)]);
        config.starPack.starsToUnlock.AddRange([3, 5, 7]);
        return config;
    }

    static (LevelPacksModel Packs, StarPackModel Stars) Models(LevelPacksConfig? config = null)
    {
        config ??= Catalogue();
        var packs = new LevelPacksModel { levelPacksConfig = config };
        var stars = new StarPackModel { levelPacksConfig = config, levelPacksModel = packs };
        packs.starPackModel = stars;
        return (packs, stars);
    }

    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    [Fact]
    public void ASaveFromALargerCatalogueKeepsTheRecordsBeyondAPacksSize()
    {
        // Progress stored against an earlier catalogue whose pack 0 had five levels (the catalogue now has three).
        store.SetString("LevelPacks.Save", """{"packs":[{"levels":[{"stars":3},{"stars":1},{"stars":2},{"stars":3},{"stars":2}]},{"levels":[{"stars":1}]}]}""");
        var (packs, _) = Models();
        Assert.True(packs.IsLevelCompleted(0, 2));
        Assert.True(packs.IsLevelUnlocked(1, 1));
        Assert.Equal(L(1, 1), packs.CurrentLevel());

        packs.SetLevelCompleted(1, 1, 1);
        var stored = store.GetString("LevelPacks.Save")!;
        Assert.Contains("""{"levels":[{"stars":3},{"stars":1},{"stars":2},{"stars":3},{"stars":2}]}""", stored);
        Assert.Equal(13, packs.NumCollectedStars());
    }

    [Fact]
    public void AFreshSaveUnlocksOnlyTheFirstLevel()
    {
        var (packs, _) = Models();
        Assert.True(packs.IsLevelUnlocked(0, 0));
        Assert.False(packs.IsLevelUnlocked(0, 1));
        Assert.False(packs.IsPackUnlocked(1));
        Assert.Equal(L(0, 0), packs.CurrentLevel());
        Assert.Equal(0, packs.NumCollectedStars());
    }

    [Fact]
    public void LevelsUnlockInOrderAcrossThePackBoundary()
    {
        var (packs, _) = Models();
        packs.SetLevelCompleted(0, 0, 3);
        Assert.Equal(L(0, 1), packs.CurrentLevel());
        packs.SetLevelCompleted(0, 1, 0);
        packs.SetLevelCompleted(0, 2, 1);
        Assert.True(packs.IsPackUnlocked(1));
        Assert.Equal(L(1, 0), packs.NextLevel(0, 2));
        // Nothing of pack 1 was read yet: the player still stands at its first level.
        Assert.Equal(L(1, 0), packs.CurrentLevel());
        packs.SetLevelCompleted(1, 0, 1);
        packs.SetLevelCompleted(1, 1, 1);
        Assert.Null(packs.NextLevel(1, 1));
        // With everything played the player stays on the last level.
        Assert.Equal(L(1, 1), packs.CurrentLevel());
    }

    [Fact]
    public void AReplayWithFewerStarsKeepsTheBestAndEveryResultIsReported()
    {
        var (packs, _) = Models();
        var refreshed = new List<(int, int)>();
        packs.OnRefresh += (p, l) => refreshed.Add((p, l));
        packs.SetLevelCompleted(0, 0, 3);
        packs.SetLevelCompleted(0, 0, 1);
        Assert.Equal(3, packs.NumCollectedStars(0, 0));
        Assert.Equal([(0, 0), (0, 0)], refreshed);
    }

    [Fact]
    public void CompletedLevelsCountOnlyTheUnbrokenRun()
    {
        var (packs, _) = Models();
        packs.SetLevelCompleted(0, 0, 1);
        packs.SetLevelCompleted(0, 2, 2);
        Assert.Equal(1, packs.NumCompletedLevels(0));
        Assert.Equal(3, packs.NumCollectedStars(0));
        Assert.True(packs.IsLevelCompleted(0, 2));
        Assert.False(packs.IsLevelCompleted(0, 1));
    }

    [Fact]
    public void ProgressIsStoredUnderItsKeyAndReadBackByANewModel()
    {
        var (packs, _) = Models();
        packs.SetLevelCompleted(0, 0, 2);
        host.Advance(JSONSave<LevelPacksSave>.SAVE_DELAY + 0.1f);
        Assert.Contains("\"stars\":2", store.GetString(StoredKeys.LevelPacks.SAVE, ""));

        var (again, _) = Models();
        Assert.Equal(2, again.NumCollectedStars(0, 0));
        Assert.Equal(L(0, 1), again.CurrentLevel());
    }

    [Fact]
    public void AWinIsStoredBeforeTheCallReturnsWithoutWaitingForTheCoalescingDelay()
    {
        var (packs, stars) = Models();
        host.Advance(JSONSave<LevelPacksSave>.SAVE_DELAY + 0.1f);
        using var log = Log.Capture();

        packs.SetLevelCompleted(0, 1, 2);
        stars.SetLevelCompleted(0);

        // No frame has run: a kill right now must not lose either result.
        var (again, againStars) = Models();
        Assert.Equal(2, again.NumCollectedStars(0, 1));
        Assert.True(againStars.IsLevelCompleted(0));
        Assert.False(packs.isSaveScheduled);
        Assert.Contains("[LevelPacksModel] Stored the win of 1-2 (2 stars).", log.Messages);
        Assert.Contains("[LevelPacksModel] Stored the win of ★-1.", log.Messages);
    }

    [Fact]
    public void ACloudCopyWithMoreRecordsCreatesThemAndTheLargerCountWins()
    {
        var (packs, _) = Models();
        packs.SetLevelCompleted(0, 0, 3);
        var cloud = new LevelPacksSave();
        cloud.GetPack(0)!.GetLevel(0)!.stars = 1;
        cloud.GetPack(1)!.GetLevel(1)!.stars = 2;
        packs.Merge(cloud);
        Assert.Equal(3, packs.NumCollectedStars(0, 0));
        Assert.Equal(2, packs.NumCollectedStars(1, 1));
        Assert.False(packs.IsLevelCompleted(1, 0));
        Assert.Equal(2, packs.save.packs.Count);
    }

    [Fact]
    public void StarLevelsUnlockByCollectedStarsAndReportProgressToTheNext()
    {
        var (packs, stars) = Models();
        Assert.Equal(-1, stars.CurrentLevel);
        Assert.Equal(3, stars.TotalStarsToNextLevel);
        Assert.Equal(0, stars.CurrentStarsToNextLevel);

        packs.SetLevelCompleted(0, 0, 3);
        packs.SetLevelCompleted(0, 1, 1);   // 4 stars: star level 0 open, next at 5
        Assert.True(packs.IsLevelUnlocked(StarPack.ID, 0));
        Assert.False(packs.IsLevelUnlocked(StarPack.ID, 1));
        Assert.Equal(0, stars.CurrentLevel);
        Assert.Equal(2, stars.TotalStarsToNextLevel);
        Assert.Equal(1, stars.CurrentStarsToNextLevel);

        packs.SetLevelCompleted(StarPack.ID, 0, 5);
        Assert.True(packs.IsLevelCompleted(StarPack.ID, 0));
        Assert.Equal(-1, stars.CurrentLevel);
        Assert.Equal(0, packs.NumCollectedStars(StarPack.ID, 0));
        Assert.Equal(4, packs.NumCollectedStars());
        // From a star level the way goes on to the next open star level, else back to the numbered packs.
        Assert.Equal(L(0, 2), packs.NextLevel(StarPack.ID, 0));
    }

    [Fact]
    public void AStarLevelBeyondTheThresholdsNeverUnlocksAndAllOpenMeansNoProgress()
    {
        var config = Catalogue();
        config.starPack.starsToUnlock.Clear();
        config.starPack.starsToUnlock.AddRange([0, 0, 0]);
        var (packs, stars) = Models(config);
        Assert.True(packs.IsLevelUnlocked(StarPack.ID, 2));
        Assert.False(packs.IsLevelUnlocked(StarPack.ID, 3));
        Assert.Equal(int.MaxValue, config.starPack.GetNumStarsToUnlock(3));
        Assert.Equal(2, stars.CurrentLevel);

        config.starPack.levels.RemoveAt(3);
        Assert.Equal(0, stars.TotalStarsToNextLevel);
        Assert.Equal(0, stars.CurrentStarsToNextLevel);
    }

    [Theory]
    // before: 1 of the 3 stars towards star level 0; the win brings 2 more and opens it
    [InlineData(1, 2, 0, 1, 3, 3)]
    // a win that stays below the next threshold moves the bar only
    [InlineData(0, 1, -1, 0, 1, 3)]
    public void TheWinRecordsHowFarTheStarBarMoved(int starsBefore, int starsWon, int starLevel, int start, int end, int total)
    {
        var (packs, stars) = Models();
        if (starsBefore > 0) packs.SetLevelCompleted(0, 0, starsBefore);
        var win = new GameplayWinData { packID = 0, levelID = starsBefore > 0 ? 2 : 0, stars = starsWon, totalStars = 3 };
        new SaveLevelCompletedCommand { winData = win, levelPacksModel = packs, starPackModel = stars }.Execute();
        var bar = win.starLevelWinData;
        Assert.Equal((starLevel, start, end, total), (bar.starLevelID, bar.startValue, bar.endValue, bar.totalValue));
    }
}
