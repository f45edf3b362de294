using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Analytics;

public sealed class AnalyticsServiceTests
{
    static AnalyticsModel Model(bool withFirebase, out RecordingService firebase, out RecordingService orbis)
    {
        var model = new AnalyticsModel();
        firebase = new RecordingService(FirebaseAnalyticsService.ID);
        orbis = new RecordingService(OrbisAnalyticsService.ID);
        if (withFirebase) model.AddService(firebase);
        model.AddService(orbis);
        return model;
    }

    [Theory]
    [InlineData(true, null, "firebase,orbis")]
    [InlineData(true, "orbis", "firebase")]
    [InlineData(false, "orbis", "")]        // excluded from orbis with Firebase absent: no back end at all
    [InlineData(true, "firebase", "orbis")]
    [InlineData(false, null, "orbis")]
    public void EachBackEndGetsTheEventsNotKeptAwayFromIt(bool withFirebase, string? excluded, string expected)
    {
        var model = Model(withFirebase, out var firebase, out var orbis);
        var e = AnalyticsEvent.Create("Probe");
        if (excluded != null) e.DontLogTo(excluded);
        model.LogEvent(e);
        var reached = new List<string>();
        if (firebase.Events.Count > 0) reached.Add("firebase");
        if (orbis.Events.Count > 0) reached.Add("orbis");
        Assert.Equal(expected, string.Join(",", reached));
    }

    [Fact]
    public void UserPropertiesReachEveryBackEndAndTheDebugLineListsTheParameters()
    {
        var model = Model(true, out var firebase, out var orbis);
        model.SetUserProperty("UA_Source", "organic");
        Assert.Equal([("UA_Source", "organic")], firebase.UserProperties);
        Assert.Equal([("UA_Source", "organic")], orbis.UserProperties);

        using var log = Log.Capture();
        model.LogEvent(AnalyticsEvent.Create("GameEnd").Parameter("stars", 3).Parameter("time", 12.5f).Parameter("music", true).Parameter("skin", "ember"));
        Assert.Contains("[Analytics] Logging analytics event: GameEnd\nstars=3\ntime=12.5\nmusic=True\nskin=ember\n", log.Messages);
    }

    [Fact]
    public void TheBuilderKeepsTheOrderAndOneEntryPerName()
    {
        var e = AnalyticsEvent.Create("E").Parameter("a", 1).Parameter("b", "x").Parameter("a", 2).DontLogTo("orbis");
        Assert.Equal(["a", "b"], e.parameters.Select(p => p.Key));
        Assert.Equal(2, e.parameters["a"]);
        Assert.True(e.IsExcluded("orbis"));
        Assert.False(e.IsExcluded("firebase"));
    }

