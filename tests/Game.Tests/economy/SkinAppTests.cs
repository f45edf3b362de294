using Colorlace.Board;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Economy;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class SkinAppTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    static string Theme(AppGame game) => game.Host.Find<ColorConfigProvider>().GetColorConfig().name;

    static MemoryPreferenceStore StoreWithSkin(string active, params string[] owned)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        var list = string.Join(",", owned.Select(s => "\"" + s + "\""));
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":1,\"skinItems\":[" + list + "],\"activeSkin\":\"" + active + "\"}");
        return store;
    }

    [Theory]
    [InlineData("default")]
    [InlineData("ember")]
    public void EveryRestartDrawsTheBoardInTheThemeOfTheActiveSkin(string active)
    {
        using var game = AppGame.Start(StoreWithSkin(active, "ember"), L(0, 1));
        // what the bridge held before the application spoke counts for nothing
        TApi.currentSkin = "";
        var themes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            game.Get<RestartGameplaySignal>().Dispatch();
            game.WaitForLoad(2 + i);
            themes.Add(Theme(game));
        }
        Assert.Equal([active, active, active], themes);
        Assert.Equal(active, TApi.currentSkin);
    }

    [Fact]
    public void AStarPackLevelIsDrawnInTheStarPackThemeWhateverSkinIsActive()
    {
        using var game = AppGame.Start(StoreWithSkin("ember", "ember"), L(1, 2));
        Assert.Equal("ember", Theme(game));
        game.Get<LoadGameplaySignal>().Dispatch(L(StarPack.ID, 0));
        game.WaitForLoad(2);
        Assert.Equal(SkinID.STAR_PACK, Theme(game));
        game.Get<LoadGameplaySignal>().Dispatch(L(1, 3));
        game.WaitForLoad(3);
        Assert.Equal("ember", Theme(game));
    }

    [Fact]
    public void ChangingTheActiveSkinRestartsTheLevelInTheNewTheme()
    {
        using var game = AppGame.Start(StoreWithSkin("default", "aurora"), L(1, 2));
        var before = game.Host.Find<GameplayController>();
        Assert.Equal("default", Theme(game));

        game.Get<EconomyModel>().SetActiveSkin("aurora");
        game.WaitForLoad(2);
        Assert.NotSame(before, game.Host.Find<GameplayController>());
        Assert.Equal(L(1, 2), TApi.currentLevel);
        Assert.Equal("aurora", Theme(game));
    }

    [Fact]
    public void AThemeForcedForTheRunWinsOverTheActiveSkin()
    {
        using var game = AppGame.Start(StoreWithSkin("ember", "ember"), L(1, 2));
        TApi.forcedSkin = "paper";
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(2);
        Assert.Equal("paper", Theme(game));
    }
}
