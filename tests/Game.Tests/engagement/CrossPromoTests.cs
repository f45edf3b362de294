using Colorlace.Analytics;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Analytics;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;
using System.Numerics;

namespace Colorlace.Game.Tests.Engagement;

public sealed class CrossPromoTests
{
    static CrossPromoData Game(string name, float weight = 1f) => new()
    {
        gameName = name,
        url = "https://example.com/" + name,
        weight = weight,
        interstitial = new CrossPromoPlacementData { imageUrl = "https://img.example.com/" + name + "-full.png" },
        banner = new CrossPromoPlacementData { imageUrl = "https://img.example.com/" + name + "-banner.png" },
    };

    /// <summary>Pictures that arrive at once (the address becomes the picture's name); addresses with "broken" fail.</summary>
    sealed class Pictures
    {
        public readonly List<string> Requested = [];

        public void Load(string address, Action<SpriteShape> loaded, Action<string> failed)
        {
            Requested.Add(address);
            if (address.Contains("broken")) failed("404");
            else loaded(SpriteShape.Image(address));
        }
    }

    static CrossPromoModel Model(CrossPromoConfig config, MemoryPreferenceStore store, Pictures pictures, int completed = 0, DateTime? now = null)
    {
        var model = new CrossPromoModel(store)
        {
            config = config,
            loadPicture = pictures.Load,
            completedLevels = () => completed,
            now = () => now ?? new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Local),
            random = new RandomGenerator(7),
        };
        model.Init();
        return model;
    }

    [Fact]
    public void AClickedGameLeavesEveryPlacementAndIsNotDownloadedAtTheNextStart()
    {
        var store = new MemoryPreferenceStore();
        var config = new CrossPromoConfig { datas = [Game("a"), Game("b", 0f)] };
        var pictures = new Pictures();
        var model = Model(config, store, pictures);
        Assert.Equal(4, pictures.Requested.Count);
        Assert.Equal("a", model.GetData()!.gameName);   // b weighs 0: never shown
        Assert.True(model.CanShow(CrossPromoPlacement.Result));

        model.SetClicked(model.GetData()!);
        model.SaveNow();
        Assert.Null(model.GetData());
        Assert.False(model.CanShow(CrossPromoPlacement.Settings));

        var next = new Pictures();
        var config2 = new CrossPromoConfig { datas = [Game("a"), Game("b", 0f)] };
        Model(config2, store, next);
        Assert.DoesNotContain(next.Requested, a => a.Contains("/a-"));
        Assert.Contains("\"a\"", store.GetString(StoredKeys.CrossPromo.SAVE, ""));
    }

    [Fact]
    public void SameForAllShowsOneGameEverywhereUntilItIsClickedAndAGameWithoutItsPicturesIsSkipped()
    {
        var config = new CrossPromoConfig { randomMode = CrossPromoRandomMode.SameForAll, datas = [Game("a"), Game("b"), Game("c")] };
        config.datas[2].banner.imageUrl = "https://img.example.com/broken.png";
        var model = Model(config, new MemoryPreferenceStore(), new Pictures());
        var first = model.GetData()!;
        for (var i = 0; i < 10; i++) Assert.Same(first, model.GetData());
        Assert.NotEqual("c", first.gameName);

        model.SetClicked(first);
        var second = model.GetData()!;
        Assert.NotSame(first, second);
        Assert.Equal(["a", "b"], new[] { first.gameName, second.gameName }.Order());
    }

    [Fact]
    public void RandomPerPlacementDrawsByWeight()
    {
        var config = new CrossPromoConfig { randomMode = CrossPromoRandomMode.RandomPerPlacement, datas = [Game("heavy", 9f), Game("light", 1f)] };
        var model = Model(config, new MemoryPreferenceStore(), new Pictures());
        var heavy = Enumerable.Range(0, 1000).Count(_ => model.GetData()!.gameName == "heavy");
        Assert.InRange(heavy, 850, 950);
    }

    [Fact]
    public void TheInterstitialComesOnceADayAfterEnoughLevelsAndOnlyWhenEnabled()
    {
        var config = new CrossPromoConfig { minLevelsCompleted = 5, datas = [Game("a")], enabledPlacements = [CrossPromoPlacement.Interstitial] };
        var store = new MemoryPreferenceStore();
        Assert.False(Model(config, store, new Pictures(), completed: 4).CanShow(CrossPromoPlacement.Interstitial));

        var model = Model(config, store, new Pictures(), completed: 5);
        Assert.True(model.CanShow(CrossPromoPlacement.Interstitial));
        model.save.showDay = model.CurrentDayOfYear;
        Assert.False(model.CanShow(CrossPromoPlacement.Interstitial));
        Assert.True(model.CanShow(CrossPromoPlacement.Market));   // banners have no daily limit

        var tomorrow = Model(config, store, new Pictures(), completed: 5, now: new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Local));
        tomorrow.save.showDay = 359;
        Assert.True(tomorrow.CanShow(CrossPromoPlacement.Interstitial));

        config.enabledPlacements.Clear();
        Assert.False(tomorrow.CanShow(CrossPromoPlacement.Interstitial));
    }

    // ---- in a context that adds the module -------------------------------------------------------------

    public sealed class Nothing : IContextInitializer { public void InitializeContext() { } }

    public sealed class TestBindings : ContextModule
    {
        public static CrossPromoConfig Config = new();
        internal static RecordingService Analytics = new("test");

        public override void MapBindings()
        {
            injectionBinder.Bind<CrossPromoConfig>().ToValue(Config);
            injectionBinder.Bind<IAnalyticsService>().ToValue(Analytics);
            injectionBinder.Bind<TabShowingSignal>().ToSingleton();
        }
    }

    public sealed class PromoContext : TapContext<Nothing>
    {
        protected override void AddModules()
        {
            Add<TestBindings>();
            Add<CrossPromoModule>();
        }
    }

    public sealed class PromoContextView : TapContextView<PromoContext>;

    [Fact]
    public void PlacementsOfAContextWithTheModuleShowTheGameAndAClickOpensItsLinkOnce()
    {
        using var scene = new SceneFixture();
        var device = new HeadlessDeviceServices(Path.GetTempPath());
        scene.Runtime.Services.Set<IDeviceServices>(device);
        TestBindings.Config = new CrossPromoConfig { datas = [Game("a")] };
        TestBindings.Analytics = new RecordingService("test");
        // the first start of the model asks the image cache; here the pictures are already there
        foreach (var data in TestBindings.Config.datas)
        {
            data.banner.sprite = SpriteShape.Image(data.banner.imageUrl);
            data.interstitial.sprite = SpriteShape.Image(data.interstitial.imageUrl);
        }
        var canvas = scene.Create("Canvas");
        canvas.Add<Canvas>();
        var result = CrossPromoTemplates.BuildPlacement<CrossPromoPlacementView>(canvas, CrossPromoPlacement.Result, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var market = CrossPromoTemplates.BuildPlacement<MarketCrossPromoPlacementView>(canvas, CrossPromoPlacement.Market, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(400, 200));
        var owner = scene.Create("Context").Add<PromoContextView>(c => c.autoStartContext = false);
        owner.context!.injectionBinder.Bind<IPreferenceStore>().ToValue(scene.Store);
        scene.Host.Step();
        owner.context.Start();
        scene.Host.Step();

        Assert.True(result.Shown);
        Assert.True(market.Shown);
        Assert.Equal(["CrossPromoTryShow", "CrossPromoShow", "CrossPromoShow"], TestBindings.Analytics.Events);
        // the shop coming in again shows the same game again: one more impression
        owner.context.injectionBinder.GetInstance<TabShowingSignal>().Dispatch(TabType.Marketplace);
        Assert.Equal(["CrossPromoTryShow", "CrossPromoShow", "CrossPromoShow", "CrossPromoTryShow", "CrossPromoShow"], TestBindings.Analytics.Events);

        scene.Host.Tap(result.Node);
        Assert.Equal(["https://example.com/a"], device.OpenedUrls);
        Assert.False(result.Shown);
        Assert.Contains("CrossPromoClick", TestBindings.Analytics.Events);

        // the market placement hears of it the next time its tab comes in
        owner.context.injectionBinder.GetInstance<TabShowingSignal>().Dispatch(TabType.Marketplace);
        Assert.False(market.Shown);
        scene.Host.Tap(market.Node);
        Assert.Single(device.OpenedUrls);
    }
}

