using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>The gameplay tab: the puzzle seen through its picture, the overlay with the play button, the strip of three tabs.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class GameplayTabTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    static TabView TabOf(AppGame game, TabType tab) => game.Host.FindAll<TabView>(includeInactive: true).Single(t => t.tabType == tab);
    static TabToggle Toggle(AppGame game, TabType tab) => game.Host.FindAll<TabToggle>().Single(t => t.tabType == tab);

    static int FilledTiles(AppGame game) => game.Host.Find<GameplayController>().gameplayModel!.levelModel.tiles.SelectMany(column => column).Count(t => t != null && t.IsFilled());

    /// <summary>Drags the first tip of the level one tile along its solution, through the screen.</summary>
    static void DragFirstStep(AppGame game)
    {
        var controller = game.Host.Find<GameplayController>();
        var level = controller.gameplayModel!.levelModel;
        var (tipID, steps) = level.hints.First();
        var tip = level.tips[tipID];
        var from = controller.levelView!.GetTileView(level.GetTile(tip.position))!.rootTransform.Position;
        var to = controller.levelView.GetTileView(level.GetTile(steps[0].destinationID))!.rootTransform.Position;
        game.Host.DragWorld(from, to, steps: 12);
        game.Host.Advance(0.3f);
    }

    [Fact]
    public void TheFirstLevelWaitsUnderTheOverlayUntilThePlayButtonStartsIt()
    {
        using var log = Log.Capture();
        using var game = AppGame.Start(new MemoryPreferenceStore(), play: false);
        Assert.True(game.Overlay.IsShown);
        Assert.False(game.Screen.ButtonsShown);
        Assert.True(game.Host.Find<TabBar>().isVisible);
        Assert.Contains("[Test]: Play Button Ad Check, query = (1-1), result = None", log.Messages);
        Assert.False(game.Host.Find<PlayLevelButton>().adObject!.ActiveSelf);

        // the overlay takes the touches: a drag over the board does nothing
        var filled = FilledTiles(game);
        DragFirstStep(game);
        Assert.Equal(filled, FilledTiles(game));

        game.Play();
        Assert.False(game.Overlay.IsShown);
        Assert.Contains("[Test]: Started (1-1)", log.Messages);
        Assert.True(game.Screen.ButtonsShown);
        Assert.False(game.Host.Find<TabBar>().isVisible);
        DragFirstStep(game);
        Assert.Equal(filled + 1, FilledTiles(game));
    }

    [Fact]
    public void ThePuzzleIsDrawnIntoTheTabsPictureAndNotOntoTheScreen()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var view = game.Host.Find<GameplayView>();
        var camera = game.Host.Find<GameplayCamera>().Camera!;
        Assert.NotNull(view.Target);
        Assert.Same(view.Target, camera.TargetPicture);
        Assert.Same(view.Target, view.picture.Picture);
        Assert.Equal((game.Host.Screen.Width, game.Host.Screen.Height), (view.Target!.Width, view.Target.Height));
        Assert.Null(Camera.Main);
        // the puzzle's own interface (its caption) goes into the picture with the board
        Assert.DoesNotContain(DrawOrder.Canvases(game.Host.Runtime), c => c.Node.Scene == game.Host.Find<GameplayController>().Node.Scene);

        // a restart brings a new camera, which the tab points at the same picture
        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(2);
        var next = game.Host.Find<GameplayCamera>().Camera!;
        Assert.NotSame(camera, next);
        Assert.Same(view.Target, next.TargetPicture);
    }

    [Fact]
    public void AWindowResizeGivesThePictureTheNewSize()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.Host.Screen.Set(720, 1280);
        game.Host.Advance(0.1f);
        var picture = game.Host.Find<GameplayView>().Target!;
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
        game.WinBySolution();
        Assert.True(game.Get<LevelPacksModel>().IsLevelCompleted(0, 0));
    }

    [Theory]
    [InlineData(1080, 1920, false)]   // the phone's screen the layout is drawn for: nothing moves
    [InlineData(720, 1280, false)]
    [InlineData(1080, 2400, false)]   // a taller one
    [InlineData(900, 1200, true)]     // the widest a desktop window's picture is (3:4)
    [InlineData(600, 800, true)]
    public void TheOverlaysDailyCardStaysClearOfTheTabBarAndThePlayButtonsLabel(int width, int height, bool rises)
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), play: false);
        var card = game.Host.Find<DailyCard>().Node.Get<RectTransform>()!;
        game.Host.Screen.Set(width, height);
        game.Host.Advance(0.1f);
        Assert.True(game.Overlay.IsShown);
        var bar = game.Host.Find<TabBar>().Node.Get<RectTransform>()!.WorldRect;
        var cardRect = card.WorldRect;
        var label = game.Host.Find<GameplayOverlay>().Node.Find("Stack/PlayLabel")!.Get<RectTransform>()!.WorldRect;
        var button = game.Host.Find<PlayLevelButton>().Node.Get<RectTransform>()!.WorldRect;
        var hud = game.Host.Find<LevelNumberView>().Node.Get<RectTransform>()!.WorldRect;
        Assert.True(cardRect.YMin >= bar.YMax + 0.5f, $"the card ({cardRect}) reaches under the tab bar ({bar})");
        Assert.True(cardRect.YMax <= label.YMin, $"the card ({cardRect}) covers the play label ({label})");
        Assert.True(button.YMax <= hud.YMin, $"the play button ({button}) covers the level's name ({hud})");
        Assert.Equal(rises, card.Node.Parent!.Get<RectTransform>()!.AnchoredPosition.Y > 0.5f);
    }

    [Fact]
    public void ALevelChosenInAPackPageWaitsUnderTheOverlay()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Assert.False(game.Overlay.IsShown);
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(0.6f);
        game.Get<ShowLevelPackSignal>().Dispatch(0, 0f);
        game.Host.Advance(1f);
        var button = game.Host.FindAll<LevelButton>().Single(b => b.packID == 0 && b.levelID == 0);
        game.Host.Tap(button.Node);
        game.Host.Advance(0.6f);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
        Assert.True(game.Overlay.IsShown);
        game.Play();
        Assert.True(game.Screen.ButtonsShown);
    }

    [Fact]
    public void ContinuingAfterAWinRaisesTheOverlayOverTheNextLevel()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.WinBySolution();
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(2, play: false);
        Assert.Equal(L(0, 1), TApi.currentLevel);
        Assert.True(game.Overlay.IsShown);
        Assert.False(game.Screen.ButtonsShown);
    }

    [Fact]
    public void TheStripHoldsThreeTabsAndTheShopToggleShowsTheShop()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var tabs = game.Host.Find<TabContainer>();
        Assert.Equal([TabType.LevelPacks, TabType.Gameplay, TabType.Marketplace],
            tabs.Node.Children.Select(c => c.Get<TabView>()!.tabType));

        game.Get<GameplayOverlaySignal>().Dispatch(true);
        game.Host.Advance(0.3f);
        game.Host.Tap(Toggle(game, TabType.Marketplace).Node);
        // one tab over: the slide takes 0.35 s; the shop comes in at its start, the others go at its end
        game.Host.Advance(0.1f);
        Assert.Equal(TabType.Marketplace, game.Get<TabModel>().currentTab);
        Assert.True(TabOf(game, TabType.Marketplace).IsActive);
        Assert.True(TabOf(game, TabType.Gameplay).IsActive);
        game.Host.Advance(0.4f);
        Assert.False(TabOf(game, TabType.Gameplay).IsActive);
        Assert.False(TabOf(game, TabType.LevelPacks).IsActive);
        Assert.True(Toggle(game, TabType.Marketplace).isActive);
        Assert.False(game.Host.Find<GameplayCamera>().Camera!.Enabled);
        Assert.Equal("Shop", TabOf(game, TabType.Marketplace).Node.GetInChildren<Text>()!.Value);

        // the back key on the shop goes back to play
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
        Assert.True(game.Host.Find<GameplayCamera>().Camera!.Enabled);
    }

    [Fact]
    public void AToggleTakesTheGameplayLookAFrameLaterAndLeavesItAtOnce()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var toggle = Toggle(game, TabType.Marketplace);

        toggle.SetGameplayMode(true);
        Assert.False(toggle.isGameplay);
        Assert.True(toggle.activeBg.menuGO!.ActiveSelf);
        game.Host.Step();
        Assert.True(toggle.isGameplay);
        Assert.True(toggle.activeBg.gameplayGO!.ActiveSelf);

        // a switch back in the frame of waiting wins over the one still waiting
        toggle.SetGameplayMode(false);
        Assert.False(toggle.isGameplay);
        toggle.SetGameplayMode(true);
        toggle.SetGameplayMode(false);
        game.Host.Step(2);
        Assert.False(toggle.isGameplay);
        Assert.True(toggle.activeBg.menuGO!.ActiveSelf);
    }

    [Fact]
    public void TheShellSetsTheDragThresholdToAPhysicalLength()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var threshold = game.Host.Find<PhysicalDragThreshold>();
        Assert.Equal(PhysicalDragThreshold.Pixels(threshold.dragThresholdCm, game.Host.Screen.Dpi), EventSystem.Current.DragThreshold);
    }

    [Fact]
    public void ThePublisherPlusBadgeFollowsTheLanguage()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var icon = game.Host.Find<VTPlusLocalizationIcon>();
        Assert.Same(icon.defaultIcon, icon.spriteRenderer.Shape);
        game.Get<Colorlace.Localization.LocalizationModel>().SetCurrentLanguage(Colorlace.Localization.Language.FromCode("ja"));
        game.Get<Colorlace.Localization.CurrentLangageChangedSignal>().Dispatch();
        game.Host.Step();
        Assert.Same(icon.icons.Single(i => i.name == "ja").shape, icon.spriteRenderer.Shape);
        game.Get<Colorlace.Localization.LocalizationModel>().SetCurrentLanguage(Colorlace.Localization.Language.FromCode("fr"));
        game.Get<Colorlace.Localization.CurrentLangageChangedSignal>().Dispatch();
        game.Host.Step();
        Assert.Same(icon.defaultIcon, icon.spriteRenderer.Shape);
    }

    [Fact]
    public void APublisherNoticeAtLevelStartKeepsTheOverlayAndClosingItTriesAgain()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), play: false);
        Colorlace.Game.Tests.Publisher.PublisherLibrary.Initialize(game.Host, """
            { "checkpoints": { "LevelStart": [ { "canProceed": false, "notify": true, "title": "Hold on", "description": "Not yet." }, { } ] } }
            """);
        game.Host.Tap(game.Host.Find<PlayLevelButton>().Node);
        var info = Colorlace.Engagement.InfoWindow.Instance!;
        Assert.True(game.Host.RunUntil(() => info.IsShowing, 2f), "no notice");
        Assert.Equal("Hold on", info.titleText!.Value);
        game.Host.Advance(0.5f);
        Assert.True(game.Overlay.IsShown);
        Assert.False(game.Screen.ButtonsShown);

        // the notice's button closes it and presses play again: now the publisher lets the level start
        game.Host.Tap(info.okayButton!.Node);
        Assert.True(game.Host.RunUntil(() => !game.Overlay.IsShown, 3f), "the second answer did not start the level");
        game.Host.Advance(0.4f);
        Assert.True(game.Screen.ButtonsShown);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class ConsoleLevelTests
{
    [Fact]
    public void TheChattyFrameworkLinesAreDebugLinesAndStayOffAnInfoConsole()
    {
        var console = new List<string>();
        using var capture = Log.Capture();
        using (Log.AddSink(e => { lock (console) console.Add(e.Message); }, LogLevel.Info))
        {
            using var game = AppGame.Start(new MemoryPreferenceStore());
            game.Host.Advance(0.5f);
        }
        string[] chatty = ["[Test]: Play Button Ad Check", "[SafeArea] Updating with", "Cloud save not implemented"];
        foreach (var line in chatty)
        {
            Assert.DoesNotContain(console, m => m.StartsWith(line, StringComparison.Ordinal));
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Debug && e.Message.StartsWith(line, StringComparison.Ordinal));
        }
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class TapAnywhereTextTests
{
    [Fact]
    public void TheTapAnywhereTextIsInTheLanguageFromTheFirstFrameItShows()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), new Velkit.Utils.Structures.Tuple<int, int>(0, 0));
        var area = game.TapAnywhere;
        Assert.False(area.ActiveInHierarchy);
        var player = new Node("SolutionPlayer").Add<Colorlace.Board.SolutionPlayer>();
        player.Play();
        var seen = new List<string>();
        for (var frame = 0; frame < 60 * 20 && seen.Count < 5; frame++)
        {
            game.Host.Step();
            if (area.ActiveInHierarchy) seen.Add(area.GetInChildren<Text>()!.Value);
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, text => Assert.Equal("Tap to continue", text));
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class TabEventOrderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowingComesBeforeShownAndBothSeeTheNewTab(bool animate)
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var model = game.Get<TabModel>();
        var heard = new List<string>();
        game.Get<TabShowingSignal>().AddListener(t => heard.Add($"showing {t} current {model.currentTab}"));
        game.Get<TabShownSignal>().AddListener(t => heard.Add($"shown {t} current {model.currentTab}"));

        Assert.True(model.ShowTab(TabType.Marketplace, animate));
        game.Host.Advance(1f);

        Assert.Equal(["showing Marketplace current Marketplace", "shown Marketplace current Marketplace"], heard);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class StarLevelContinueTests
{
    [Fact]
    public void ContinuingAfterAStarLevelWhoseNextIsLockedPlaysTheCurrentLevelOnTheGameplayTab()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var packs = game.Get<LevelPacksModel>();
        game.Get<LoadGameplaySignal>().Dispatch(new Velkit.Utils.Structures.Tuple<int, int>(StarPack.ID, 0));
        game.WaitForLoad(2);
        Assert.Null(packs.NextLevel(StarPack.ID, 0) is { first: StarPack.ID } ? "open" : null);

        TApi.GameplayWon(0, 0);
        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(3, play: false);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
        Assert.Equal(packs.CurrentLevel(), TApi.currentLevel);
        Assert.True(game.Overlay.IsShown);
    }
}
