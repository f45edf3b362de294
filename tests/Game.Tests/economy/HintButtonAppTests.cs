using Colorlace.Board;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Velkit.Gameplay;
using HintsModel = Velkit.Gameplay.HintsModel;

namespace Colorlace.Game.Tests.Economy;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class HintButtonAppTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    // 2-3 is a generated level of the second pack; 1-1 is the first tutorial level.
    static readonly Tuple<int, int> Plain = L(1, 2);
    static readonly Tuple<int, int> Tutorial = L(0, 0);

    static HintsButton Button(AppGame game) =>
        game.Screen.buttons.Node.GetInChildren<HintsButton>(includeInactive: true)!;

    static HintView Hint(AppGame game) => game.Host.Find<GameplayController>().levelView!.hintView;

    static bool HintShown(AppGame game) => Hint(game).IsShowingArrow || Hint(game).IsShowingPoint;

    static MemoryPreferenceStore StoreWithBalance(int hints)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":" + hints + "}");
        return store;
    }

    [Fact]
    public void ShowingTheHintCostsOneHintPerLevelAndSwitchingItAgainIsFree()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), Plain);
        var button = Button(game);
        var hints = game.Get<HintsModel>();
        var economy = game.Get<EconomyModel>();
        Assert.True(button.Node.ActiveInHierarchy);
        Assert.Equal(1, economy.NumHints);
        Assert.Equal(1, button.HintCount);
        Assert.True(button.countBadge!.ActiveSelf);
        Assert.Equal("1", button.numHintsText.Value);
        Assert.False(HintShown(game));
        Assert.Equal(HintsButton.INACTIVE_ALPHA, button.background.Color.A, 3);

        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        Assert.True(hints.IsHintActive);
        Assert.True(hints.WasHintActivated);
        Assert.True(HintShown(game));
        Assert.Equal(HintsButton.ACTIVE_ALPHA, button.background.Color.A, 3);
        Assert.Equal(0, economy.NumHints);
        Assert.False(button.countBadge.ActiveSelf);

        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        Assert.False(hints.IsHintActive);
        Assert.False(HintShown(game));
        Assert.Equal(HintsButton.INACTIVE_ALPHA, button.background.Color.A, 3);

        // this level is paid for: on again, and after a restart, at no cost and with no window
        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        Assert.True(hints.IsHintActive);
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(2);
        game.Host.Tap(Button(game).Node);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.3f);
        Assert.True(hints.IsHintActive);
        Assert.Equal(0, economy.NumHints);
        Assert.Null(game.Get<WindowModel>().Find<NoHintsWindow>());

        // the next level is not
        game.Get<LoadGameplaySignal>().Dispatch(L(1, 3));
        game.WaitForLoad(3);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.5f);
        Assert.False(hints.IsHintActive);
        Assert.NotNull(game.Get<WindowModel>().Find<NoHintsWindow>());
    }

    [Fact]
    public void WithTheNBOFlagOnHintsAreFreeAndAnEmptyBalanceIsToppedUpToOne()
    {
        using var game = AppGame.Start(StoreWithBalance(0), Plain);
        game.Get<Colorlace.Engagement.NBOModel>().hasNBO = true;
        var button = Button(game);
        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        Assert.True(game.Get<HintsModel>().IsHintActive);
        Assert.True(HintShown(game));
        Assert.Equal(1, game.Get<EconomyModel>().NumHints);
        Assert.Null(game.Get<WindowModel>().Find<NoHintsWindow>());
        game.Get<LoadGameplaySignal>().Dispatch(L(1, 3));
        game.WaitForLoad(2);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.3f);
        Assert.True(game.Get<HintsModel>().IsHintActive);
        Assert.Equal(1, game.Get<EconomyModel>().NumHints);
    }

    [Fact]
    public void ARestartKeepsTheHintOnAndAnotherLevelSwitchesItOff()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), Plain);
        var hints = game.Get<HintsModel>();
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.3f);

        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(2);
        Assert.True(hints.IsHintActive);
        Assert.True(HintShown(game));

        game.Get<LoadGameplaySignal>().Dispatch(L(1, 3));
        game.WaitForLoad(3);
        Assert.False(hints.IsHintActive);
        Assert.False(hints.WasHintActivated);
        Assert.False(HintShown(game));
        Assert.Equal(HintsButton.INACTIVE_ALPHA, Button(game).background.Color.A, 3);
    }

    [Fact]
    public void TheBalanceIsKeptInANewRunOverTheSameStoreAndTheFreeHintIsGivenOnce()
    {
        var store = new MemoryPreferenceStore();
        using (var first = AppGame.Start(store, Plain))
        {
            Assert.Equal(1, first.Get<EconomyModel>().NumHints);
            first.Get<EconomyModel>().AddHints(4);
            Assert.Equal("5", Button(first).numHintsText.Value);
            first.Host.Advance(1.1f);
        }
        using var second = AppGame.Start(store, Plain);
        Assert.Equal(5, second.Get<EconomyModel>().NumHints);
        Assert.Equal(5, Button(second).HintCount);
        // the display state is not stored: a new run starts with hints off
        Assert.False(second.Get<HintsModel>().IsHintActive);
    }

    [Fact]
    public void WithNoHintsLeftThePressOpensTheNoHintsWindowWhereAnAdGrantsAHint()
    {
        using var game = AppGame.Start(StoreWithBalance(0), Plain);
        var button = Button(game);
        Assert.False(button.countBadge!.ActiveSelf);
        Assert.False(button.numHintsText.Node.ActiveSelf);
        var reports = new List<string>();
        game.Get<Colorlace.Analytics.AnalyticsModel>().AddService(new Colorlace.Game.Tests.Monetization.EventsInto(reports));

        game.Host.Tap(button.Node);
        game.Host.Advance(0.5f);
        var window = game.Get<WindowModel>().Find<NoHintsWindow>();
        Assert.NotNull(window);
        Assert.False(game.Get<HintsModel>().IsHintActive);
        Assert.False(HintShown(game));
        Assert.Equal("Out of hints", window.Node.GetInChildren<LocalizedText>()!.Node.Get<Text>()!.Value);

        // a second press while it is open does not stack another
        button.Click();
        game.Host.Advance(0.5f);
        Assert.Single(game.Get<WindowModel>().windows.OfType<NoHintsWindow>());

        var watch = window.Node.GetInChildren<WatchAdButton>()!;
        Assert.True(watch.Interactable);
        game.Host.Tap(watch.Node);
        game.Host.Advance(0.8f);
        Assert.Null(game.Get<WindowModel>().Find<NoHintsWindow>());
        Assert.Equal(game.Get<EconomyConfig>().hintsPerAd, game.Get<EconomyModel>().NumHints);
        Assert.Contains("WatchAdClick", reports);

        // the hint earned switches the display on as usual
        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        Assert.True(game.Get<HintsModel>().IsHintActive);
        Assert.True(HintShown(game));
    }

    [Fact]
    public void TheNoHintsWindowLeadsToTheShop()
    {
        using var game = AppGame.Start(StoreWithBalance(0), Plain);
        var tabs = new List<TabType>();
        game.Get<ShowTabSignal>().AddListener(tabs.Add);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.5f);
        var window = game.Get<WindowModel>().Find<NoHintsWindow>()!;
        game.Host.Tap(window.Node.GetInChildren<GoToMarketButton>()!.Node);
        game.Host.Advance(0.8f);
        Assert.Equal([TabType.Marketplace], tabs);
        Assert.Null(game.Get<WindowModel>().Find<NoHintsWindow>());
    }

    [Fact]
    public void TheNoHintsWindowsCloseButtonClosesItWithNothingGained()
    {
        using var game = AppGame.Start(StoreWithBalance(0), Plain);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.5f);
        var window = game.Get<WindowModel>().Find<NoHintsWindow>()!;
        var close = window.Node.GetAllInChildren<CloseWindowButton>().Single(b => b.Node.Name == "CloseButton");
        game.Host.Tap(close.Node);
        game.Host.Advance(0.6f);
        Assert.Null(game.Get<WindowModel>().Find<NoHintsWindow>());
        Assert.Equal(0, game.Get<EconomyModel>().NumHints);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
    }

    [Fact]
    public void TheWatchAdButtonCannotBePressedWhileTheRulesForbidARewardedAd()
    {
        using var game = AppGame.Start(StoreWithBalance(0), Plain);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.5f);
        var watch = game.Get<WindowModel>().Find<NoHintsWindow>()!.Node.GetInChildren<WatchAdButton>()!;
        Assert.True(watch.Interactable);
        game.Get<Colorlace.Engagement.NBOModel>().hasNBO = true;
        game.Host.Step();
        Assert.False(watch.Interactable);
        watch.Click();
        game.Host.Advance(0.5f);
        Assert.Equal(0, game.Get<EconomyModel>().NumHints);
        Assert.NotNull(game.Get<WindowModel>().Find<NoHintsWindow>());
    }

    [Fact]
    public void ATutorialLevelHidesTheButtonAndKeepsItsFreeHints()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), Plain);
        game.Host.Tap(Button(game).Node);
        game.Host.Advance(0.3f);
        Assert.True(game.Get<HintsModel>().IsHintActive);

        game.Get<LoadGameplaySignal>().Dispatch(Tutorial);
        game.WaitForLoad(2);
        // leaving the level switched the display off, but the tutorial's own hints stay on the board
        Assert.False(game.Get<HintsModel>().IsHintActive);
        Assert.False(Button(game).Node.ActiveSelf);
        // with the hint button away, restart stands alone in the middle again
        Assert.Equal(Button(game).partnerAlone, Button(game).partner!.AnchoredPosition);
        Assert.Equal(0f, Button(game).partner!.AnchoredPosition.X, 3);
        Assert.True(game.Host.Find<MovementAnimationController>().hintsEnabled);
        Assert.True(HintShown(game));
        // the tutorial's hints cost nothing: only the one spent on 2-3 is gone
        Assert.Equal(0, game.Get<EconomyModel>().NumHints);

        // a restart of the tutorial keeps them as well
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(3);
        Assert.True(HintShown(game));

        game.Get<LoadGameplaySignal>().Dispatch(Plain);
        game.WaitForLoad(4);
        Assert.True(Button(game).Node.ActiveSelf);
        Assert.Equal(Button(game).partnerPaired, Button(game).partner!.AnchoredPosition);
        Assert.False(HintShown(game));
    }

    [Fact]
    public void TheButtonCallsForAttentionAfterFifteenSecondsWithoutHintsOnTheGameplayTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), Plain);
        var button = Button(game);
        Assert.False(button.CallsForAttention);
        game.Host.Advance(HintsModel.CTA_DELAY + 0.2f);
        Assert.True(button.CallsForAttention);

        game.Host.Tap(button.Node);
        game.Host.Advance(0.1f);
        Assert.False(button.CallsForAttention);
        game.Host.Advance(HintsModel.CTA_DELAY + 0.2f);
        Assert.False(button.CallsForAttention);

        game.Host.Tap(button.Node);
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(HintsModel.CTA_DELAY + 0.2f);
        Assert.False(button.CallsForAttention);
        // the timer starts once the tab has slid in
        game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
        game.Host.Advance(HintsModel.CTA_DELAY + 1f);
        Assert.True(button.CallsForAttention);
    }
}
