using Colorlace.Analytics;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Analytics;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;

namespace Colorlace.Game.Tests.Engagement;

/// <summary>The engagement features' events as the whole application reports them.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class EngagementAnalyticsTests
{
    [Fact]
    public void TheInstallOriginSetsUASourceBeforeDeepLinkInitAndTheOtherEventsFollowTheirSignals()
    {
        var recorder = new RecordingService("test");
        using var game = AppGame.Start(new MemoryPreferenceStore(), contextStarted: g => g.Get<AnalyticsModel>().AddService(recorder));

        game.Host.Advance(DeepLinksModel.WAIT_TIME_SEC + 0.5f);
        Assert.Contains(("UA_Source", DeepLinksModel.DEFAULT_INSTALL_ORIGIN), recorder.UserProperties);
        Assert.Contains("DeepLinkInit", recorder.Events);

        game.Get<DeepLinksModel>().OnDeepLink("newsletter");
        game.Get<LocalNotificationsModel>().OnNotificationClicked(305);
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(BackToGameModel.DELAY + 0.3f);

        Assert.Equal(["DeepLinkCLick", "NotificationClick", "BackToGameShow"],
            recorder.Events.Where(e => e is "DeepLinkCLick" or "NotificationClick" or "BackToGameShow"));
    }
}

/// <summary>A link the game was started with, in the whole application.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class DeepLinkAppTests : IDisposable
{
    // the application's data folder of its own: a started game may write there
    readonly string data = Directory.CreateTempSubdirectory("colorlace-links-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    const string TwoLevelsDone = """{"packs":[{"levels":[{"stars":0},{"stars":0}]}]}""";

    [Theory]
    [InlineData("colorlace://level/1-2?source=web", 1, "web", true)]         // unlocked: it opens
    [InlineData("colorlace://level/1-5?source=mail", 2, "mail", false)]      // locked: refused, the current level stays, its origin counts
    public void AStartLinkOpensItsLevelOnlyWhenThePlayerMayPlayIt(string link, int expectedLevel, string origin, bool opens)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Colorlace.Persistence.StoredKeys.LevelPacks.SAVE, TwoLevelsDone);
        var inbox = new DeepLinkInbox();
        inbox.Post(link);
        var device = new HeadlessDeviceServices(data);
        var raised = 0;
        device.RaiseRequested += () => raised++;
        using var game = AppGame.Start(store, services: runtime =>
        {
            runtime.Services.Set(inbox);
            runtime.Services.Set<IDeviceServices>(device);
        });
        game.Host.RunUntil(() => false, 2f);

        Assert.Equal(expectedLevel, Colorlace.Puzzle.TApi.currentLevel.second);
        Assert.Equal(origin, store.GetString(Colorlace.Persistence.StoredKeys.DeepLinks.INSTALL_ORIGIN, null));
        // an accepted link brings the window to the front; a refused one only reports where it came from
        Assert.Equal(opens ? 1 : 0, raised);
    }
}
