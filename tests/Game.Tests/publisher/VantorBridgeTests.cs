using System.Runtime.InteropServices;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Publisher;
using Colorlace.Publisher.Native;

namespace Colorlace.Game.Tests.Publisher;

using Config = Colorlace.Publisher.Config;

/// <summary>The records the bridge builds must be the library's, byte for byte.</summary>
public class NativeRecordLayoutTests
{
    [Fact]
    public void TheLibraryIsBuiltAndLoadedBesideTheTests()
    {
        Assert.True(VantorLibrary.IsAvailable, "libvantorsdk was not built next to the test assemblies");
        Assert.Equal(10 * 8, VantorLibrary.SelfTest("VantorSDKFunctions", null));
    }

    [Theory]
    [InlineData("CConfig", 69, typeof(CConfig))]
    [InlineData("CIOSConfig", 8, typeof(CIOSConfig))]
    [InlineData("CCheckpoint", 16, typeof(CCheckpoint))]
    [InlineData("CQueryResult", 10, typeof(CQueryResult))]
    [InlineData("CCheckpointResult", 28, typeof(CCheckpointResult))]
    [InlineData("CAccountInfo", 44, typeof(CAccountInfo))]
    [InlineData("CInAppPurchaseEvent", 40, typeof(CInAppPurchaseEvent))]
    [InlineData("CKeyValueParam", 16, typeof(CKeyValueParam))]
    [InlineData("CLevel", 9, typeof(CLevel))]
    public void RecordSizes(string record, int size, Type managed)
    {
        Assert.Equal(size, VantorLibrary.SelfTest(record, null));
        Assert.Equal(size, Marshal.SizeOf(managed));
    }

    [Theory]
    [InlineData("CConfig", "defaultAppConfig", 0)]
    [InlineData("CConfig", "ios", 8)]
    [InlineData("CConfig", "languageCode", 16)]
    [InlineData("CConfig", "gdprFlowEnabled", 24)]
    [InlineData("CConfig", "consentFlowEnabled", 25)]
    [InlineData("CConfig", "debugMode", 26)]
    [InlineData("CConfig", "logLevel", 27)]
    [InlineData("CConfig", "crashlyticsLogLevel", 28)]
    [InlineData("CConfig", "onMessageLogged", 29)]
    [InlineData("CConfig", "onInitialized", 37)]
    [InlineData("CConfig", "onGlobalIdUpdated", 45)]
    [InlineData("CConfig", "onIAPEventTriggered", 53)]
    [InlineData("CConfig", "onAudioChangeRequested", 61)]
    [InlineData("CIOSConfig", "displayLink", 0)]
    [InlineData("CCheckpoint", "id", 0)]
    [InlineData("CCheckpoint", "data", 4)]
    [InlineData("CCheckpoint", "dataSize", 12)]
    [InlineData("CQueryResult", "expectedAction", 0)]
    [InlineData("CQueryResult", "resultCode", 1)]
    [InlineData("CQueryResult", "extraPayload", 2)]
    [InlineData("CCheckpointResult", "checkpointId", 0)]
    [InlineData("CCheckpointResult", "canProceed", 1)]
    [InlineData("CCheckpointResult", "shouldNotifyUser", 2)]
    [InlineData("CCheckpointResult", "resultCode", 3)]
    [InlineData("CCheckpointResult", "notificationTitle", 4)]
    [InlineData("CCheckpointResult", "notificationDescription", 12)]
    [InlineData("CCheckpointResult", "extraPayload", 20)]
    [InlineData("CAccountInfo", "id", 0)]
    [InlineData("CAccountInfo", "accessToken", 8)]
    [InlineData("CAccountInfo", "refreshToken", 16)]
    [InlineData("CAccountInfo", "email", 24)]
    [InlineData("CAccountInfo", "emailValidated", 32)]
    [InlineData("CAccountInfo", "name", 36)]
    [InlineData("CInAppPurchaseEvent", "type", 0)]
    [InlineData("CInAppPurchaseEvent", "productId", 4)]
    [InlineData("CInAppPurchaseEvent", "price", 12)]
    [InlineData("CInAppPurchaseEvent", "currency", 20)]
    [InlineData("CInAppPurchaseEvent", "errorCode", 28)]
    [InlineData("CInAppPurchaseEvent", "data", 32)]
    [InlineData("CKeyValueParam", "key", 0)]
    [InlineData("CKeyValueParam", "value", 8)]
    [InlineData("CLevel", "chapter", 0)]
    [InlineData("CLevel", "number", 4)]
    [InlineData("CLevel", "type", 8)]
    public void FieldOffsets(string record, string field, int offset)
    {
        Assert.Equal(offset, VantorLibrary.SelfTest(record, field));
        var managed = typeof(CConfig).Assembly.GetType("Colorlace.Publisher.Native." + record)!;
        Assert.Equal(offset, (int)Marshal.OffsetOf(managed, field));
    }

