using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

public class LevelPacksConfigTests
{
    static LevelPacksConfig Catalogue()
    {
        var config = new LevelPacksConfig();
        var pack0 = new LevelPackData { title = "IDS_LEVEL_PACK_1" };
        pack0.levels.AddRange([new BakedLevelConfig(0, 1, 3), null, new BakedLevelConfig(0, 2, 2)]);
        var pack1 = new LevelPackData();
        pack1.levels.Add(new SerializedLevelModel { stars = 1 });
        config.levelPacks.AddRange([pack0, pack1]);
        config.starPack.levels.Add(new BakedLevelConfig(5, 9, 3));
        config.starPack.starsToUnlock.AddRange([10, 25]);
        return config;
    }

    [Theory]
    [InlineData(0, 0, "1-1")]
    [InlineData(2, 9, "3-10")]
    [InlineData(666, 0, "★-1")]
    [InlineData(666, 2, "★-3")]
    public void LevelNamesCountFromOne(int pack, int level, string name)
    {
        Assert.Equal(name, LevelUtils.GetLevelName(pack, level));
        Assert.Equal(name, LevelUtils.GetLevelName(new Tuple<int, int>(pack, level)));
    }

    [Fact]
    public void LevelsAreFoundByPackAndSlotAndNothingOutsideThem()
    {
        var config = Catalogue();
        Assert.Equal(2, config.NumPacks);
        Assert.Same(config.starPack, config.GetPack(StarPack.ID));
        Assert.Null(config.GetPack(-1));
        Assert.Null(config.GetPack(2));
        Assert.Equal(1, ((BakedLevelConfig)config.GetLevel(0, 0)!).seed);
        Assert.Null(config.GetLevel(0, 1));                          // an empty slot
        Assert.Null(config.GetLevel(0, 3));
        Assert.Null(config.GetLevel(0, -1));
        Assert.Null(config.GetLevel(5, 0));
        Assert.Equal(9, ((BakedLevelConfig)config.GetLevel(new Tuple<int, int>(StarPack.ID, 0))!).seed);
        Assert.Null(config.GetLevel(null));
    }

    [Fact]
    public void SetLevelReplacesASlotOrAppends()
    {
        var pack = Catalogue().levelPacks[0];
        pack.SetLevel(1, new BakedLevelConfig(0, 5, 3));
        Assert.Equal(3, pack.NumLevels);
        pack.SetLevel(7, new BakedLevelConfig(0, 6, 3));
        Assert.Equal(4, pack.NumLevels);
        Assert.Equal(6, ((BakedLevelConfig)pack.GetLevel(3)!).seed);
    }

    [Fact]
    public void StarTotalsLeaveOutEmptySlotsAndTheStarPackAndAreKept()
    {
        var config = Catalogue();
        Assert.Equal(5, config.levelPacks[0].TotalStars);
        Assert.Equal(6, config.TotalStars);
        config.levelPacks[0].SetLevel(1, new BakedLevelConfig(0, 5, 3));
        Assert.Equal(5, config.levelPacks[0].TotalStars);   // computed once
        Assert.Equal(3, config.starPack.TotalStars);
    }

    [Fact]
    public void AStarLevelWithoutThresholdNeverUnlocks()
    {
        var star = Catalogue().starPack;
        Assert.Equal(25, star.GetNumStarsToUnlock(1));
        Assert.Equal(int.MaxValue, star.GetNumStarsToUnlock(2));
        Assert.Equal(int.MaxValue, star.GetNumStarsToUnlock(-1));
    }
}
