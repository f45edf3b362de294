using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;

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
