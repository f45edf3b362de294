using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Framework;

namespace Colorlace.Game.Tests.Config;

[Collection(RemoteServicesCollection.Name)]
public sealed class FirebaseDependenciesTests : IDisposable
{
    public void Dispose() => RemoteServices.Configure(new RemoteServicesOptions());

    /// <summary>Steps until the dependency check has completed, with little game time spent waiting for its answer.</summary>
    static void WaitForCheck(SceneFixture game) =>
        Assert.True(game.StepAsAnswersArrive(() => FirebaseDependencies.Initialized), "the dependency check did not complete");

    [Fact]
    public void WithoutAnAddressTheRemoteConfigurationIsSimplyOffWithOneInfoLine()
    {
        using var game = new SceneFixture();
        RemoteServices.Configure(new RemoteServicesOptions());
        using var log = Log.Capture();

        // Known at once: nothing to ask, nothing to wait for.
        Assert.False(FirebaseDependencies.Check());
        Assert.True(FirebaseDependencies.Initialized);
        Assert.False(FirebaseDependencies.Check());
        game.Host.Step(5);

        Assert.Equal(DependencyStatus.UnavailableMissing, FirebaseDependencies.Status);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.Single(log.Messages, m => m.Contains("remote configuration is off"));
    }

    public enum Answer { Json, ServerError, Malformed, Slow, Offline, Closed }

    [Theory]
    [InlineData(Answer.Json, DependencyStatus.Available)]
    [InlineData(Answer.ServerError, DependencyStatus.UnavailableInvalid)]
    [InlineData(Answer.Malformed, DependencyStatus.UnavailableInvalid)]
    [InlineData(Answer.Slow, DependencyStatus.UnavailableTimeout)]
    [InlineData(Answer.Offline, DependencyStatus.UnavailableOffline)]
    [InlineData(Answer.Closed, DependencyStatus.UnavailableOther)]
    public void TheCheckAsksTheEndpoint(Answer answer, DependencyStatus expected)
    {
        using var game = new SceneFixture();
        using var server = new LoopbackServer("""{"TuningConfig":"{}"}""");
        var url = server.Url;
        switch (answer)
        {
            case Answer.ServerError: server.Status = 500; break;
            case Answer.Malformed: server.Body = "{\"TuningConfig\":"; break;
            // held far past the check's limit (the server's end lets it go)
            case Answer.Slow: server.Delay = TimeSpan.FromMinutes(5); break;
            case Answer.Closed: server.Dispose(); break;
        }
        RemoteServices.Configure(new RemoteServicesOptions
        {
            RemoteConfigUrl = url,
            // only the slow answer is meant to run out of time: the others get as long as a loaded machine needs
            CheckTimeout = answer == Answer.Slow ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(1),
            IsNetworkReachable = () => answer != Answer.Offline,
        });

        FirebaseDependencies.Check();
        WaitForCheck(game);

        Assert.Equal(expected, FirebaseDependencies.Status);
        Assert.Equal(expected == DependencyStatus.Available, FirebaseDependencies.Check());
    }

    [Fact]
    public void TheResultIsTakenOverOnTheMainThreadBetweenFrames()
    {
        using var game = new SceneFixture();
        using var server = new LoopbackServer("{}");
        RemoteServices.Configure(new RemoteServicesOptions { RemoteConfigUrl = server.Url });
        FirebaseDependencies.Check();

        var queue = MainThreadQueue.Of(game.Runtime);
        Assert.True(SpinWait.SpinUntil(() => queue.Count > 0, TimeSpan.FromMinutes(1)), "the check's answer did not come");

        // until the answer is taken over the services are not known to be there, and the check says so
        Assert.False(FirebaseDependencies.Initialized);
        Assert.Equal(DependencyStatus.Unknown, FirebaseDependencies.Status);
        Assert.False(FirebaseDependencies.Check());
        game.Host.Step();
        Assert.True(FirebaseDependencies.Initialized);
        Assert.True(FirebaseDependencies.Check());
    }
}

