using Colorlace.Analytics;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Monetization;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Analytics;

using Velkit.Utils.Structures;

/// <summary>The events the application raises, heard through both back ends over recording platform services.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class AnalyticsAppTests
{
    sealed class Heard
    {
        public readonly RecordingFirebase Firebase = new();
        public readonly RecordingOrbis Orbis = new();
    }

    // Whether the remote services' check passes depends on this machine; the tests fix both back ends themselves.
    static AppGame Start(out Heard heard, Tuple<int, int>? level = null)
    {
        var h = heard = new Heard();
        return AppGame.Start(new MemoryPreferenceStore(), level ?? new Tuple<int, int>(1, 2), game =>
        {
            var model = game.Get<AnalyticsModel>();
            model.services.Clear();
            model.AddService(new FirebaseAnalyticsService(h.Firebase));
            model.AddService(new OrbisAnalyticsService(h.Orbis, new MemoryPreferenceStore()));
        });
    }

    static string UtcDate() => DateTime.UtcNow.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);

    static FirebaseParameter[] Last(Heard heard, string name) => heard.Firebase.Events.Last(e => e.Name == name).Parameters;

    [Fact]
    public void TheFirstLoadIsAGameStartFromAppStartHeardByFirebaseOnly()
    {
        var dayBefore = UtcDate();
        using var game = Start(out var heard);
        var start = Last(heard, "GameStart");
        Assert.Equal(["version", "date", "source", "packID", "levelID", "skin", "music", "sfx"], start.Select(p => p.Name));
        Assert.Equal(AnalyticsDataHelper.Version, start[0].Value);
        Assert.Matches(@"^\d{2}/\d{2}/\d{4}$", (string)start[1].Value);
        // today's UTC date (a run across midnight UTC may see either day)
        Assert.Contains((string)start[1].Value, new[] { dayBefore, UtcDate() });
        Assert.Equal("AppStart", start[2].Value);
        Assert.Equal([1L, 2L], start.Skip(3).Take(2).Select(p => p.Value));
        Assert.Equal(game.Get<EconomyModel>().ActiveSkin, start[5].Value);
        Assert.Equal(["True", "True"], start.Skip(6).Select(p => p.Value));
        Assert.DoesNotContain("GameStart", heard.Orbis.Names);
    }

    [Fact]
    public void TheRestartButtonAndTheResultWindowNameTheirSourceAndGameEndCountsFromTheLatestStart()
    {
        using var game = Start(out var heard);
        game.Host.Advance(2f);
        game.Host.Tap(game.Host.Find<RestartButton>().Node);
        game.WaitForLoad(2);
        Assert.Equal("GameplayRestart", Last(heard, "GameStart")[2].Value);
        var startedAt = AnalyticsDataHelper.gameStartTimestamp;
        Assert.True(startedAt > 2f);

        var wonAt = 0f;
        game.Get<GameplayWonSignal>().AddListener(_ => wonAt = AnalyticsDataHelper.SecondsSinceStart);
        game.WinBySolution();
        var end = Last(heard, "GameEnd");
        Assert.Equal(["version", "date", "packID", "levelID", "totalStars", "stars", "skin", "time"], end.Select(p => p.Name));
        var time = (double)end[7].Value;
        Assert.Equal(wonAt - startedAt, time, 3);
        Assert.True(time > 0.5);
        // Orbis hears the win too
        Assert.Contains("GameEnd", heard.Orbis.Names);

        game.Host.Advance(1f);
        var result = game.OpenResult();
        game.Host.Tap(result.continueVariant.GetInChildren<ResultContinueButton>()!.Node);
        game.WaitForLoad(3);
        Assert.Equal("ResultContinue", Last(heard, "GameStart")[2].Value);
    }

    [Fact]
    public void ATabChangeIsLoggedOnlyWhenTheTabDiffersFromTheLastOne()
    {
        using var game = Start(out var heard);
        var show = game.Get<ShowTabSignal>();
        show.Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        show.Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        show.Dispatch(TabType.Gameplay);
        game.Host.Advance(1f);

        var changes = heard.Firebase.Events.Where(e => e.Name == "TabChange").Select(e => $"{e.Parameters[2].Value}>{e.Parameters[3].Value}");
        Assert.Equal(["Gameplay>LevelPacks", "LevelPacks>Gameplay"], changes);
        Assert.DoesNotContain("TabChange", heard.Orbis.Names);
        Assert.Equal(TabType.Gameplay, AnalyticsDataHelper.previousTab);
    }

    [Fact]
    public void TheSettingsWindowAndTheHintButtonReportThemselves()
    {
        using var game = Start(out var heard);
        game.Host.Tap(game.Host.Find<SettingsButton>().Node);
        game.Host.Advance(0.6f);
        Assert.Equal("Gameplay", heard.Orbis.Events.Last(e => e.Name == "SettingsWindowShow").Parameters.Single(p => p.Key == "tab").Value);

        game.Get<WindowModel>().Hide(game.Get<WindowModel>().Find<SettingsWindow>());
        game.Host.Advance(0.6f);
        var hints = game.Screen.buttons.Node.GetInChildren<HintsButton>(includeInactive: true)!;
        game.Host.Tap(hints.Node);
        game.Host.Advance(0.3f);
        game.Host.Tap(hints.Node);
        game.Host.Advance(0.3f);
        var hintEvents = heard.Orbis.Events.Where(e => e.Name.StartsWith("Hints")).ToList();
        Assert.Equal(["HintsEnable", "HintsDisable"], hintEvents.Select(e => e.Name));
        Assert.Equal([new("packID", 1), new("levelID", 2)], hintEvents[0].Parameters.Skip(2).Take(2));
    }

    [Fact]
    public void AppStartIsTheFirstEventAndSaysWhetherTheRemoteServicesWereThere()
    {
        using var log = Log.Capture();
        using var game = AppGame.Start(new MemoryPreferenceStore(), new Tuple<int, int>(1, 2));
        var model = game.Get<AnalyticsModel>();
        // this machine's Firebase writer is there whatever the remote check says: consent decides what it records
        Assert.Equal(["firebase", "orbis"], model.services.Select(s => s.ServiceID));
        var events = log.Entries.Where(e => e.Level == LogLevel.Debug && e.Message.StartsWith("[Analytics] Logging analytics event: ")).Select(e => e.Message).ToList();
        Assert.StartsWith("[Analytics] Logging analytics event: AppStart\nversion=", events[0]);
        var reported = model.firebaseDependencies switch { true => "True", false => "False", null => AnalyticsModel.UNKNOWN_DEPENDENCIES };
        Assert.EndsWith("\nfirebaseDependencies=" + reported + "\n", events[0]);
        Assert.Single(events, e => e.Contains(": AppStart\n"));
    }

    [Theory]
    [InlineData("org.colorlace.noads", NoAdsSource.Settings, PurchaseStatus.Success, "purchase", "Settings")]
    [InlineData("org.colorlace.noads", NoAdsSource.Auto, PurchaseStatus.Failure, "PurchaseFail", "Auto")]
    [InlineData("org.colorlace.hints.5", NoAdsSource.Settings, PurchaseStatus.Success, "purchase", "Market")]   // not a no-ads product
    [InlineData("org.colorlace.hints.5", NoAdsSource.Auto, PurchaseStatus.Failure, "PurchaseFail", "Market")]
    public void APurchaseNamesItsSourceByItsProduct(string product, NoAdsSource noAdsSource, PurchaseStatus status, string eventName, string source)
    {
        using var game = Start(out var heard);
        AnalyticsDataHelper.noAdsSource = noAdsSource;
        game.Get<PurchaseInitiatedSignal>().Dispatch(product);
        game.Get<PurchaseCompleteSignal>().Dispatch(new PurchaseResultData(product, status));
        game.Host.Advance(0.2f);

        var purchase = heard.Orbis.Events.Where(e => e.Name is "PurchaseInit" or "purchase" or "PurchaseFail").ToList();
        Assert.Equal(["PurchaseInit", eventName], purchase.Select(e => e.Name));
        Assert.All(purchase, e => Assert.Equal(["version", "date", "source", "productID"], e.Parameters.Select(p => p.Key)));
        Assert.All(purchase, e => Assert.Equal(source, e.Parameters[2].Value));
        Assert.All(purchase, e => Assert.Equal(product, e.Parameters[3].Value));
        Assert.Equal(2, heard.Firebase.Names.Count(n => n is "PurchaseInit" or "purchase" or "PurchaseFail"));
    }

    [Fact]
    public void AnAdIsReportedWhenItShowsAndWhenItEnds()
    {
        using var game = Start(out var heard);
        game.Get<AdShownSignal>().Dispatch(new AdShowData { placement = AdPlacement.Hints, provider = "null" });
        game.Get<AdCompleteSignal>().Dispatch(new AdResultData { placement = AdPlacement.Hints, provider = "null", result = AdResult.Skipped });
        var shown = heard.Orbis.Events.Single(e => e.Name == "AdShow").Parameters;
        Assert.Equal([new("placement", "Hints"), new("provider", "null")], shown.Skip(2));
        var complete = heard.Orbis.Events.Single(e => e.Name == "AdComplete").Parameters;
        Assert.Equal([new("placement", "Hints"), new("provider", "null"), new("result", "Skipped")], complete.Skip(2));
    }

    [Fact]
    public void AUrlButtonReportsItsAddressAndStillOpensIt()
    {
        using var game = Start(out var heard);
        var device = new HeadlessDeviceServices(Path.Combine(Path.GetTempPath(), "colorlace-url-" + Guid.NewGuid().ToString("N")));
        game.Host.Runtime.Services.Set<IDeviceServices>(device);
        var node = UiNodes.Rect(game.Host.Find<GameplayUIView>().Node, "Link", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 80));
        node.Add<Image>();
        var button = node.Add<UrlButton>(b => b.url = "https://example.org/help");
        game.Host.Step(2);
        button.Click();
        Assert.Equal("https://example.org/help", heard.Orbis.Events.Single(e => e.Name == "UrlButtonClick").Parameters.Single(p => p.Key == "url").Value);
        Assert.Equal(["https://example.org/help"], device.OpenedUrls);
        Directory.Delete(device.PersistentDataPath, recursive: true);
    }

    [Fact]
    public void ALevelButtonOfAPackPageIsTheSourceOfTheLevelItStarts()
    {
        using var game = Start(out var heard);
        game.Get<Colorlace.Progression.LevelPacksModel>().SetLevelCompleted(1, 2, 0);
        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(0.6f);
        game.Get<Colorlace.Progression.ShowLevelPackSignal>().Dispatch(1, 0f);
        game.Host.Advance(0.6f);
        var page = game.Host.Find<Colorlace.Progression.LevelPackView>(includeInactive: true);
        game.Host.Tap(page.levelButtons.Single(b => b.levelID == 3).Node);
        game.WaitForLoad(2);
        var start = Last(heard, "GameStart");
        Assert.Equal(("LevelButton", 1L, 3L), (start[2].Value, start[3].Value, start[4].Value));
    }

    [Fact]
    public void TheNoAdsWindowNamesThePathThatOpenedIt()
    {
        using var game = Start(out var heard);
        AnalyticsDataHelper.noAdsSource = NoAdsSource.Settings;
        game.Get<WindowFactory>().CreateWindow<NoAdsWindow>().Show();
        game.Host.Advance(0.5f);
        var shown = heard.Orbis.Events.Single(e => e.Name == "NoAdsWindowShow").Parameters;
        Assert.Equal(["version", "date", "source"], shown.Select(p => p.Key));
        Assert.Equal("Settings", shown[2].Value);
    }
}