    [Fact]
    public void AnUnknownRecordOrFieldIsNotReported()
    {
        Assert.Equal(-1, VantorLibrary.SelfTest("CConfig", "noSuchField"));
        Assert.Equal(-1, VantorLibrary.SelfTest("CNothing", null));
    }
}

public class CheckpointDataTests
{
    static List<string> Strings(IntPtr array, uint size)
    {
        var list = new List<string>();
        for (var i = 0; i < size; i++) list.Add(Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(array, i * IntPtr.Size))!);
        return list;
    }

    [Fact]
    public void NoExtraDataPassesANullArrayOfSizeZero()
    {
        Assert.Equal((IntPtr.Zero, 0u), VantorSDK._toArrayOfCString(null));
        Assert.Equal((IntPtr.Zero, 0u), VantorSDK._toArrayOfCString(new KeyValueMap()));
    }

    [Fact]
    public void TwoEntriesPassFourStringsInKeyValueOrder()
    {
        var (array, size) = VantorSDK._toArrayOfCString(new KeyValueMap { ["pack"] = "3", ["level_name"] = "3-7 ★" });
        try
        {
            Assert.Equal(4u, size);
            Assert.Equal(["pack", "3", "level_name", "3-7 ★"], Strings(array, size));
        }
        finally { VantorSDK._freeArrayOfCString(array, size); }
    }

    [Fact]
    public void LevelStartCarriesTheLevelNameBesideACopyOfTheData()
    {
        var (name, data) = Checkpoint.LevelData(1, 14);
        var checkpoint = Checkpoint.levelStart(name, data);
        Assert.Equal(CheckpointId.LevelStart, checkpoint.id);
        Assert.Equal(new Dictionary<string, string> { ["pack"] = "2", ["level"] = "15", ["level_name"] = "2-15" }, checkpoint.data);
        Assert.False(data.ContainsKey("level_name"));

        // a daily puzzle is named by its date
        var daily = Colorlace.Progression.DailyPuzzle.Address(new DateOnly(2027, 1, 4));
        (name, data) = Checkpoint.LevelData(daily.first, daily.second);
        Assert.Equal(new Dictionary<string, string> { ["daily"] = "2027-01-04", ["level_name"] = "2027-01-04" }, Checkpoint.levelStart(name, data).data);
    }

    [Theory]
    [InlineData(LevelStatus.Won, "won")]
    [InlineData(LevelStatus.Lost, "lost")]
    [InlineData(LevelStatus.Skipped, "skipped")]
    [InlineData(LevelStatus.Unknown, "unknown")]
    [InlineData((LevelStatus)9, "unknown")]
    public void LevelFinishOfPack3Level7(LevelStatus status, string text)
    {
        var (name, data) = Checkpoint.LevelData(2, 6);
        data["stars"] = "2";
        var checkpoint = Checkpoint.levelFinish(name, status, data);
        Assert.Equal(CheckpointId.LevelFinish, checkpoint.id);
        Assert.Equal("3-7", checkpoint.data![Checkpoint.CHECKPOINT_KEY_LEVEL_NAME]);
        Assert.Equal(text, checkpoint.data[Checkpoint.CHECKPOINT_KEY_LEVEL_STATUS]);
        Assert.Equal(["pack", "level", "stars", "level_name", "level_status"], checkpoint.data.Keys);
    }

    [Fact]
    public void TheVersionIsTheLibrarysOwn()
    {
        VantorSDK.getVersion(out var major, out var minor, out var patch, out var build);
        Assert.Equal((6, 0, 5, 26), (major, minor, patch, build));
        Assert.Equal("6.0.5", VantorSDK.getVersionString());
        Assert.Equal("Vantor SDK v6.0.5 (build 26)", VantorSDK.getVersionVerboseString());
        Assert.Equal("The user is not logged in", Types.toHumanReadable(ResultCode.UserNotLoggedIn));
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class VantorBridgeTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        VantorLibrary.Reload();
    }

    [Fact]
    public void ACallbackFromTheLibrarysThreadRunsOnTheMainThreadInTheNextFrame()
    {
        PublisherLibrary.Initialize(host);
        var main = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var ranInFrame = -1;
        VantorSDK.run(Checkpoint.mainMenu(), _ => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = host.Time.FrameCount; });
        var asked = host.Time.FrameCount;
        PublisherLibrary.WaitForQueued(1);
        Assert.Null(ranOn);
        host.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(asked + 1, ranInFrame);
    }

    [Fact]
    public void ACallbackBeforeInitializeIsDroppedWithTheWarning()
    {
        Assert.Null(VTSDKDispatcher.Instance);
        var warnings = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == Engine.LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        var ran = false;
        Assert.False(VTSDKDispatcher.dispatch(() => ran = true));
        // an answer of the library on its own thread meets no dispatcher either
        VantorSDK.run(Checkpoint.mainMenu(), _ => ran = true);
        Assert.True(SpinWait.SpinUntil(() => VantorSDK.PendingRunCount == 0, TimeSpan.FromMinutes(1)), "the library's answer did not come");
        host.Step(3);
        Assert.False(ran);
        lock (warnings) Assert.Equal(2, warnings.Count(w => w == VTSDKDispatcher.NULL_WARNING));
    }

    [Fact]
    public void ARunAnsweredTwiceReachesTheGameOnce()
    {
        PublisherLibrary.Initialize(host, """{ "checkpoints": { "MainMenu": { "times": 2 } } }""");
        using var dropped = new ManualResetEventSlim();
        using var sink = Log.AddSink(e => { if (e.Message.Contains("MainMenu came with no run waiting")) dropped.Set(); });
        var answers = 0;
        VantorSDK.run(Checkpoint.mainMenu(), _ => answers++);
        Assert.True(dropped.Wait(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken), "the second answer did not come");
        host.Step(5);
        Assert.Equal(1, answers);
        Assert.Equal(0, VantorSDK.PendingRunCount);
    }

    [Fact]
    public void AnAnswerOfACheckpointNoRunWaitsForGoesToTheOldestPendingRun()
    {
        PublisherLibrary.Initialize(host, """{ "checkpoints": { "MainMenu": { "delayMs": 300 } } }""");
        using var dropped = new ManualResetEventSlim();
        using var sink = Log.AddSink(e => { if (e.Message.Contains("MainMenu came with no run waiting")) dropped.Set(); });
        CheckpointResult? got = null;
        VantorSDK.run(Checkpoint.mainMenu(), r => got = r);
        // an answer whose checkpoint could not be read, before the library's own
        VantorSDK.DeliverAnswer(CheckpointResult.Proceed(CheckpointId.Unknown));
        host.Step(2);
        Assert.NotNull(got);
        Assert.True(got!.canProceed);
        Assert.Equal(0, VantorSDK.PendingRunCount);
        // the library's own answer then finds no run and is dropped
        Assert.True(dropped.Wait(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken), "the library's answer did not come");
    }

    [Fact]
    public void TwoPendingRunsAreEachAnsweredInOrder()
    {
        PublisherLibrary.Initialize(host, """
            { "checkpoints": {
                "LevelFinish": [ { "canProceed": false, "notify": true, "title": "first", "delayMs": 30 }, { "title": "second" } ],
                "SupportButton": { "title": "support" } } }
            """);
        var got = new List<(string Who, CheckpointResult Result)>();
        VantorSDK.run(Checkpoint.levelFinish("1-1", LevelStatus.Won), r => got.Add(("a", r)));
        VantorSDK.run(Checkpoint.supportButton(), r => got.Add(("b", r)));
        VantorSDK.run(Checkpoint.levelFinish("1-2", LevelStatus.Won), r => got.Add(("c", r)));
        Assert.True(host.RunUntil(() => got.Count == 3, 2f));
        Assert.Equal(["a", "b", "c"], got.Select(g => g.Who));
        Assert.Equal(("first", false, true), (got[0].Result.notificationTitle, got[0].Result.canProceed, got[0].Result.shouldNotifyUser));
        Assert.Equal(("support", CheckpointId.SupportButton), (got[1].Result.notificationTitle, got[1].Result.checkpointId));
        Assert.Equal(("second", true), (got[2].Result.notificationTitle, got[2].Result.canProceed));
    }

    [Fact]
    public void AQueryAnswersAtOnceWithTheConfiguredActionAndHandsTheRecordBack()
    {
        PublisherLibrary.Initialize(host, """{ "checkpoints": { "LevelStart": { "expectedAction": "ShowAd", "extraPayload": "banner" } } }""");
        var live = VantorLibrary.SelfTest("live", "records");
        var (name, data) = Checkpoint.LevelData(0, 0);
        Assert.Equal(new QueryResult(ActionType.ShowAd, ResultCode.Success, "banner"), VantorSDK.query(Checkpoint.levelStart(name, data)));
        Assert.Equal(QueryResult.Nothing, VantorSDK.query(Checkpoint.mainMenu()));
        Assert.Equal(live, VantorLibrary.SelfTest("live", "records"));
    }

    [Fact]
    public void AnUnreadableAnswerIsStillHandedBackAndTheGameGoesOn()
    {
        PublisherLibrary.Initialize(host, """
            { "checkpoints": { "PaywallButton": { "expectedAction": 200 }, "VTAppButton": { "resultCode": 99, "canProceed": false } } }
            """);
        var live = VantorLibrary.SelfTest("live", "records");
        using var log = Log.Capture();
        Assert.Equal(QueryResult.Nothing, VantorSDK.query(Checkpoint.paywallButton()));
        Assert.Equal(live, VantorLibrary.SelfTest("live", "records"));
        Assert.Single(log.Errors, e => e.Contains("PaywallButton could not be read"));

        var answer = PublisherLibrary.Run(host, Checkpoint.vtAppButton());
        Assert.True(answer.canProceed);
        Assert.Equal(ResultCode.Unknown, answer.resultCode);
    }

    [Fact]
    public void TheAccountFollowsTheLogInAndLogOutButtons()
    {
        PublisherLibrary.Initialize(host, """{ "checkpoints": { "LoginButton": { "expectedAction": "ShowWebView" } } }""");
        PublisherLibrary.Run(host, Checkpoint.logoutButton());
        Assert.False(VantorSDK.isLoggedIn());
        Assert.Equal(ActionType.ShowWebView, VantorSDK.query(Checkpoint.loginButton()).expectedAction);
        var live = VantorLibrary.SelfTest("live", "records");

        PublisherLibrary.Run(host, Checkpoint.loginButton());
        Assert.True(VantorSDK.isLoggedIn());
        Assert.Equal(ActionType.None, VantorSDK.query(Checkpoint.loginButton()).expectedAction);
        Assert.Equal("Player", VantorSDK.getAccountInfo().name);
        Assert.Equal(live, VantorLibrary.SelfTest("live", "records"));

        PublisherLibrary.Run(host, Checkpoint.logoutButton());
        Assert.False(VantorSDK.isLoggedIn());
    }

    [Fact]
    public void TheOtherCallbacksReachTheGameOnTheMainThread()
    {
        var main = Environment.CurrentManagedThreadId;
        var muted = new List<(bool, int)>();
        var purchases = new List<InAppPurchaseEvent>();
        string? globalId = null;
        PublisherLibrary.Initialize(host, """{ "checkpoints": { "LevelStart": { "expectedAction": "ShowAd" } } }""", new Config
        {
            onAudioChangeRequested = m => muted.Add((m, Environment.CurrentManagedThreadId)),
            onIAPEventTriggered = purchases.Add,
            onGlobalIdUpdated = id => globalId = id,
        });
        PublisherLibrary.Run(host, Checkpoint.levelStart("1-1"));
        PublisherLibrary.Run(host, Checkpoint.restorePurchasesButton());
        Assert.Equal([(true, main), (false, main)], muted);
        Assert.Equal(IAPEventType.RestoreProcessSucceeded, Assert.Single(purchases).type);
        Assert.Equal("local-player", globalId);

        ResultCode? dismissed = null;
        VantorSDK.showPrivacyOptionsForm(code => dismissed = code);
        Assert.True(host.RunUntil(() => dismissed != null, 2f));
        Assert.Equal(ResultCode.Success, dismissed);
    }

    [Fact]
    public void WithoutTheLibraryOneErrorIsLoggedAndEveryCheckpointProceeds()
    {
        VantorLibrary.Reload("vantorsdk-not-built");
        var errors = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == Engine.LogLevel.Error) lock (errors) errors.Add(e.Message); });
        var initialized = false;
        VantorSDK.initialize(new Config { onInitialized = () => initialized = true, defaultAppConfig = """{ "checkpoints": { "LevelStart": { "canProceed": false } } }""" });
        host.Step();
        Assert.True(initialized);
        Assert.False(VantorLibrary.IsAvailable);
        Assert.Equal(QueryResult.Nothing, VantorSDK.query(Checkpoint.levelStart("1-1")));
        var answers = new List<CheckpointResult>();
        VantorSDK.run(Checkpoint.levelStart("1-1"), answers.Add);
        VantorSDK.run(Checkpoint.gameReady(), answers.Add);
        host.Step();
        Assert.Equal([CheckpointId.LevelStart, CheckpointId.GameReady], answers.Select(a => a.checkpointId));
        Assert.All(answers, a => Assert.True(a.canProceed && !a.shouldNotifyUser));
        Assert.False(VantorSDK.isLoggedIn());
        Assert.True(VantorSDK.setLanguage("ja"));
        lock (errors) Assert.Single(errors, e => e.Contains("'vantorsdk-not-built' could not be loaded"));
    }
}
