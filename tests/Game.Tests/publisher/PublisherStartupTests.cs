using Colorlace.Audio;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Persistence;
using Colorlace.Publisher;

namespace Colorlace.Game.Tests.Publisher;

/// <summary>The publisher's start-up in a two-scene build order: the start-up scene, then "Next".</summary>
sealed class PublisherStartup : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferenceStore Store = new();
    public readonly HeadlessDeviceServices Device;
    readonly string folder = Path.Combine(Path.GetTempPath(), "colorlace-publisher-" + Guid.NewGuid().ToString("N"));

    public PublisherStartup(string appConfig, bool skipWaits = true, bool musicOn = true)
    {
        Host.Runtime.MakeCurrent();
        Device = new HeadlessDeviceServices(folder);
        Host.Runtime.Services.Set<IDeviceServices>(Device);
        Host.Runtime.Services.Set<IPreferenceStore>(Store);
        Host.Runtime.Services.Set(new IntroSettings { SkipWaits = skipWaits });
        new BoolPP(StoredKeys.Audio.MUSIC_ENABLED, true, Store).Value = musicOn;
        Host.Scenes.Register(Scenes.PublisherStartupScene.NAME, () => new Scenes.PublisherStartupScene { AppConfig = appConfig });
        Host.Scenes.Register("Next", () => new ActionScene("Next"));
        Host.Scenes.Load(0);
    }

    public InitVantor Init => Host.Find<InitVantor>();
    public string Active => Host.Scenes.ActiveScene.Name;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class PublisherStartupTests
{
    [Fact]
    public void AGameReadyNoticeIsShownAndClosingItAsksAgainUntilTheGameMayProceed()
    {
        using var game = new PublisherStartup("""
            { "checkpoints": { "GameReady": [
                { "canProceed": false, "notify": true, "title": "A new version", "description": "Please update to go on." },
                { "canProceed": true } ] } }
            """);
        Assert.True(game.Host.RunUntil(() => InfoWindow.Instance!.IsShowing, 5f), "no notice");
        game.Host.Advance(1f);
        var info = InfoWindow.Instance!;
        Assert.Equal(("A new version", "Please update to go on."), (info.titleText!.Value, info.descriptionText!.Value));
        Assert.True(game.Init.InitDone);
        Assert.Equal(1, game.Init.GameReadyRuns);
        game.Host.Advance(2f);
        Assert.Equal(Scenes.PublisherStartupScene.NAME, game.Active);

        var init = game.Init;
        game.Host.Tap(info.okayButton!.Node);
        Assert.True(game.Host.RunUntil(() => game.Active == "Next", 5f), "the next scene did not load");
        Assert.Equal(2, init.GameReadyRuns);
    }

    [Fact]
    public void AnAnswerThatNeitherProceedsNorNotifiesKeepsTheScreenWaiting()
    {
        using var game = new PublisherStartup("""{ "checkpoints": { "GameReady": { "canProceed": false } } }""");
        game.Host.Advance(10f);
        Assert.Equal(Scenes.PublisherStartupScene.NAME, game.Active);
        Assert.Equal(1, game.Init.GameReadyRuns);
        Assert.False(InfoWindow.Instance!.IsShowing);
    }

    [Fact]
    public void ALibraryThatTakesMinutesToStartHoldsTheLogoScreenNoLongerThanTheGamesLimit()
    {
        using var log = Log.Capture();
        // the headless host waits for the library's answers (10 s at most) before a frame; past that its game goes on,
        // and the limit's few frames and the next scene's load have five seconds before the answer comes, loaded or not
        using var game = new PublisherStartup("{ \"initDelayMs\": 15000 }");
        var init = game.Init;
        init.initLimit = 0.1f;
        Assert.True(game.Host.RunUntil(() => game.Active == "Next", 1f), "the logo screen waited past the limit");
        Assert.False(init.InitDone, "the library answered before the limit: the test shows nothing\n" + string.Join("\n", log.Messages));
        Assert.Contains(log.Warnings, w => w.Contains("did not start within"));
        // the library's one worker is left idle for the next test: its late answer arrives and harms nothing
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!init.InitDone && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(init.InitDone);
        Assert.Equal("Next", game.Active);
    }

    [Fact]
    public void UntouchedTheLogosTakeTheirFullTimeWhileTheLibraryStartsBehindThem()
    {
        using var game = new PublisherStartup("", skipWaits: false);
        game.Host.Advance(0.2f);
        Assert.True(game.Init.studioLogo!.Shown);
        Assert.False(game.Init.publisherLogo!.Shown);
        // the library starts with the studio's logo and has answered long before the logos end
        Assert.True(game.Host.RunUntil(() => game.Init.InitDone, 1f));
        game.Host.Advance(InitVantor.STUDIO_LOGO_TIME);
        Assert.True(game.Init.publisherLogo!.Shown);
        game.Host.Advance(InitVantor.PUBLISHER_LOGO_TIME - 1.6f);
        Assert.Equal(Scenes.PublisherStartupScene.NAME, game.Active);
        Assert.Equal(0, game.Init.GameReadyRuns);
        var init = game.Init;
        Assert.True(game.Host.RunUntil(() => game.Active == "Next", 3f));
        Assert.Equal(1, init.GameReadyRuns);
    }

    static void Press(PublisherStartup game, bool key)
    {
        if (key) game.Host.PressKey(Key.Space);
        else game.Host.Click(new System.Numerics.Vector2(300, 300));
        game.Host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressTakesThePlayerPastEachLogoOnceTheLibraryHasAnswered(bool key)
    {
        using var game = new PublisherStartup("", skipWaits: false);
        var init = game.Init;
        Assert.True(game.Host.RunUntil(() => init.InitDone, 1f));
        var started = game.Host.Time.Elapsed;

        Press(game, key);
        Assert.True(init.publisherLogo!.Shown);
        game.Host.Advance(0.3f);
        Assert.Equal(0f, init.studioLogo!.Node.Get<CanvasGroup>()!.Alpha, 3);

        Press(game, key);
        Assert.True(game.Host.RunUntil(() => game.Active == "Next", 0.5f), "the publisher's logo kept the player");
        Assert.True(game.Host.Time.Elapsed - started < 1f);
        Assert.Equal(1, init.GameReadyRuns);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void ThePublisherLogoSoundFollowsTheMusicSwitch(bool musicOn, float volume)
    {
        using var game = new PublisherStartup("", musicOn: musicOn);
        game.Host.Advance(0.3f);
        var played = AudioMixer.Of(game.Host.Runtime).PlayedClips.Where(c => c.Clip == SoundBank.PUBLISHER_LOGO).ToList();
        Assert.Equal(volume, Assert.Single(played).Volume);
    }

    [Fact]
    public void TheLibraryMayMuteAndUnmuteTheGame()
    {
        using var game = new PublisherStartup("");
        var mixer = AudioMixer.Of(game.Host.Runtime);
        var options = InitVantor.StartOptions("");
        options.onAudioChangeRequested!(true);
        Assert.Equal(0f, mixer.OutputVolume);
        options.onAudioChangeRequested!(false);
        Assert.Equal(1f, mixer.OutputVolume);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class VTPlusButtonTests : IDisposable
{
    readonly PublisherStartup game = new("""{ "checkpoints": { "VTAppButton": { "notify": true, "title": "Vantor", "description": "More games" } } }""");

    public VTPlusButtonTests() => Assert.True(game.Host.RunUntil(() => game.Active == "Next", 5f));

    public void Dispose() => game.Dispose();

    [Fact]
    public void OfflineThePlusButtonSaysSoAndAsksNothing()
    {
        game.Device.NetworkOverride = false;
        new Node("Plus").Add<VTPlusButton>().Clicked();
        game.Host.Advance(1f);
        Assert.True(InternetRequiredWindow.Instance!.IsShowing);
        Assert.False(InternetRequiredWindow.Instance!.ShowsRetry);
        Assert.False(InfoWindow.Instance!.IsShowing);
        Assert.Equal(0, VantorSDK.PendingRunCount);
    }

    [Fact]
    public void OnlineThePlusButtonRunsTheAppCheckpointAndShowsItsNotice()
    {
        new Node("Plus").Add<VTPlusButton>().Clicked();
        game.Host.Advance(1f);
        Assert.True(InfoWindow.Instance!.IsShowing);
        Assert.Equal("More games", InfoWindow.Instance!.descriptionText!.Value);
        Assert.False(InternetRequiredWindow.Instance!.IsShowing);
    }
}
