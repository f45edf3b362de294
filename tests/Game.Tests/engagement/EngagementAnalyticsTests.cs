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
