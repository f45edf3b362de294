using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Progression;
using Colorlace.Publisher;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Publisher;

using Config = Colorlace.Publisher.Config;
using Velkit.Utils.Structures;

/// <summary>The application asking the publisher's library at its checkpoints, with a library configured per test.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class CheckpointCallerTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "colorlace-checkpoints-" + Guid.NewGuid().ToString("N"));
    readonly List<string> libraryLog = [];
    HeadlessDeviceServices? device;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game with the library started on <paramref name="appConfig"/> before the context, its debug lines recorded.</summary>
    AppGame Start(string appConfig, bool online = true, bool play = true) =>
        AppGame.Start(new MemoryPreferenceStore(), play: play, services: runtime =>
        {
            device = new HeadlessDeviceServices(folder) { NetworkOverride = online };
            runtime.Services.Set<IDeviceServices>(device);
            VantorSDK.initialize(new Config
            {
                defaultAppConfig = appConfig,
                logLevel = Colorlace.Publisher.LogLevel.Debug,
                onMessageLogged = (_, _, message) => libraryLog.Add(message),
            });
        });

    [Fact]
    public void TheContextRunsTheMainMenuCheckpointWithoutData()
    {
        using var game = Start("");
        Assert.Contains("run MainMenu (0 strings)", libraryLog);
    }

    [Fact]
    public void ContinuingReportsTheWinAndANoticeHoldsTheNextLevelUntilClosed()
    {
        using var game = Start("""
            { "checkpoints": { "LevelFinish": [
                { "canProceed": false, "notify": true, "title": "Not yet", "description": "One moment, please." },
                { "canProceed": true } ] } }
            """);
        game.WinBySolution();
        game.Host.Advance(1.1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.Host.Advance(1f);

        // 1-1 won with its stars: pack, level, stars, then the name and the status
        Assert.Contains("run LevelFinish 1-1 (10 strings)", libraryLog);
        var info = InfoWindow.Instance!;
        Assert.True(info.IsShowing);
        Assert.Equal("Not yet", info.titleText!.Value);
        Assert.Equal(new Tuple<int, int>(0, 0), TApi.currentLevel);
        Assert.Equal(1, game.Loads);

        game.Host.Tap(info.okayButton!.Node);
        game.WaitForLoad(2);
        Assert.Equal("1-2", game.LevelName);
        Assert.Equal(2, libraryLog.Count(l => l.StartsWith("run LevelFinish 1-1", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnAnswerThatNeitherProceedsNorNotifiesLeavesTheWonLevel()
    {
        using var game = Start("""{ "checkpoints": { "LevelFinish": { "canProceed": false } } }""");
        game.WinBySolution();
        game.Host.Advance(1.1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.Host.Advance(2f);
        Assert.Equal(1, game.Loads);
        Assert.False(InfoWindow.Instance!.IsShowing);
        Assert.True(game.TapAnywhere.ActiveInHierarchy, "the won level stays, and a tap opens the result again");
    }

    [Fact]
    public void OfflineWithAnAdExpectedAtLevelStartTheRetryWindowAsksForAConnection()
    {
        using var game = Start("""{ "checkpoints": { "LevelStart": { "expectedAction": "ShowAd" } } }""", online: false, play: false);
        var window = InternetRequiredWindow.Instance!;
        Assert.True(window.IsShowing);
        Assert.True(window.ShowsRetry);

        // still offline: closing checks again and asks again
        game.Host.Tap(window.okayButton!.Node);
        game.Host.Advance(1f);
        Assert.True(window.IsShowing);
        Assert.True(window.ShowsRetry);

        device!.NetworkOverride = true;
        game.Host.Tap(window.okayButton!.Node);
        game.Host.Advance(1f);
        Assert.False(window.IsShowing);
    }

    [Fact]
    public void OnlineTheStartCheckAsksNothing()
    {
        using var game = Start("""{ "checkpoints": { "LevelStart": { "expectedAction": "ShowAd" } } }""", play: false);
        Assert.False(InternetRequiredWindow.Instance!.IsShowing);
    }

    [Fact]
    public void ContinuingAfterTheLastLevelOfAllRunsTheContentFinishedCheckpointAndShowsItsNotice()
    {
        var config = Resources.Shared.Load<LevelPacksConfig>();
        var lastPack = config.NumPacks - 1;
        var last = new Tuple<int, int>(lastPack, config.GetPack(lastPack)!.NumLevels - 1);
        using var game = AppGame.Start(new MemoryPreferenceStore(), last, services: runtime => VantorSDK.initialize(new Config
        {
            defaultAppConfig = """{ "checkpoints": { "ContentFinish": { "notify": true, "title": "All done", "description": "New levels are coming." } } }""",
        }));
        var progress = game.Get<LevelPacksModel>();
        for (var p = 0; p < config.NumPacks; p++)
            for (var l = 0; l < config.GetPack(p)!.NumLevels; l++)
                if (p != last.first || l != last.second) progress.SetLevelCompleted(p, l, 0);
        game.WinBySolution();
        game.Host.Advance(1.1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.Host.Advance(1.5f);
        var info = InfoWindow.Instance!;
        Assert.True(info.IsShowing);
        Assert.Equal("All done", info.titleText!.Value);
    }

    [Fact]
    public void ThePromptsFollowALanguageChangeInTheRunningGame()
    {
        using var game = Start("", play: false);
        var window = InternetRequiredWindow.Instance!;
        window.Show_Okay();
        game.Host.Advance(0.5f);
        window.Hide();
        game.Host.Advance(0.5f);
        game.Get<Colorlace.Localization.LocalizationModel>().SetCurrentLanguage(Colorlace.Localization.Language.FromCode("de"));
        window.Show_Okay();
        game.Host.Advance(0.5f);
        var texts = window.Node.GetAllInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.Contains("Keine Verbindung", texts);
    }
}