/// <summary>The whole road: dependency check, the context's configuration module, overrides over HTTP, a restart.</summary>
[Collection(RemoteServicesCollection.Name)]
public sealed class RemoteOverrideTests : IDisposable
{
    readonly TempAssets assets = new TempAssets()
        .Config("TuningConfig.json", """{"isRemote":true,"configID":"tuning"}""")
        .Config("OtherTuningConfig.json", """{"speed":2}""");

    public void Dispose()
    {
        RemoteServices.Configure(new RemoteServicesOptions());
        assets.Dispose();
    }

    sealed class Game : IDisposable
    {
        public readonly SceneFixture Scene = new();
        public FrameworkContextView View = null!;

        public Game(TempAssets assets, string? url)
        {
            Scene.Runtime.Services.Set(assets.Resources);
            RemoteServices.Configure(new RemoteServicesOptions { RemoteConfigUrl = url, DataFolder = assets.Data, CheckTimeout = TimeSpan.FromMinutes(1) });
            // The loading scene waits for the dependency check before the framework scene starts the context.
            FirebaseDependencies.Check();
            Assert.True(Scene.StepAsAnswersArrive(() => FirebaseDependencies.Initialized), "the dependency check did not complete");
            View = Scene.Create("Framework").Add<FrameworkContextView>();
            Scene.Host.Step();
        }

        public ConfigModel Configs => View.context!.injectionBinder.GetInstance<ConfigModel>();

        /// <summary>Steps until <paramref name="condition"/> holds, with little game time spent waiting for answers.</summary>
        public bool StepUntil(Func<bool> condition) => Scene.StepAsAnswersArrive(condition);

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void OverridesArriveOverHttpAndApplyFromTheStartOfTheNextRun()
    {
        using var server = new LoopbackServer("""{"tuning":"{\"hints\":7,\"title\":\"remote\"}"}""");
        using (var first = new Game(assets, server.Url))
        {
            Assert.IsType<FirebaseRemoteConfigService>(first.View.context!.injectionBinder.GetInstance<IRemoteConfigService>());
            var tuning = first.Configs.GetConfig<TuningConfig>()!;
            Assert.True(first.StepUntil(() => tuning.hints == 7), "the override did not arrive");
            Assert.Equal("remote", tuning.title);
            // The injected configuration is the registered, overridden one.
            Assert.Same(tuning, first.View.context.injectionBinder.GetInstance<TuningConfig>());
            Assert.Equal(2f, first.View.context.injectionBinder.GetInstance<OtherTuningConfig>().speed);
        }

        server.Body = "{}";
        using var second = new Game(assets, server.Url);
        Assert.Equal(7, second.Configs.GetConfig<TuningConfig>()!.hints);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 300f)]
    public void TheServiceFetchesAgainAfterItsDelayOfGameTime(bool development, float delay)
    {
        var wasDevelopment = FirebaseRemoteConfigService.isDevelopmentBuild;
        FirebaseRemoteConfigService.isDevelopmentBuild = development;
        try
        {
            using var server = new LoopbackServer("{}");
            using var log = Log.Capture();
            using var game = new Game(assets, server.Url);
            var service = Assert.IsType<FirebaseRemoteConfigService>(game.View.context!.injectionBinder.GetInstance<IRemoteConfigService>());
            Assert.Equal(delay, service.fetchDelay);
            // Only a development build shortens the library's own throttle.
            Assert.Equal(development ? 5000UL : RemoteConfigSettings.DefaultMinimumFetchIntervalInMilliseconds,
                service.RemoteConfig.ConfigSettings.MinimumFetchIntervalInMilliseconds);
            int Fetches() => log.Messages.Count(m => m == "[Config] Remote configs fetched.");
            // the delay counts from the first fetch's start: waiting for its answer costs at most ten frames a second
            var started = game.Scene.Runtime.Time.Elapsed;
            Assert.True(game.StepUntil(() => Fetches() == 1));
            var waited = (float)(game.Scene.Runtime.Time.Elapsed - started);
            Assert.True(waited < delay - 2f, "the first answer took " + waited + " s of game time");

            game.Scene.Host.Advance(delay - 1f - waited);
            Thread.Sleep(100);
            game.Scene.Host.Step(2);
            Assert.Equal(1, Fetches());

            game.Scene.Host.Advance(1.5f);
            Assert.True(game.StepUntil(() => Fetches() == 2), "no second fetch after " + delay + " s");
        }
        finally
        {
            FirebaseRemoteConfigService.isDevelopmentBuild = wasDevelopment;
        }
    }