/// <summary>The running game's context does not add the cross promotion: its placements are there and stay empty.</summary>
[Collection(Colorlace.Game.Tests.Board.PuzzleSceneCollection.NAME)]
public sealed class CrossPromoInTheGameTests
{
    [Fact]
    public void ThePlacementsOfTheGameHaveNoMediatorAndStayHidden()
    {
        using var game = Colorlace.Game.Tests.Progression.AppGame.Start(new MemoryPreferenceStore());
        var market = game.Host.Find<MarketCrossPromoPlacementView>(includeInactive: true);
        Assert.Empty(market.Mediators);
        Assert.False(market.Shown);
        Assert.Equal(0f, CanvasGroup.AlphaOf(market.Node));
        Assert.Null(game.Host.Find<FrameworkContextView>().context!.injectionBinder.GetBinding<CrossPromoModel>());
    }
}

/// <summary>The promoted games' pictures come through the image cache (process-wide: one test at a time with its tests).</summary>
[Collection(Colorlace.Game.Tests.Config.RemoteServicesCollection.Name)]
public sealed class CrossPromoPicturesTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-promo-").FullName;
    readonly SceneFixture game = new();
    readonly PictureServer server = new();

    public CrossPromoPicturesTests()
    {
        ImageCache.Reset();
        game.Runtime.MakeCurrent();
        game.Runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(data));
    }

    public void Dispose()
    {
        ImageCache.Reset();
        server.Dispose();
        game.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void AGameIsReadyOnceBothPicturesArrivedAndAMissingOneKeepsItsGameOut()
    {
        var config = new CrossPromoConfig
        {
            datas =
            [
                new() { gameName = "a", url = "https://example.com/a", weight = 1f,
                        banner = new() { imageUrl = server.Url("/banner.png") }, interstitial = new() { imageUrl = server.Url("/banner.png?size=2") } },
                new() { gameName = "b", url = "https://example.com/b", weight = 1f,
                        banner = new() { imageUrl = server.Url("/banner.png") }, interstitial = new() { imageUrl = server.Url("/missing.png") } },
            ],
        };
        var model = new CrossPromoModel(game.Store) { config = config, completedLevels = () => 0 };
        model.Init();
        Assert.True(game.Host.RunUntil(() => { Thread.Sleep(1); return config.datas[0].IsReady && server.Requests("/missing.png") == 1; }, 600f));
        game.Host.Step(3);

        Assert.False(config.datas[1].IsReady);
        Assert.Equal(1, server.Requests("/banner.png"));   // one download for the address both games use
        Assert.Equal("a", model.GetData()!.gameName);
        Assert.True(model.CanShow(CrossPromoPlacement.Result));
    }
}
