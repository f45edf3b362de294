using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Engagement;

/// <summary>The back-to-game prompt in the whole application: tabs change through their signal, time passes.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class BackToGameTests
{
    static void Tab(AppGame game, TabType tab)
    {
        game.Get<ShowTabSignal>().Dispatch(tab);
        game.Host.Step();
    }

    [Fact]
    public void LeavingTheGameplayTabForThreeSecondsShowsThePromptAndComingBackSoonerCancelsIt()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store);
        var view = game.Host.Find<BackToGameView>();
        Assert.False(view.shown);

        Tab(game, TabType.LevelPacks);
        game.Host.Advance(2f);
        Tab(game, TabType.Gameplay);
        game.Host.Advance(2f);
        Assert.False(view.shown);
        Assert.Equal(0, store.GetInt(StoredKeys.BackToGame.VIEW_COUNTER, 0));

        Tab(game, TabType.Marketplace);
        game.Host.Advance(BackToGameModel.DELAY + 0.2f);
        Assert.True(view.shown);
        Assert.Equal(1, store.GetInt(StoredKeys.BackToGame.VIEW_COUNTER, 0));

        // its button goes back to the gameplay tab and the prompt falls away
        game.Host.Tap(game.Host.Find<BackToGameButton>().Node);
        game.Host.Advance(0.6f);
        Assert.False(view.shown);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
    }

    static Node LastThing(AppGame game, TabType tab) => tab == TabType.Marketplace
        ? game.Host.Find<Colorlace.Monetization.RestorePurchasesBtn>().Node
        : game.Host.FindAll<LevelPackButton>().OrderBy(b => b.Node.SiblingIndex).Last().Node;

    [Theory]
    [InlineData(TabType.LevelPacks)]
    [InlineData(TabType.Marketplace)]
    public void WhileThePromptIsUpTheTabsLastRowScrollsClearOfIt(TabType tab)
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Tab(game, tab);
        game.Host.Advance(BackToGameModel.DELAY + 0.6f);
        var prompt = game.Host.Find<BackToGameView>();
        Assert.True(prompt.shown);
        var area = game.Host.FindAll<ClearOfBackToGame>().Single(c => c.Node.ActiveInHierarchy);
        Assert.True(area.Rect.WorldRect.YMin >= prompt.Rect.WorldRect.YMax - 0.5f, "the content area reaches under the prompt");

        // scrolled to its end, the last row lies wholly above the prompt
        area.Node.Get<ScrollView>()!.VerticalNormalizedPosition = 0f;
        game.Host.Advance(0.3f);
        Assert.True(LastThing(game, tab).Get<RectTransform>()!.WorldRect.YMin >= prompt.Rect.WorldRect.YMax - 0.5f, "the last row stays under the prompt");

        // closing it moves nothing under the pointer
        var before = LastThing(game, tab).Get<RectTransform>()!.WorldRect;
        game.Host.Tap(game.Host.Find<CloseBackToGameButton>().Node);
        game.Host.Advance(0.6f);
        Assert.False(prompt.shown);
        Assert.Equal(before, LastThing(game, tab).Get<RectTransform>()!.WorldRect);
    }

    [Theory]
    [InlineData(TabType.LevelPacks)]
    [InlineData(TabType.Marketplace)]
    public void ThePromptSlidingInMovesNothingOnTheTab(TabType tab)
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Tab(game, tab);
        game.Host.Advance(1f);
        var prompt = game.Host.Find<BackToGameView>();
        Assert.False(prompt.shown);
        var area = game.Host.FindAll<ClearOfBackToGame>().Single(c => c.Node.ActiveInHierarchy);
        var areaBefore = area.Rect.WorldRect;
        var lastBefore = LastThing(game, tab).Get<RectTransform>()!.WorldRect;

        game.Host.Advance(BackToGameModel.DELAY);
        Assert.True(prompt.shown);
        Assert.Equal(areaBefore, area.Rect.WorldRect);
        Assert.Equal(lastBefore, LastThing(game, tab).Get<RectTransform>()!.WorldRect);
        Assert.True(areaBefore.YMin >= prompt.Rect.WorldRect.YMax - 0.5f, "the prompt covers the tab's content");
    }

    [Fact]
    public void ATabThatNoPromptFollowsKeepsNoRoomAndAPacksPageGivesItBack()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.BackToGame.VIEW_COUNTER, BackToGameModel.NUM_VIEWS);
        using var game = AppGame.Start(store);
        Tab(game, TabType.Marketplace);
        game.Host.Advance(1f);
        Assert.False(game.Host.FindAll<ClearOfBackToGame>().Single(c => c.Node.ActiveInHierarchy).Raised);

        // (the counter is read from the store each time)
        store.SetInt(StoredKeys.BackToGame.VIEW_COUNTER, 0);
        Tab(game, TabType.Gameplay);
        Tab(game, TabType.LevelPacks);
        game.Host.Advance(1f);
        var list = game.Host.FindAll<ClearOfBackToGame>().Single(c => c.Node.ActiveInHierarchy);
        Assert.True(list.Raised);
        game.Host.Tap(game.Host.FindAll<LevelPackButton>().Single(b => b.PackID == 0).Node);
        game.Host.Advance(1f);
        var page = game.Host.FindAll<ClearOfBackToGame>().Single(c => c.packPage);
        Assert.True(page.Node.ActiveInHierarchy);
        Assert.False(page.Raised);
        game.Host.Advance(BackToGameModel.DELAY);
        Assert.False(game.Host.Find<BackToGameView>().shown);
    }

    [Fact]
    public void TheEndOfAPackLeadsToThePackListWithoutThePrompt()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store);
        var config = game.Get<LevelPacksConfig>();
        for (var l = 0; l < 29; l++) game.Get<LevelPacksModel>().SetLevelCompleted(0, l, config.GetLevel(0, l)!.stars);
        game.Get<LoadGameplaySignal>().Dispatch(new Velkit.Utils.Structures.Tuple<int, int>(0, 29));
        game.WaitForLoad(2);
        var total = config.GetLevel(0, 29)!.stars;
        TApi.GameplayWon(total, total);
        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(3);
        Assert.Equal(TabType.LevelPacks, game.Get<TabModel>().currentTab);
        game.Host.Advance(BackToGameModel.DELAY + 1f);
        Assert.False(game.Host.Find<BackToGameView>().shown);
        Assert.Equal(0, store.GetInt(StoredKeys.BackToGame.VIEW_COUNTER, 0));

        // the player's own departure later still gets it
        Tab(game, TabType.Gameplay);
        Tab(game, TabType.Marketplace);
        game.Host.Advance(BackToGameModel.DELAY + 0.2f);
        Assert.True(game.Host.Find<BackToGameView>().shown);
    }

    [Fact]
    public void TheDelayStandsStillWhileTheWindowHasLostTheFocus()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var view = game.Host.Find<BackToGameView>();
        Tab(game, TabType.LevelPacks);
        game.Host.Advance(2f);
        game.Host.Focus(false);
        game.Host.Advance(5f);
        Assert.False(view.shown);
        game.Host.Focus(true);
        game.Host.Advance(0.5f);
        Assert.False(view.shown);
        game.Host.Advance(0.7f);
        Assert.True(view.shown);
    }

    [Fact]
    public void SwitchingBetweenTwoOtherTabsStartsNoTimer()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var model = game.Get<BackToGameModel>();
        Tab(game, TabType.LevelPacks);
        Assert.True(model.TimerPending);
        Tab(game, TabType.Marketplace);
        Assert.False(model.TimerPending);
        game.Host.Advance(BackToGameModel.DELAY + 0.5f);
        Assert.False(game.Host.Find<BackToGameView>().shown);
    }

    [Fact]
    public void AfterThreePromptsTheFourthDepartureShowsNothing()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.BackToGame.VIEW_COUNTER, 2);
        using var game = AppGame.Start(store);
        var view = game.Host.Find<BackToGameView>();

        Tab(game, TabType.LevelPacks);
        game.Host.Advance(BackToGameModel.DELAY + 0.2f);
        Assert.True(view.shown);
        game.Host.Tap(game.Host.Find<CloseBackToGameButton>().Node);
        game.Host.Advance(0.5f);
        Assert.False(view.shown);

        Tab(game, TabType.Gameplay);
        Tab(game, TabType.LevelPacks);
        game.Host.Advance(BackToGameModel.DELAY + 0.5f);
        Assert.False(view.shown);
        Assert.Equal(3, store.GetInt(StoredKeys.BackToGame.VIEW_COUNTER, 0));
    }
}
