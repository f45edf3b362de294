using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Velkit.Gameplay;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Engagement;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class QuitAndRaterAppTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-quit-").FullName;
    HeadlessDeviceServices? device;

    AppGame Start(MemoryPreferenceStore? store = null) =>
        AppGame.Start(store ?? new MemoryPreferenceStore(), new Tuple<int, int>(1, 2), services: runtime =>
        {
            device = new HeadlessDeviceServices(data);
            runtime.Services.Set<IDeviceServices>(device);
        });

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void TheBackKeyOnTheHomeTabAsksBeforeQuittingAndAgainKeepsPlaying()
    {
        using var game = Start();
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<QuitGameWindow>();
        Assert.NotNull(window);
        Assert.False(device!.IsQuitRequested);

        // the back key again closes the question, as a tap beside it would
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        Assert.Null(game.Get<WindowModel>().Find<QuitGameWindow>());
        Assert.False(device.IsQuitRequested);

        // on another tab the back key leads home first
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(1f);
        Assert.Equal(TabType.Gameplay, game.Get<TabModel>().currentTab);
        Assert.Null(game.Get<WindowModel>().Find<QuitGameWindow>());

        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.6f);
        game.Host.Tap(game.Get<WindowModel>().Find<QuitGameWindow>()!.Node.GetInChildren<CloseAppButton>()!.Node);
        Assert.True(device.IsQuitRequested);
    }

    [Fact]
    public void ClosingTheWindowMidLevelAsksFirstAndOtherwiseQuitsAtOnce()
    {
        using var game = Start();
        // nothing drawn yet: the window closes at once
        Assert.False(device!.InterceptClose());

        var controller = game.Host.Find<GameplayController>();
        var model = controller.gameplayModel!;
        var tip = model.levelModel.tips.Values.First();
        var step = new[] { Point2D.N, Point2D.E, Point2D.S, Point2D.W }.First(d => model.CanPlayerMove(tip.id, d));
        model.HandlePlayerMove(tip.id, step);
        Assert.True(GameplayController.IsLevelInProgress);

        Assert.True(device.InterceptClose());
        game.Host.Advance(0.6f);
        Assert.NotNull(game.Get<WindowModel>().Find<QuitGameWindow>());
        Assert.False(device.IsQuitRequested);
        // a second close while it is open does not stack another
        Assert.True(device.InterceptClose());
        game.Host.Advance(0.6f);
        Assert.Single(game.Get<WindowModel>().windows.OfType<QuitGameWindow>());
    }

    [Fact]
    public void RatingOpensTheStorePageClosesThePromptAndIsRemembered()
    {
        var store = new MemoryPreferenceStore();
        using var game = Start(store);
        Assert.False(game.Get<RaterModel>().TryShowRater());
        Assert.False(game.Get<RaterModel>().CanShow);

        game.Get<IRaterService>().ShowRater();
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<RaterWindow>()!;
        game.Host.Tap(window.Node.GetInChildren<RateButton>()!.Node);
        game.Host.Advance(0.6f);

        Assert.Equal(["https://play.google.com/store/apps/details?id=" + game.Get<RaterConfig>().googlePlayBundleID], device!.OpenedUrls);
        Assert.Null(game.Get<WindowModel>().Find<RaterWindow>());
        Assert.True(store.GetInt(StoredKeys.Rater.RATE_CLICKED, 0) > 0);
    }
}
