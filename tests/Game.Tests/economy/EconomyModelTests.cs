using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Economy;

public sealed class EconomyModelTests
{
    static EconomyConfig Config(int startingHints = 1) => new()
    {
        startingHints = startingHints,
        hintItems = [new HintShopItem { id = "hints.5", count = 5 }, new HintShopItem { id = "hints.15", count = 15, isPromoted = true }],
        skinItems = [new SkinShopItem { id = "aurora" }, new SkinShopItem { id = "ember" }],
    };

    /// <summary>The model as the container makes it: constructed, injected, then its post-construction step.</summary>
    static EconomyModel Economy(EconomyConfig? config = null)
    {
        var model = new EconomyModel { economyConfig = config ?? Config(), activeSkinChanged = new ActiveSkinChangedSignal() };
        model.PostConstruct();
        return model;
    }

    static EconomyModel WithBalance(SceneFixture game, int hints)
    {
        game.Store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        game.Store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":" + hints + "}");
        return Economy();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ANewPlayerGetsTheConfiguredHintsOnceAndTheBalanceIsStored(int startingHints)
    {
        using var game = new SceneFixture();
        var refreshes = 0;
        var first = new EconomyModel { economyConfig = Config(startingHints), activeSkinChanged = new ActiveSkinChangedSignal() };
        first.OnHintsRefresh += () => refreshes++;
        first.PostConstruct();
        Assert.Equal(startingHints, first.NumHints);
        Assert.Equal(1, refreshes);
        Assert.False(game.Store.GetInt(StoredKeys.Economy.IS_NEW, 1) > 0);
        game.Host.Advance(1.1f);
        Assert.Contains("\"hints\":" + startingHints, game.Store.GetString(StoredKeys.Economy.SAVE, ""));

        var second = Economy(Config(startingHints));
        Assert.Equal(startingHints, second.NumHints);
        Assert.Equal(SkinID.DEFAULT, second.ActiveSkin);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 0)]
    [InlineData(3, true, 2)]
    public void UsingAHintTakesOneOnlyWhenThereIsOne(int balance, bool used, int left)
    {
        using var game = new SceneFixture();
        var economy = WithBalance(game, balance);
        var refreshes = 0;
        economy.OnHintsRefresh += () => refreshes++;
        Assert.Equal(used, economy.TryUseHint());
        Assert.Equal(left, economy.NumHints);
        Assert.Equal(used ? 1 : 0, refreshes);
    }

    [Theory]
    [InlineData("hints.15", true, 17)]
    [InlineData("hints.5", true, 7)]
    [InlineData("HINTS.5", false, 2)]
    [InlineData("hints.99", false, 2)]
    public void AHintPackGrantsItsCountOnlyWhenTheConfigurationListsIt(string id, bool granted, int balance)
    {
        using var game = new SceneFixture();
        var economy = WithBalance(game, 2);
        Assert.Equal(granted, economy.TryConsumeHintShopItem(id));
        Assert.Equal(balance, economy.NumHints);
    }

    [Theory]
    [InlineData(4, 2, 4)]
    [InlineData(1, 5, 5)]
    [InlineData(0, 0, 0)]
    public void AMergeKeepsTheLargerBalance(int local, int cloud, int merged)
    {
        using var game = new SceneFixture();
        var economy = WithBalance(game, local);
        economy.Merge(new EconomySave { hints = cloud });
        Assert.Equal(merged, economy.NumHints);
        game.Host.Advance(1.1f);
        Assert.Contains("\"hints\":" + merged, game.Store.GetString(StoredKeys.Economy.SAVE, ""));
    }

    [Fact]
    public void AMergeAddsOnlyTheSkinsTheConfigurationStillListsAndTakesTheActiveSkin()
    {
        using var game = new SceneFixture();
        var economy = WithBalance(game, 1);
        Assert.True(economy.TryUnlockSkin("ember"));
        var changed = new List<string>();
        economy.activeSkinChanged.AddListener(changed.Add);

        economy.Merge(new EconomySave { skinItems = ["retired", "aurora", "ember"], activeSkin = "aurora" });

        Assert.Equal(["ember", "aurora"], economy.save.skinItems);
        Assert.False(economy.IsSkinUnlocked("retired"));
        Assert.Equal("aurora", economy.ActiveSkin);
        Assert.Equal(["aurora"], changed);
    }

    [Fact]
    public void SkinsUnlockOnceAndOnlyWhenListedAndTheActiveSkinChangesOnlyWhenItDiffers()
    {
        using var game = new SceneFixture();
        var economy = WithBalance(game, 1);
        game.Host.Advance(1.1f);
        var skinRefreshes = 0;
        economy.OnSkinsRefresh += () => skinRefreshes++;
        var changed = new List<string>();
        economy.activeSkinChanged.AddListener(changed.Add);

        Assert.False(economy.TryUnlockSkin("nope"));
        Assert.True(economy.TryUnlockSkin("aurora"));
        Assert.False(economy.TryUnlockSkin("aurora"));
        Assert.Equal(1, skinRefreshes);
        game.Host.Advance(1.1f);

        economy.SetActiveSkin(SkinID.DEFAULT);
        Assert.False(economy.isSaveScheduled);
        Assert.Empty(changed);
        economy.SetActiveSkin("aurora");
        Assert.Equal(["aurora"], changed);
        Assert.Equal(2, skinRefreshes);
    }

    [Theory]
    [InlineData("{\"hints\":2,\"skinItems\":null,\"activeSkin\":null}")]
    [InlineData("not json")]
    public void ADamagedRecordStillGivesAWorkingModel(string stored)
    {
        using var game = new SceneFixture();
        using var log = Log.Capture();
        game.Store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        game.Store.SetString(StoredKeys.Economy.SAVE, stored);
        var economy = Economy();
        Assert.False(economy.IsSkinUnlocked("aurora"));
        Assert.True(economy.TryUnlockSkin("aurora"));
        Assert.Equal(SkinID.DEFAULT, economy.ActiveSkin);
    }
}