    public static TheoryData<object?, FirebaseParameterKind?, object?> Conversions => new()
    {
        { true, FirebaseParameterKind.String, "True" },
        { false, FirebaseParameterKind.String, "False" },
        { "ember", FirebaseParameterKind.String, "ember" },
        { 7, FirebaseParameterKind.Long, 7L },
        { -2147483648, FirebaseParameterKind.Long, -2147483648L },
        { 1.25f, FirebaseParameterKind.Double, 1.25d },
        { 2.5d, null, "System.Double" },     // not one of the four types
        { 3L, null, "System.Int64" },
        { null, null, "null" },              // no value
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void FirebaseTakesTheFourTypesAndDropsAnyOtherParameterAlone(object? value, FirebaseParameterKind? kind, object? expected)
    {
        var firebase = new RecordingFirebase();
        var service = new FirebaseAnalyticsService(firebase);
        var e = AnalyticsEvent.Create("E").Parameter("first", 1);
        e.parameters.Add("value", value);
        e.Parameter("last", "z");

        using var log = Log.Capture();
        service.LogEvent(e);

        var (name, parameters) = Assert.Single(firebase.Events);
        Assert.Equal("E", name);
        if (kind == null)
        {
            Assert.Equal(["first", "last"], parameters.Select(p => p.Name));
            Assert.Contains($"[FirebaseAnalytics] Incorrect type: {expected}.", log.Warnings);
        }
        else
        {
            Assert.Equal(["first", "value", "last"], parameters.Select(p => p.Name));
            Assert.Equal(kind, parameters[1].Kind);
            Assert.Equal(expected, parameters[1].Value);
            Assert.Empty(log.Warnings);
        }
    }

    [Fact]
    public void UserPropertiesGoOnOrbisEventsOnlyAndKeepTheirFirstValue()
    {
        var store = new MemoryPreferenceStore();
        var firebase = new RecordingFirebase();
        var orbisPlatform = new RecordingOrbis();
        var model = new AnalyticsModel();
        model.AddService(new FirebaseAnalyticsService(firebase));
        model.AddService(new OrbisAnalyticsService(orbisPlatform, store));

        model.SetUserProperty("UA_Source", "campaign-a");
        model.SetUserProperty("UA_Source", "campaign-b");
        model.SetUserProperty("cohort", "7");
        model.LogEvent(AnalyticsEvent.Create("GameEnd").Parameter("stars", 2));

        // Firebase hears both values of the property and never sees the properties on its events.
        Assert.Equal([("UA_Source", "campaign-a"), ("UA_Source", "campaign-b"), ("cohort", "7")], firebase.UserProperties);
        Assert.Equal(["stars"], firebase.Events.Single().Parameters.Select(p => p.Name));
        var orbisEvent = orbisPlatform.Events.Single();
        Assert.Equal([new("stars", 2), new("UA_Source", "campaign-a"), new("cohort", "7")], orbisEvent.Parameters);
    }

    [Fact]
    public void TheOrbisUserPropertiesAreStoredAndReadByTheNextRun()
    {
        var store = new MemoryPreferenceStore();
        var first = new OrbisAnalyticsService(new RecordingOrbis(), store);
        first.SetUserProperty("UA_Source", "organic");
        ((Colorlace.Framework.IShutdownFlush)first).FlushNow();
        Assert.Equal("{\"properties\":[{\"name\":\"UA_Source\",\"value\":\"organic\"}]}", store.GetString(StoredKeys.OrbisAnalytics.SAVE));

        var platform = new RecordingOrbis();
        var second = new OrbisAnalyticsService(platform, store);
        second.SetUserProperty("UA_Source", "later");
        second.LogEvent(AnalyticsEvent.Create("AppStart"));
        Assert.Equal("organic", platform.Events.Single().Parameters.Single(p => p.Key == "UA_Source").Value);
    }

    [Fact]
    public void AnOrbisAnswerOtherThanOkIsAWarningAndTheGameGoesOn()
    {
        var platform = new RecordingOrbis { Answer = AnalyticsResult.TooManyRequests };
        var service = new OrbisAnalyticsService(platform, new MemoryPreferenceStore());
        using var log = Log.Capture();
        service.LogEvent(AnalyticsEvent.Create("AppStart"));
        Assert.Contains("[Analytics] Orbis analytics error: TooManyRequests.", log.Warnings);
    }

    class PlainWindow : Colorlace.Framework.Window;
    sealed class FancyWindow : PlainWindow;

    sealed class PlainWindowAnalyticsCommand : WindowAnalyticsCommand<PlainWindow>
    {
        protected override void Execute(PlainWindow shown) => analyticsService.LogEvent(AnalyticsEvent.Create("PlainWindowShow"));
    }

    [Fact]
    public void AWindowCommandRunsForItsExactWindowTypeOnly()
    {
        var heard = new RecordingService(OrbisAnalyticsService.ID);
        new PlainWindowAnalyticsCommand { analyticsService = heard, window = new FancyWindow() }.Execute();
        Assert.Empty(heard.Events);
        new PlainWindowAnalyticsCommand { analyticsService = heard, window = new PlainWindow() }.Execute();
        Assert.Equal(["PlainWindowShow"], heard.Events);
    }

    [Fact]
    public void TheAttributionSettingsAreShippedWithoutAnAppToken()
    {
        var config = Colorlace.Config.ConfigAssets.LoadAll(Resources.Shared).OfType<AdjustConfig>().Single();
        Assert.True(config.launchDeferredLink);
        Assert.False(config.eventBuffering);
        Assert.Equal("", config.appToken);
    }
}
