using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Game.Tests.Board;
using Velkit.Gameplay;
using GameplayModel = Velkit.Gameplay.GameplayModel;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>The home screen's tabs, the pack list and the pack pages, in the whole application.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class LevelSelectionTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    static TabModel Tabs(AppGame game) => game.Get<TabModel>();
    static TabView TabOf(AppGame game, TabType tab) => game.Host.FindAll<TabView>(includeInactive: true).Single(t => t.tabType == tab);
    static TabToggle Toggle(AppGame game, TabType tab) => game.Host.FindAll<TabToggle>().Single(t => t.tabType == tab);

    static LevelPackButton Card(AppGame game, int pack) =>
        NodeQuery.All<LevelPackButton>(game.Host.Find<LevelPacksView>(includeInactive: true).container.Node).Single(c => c.PackID == pack);

    static LevelPackView Page(AppGame game) => game.Host.Find<LevelPackView>(includeInactive: true);

    // a desktop's wheel notch moves a list by about three lines of text, a sixteenth of the view or so: the pack
    // list, which rests at its newest pack, is gone through in a few turns of the wheel rather than dozens
    [Fact]
    public void AWheelNotchMovesThePackListByAFewLines()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        var list = game.Host.Find<LevelPacksView>().scroll;
        var view = list.Node.Get<RectTransform>()!;
        Assert.True(list.VerticalNormalizedPosition <= 0.001f, "the list does not rest at its end");
        var before = list.Content!.AnchoredPosition.Y;
        game.Host.Input.PushScroll(Canvas.CanvasToScreen(view.WorldRect.Center, game.Host.Screen), new Vector2(0, 1));
        game.Host.Advance(0.5f);
        var moved = before - list.Content.AnchoredPosition.Y;
        Assert.InRange(moved / view.Rect.Height, 1f / 20f, 1f / 6f);
    }

    static LevelButton LevelButtonOf(AppGame game, int level) =>
        Page(game).levelButtons.Single(b => b.levelID == level);

    /// <summary>Completes the first levels of a pack with as many stars as they hold.</summary>
    static void Complete(AppGame game, int pack, int count)
    {
        var config = game.Get<LevelPacksConfig>();
        for (var l = 0; l < count; l++)
            game.Get<LevelPacksModel>().SetLevelCompleted(pack, l, config.GetLevel(pack, l)!.stars);
    }

    static void ShowLevels(AppGame game)
    {
        game.Host.Tap(game.Host.Find<BackButton>().Node);
        game.Host.Advance(0.6f);
        Assert.Equal(TabType.LevelPacks, Tabs(game).currentTab);
    }

    static void OpenPack(AppGame game, int pack)
    {
        Card(game, pack).Click();
        game.Host.Advance(0.6f);
        Assert.True(Page(game).isShown);
    }

    [Theory]
    [InlineData(0, 2, 0.45f)]
    [InlineData(1, 0, 0.35f)]
    [InlineData(-1, 1, 0.35f)]
    public void ASlideTakesLongerTheMoreTabsItCrosses(int from, int to, float seconds) =>
        Assert.Equal(seconds, ScreenContainer.Duration(from, to), 4);

    [Fact]
    public void TheGameStartsOnTheGameplayTabAndTheBackButtonAndBackKeySwitchTabs()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var tabs = Tabs(game);
        var showing = new List<TabType>();
        game.Get<TabShowingSignal>().AddListener(showing.Add);
        Assert.Equal(TabType.Gameplay, tabs.currentTab);
        Assert.False(TabOf(game, TabType.LevelPacks).IsActive);
        Assert.False(game.Host.Find<TabBar>().isVisible);
        // showing the current tab again does nothing
        Assert.False(tabs.ShowTab(TabType.Gameplay, animate: true));
        Assert.Empty(showing);

        // the incoming tab is on from the start of the slide, the outgoing one until its end
        game.Host.Tap(game.Host.Find<BackButton>().Node);
        game.Host.Advance(0.15f);
        Assert.True(TabOf(game, TabType.LevelPacks).IsActive);
        Assert.True(TabOf(game, TabType.Gameplay).IsActive);
        game.Host.Advance(0.45f);
        Assert.Equal(TabType.LevelPacks, tabs.currentTab);
        Assert.Equal([TabType.LevelPacks], showing);
        Assert.True(TabOf(game, TabType.LevelPacks).IsActive);
        // after the slide the gameplay tab draws nothing and takes no touches
        Assert.False(TabOf(game, TabType.Gameplay).IsActive);
        Assert.False(game.Host.Find<Colorlace.Board.GameplayCamera>().Camera!.Enabled);
        Assert.False(game.Host.Find<GameplayView>().ui!.ButtonsShown);
        Assert.True(game.Host.Find<TabBar>().isVisible);
        Assert.True(Toggle(game, TabType.LevelPacks).isActive);

        // the back key on the level packs tab goes back to play
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        Assert.Equal(TabType.Gameplay, tabs.currentTab);
        Assert.True(game.Host.Find<Colorlace.Board.GameplayCamera>().Camera!.Enabled);
        // the back arrow raised the overlay: the level waits for its play button, the bar stays
        Assert.True(game.Overlay.IsShown);
        Assert.False(game.Screen.ButtonsShown);
        Assert.True(game.Host.Find<TabBar>().isVisible);
        game.Play();
        Assert.True(game.Screen.ButtonsShown);
        Assert.False(game.Host.Find<TabBar>().isVisible);

        // the tab bar's toggles switch tabs too
        ShowLevels(game);
        game.Host.Tap(Toggle(game, TabType.Gameplay).Node);
        game.Host.Advance(0.6f);
        Assert.Equal(TabType.Gameplay, tabs.currentTab);
    }

    [Fact]
    public void EveryTabOfTheBarNamesItselfTheActiveOneBrightest()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        ShowLevels(game);
        game.Host.Advance(0.5f);
        foreach (var tab in new[] { TabType.LevelPacks, TabType.Gameplay, TabType.Marketplace })
        {
            var toggle = Toggle(game, tab);
            Assert.Equal(System.Numerics.Vector2.One, toggle.title.LocalScale);
            var alpha = CanvasGroup.AlphaOf(toggle.title);
            if (tab == TabType.LevelPacks) Assert.Equal(1f, alpha, 2);
            else Assert.InRange(alpha, 0.3f, 0.8f);
            // the name stands under the icon, not over it
            Assert.True(toggle.icon.Get<RectTransform>()!.WorldRect.YMin >= toggle.title.Get<RectTransform>()!.WorldRect.YMax - 30f);
        }
    }

    [Fact]
    public void ThePackListShowsProgressStarsAndLocks()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var config = game.Get<LevelPacksConfig>();
        Complete(game, 0, config.GetPack(0)!.NumLevels);
        Complete(game, 1, 4);
        ShowLevels(game);

        var first = Card(game, 0).info;
        Assert.Equal("30/30", first.levelsCounter.Value);
        Assert.Equal(1f, first.progressFill.FillAmount);
        Assert.Equal(config.GetPack(0)!.TotalStars + "/" + config.GetPack(0)!.TotalStars, first.stars.counter.Value);
        Assert.Equal("I", first.levelPackNumber.romanInt.Value);

        var second = Card(game, 1).info;
        Assert.Equal("4/30", second.levelsCounter.Value);
        Assert.True(second.stars.Node.ActiveSelf);
        // the pack of the level being played is marked
        Assert.True(first.levelPackNumber.stroke.ActiveSelf);
        Assert.False(second.levelPackNumber.stroke.ActiveSelf);
        Assert.Equal("First Steps", first.title.Value);

        var locked = Card(game, 2).info;
        Assert.False(locked.unlocked);
        Assert.True(locked.levelPackNumber.lockGO.ActiveSelf);
        Assert.False(locked.levelPackNumber.romanInt.Node.ActiveSelf);
        Assert.False(locked.stars.Node.ActiveSelf);
        Assert.Equal(locked.disabledColor, locked.background.Color);

        var collected = game.Get<LevelPacksModel>().NumCollectedStars();
        Assert.Equal(collected + "/" + config.TotalStars, game.Host.Find<HomeStarsView>().counter.Value);
        // the star pack's card comes first from the factory and so ends at the bottom of the list
        var cards = NodeQuery.All<LevelPackButton>(game.Host.Find<LevelPacksView>().container.Node).ToList();
        Assert.Equal(StarPack.ID, cards[^1].PackID);
        Assert.Equal(config.NumPacks - 1, cards[0].PackID);
    }

    [Fact]
    public void LockedPacksAndLevelsRefuseAndShowWhy()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        ShowLevels(game);
        var windows = game.Get<WindowModel>();

        Card(game, 3).Click();
        game.Host.Advance(0.5f);
        Assert.False(Page(game).isShown);
        var packWindow = windows.Find<LevelPackLockedWindow>();
        Assert.NotNull(packWindow);
        Assert.Equal(game.Get<LevelPacksConfig>().GetPack(3)!.color, packWindow!.accent.Color);
        // every window wears the one window look: the panel colour of the star window and the others
        Assert.Equal(UiKit.C(ColorType.Panel), packWindow.Node.Get<Image>()!.Color);
        game.Host.Tap(packWindow.Node.GetInChildren<WindowCloseButton>()!.Node);
        game.Host.Advance(0.6f);
        Assert.Null(windows.Find<LevelPackLockedWindow>());

        // no star collected: the star pack is locked and tells how far the first star level is
        Card(game, StarPack.ID).Click();
        game.Host.Advance(0.5f);
        var starWindow = windows.Find<StarPackLockedWindow>();
        Assert.NotNull(starWindow);
        var threshold = game.Get<LevelPacksConfig>().starPack.GetNumStarsToUnlock(0);
        Assert.Equal("(★ 0/" + threshold + ")", starWindow!.CounterText);
        Assert.Equal("0/" + threshold, starWindow.counter.Value);
        windows.Hide();
        game.Host.Advance(0.6f);

        OpenPack(game, 0);
        var lockedLevel = LevelButtonOf(game, 5);
        Assert.False(lockedLevel.isUnlocked);
        Assert.True(lockedLevel.lockGO.ActiveSelf);
        lockedLevel.Click();
        game.Host.Advance(1f);
        Assert.Equal(1, game.Loads);
        Assert.Equal(TabType.LevelPacks, Tabs(game).currentTab);
        Assert.Equal(L(0, 0), TApi.currentLevel);
    }

    [Fact]
    public void ATapOnALockedLevelShakesItsLockWithTheSoftKnockAndLoadsNothing()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        ShowLevels(game);
        OpenPack(game, 0);
        var locked = LevelButtonOf(game, 5);
        var padlock = locked.lockIcon!.Get<RectTransform>()!;
        var rest = padlock.AnchoredPosition;
        var before = AudioMixer.Of(game.Host.Runtime).PlayedClips.Count;

        game.Host.Tap(locked.Node);
        game.Host.Advance(0.08f);
        Assert.True(MathF.Abs(padlock.AnchoredPosition.X - rest.X) > 2f, "the lock shakes");
        Assert.Contains("blocked", AudioMixer.Of(game.Host.Runtime).PlayedClips.Skip(before).Select(c => c.Clip));
        game.Host.Advance(1f);
        Assert.Equal(rest, padlock.AnchoredPosition);
        Assert.Equal(1, game.Loads);
        Assert.Equal(TabType.LevelPacks, Tabs(game).currentTab);

        // an unlocked level neither shakes nor knocks
        before = AudioMixer.Of(game.Host.Runtime).PlayedClips.Count;
        var open = LevelButtonOf(game, 0);
        open.Click();
        Assert.DoesNotContain("blocked", AudioMixer.Of(game.Host.Runtime).PlayedClips.Skip(before).Select(c => c.Clip));
    }

    static Rect WorldRectOf(Node node) => node.Get<RectTransform>()!.WorldRect;

    [Fact]
    public void AnOpenPackPageHidesTheListAboveItAndItsLastRowClearsTheTabBar()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        ShowLevels(game);
        OpenPack(game, 0);
        var page = WorldRectOf(Page(game).Node);
        var list = WorldRectOf(game.Host.Find<LevelPacksView>().Node);
        // no sliver of the list between the header and the page
        Assert.True(page.YMax >= list.YMax, $"page top {page.YMax} under the list's top {list.YMax}");

        var scroll = Page(game).scrollRect;
        scroll.VerticalNormalizedPosition = 0f;
        game.Host.Advance(0.5f);
        var last = WorldRectOf(Page(game).levelButtons[^1].Node);
        var bar = WorldRectOf(game.Host.Find<TabBar>().Node);
        Assert.True(last.YMin >= bar.YMax, $"the last row's bottom {last.YMin} under the tab bar's top {bar.YMax}");
        // and the grid's clip ends above the bar too
        Assert.True(WorldRectOf(scroll.Node).YMin >= bar.YMax - 0.5f);
    }

    [Fact]
    public void DuringTheSlideToThePackListTheBackArrowStaysInsideItsOwnTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.Host.Tap(game.Host.Find<BackButton>().Node);
        var counter = game.Host.Find<HomeStarsView>(includeInactive: true).Node;
        var overlapped = false;
        for (var i = 0; i < 40; i++)
        {
            game.Host.Advance(1f / 60f);
            var back = WorldRectOf(game.Host.Find<BackButton>(includeInactive: true).Node);
            var star = WorldRectOf(counter);
            if (!back.Overlaps(star)) continue;
            overlapped = true;
            // where the arrow passes over the counter, a clip of its own tab hides it
            var clip = ClipOf(game.Host.Find<BackButton>(includeInactive: true).Node);
            Assert.NotNull(clip);
            Assert.False(clip!.Value.Overlaps(star), "the back arrow's ghost is drawn over the star counter");
        }
        Assert.True(overlapped, "the fixture no longer slides the arrow past the counter");
    }

    /// <summary>The clip the masks above a node leave it (null without a mask).</summary>
    static Rect? ClipOf(Node node)
    {
        Rect? clip = null;
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.TryGet<Mask>(out _))
            {
                var r = WorldRectOf(n);
                if (clip is { } c)
                {
                    var x = MathF.Max(c.XMin, r.XMin);
                    var y = MathF.Max(c.YMin, r.YMin);
                    r = new Rect(x, y, MathF.Max(0f, MathF.Min(c.XMax, r.XMax) - x), MathF.Max(0f, MathF.Min(c.YMax, r.YMax) - y));
                }
                clip = r;
            }
        return clip;
    }

    [Fact]
    public void ChoosingALevelLoadsItAndShowsTheGameplayTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Complete(game, 0, 3);
        ShowLevels(game);
        OpenPack(game, 0);
        Assert.Equal(30, Page(game).levelButtons.Count);
        var current = LevelButtonOf(game, 0);
        Assert.True(current.activeGO.ActiveSelf);
        Assert.False(LevelButtonOf(game, 2).activeGO.ActiveSelf);
        var stars = game.Get<LevelPacksConfig>().GetLevel(0, 2)!.stars;
        Assert.Equal(stars, LevelButtonOf(game, 2).stars.stars);

        game.Host.Tap(LevelButtonOf(game, 3).Node);
        game.WaitForLoad(2);
        Assert.Equal(L(0, 3), TApi.currentLevel);
        Assert.Equal("1-4", game.LevelName);
        Assert.Equal(TabType.Gameplay, Tabs(game).currentTab);
        Assert.False(Page(game).isShown);
        Assert.True(game.Screen.ButtonsShown);
    }

    [Fact]
    public void TheBackKeyClosesAnOpenPackBeforeLeavingTheTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        ShowLevels(game);
        OpenPack(game, 0);
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        Assert.False(Page(game).isShown);
        Assert.Equal(TabType.LevelPacks, Tabs(game).currentTab);

        // a second tap on the level packs toggle closes an open pack
        OpenPack(game, 0);
        var hides = 0;
        game.Get<HideLevelPackSignal>().AddListener(() => hides++);
        Toggle(game, TabType.LevelPacks).Click();
        game.Host.Advance(0.6f);
        Assert.Equal(1, hides);
        Assert.False(Page(game).isShown);
    }

    [Fact]
    public void StarLevelsOpenByCollectedStars()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var config = game.Get<LevelPacksConfig>();
        var threshold = config.starPack.GetNumStarsToUnlock(0);
        var model = game.Get<LevelPacksModel>();
        var level = 0;
        while (model.NumCollectedStars() < threshold)
        {
            model.SetLevelCompleted(level / 30, level % 30, config.GetLevel(level / 30, level % 30)!.stars);
            level++;
        }
        ShowLevels(game);
        var card = Card(game, StarPack.ID).info;
        Assert.True(card.isStarPack);
        Assert.True(card.levelPackNumber.starGO.ActiveSelf);
        Assert.False(card.levelPackNumber.lockGO.ActiveSelf);

        OpenPack(game, StarPack.ID);
        Assert.Equal(config.starPack.NumLevels, Page(game).levelButtons.Count);
        // the page's close button: black for the star pack, and its cross still stands out
        static float Light(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var page = Page(game);
        Assert.Equal(0f, Light(page.closeButtonBackground.Color), 2);
        Assert.All(page.closeButtonCross, c => Assert.True(Light(c.Color) - Light(page.closeButtonBackground.Color) > 0.6f));
        Assert.True(LevelButtonOf(game, 0).isUnlocked);
        Assert.Equal(1, LevelButtonOf(game, 0).stars.totalStars);
        Assert.Equal(model.NumCollectedStars() >= config.starPack.GetNumStarsToUnlock(1), LevelButtonOf(game, 1).isUnlocked);

        game.Host.Tap(LevelButtonOf(game, 0).Node);
        game.WaitForLoad(2);
        Assert.Equal(L(StarPack.ID, 0), TApi.currentLevel);
    }

    [Fact]
    public void FinishingThePackReturnsToThePackListWithTheNextPackLoaded()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store);
        Complete(game, 0, 29);
        game.Get<LoadGameplaySignal>().Dispatch(L(0, 29));
        game.WaitForLoad(2);

        var total = game.Get<LevelPacksConfig>().GetLevel(0, 29)!.stars;
        TApi.GameplayWon(total, total);
        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(3);
        Assert.Equal(TabType.LevelPacks, Tabs(game).currentTab);
        Assert.Equal(L(1, 0), TApi.currentLevel);
        Assert.Equal("30/30", Card(game, 0).info.levelsCounter.Value);
        Assert.True(Card(game, 1).info.unlocked);
        Assert.True(Card(game, 1).info.levelPackNumber.stroke.ActiveSelf);
    }

    [Fact]
    public void FinishingAPackPlaysItsMomentOnThePackListNamingThePackItOpened()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Complete(game, 0, 29);
        var moments = new List<(int, int)>();
        game.Get<LevelPackCompletedSignal>().AddListener((f, u) => moments.Add((f, u)));
        var banner = game.Host.Find<PackCompleteBannerView>(includeInactive: true);
        Assert.False(banner.IsShowing);
        // a finished pack that is not yet complete has no seal
        Assert.False(Card(game, 0).info.completeSeal!.ActiveSelf);

        game.Get<LoadGameplaySignal>().Dispatch(L(0, 29));
        game.WaitForLoad(2);
        var total = game.Get<LevelPacksConfig>().GetLevel(0, 29)!.stars;
        TApi.GameplayWon(total, total);
        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        Assert.Equal([(0, 1)], moments);
        // the banner waits for the slide to the pack list to end
        Assert.False(banner.IsShowing);
        game.WaitForLoad(3);
        game.Host.Advance(0.6f);
        Assert.True(banner.IsShowing);
        Assert.True(banner.panel.Node.ActiveInHierarchy);
        Assert.Equal("Pack complete!", banner.title.Value);
        Assert.Equal("New pack open: \u2068Crossroads\u2069", banner.subtitle.Value);
        Assert.True(Card(game, 0).info.completeSeal!.ActiveSelf);
        Assert.False(Card(game, 1).info.completeSeal!.ActiveSelf);
        Assert.True(Card(game, 1).info.unlockGlow!.ActiveSelf);

        // it goes by itself and leaves the seal on the finished pack
        game.Host.Advance(4f);
        Assert.False(banner.IsShowing);
        Assert.False(banner.panel.Node.ActiveInHierarchy);
        Assert.False(Card(game, 1).info.unlockGlow!.ActiveSelf);
        Assert.True(Card(game, 0).info.completeSeal!.ActiveSelf);
        Assert.Equal(System.Numerics.Vector2.One, Card(game, 0).info.completeSeal!.LocalScale);
    }

    [Fact]
    public void FinishingTheLastPackSaysEveryPackIsComplete()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var config = game.Get<LevelPacksConfig>();
        var last = config.NumPacks - 1;
        for (var p = 0; p < last; p++) Complete(game, p, config.GetPack(p)!.NumLevels);
        var levels = config.GetPack(last)!.NumLevels;
        Complete(game, last, levels - 1);
        var moments = new List<(int, int)>();
        game.Get<LevelPackCompletedSignal>().AddListener((f, u) => moments.Add((f, u)));

        game.Get<LoadGameplaySignal>().Dispatch(L(last, levels - 1));
        game.WaitForLoad(2);
        var total = config.GetLevel(last, levels - 1)!.stars;
        TApi.GameplayWon(total, total);
        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.Host.Advance(1.5f);
        Assert.Equal([(last, -1)], moments);
        var banner = game.Host.Find<PackCompleteBannerView>(includeInactive: true);
        Assert.True(banner.IsShowing);
        Assert.Equal("Every pack is complete", banner.subtitle.Value);
    }

    [Fact]
    public void LeavingAPackUnfinishedHasNoMoment()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var moments = 0;
        game.Get<LevelPackCompletedSignal>().AddListener((_, _) => moments++);
        game.WinBySolution();
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(2);
        game.Host.Advance(1f);
        Assert.Equal(0, moments);
        Assert.False(game.Host.Find<PackCompleteBannerView>(includeInactive: true).IsShowing);
    }

    [Fact]
    public void ContinuingInsideAPackStaysOnTheGameplayTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.WinBySolution();
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(2);
        Assert.Equal(TabType.Gameplay, Tabs(game).currentTab);
        Assert.Equal(L(0, 1), TApi.currentLevel);
    }
}
