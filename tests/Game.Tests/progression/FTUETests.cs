using Colorlace.Engine;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Game.Tests.Board;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

public sealed class FTUELevelCountTests
{
    static LevelPacksConfig Catalogue(params bool[] tutorials)
    {
        var config = new LevelPacksConfig();
        if (tutorials.Length == 0) return config;
        var pack = new LevelPackData();
        foreach (var tutorial in tutorials) pack.levels.Add(new BakedLevelConfig(0, 1, 0, tutorial));
        config.levelPacks.Add(pack);
        return config;
    }

    [Theory]
    [InlineData(new bool[0], 0)]
    [InlineData(new[] { true, true, true, false, false }, 3)]
    [InlineData(new[] { false, true, true }, 0)]
    [InlineData(new[] { true, true }, 0)]
    public void TheTutorialRunEndsAtTheFirstLevelThatIsNoTutorial(bool[] tutorials, int expected)
    {
        var model = new FTUEModel { levelPacksConfig = Catalogue(tutorials) };
        Assert.Equal(expected, model.NumFTUELevels);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class FTUEAppTests
{
    [Fact]
    public void ANewPlayerIsInTheTutorialRunUntilTheFirstRealLevelLoads()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var ftue = game.Get<FTUEModel>();
        var tutorials = ftue.NumFTUELevels;
        Assert.True(tutorials > 0, "the shipped first pack starts with tutorial levels");
        Assert.True(ftue.IsFTUE);
        var ended = new List<bool>();
        game.Get<FTUERefreshSignal>().AddListener(ended.Add);

        var config = game.Get<LevelPacksConfig>();
        for (var l = 0; l < tutorials; l++) game.Get<LevelPacksModel>().SetLevelCompleted(0, l, config.GetLevel(0, l)!.stars);
        Assert.True(ftue.IsFTUE);
        game.Get<LoadGameplaySignal>().Dispatch(new Tuple<int, int>(0, tutorials));
        game.WaitForLoad(2);
        Assert.False(ftue.IsFTUE);
        Assert.Equal([false], ended);

        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(3);
        Assert.Equal([false], ended);
    }
}
