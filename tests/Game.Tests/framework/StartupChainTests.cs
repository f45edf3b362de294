using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Config;
using Colorlace.Persistence;
using Colorlace.Puzzle;
using Colorlace.Scenes;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Framework;

/// <summary>The game as it starts: the start-up scenes in build order, then the framework scene and the level.</summary>
sealed class StartingGame : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Loaded = [];

    public StartingGame(IPreferenceStore store, bool skipIntro)
    {
        TApi.Reset();
        TApi.currentSkin = "default";
        Host.Runtime.MakeCurrent();
        Host.Runtime.Services.Set(store);
        Host.Runtime.Services.Set(new IntroSettings { SkipWaits = skipIntro });
        BuildOrder.Register(Host.Scenes);
        Host.Scenes.SceneLoaded += (scene, _) => Loaded.Add(scene.Name);
        Host.Scenes.Load(0);
    }

    public string Active => Host.Scenes.ActiveScene.Name;

    public bool ReachesTheLevel(float seconds) =>
        Host.RunUntil(() => Host.TryFind<GameplayController>()?.levelView != null, seconds);

    public void Dispose()
    {
        Host.Dispose();
        TApi.Reset();
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class StartupChainTests
{
    [Fact]
    public void ThePreloaderStepsIntoTheConsentSceneOnlyUntilItWasAnswered()
    {
        var preloader = BuildOrderIndex(PreloaderScene.NAME);
        Assert.Equal(ConsentScene.NAME, BuildOrder.Names[Preloader.NextIndex(preloader, firstBoot: 0)]);
        Assert.Equal(PublisherStartupScene.NAME, BuildOrder.Names[Preloader.NextIndex(preloader, firstBoot: 1)]);
        Assert.Equal(0, preloader);
        Assert.Equal(BuildOrderIndex(LoadingScene.NAME), BuildOrderIndex(PublisherStartupScene.NAME) + 1);
    }

    static int BuildOrderIndex(string name) => Array.IndexOf(BuildOrder.Names, name);

    [Fact]
    public void TheFirstStartShowsEveryScreenForItsTimeAndRemembersTheConsent()
    {
        var store = new MemoryPreferenceStore();
        using var game = new StartingGame(store, skipIntro: false);
        game.Host.Advance(Preloader.DELAY - 0.1f);
        Assert.Equal(PreloaderScene.NAME, game.Active);
        game.Host.Advance(0.2f);
        Assert.Equal(ConsentScene.NAME, game.Active);
        Assert.Equal(0, store.GetInt(StoredKeys.FIRST_BOOT, 0));
        game.Host.Advance(1f);
        Assert.Equal(ConsentScene.NAME, game.Active);   // the question waits for the player
        game.Host.Tap(game.Host.FindNode("AcceptButton")!);
        game.Host.Advance(Nimbal.Consent.ConsentScreen.DEFAULT_DELAY + 0.05f);
        Assert.Equal(PublisherStartupScene.NAME, game.Active);
        Assert.Equal(1, store.GetInt(StoredKeys.FIRST_BOOT, 0));
        game.Host.Advance(Colorlace.Publisher.InitVantor.STUDIO_LOGO_TIME + Colorlace.Publisher.InitVantor.PUBLISHER_LOGO_TIME - 0.2f);
        Assert.Equal(PublisherStartupScene.NAME, game.Active);
        Assert.True(game.ReachesTheLevel(5f), "the level did not load");
        Assert.Equal([PreloaderScene.NAME, ConsentScene.NAME, PublisherStartupScene.NAME, LoadingScene.NAME, FrameworkScene.NAME, GameplayScene.NAME],
            game.Loaded);
        // the framework's objects outlive its scene, which gave way to the puzzle
        Assert.NotNull(game.Host.TryFind<FrameworkContextView>());
    }

    [Fact]
    public void TheSecondStartSkipsTheConsentScene()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.FIRST_BOOT, 1);
        using var game = new StartingGame(store, skipIntro: false);
        game.Host.Advance(Preloader.DELAY + 0.1f);
        Assert.Equal(PublisherStartupScene.NAME, game.Active);
        Assert.True(game.ReachesTheLevel(10f), "the level did not load");
        Assert.DoesNotContain(ConsentScene.NAME, game.Loaded);
    }

    [Fact]
    public void SkippingTheIntroKeepsTheOrderButNotTheWaits()
    {
        var store = new MemoryPreferenceStore();
        using var game = new StartingGame(store, skipIntro: true);
        Assert.True(game.ReachesTheLevel(2f), "the level did not load within two seconds");
        Assert.Equal([PreloaderScene.NAME, ConsentScene.NAME, PublisherStartupScene.NAME, LoadingScene.NAME, FrameworkScene.NAME, GameplayScene.NAME],
            game.Loaded);
        // the consent question was not put, so nothing of an answer is stored
        Assert.Equal(0, store.GetInt(StoredKeys.FIRST_BOOT, 0));
        Assert.False(store.HasKey(StoredKeys.Consent.ADS_CONSENT));
    }
}

