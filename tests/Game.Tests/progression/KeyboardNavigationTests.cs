using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Progression;

/// <summary>The whole application played without the mouse: the keyboard's focus over every screen.</summary>
[Collection(Board.PuzzleSceneCollection.NAME)]
public sealed class KeyboardNavigationTests : IDisposable
{
    readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }

    static Key Arrow(Point2D d) => d == Point2D.N ? Key.Up : d == Point2D.S ? Key.Down : d == Point2D.W ? Key.Left : Key.Right;

    static GameplayModel Puzzle(AppGame game) => game.Host.Find<GameplayController>().gameplayModel!;

    AppGame Start(string language)
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-keys-").FullName;
        folders.Add(folder);
        return AppGame.Start(new MemoryPreferenceStore(), play: false, services: runtime =>
            runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(folder) { LocaleOverride = Locale.Parse(language) }));
    }

    /// <summary>Types a level's recorded solution: each tip picked with Tab (the board's own stop), then stepped with the arrows.</summary>
    static void TypeTheSolution(AppGame game, Func<Key, bool> press)
    {
        var puzzle = Puzzle(game);
        var tips = puzzle.levelModel.tips.Keys.OrderBy(k => k).ToList();
        var picked = -1;
        foreach (var (tipID, steps) in puzzle.levelModel.hints)
        {
            // Tab goes on from the tip picked last (the first Tab picks the first tip)
            while (picked != tips.IndexOf(tipID))
            {
                press(Key.Tab);
                picked = (picked + 1) % tips.Count;
            }
            foreach (var step in steps)
            {
                press(Arrow(step.direction));
                game.Host.Advance(0.4f);
            }
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void ALevelIsPlayedFromThePlayButtonToTheNextLevelWithTheKeyboardAlone(string language)
    {
        using var game = Start(language);
        Assert.True(game.Overlay.IsShown);
        bool Press(Key key)
        {
            game.Host.PressKey(key);
            return true;
        }

        Press(Key.Enter);                                      // the play button is the overlay's main control
        game.Host.Advance(GameplayOverlay.DURATION + 0.1f);
        Assert.False(game.Overlay.IsShown);

        TypeTheSolution(game, Press);
        game.Host.Advance(3f);
        Assert.True(Puzzle(game).gameplayWon);
        Assert.True(game.TapAnywhere.ActiveInHierarchy);

        Press(Key.Space);                                      // "Tap to continue"
        game.Host.Advance(0.6f);
        Assert.NotNull(game.Result);

        var loads = game.Loads;
        Press(Key.Enter);                                      // the result window's continue
        game.WaitForLoad(loads + 1, play: false);
        Assert.Equal("1-2", game.LevelName);
        Press(Key.Enter);
        game.Host.Advance(GameplayOverlay.DURATION + 0.1f);
        Assert.False(game.Overlay.IsShown);
    }

    [Fact]
    public void TabLeavesTheBoardPastItsLastTipAndReachesTheButtonsThenComesBack()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), level: new Velkit.Utils.Structures.Tuple<int, int>(1, 0));
        var focus = UiSystem.Ensure(game.Host.Runtime).Focus;
        var tips = Puzzle(game).levelModel.tips.Count;
        for (var i = 0; i < tips; i++) game.Host.PressKey(Key.Tab);
        Assert.NotNull(focus.Focused?.Get<BoardFocus>());
        Assert.True(focus.RingVisible);   // around the picked tip
        game.Host.PressKey(Key.Tab);
        Assert.Null(focus.Focused?.Get<BoardFocus>());
        Assert.True(focus.RingVisible);
        Assert.NotNull(focus.Focused?.Get<TapButton>());

        // on a button the arrows move the ring, not a tip
        game.Host.PressKey(Key.Down).PressKey(Key.Right);
        Assert.True(Puzzle(game).moves.Values.All(m => m.Count == 0));

        // the settings gear opens by Return, Escape closes it, and the focus comes back to the board by Tab
        var gear = game.Host.FindAll<SettingsButton>().First(b => b.Node.ActiveInHierarchy);
        while (focus.Focused != gear.Node) game.Host.PressKey(Key.Tab);
        game.Host.PressKey(Key.Enter);
        game.Host.Advance(0.6f);
        Assert.NotNull(game.Get<WindowModel>().Find<SettingsWindow>());
        Assert.NotNull(focus.Targets().FirstOrDefault(t => t.GetInParent<SettingsWindow>() != null));
        Assert.All(focus.Targets(), t => Assert.NotNull(t.GetInParent<SettingsWindow>()));   // nothing behind the window
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        Assert.Null(game.Get<WindowModel>().Find<SettingsWindow>());
        for (var i = 0; i < 20 && focus.Focused?.Get<BoardFocus>() == null; i++) game.Host.PressKey(Key.Tab);
        Assert.NotNull(focus.Focused?.Get<BoardFocus>());
    }

    /// <summary>The drawn focus ring's rectangle in screen pixels (y down).</summary>
    static Engine.Rect RingOnScreen(AppGame game)
    {
        var ring = game.Host.FindAll<Image>().Single(i => i.Node.Name == "Ring" && i.Node.Parent?.Name == "FocusRing");
        Assert.True(ring.Node.ActiveInHierarchy, "no ring is drawn");
        var world = ring.Node.Get<RectTransform>()!.WorldRect;
        var a = Canvas.CanvasToScreen(world.Min, game.Host.Screen);
        var b = Canvas.CanvasToScreen(world.Max, game.Host.Screen);
        return Engine.Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(600, 800)]     // a desktop window's 3:4 picture
    public void OnTheBoardTheRingGoesAroundThePickedTipsTileAndFollowsItsSteps(int width, int height)
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), level: new Velkit.Utils.Structures.Tuple<int, int>(1, 0));
        game.Host.Screen.Set(width, height);
        game.Host.Advance(0.2f);
        var focus = UiSystem.Ensure(game.Host.Runtime).Focus;
        var keys = game.Host.Find<Colorlace.Board.KeyboardPlay>();
        var camera = game.Host.Find<GameplayCamera>().Camera!;
        var view = game.Host.Find<GameplayController>().levelView!;
        void AssertRingOnThePickedTip()
        {
            game.Host.Step();
            Assert.True(focus.RingVisible);
            var tile = view.tips[keys.selectedTipID].currentTileView!;
            var centre = camera.WorldToScreen(tile.rootTransform.Position);
            var ring = RingOnScreen(game);
            Assert.True(Vector2.Distance(ring.Center, centre) < 1.5f, $"the ring ({ring}) is not around the picked tip's tile at {centre}");
            // a tile's size, and the gap around it
            var pitch = Vector2.Distance(camera.WorldToScreen(Vector2.Zero), camera.WorldToScreen(new Vector2(game.Host.Find<MovementAnimationController>().referenceDistance, 0)));
            Assert.InRange(ring.Width, pitch, pitch * 1.5f);
        }

        game.Host.PressKey(Key.Tab);
        AssertRingOnThePickedTip();
        var (tip, steps) = Puzzle(game).levelModel.hints.First(h => h.Key == keys.selectedTipID);
        game.Host.PressKey(Arrow(steps[0].direction));
        game.Host.Advance(0.4f);
        AssertRingOnThePickedTip();
        game.Host.PressKey(Key.Tab);
        Assert.NotEqual(tip, keys.selectedTipID);
        AssertRingOnThePickedTip();
    }

    /// <summary>Presses Tab until the focus is on a control of this kind (at most a screen's worth), then Return.</summary>
    static void TabToAndPress<T>(AppGame game, Func<T, bool>? which = null) where T : TapButton
    {
        var focus = UiSystem.Ensure(game.Host.Runtime).Focus;
        for (var i = 0; i < 60 && !(focus.Focused?.Get<T>() is { } b && (which == null || which(b))); i++) game.Host.PressKey(Key.Tab);
        Assert.True(focus.Focused?.Get<T>() is { } found && (which == null || which(found)),
            "Tab never reached a " + typeof(T).Name + "; reachable: " + string.Join(", ", focus.Targets().Select(t => t.Name + " in " + string.Join("/", Ancestors(t)))));
        game.Host.PressKey(Key.Enter);
        game.Host.Advance(0.8f);
    }

    static IEnumerable<string> Ancestors(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent) yield return n.Name;
    }

    [Fact]
    public void TheLevelPacksAPackPageAndALevelAreReachedByKeys()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        TabToAndPress<BackButton>(game);                               // the back arrow: the level packs tab
        Assert.Equal(TabType.LevelPacks, game.Get<TabModel>().currentTab);
        // after the mouse the first key lands on the current pack's card, in view where the list rests
        var focus = UiSystem.Ensure(game.Host.Runtime).Focus;
        game.Host.PointerMove(new System.Numerics.Vector2(5, 5)).Step();
        game.Host.PressKey(Key.Tab);
        Assert.Equal(0, focus.Focused?.Get<LevelPackButton>()?.PackID);
        TabToAndPress<LevelPackButton>(game, b => b.PackID == 0);      // the first pack's page
        TabToAndPress<LevelButton>(game, b => b.levelID == 0);         // its first level (the only one open to a new player)
        Assert.True(game.Host.RunUntil(() => game.Get<TabModel>().currentTab == TabType.Gameplay && game.Host.TryFind<GameplayController>()?.levelView != null, 10f),
            "the level did not open");
        Assert.Equal("1-1", game.LevelName);
    }
}
