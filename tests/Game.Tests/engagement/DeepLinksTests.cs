using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Engagement;

using Velkit.Utils.Structures;

public sealed class DeepLinksTests
{
    [Theory]
    [InlineData("colorlace://open", DeepLinkAction.Open, -1, -1, "deeplink")]
    [InlineData("colorlace://open/", DeepLinkAction.Open, -1, -1, "deeplink")]
    [InlineData("colorlace://level/3-10", DeepLinkAction.Level, 2, 9, "deeplink")]
    [InlineData("COLORLACE://Level/1-1?source=news_letter", DeepLinkAction.Level, 0, 0, "news_letter")]
    [InlineData("colorlace://level/star-2?source=ads", DeepLinkAction.Level, 666, 1, "ads")]
    [InlineData("colorlace://level/666-1", DeepLinkAction.Level, 666, 0, "deeplink")]
    public void LinksTheGameKnowsAreRead(string text, DeepLinkAction action, int pack, int level, string origin)
    {
        Assert.True(DeepLink.TryParse(text, out var link, out var reason), reason);
        Assert.Equal(action, link!.Action);
        Assert.Equal(origin, link.Origin);
        if (pack >= 0) Assert.Equal(new Tuple<int, int>(pack, level), link.Level);
        else Assert.Null(link.Level);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("https://example.com/level/1-1", "not a colorlace")]
    [InlineData("colorlace:level", "does not know")]
    [InlineData("colorlace://level/0-1", "pack number")]
    [InlineData("colorlace://level/1-0", "level number")]
    [InlineData("colorlace://level/../../etc", "level")]
    [InlineData("colorlace://shop", "does not know")]
    [InlineData("colorlace://level/1-1?source=a%20b", "source")]
    [InlineData("colorlace://level/1-1?admin=1", "unknown parameter")]
    [InlineData("colorlace://user:pw@level/1-1", "parts")]
    [InlineData("colorlace://level/1-1#top", "parts")]
    [InlineData("colorlace://open\nextra", "control")]
    public void OtherTextsAreRefusedWithAReason(string text, string because)
    {
        Assert.False(DeepLink.TryParse(text, out var link, out var reason));
        Assert.Null(link);
        Assert.Contains(because, reason);
    }

    [Fact]
    public void ALinkLongerThanTheLimitIsRefusedUnread() =>
        Assert.False(DeepLink.TryParse("colorlace://open?source=" + new string('a', DeepLink.MAX_LENGTH), out _, out _));

    static DeepLinksModel Model(MemoryPreferenceStore store, List<string> called, List<string> initialized)
    {
        var model = new DeepLinksModel
        {
            deepLinkCalled = new DeepLinkCalledSignal(),
            deepLinkInitialized = new DeepLinkInitializedSignal(),
            installOrigin = new StringPP(StoredKeys.DeepLinks.INSTALL_ORIGIN, null, store),
        };
        model.deepLinkCalled.AddListener(called.Add);
        model.deepLinkInitialized.AddListener(initialized.Add);
        return model;
    }

    [Fact]
    public void TheFirstOriginEverReceivedIsTheInstallOriginAndLaterOnesAreOnlyReported()
    {
        var store = new MemoryPreferenceStore();
        List<string> called = [], initialized = [];
        var model = Model(store, called, initialized);
        var inbox = new DeepLinkInbox();
        var service = new DesktopDeepLinksService(inbox, _ => null);
        model.AddService(service);

        inbox.Post("colorlace://open?source=newsletter");
        inbox.Post("colorlace://level/1-1?source=ads");
        service.Drain();
        model.ReportInstallOrigin();

        Assert.Equal(["newsletter", "ads"], called);
        Assert.Equal(["newsletter"], initialized);

        // the next run: the stored origin stays, a new link is still reported
        List<string> called2 = [], initialized2 = [];
        var next = Model(store, called2, initialized2);
        next.OnDeepLink("friend");
        next.ReportInstallOrigin();
        Assert.Equal(["friend"], called2);
        Assert.Equal(["newsletter"], initialized2);
    }

    [Fact]
    public void WithoutALinkTheInstallOriginIsDefaultForGood()
    {
        var store = new MemoryPreferenceStore();
        List<string> called = [], initialized = [];
        Model(store, called, initialized).ReportInstallOrigin();
        var next = Model(store, called, initialized);
        next.OnDeepLink("late");
        next.ReportInstallOrigin();

        Assert.Equal([DeepLinksModel.DEFAULT_INSTALL_ORIGIN, DeepLinksModel.DEFAULT_INSTALL_ORIGIN], initialized);
        Assert.Equal(["late"], called);
    }

    // A link that parses was followed by the player, so its origin counts even when its level stays shut;
    // one that does not parse says nothing trustworthy about where it came from.
    [Theory]
    [InlineData("colorlace://level/9-9", "there is no level 9-9", "deeplink")]
    [InlineData("colorlace://level/3-10?source=newsletter", "level 3-10 is not unlocked yet", "newsletter")]
    [InlineData("colorlace://nowhere?source=newsletter", "does not know", null)]
    public void ARefusedLinkIsLoggedOnceAndNeverActedOn(string text, string because, string? origin)
    {
        var accepted = new List<DeepLink>();
        var origins = new List<string>();
        var service = new DesktopDeepLinksService(new DeepLinkInbox(), level => level.first switch
        {
            8 => "there is no level 9-9",
            2 => "level 3-10 is not unlocked yet",
            _ => null,
        });
        service.DeeplinkCallback += origins.Add;
        service.LinkAccepted += accepted.Add;

        using var log = Log.Capture();
        Assert.False(service.Receive(text));

        var line = Assert.Single(log.Entries);
        Assert.Contains("[DeepLinks] Refused", line.Message);
        Assert.Contains(because, line.Message);
        Assert.Empty(accepted);
        Assert.Equal(origin == null ? [] : [origin], origins);
    }
}