    [Fact]
    public void AFetchThatBringsNothingNewReappliesNothing()
    {
        using var server = new LoopbackServer("""{"tuning":"{\"hints\":4}"}""");
        using var log = Log.Capture();
        using var game = new Game(assets, server.Url);
        var changed = 0;
        game.View.context!.injectionBinder.GetInstance<ConfigChangedSignal>().AddListener(() => changed++);
        int Fetches() => log.Messages.Count(m => m == "[Config] Remote configs fetched.");
        Assert.True(game.StepUntil(() => changed == 1));
        Assert.Equal(1, Fetches());

        // The next fetch comes ten seconds later and brings the same values.
        game.Scene.Host.Advance(10.5f);
        Assert.True(game.StepUntil(() => Fetches() == 2));
        game.Scene.Host.Step(5);

        Assert.Equal(1, changed);
        Assert.Equal(4, game.Configs.GetConfig<TuningConfig>()!.hints);
    }

    public static TheoryData<string, string> RefusedValues => new()
    {
        { "\"{{{{\"", "" },
        { "\"{\\\"startingHints\\\":\\\"many\\\"}\"", "startingHints" },
        { "\"{\\\"startingHints\\\":null}\"", "startingHints" },
        { "null", "" },
        { "\"{\\\"startingHints\\\":2147483647}\"", "startingHints" },
        { "\"{\\\"startingHints\\\":-1}\"", "startingHints" },
        { "\"{\\\"hintItems\\\":[{\\\"id\\\":\\\"hints5\\\",\\\"count\\\":-5}]}\"", "hintItems[0].count" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void ARefusedValueKeepsThePreviouslyActivatedOneThisRunAndTheNext(string refused, string field)
    {
        using var economy = new TempAssets()
            .Config("EconomyConfig.json", """{"isRemote":true,"startingHints":1}""")
            .Config("TuningConfig.json", """{"isRemote":true,"configID":"tuning"}""");
        using var server = new LoopbackServer("""{"EconomyConfig":"{\"startingHints\":5}","tuning":"{\"hints\":4}"}""");
        using (var first = new Game(economy, server.Url))
        {
            var config = first.Configs.GetConfig<Colorlace.Economy.EconomyConfig>()!;
            Assert.True(first.StepUntil(() => config.startingHints == 5), "the good value did not arrive");

            // the next fetch must ask the endpoint, not answer from the last one
            var service = (FirebaseRemoteConfigService)first.View.context!.injectionBinder.GetInstance<IRemoteConfigService>();
            service.RemoteConfig.SetConfigSettingsAsync(new RemoteConfigSettings { MinimumFetchIntervalInMilliseconds = 0 });
            using var log = Log.Capture();
            server.Body = "{\"EconomyConfig\":" + refused + ",\"tuning\":\"{\\\"hints\\\":6}\"}";
            first.Scene.Host.Advance(10.5f);
            Assert.True(first.StepUntil(() => first.Configs.GetConfig<TuningConfig>()!.hints == 6), "the second fetch did not arrive");

            // The refused id keeps what it had; the other id of the same answer is applied.
            Assert.Equal(5, config.startingHints);
            var warning = Assert.Single(log.Warnings, w => w.Contains("EconomyConfig"));
            Assert.Contains(field, warning);
        }
        var kept = RemoteConfig.ParseValues(File.ReadAllText(Path.Combine(economy.Data, RemoteConfig.StoreFileName)));
        Assert.Equal("{\"startingHints\":5}", kept["EconomyConfig"]);
        Assert.Equal("{\"hints\":6}", kept["tuning"]);

        // The next run: the kept value applies from the start, and the endpoint's refused value again changes nothing.
        using var log2 = Log.Capture();
        using var second = new Game(economy, server.Url);
        Assert.Equal(5, second.Configs.GetConfig<Colorlace.Economy.EconomyConfig>()!.startingHints);
        Assert.Equal(6, second.Configs.GetConfig<TuningConfig>()!.hints);
        Assert.True(second.StepUntil(() => log2.Warnings.Any(w => w.Contains("EconomyConfig"))), "the refused value was not fetched again");
        Assert.Equal(5, second.Configs.GetConfig<Colorlace.Economy.EconomyConfig>()!.startingHints);
    }

    [Fact]
    public void AMalformedOverrideIsAWarningAndTheShippedValuesStay()
    {
        using var server = new LoopbackServer("""{"tuning":"{\"hints\":"}""");
        using var log = Log.Capture();
        using var game = new Game(assets, server.Url);
        var tuning = game.Configs.GetConfig<TuningConfig>()!;
        var told = 0;
        tuning.OnChanged += _ => told++;

        Assert.True(game.StepUntil(() => log.Messages.Contains("[Config] Remote configs fetched.")));
        Assert.True(game.StepUntil(() => log.Warnings.Count > 0));
        Assert.Equal(3, tuning.hints);
        Assert.Equal(0, told);
    }

    [Fact]
    public void AnOverrideThatBlanksTheIdIsRefusedAndLaterPassesGoOn()
    {
        using var both = new TempAssets()
            .Config("TuningConfig.json", """{"isRemote":true,"configID":"tuning"}""")
            .Config("OtherTuningConfig.json", """{"isRemote":true,"configID":"other"}""");
        using var server = new LoopbackServer("""{"tuning":"{\"configID\":null,\"hints\":5}","other":"{\"speed\":3}"}""");
        using var log = Log.Capture();
        using var game = new Game(both, server.Url);
        var changed = 0;
        game.View.context!.injectionBinder.GetInstance<ConfigChangedSignal>().AddListener(() => changed++);
        Assert.True(game.StepUntil(() => changed == 1), "the first pass did not finish");
        Assert.Equal(3, game.Configs.GetConfig<TuningConfig>()!.hints);
        Assert.Equal(3f, game.Configs.GetConfig<OtherTuningConfig>()!.speed);
        Assert.Contains(log.Warnings, w => w.Contains("'configID'"));

        // the next fetch must ask the endpoint, not answer from the last one (the library's throttle counts wall time)
        var service = (FirebaseRemoteConfigService)game.View.context.injectionBinder.GetInstance<IRemoteConfigService>();
        service.RemoteConfig.SetConfigSettingsAsync(new RemoteConfigSettings { MinimumFetchIntervalInMilliseconds = 0 });
        server.Body = """{"tuning":"{\"hints\":6}","other":"{\"speed\":4}"}""";
        game.Scene.Host.Advance(10.5f);
        Assert.True(game.StepUntil(() => changed == 2), "the second pass did not finish");
        Assert.Equal(6, game.Configs.GetConfig<TuningConfig>()!.hints);
        Assert.Equal(4f, game.Configs.GetConfig<OtherTuningConfig>()!.speed);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(500)]
    [InlineData(0)]
    public void WithoutWorkingRemoteServicesTheGameStartsOnItsShippedConfiguration(int? status)
    {
        using var server = new LoopbackServer("{}", status ?? 200);
        var url = status switch { null => null, 0 => "http://127.0.0.1:1/remote-config", _ => server.Url };
        using var log = Log.Capture();
        using var game = new Game(assets, url);

        Assert.IsType<NullRemoteConfigService>(game.View.context!.injectionBinder.GetInstance<IRemoteConfigService>());
        Assert.Equal(3, game.Configs.GetConfig<TuningConfig>()!.hints);
        // No address: simply off, no error. A configured service that fails: the check's error.
        if (url == null) Assert.Empty(log.Errors);
        else Assert.Single(log.Errors, e => e.StartsWith("Could not resolve all Firebase dependencies: "));
        // The start-up script ran to its end.
        Assert.True(game.View.context.IsStarted);
        Assert.Equal(60, game.Scene.Runtime.Time.TargetFrameRate);
        Assert.Equal((500, 150), (game.Scene.Runtime.Tweens.TweenCapacity, game.Scene.Runtime.Tweens.SequenceCapacity));
        Assert.Contains("Cloud save not implemented", log.Messages);
    }
}