[Collection(RemoteServicesCollection.Name)]
public sealed class LoadingSceneTests
{
    [Fact]
    public void ADependencyCheckThatNeverAnswersIsGivenUpAfterTheTimeLimit()
    {
        using var server = new LoopbackServer { Delay = TimeSpan.FromSeconds(50) };
        RemoteServices.Configure(new RemoteServicesOptions { RemoteConfigUrl = server.Url, CheckTimeout = TimeSpan.FromSeconds(55) });
        try
        {
            using var log = Log.Capture();
            using var host = new HeadlessHost();
            host.Runtime.MakeCurrent();
            host.Scenes.Register("Loading", () => new ActionScene("Loading", s => s.Create("LoadScene").Add<LoadScene>(l => l.FrameworkScene = "Next")));
            host.Scenes.Register("Next", () => new ActionScene("Next"));
            host.Scenes.Load("Loading");

            host.Advance(LoadScene.TIME_LIMIT - 0.5f);
            Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
            Assert.False(FirebaseDependencies.Initialized);

            host.Advance(1f);
            Assert.Equal("Next", host.Scenes.ActiveScene.Name);
            Assert.True(FirebaseDependencies.Initialized);
            Assert.Equal(DependencyStatus.UnavailableTimeout, FirebaseDependencies.Status);
            Assert.Contains(log.Warnings, w => w.StartsWith("[FirebaseDependencies] The dependency check did not answer within 10 s", StringComparison.Ordinal));
        }
        finally
        {
            RemoteServices.Configure(new RemoteServicesOptions());
        }
    }

    [Fact]
    public void AnAnsweredCheckEntersTheNextSceneAtOnce()
    {
        RemoteServices.Configure(new RemoteServicesOptions());
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        host.Scenes.Register("Loading", () => new ActionScene("Loading", s => s.Create("LoadScene").Add<LoadScene>(l => l.FrameworkScene = "Next")));
        host.Scenes.Register("Next", () => new ActionScene("Next"));
        host.Scenes.Load("Loading");
        Assert.True(host.RunUntil(() => host.Scenes.ActiveScene.Name == "Next", 0.5f));
        Assert.Equal(DependencyStatus.UnavailableMissing, FirebaseDependencies.Status);
    }
}

/// <summary>The player's way past a start-up logo.</summary>
public sealed class IntroSkipTests
{
    sealed class Waiter : Component
    {
        public bool ready, ended, skipped;
        public float seconds = 5f;
        public bool withReady = true;

        protected override void Start() => StartRoutine(Run());

        System.Collections.IEnumerator Run()
        {
            yield return IntroSkip.Wait(Runtime, seconds, withReady ? () => ready : null, () => skipped = true);
            ended = true;
        }
    }

    [Fact]
    public void APressBeforeWhatTheLogoWaitsForHasAnsweredTakesEffectWhenItAnswers()
    {
        using var game = new SceneFixture();
        var waiter = game.Create("Logo").Add<Waiter>();
        game.Host.Step();
        game.Host.PressKey(Key.Space);
        game.Host.Advance(1f);
        Assert.False(waiter.ended);

        waiter.ready = true;
        game.Host.Step(2);
        Assert.True(waiter.ended);
        Assert.True(waiter.skipped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAPressTheLogoTakesItsFullTime(bool withReady)
    {
        using var game = new SceneFixture();
        var waiter = game.Create("Logo").Add<Waiter>(w => { w.ready = true; w.withReady = withReady; w.seconds = 2f; });
        game.Host.Advance(1.9f);
        Assert.False(waiter.ended);
        game.Host.Advance(0.2f);
        Assert.True(waiter.ended);
        Assert.False(waiter.skipped);
    }

    [Fact]
    public void AClickSkipsALogoThatWaitsForNothing()
    {
        using var game = new SceneFixture();
        var waiter = game.Create("Logo").Add<Waiter>(w => w.withReady = false);
        game.Host.Step();
        game.Host.Click(new System.Numerics.Vector2(10, 10)).Step();
        Assert.True(waiter.ended);
        Assert.True(waiter.skipped);
    }
}
