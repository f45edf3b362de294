using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Persistence;
using Colorlace.Scenes;
using Nimbal.Consent;

namespace Colorlace.Game.Tests.Publisher;

public sealed class ConsentMessageTests
{
    static LocalizationManager Manager(string device, string? stored = null)
    {
        var store = new MemoryPreferenceStore();
        if (stored != null) store.SetString(StoredKeys.Consent.LANGUAGE, stored);
        var manager = new LocalizationManager();
        manager.Initialize(Resources.Shared, Locale.Parse(device), store);
        return manager;
    }

    [Theory]
    [InlineData("pt-BR", null, "pt_BR")]     // a file for the language and region
    [InlineData("pt-PT", null, "pt_PT")]
    [InlineData("es-MX", null, "es")]        // no es_MX: the language id
    [InlineData("nl-BE", null, "nl")]
    [InlineData("sv-SE", null, "en")]        // neither: English
    [InlineData("de-DE", "ja", "ja")]        // the stored language comes first
    [InlineData("de-DE", "pt-br", "pt_BR")]
    [InlineData("de-DE", "xx", "de")]        // a stored language without a file falls back like the device's
    public void TheLanguageFallsBackFromRegionToLanguageToEnglish(string device, string? stored, string expected)
    {
        using var log = Log.Capture();
        var manager = Manager(device, stored);
        Assert.Equal(expected, manager.GetCurrentLanguage());
        Assert.Equal(19, manager.LoadedLanguageCount);
        Assert.Contains("localization manager initialized: 19 languages detected; this device language is: " + expected, log.Messages);
    }

    [Fact]
    public void EveryLanguageHasEveryMessage()
    {
        var manager = Manager("en");
        using var log = Log.Capture();
        foreach (var language in LocalizationManager.SupportedLanguages)
            foreach (var code in new[] { "GDPR_TERMS", "GDPR_TITLE2", "GDPR_POLICY", "GDPR_ACCEPT", "GDPR_REJECT" })
                Assert.DoesNotContain(manager.GetMessage(language, code), new[] { "?", ".", "" });
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData("GDPR_TITLE2", "second line")]
    [InlineData("gdpr_title2", "second line")]
    [InlineData(" GDPR _ TITLE2 ", "second line")]
    [InlineData("GDPR-TITLE2", "?")]          // another character is another code
    [InlineData("GDPR_TERMS", "the first of two")]
    [InlineData("GDPR_EMPTY", "")]
    public void CodesMatchWithoutCaseOrBlanks(string code, string expected)
    {
        var table = LocalizationManager.Parse("GDPR_TERMS~the first of two\r\n\n  gdpr _Title2 ~second line\r\nno tilde here\nGDPR_TERMS~the second of two\nGDPR_EMPTY~\n");
        Assert.Equal(expected, table.TryGetValue(LocalizationManager.NormalizeCode(code), out var m) ? m.Replace("\r", "") : "?");
    }

    [Fact]
    public void MissingMessagesAndLanguagesAnswerWithMarks()
    {
        var manager = Manager("en");
        using var log = Log.Capture();
        Assert.Equal("?", manager.GetMessage("GDPR_NOTHING"));
        Assert.Contains("Missing: GDPR_NOTHING", log.Warnings);
        Assert.Equal(".", manager.GetMessage("sv", "GDPR_TERMS"));
        Assert.Equal("-", new LocalizationManager().GetMessage("GDPR_TERMS"));

        manager.ForceLanguage("sv");
        Assert.Contains("Could not force sv, code is not present", log.Messages);
        Assert.Equal("en", manager.GetCurrentLanguage());
        manager.ForceLanguage("ko");
        Assert.Equal("서비스 약관", manager.GetMessage("GDPR_TERMS"));
    }

    [Theory]
    [InlineData("ko", "Noto Sans CJK KR")]
    [InlineData("th", "Noto Sans Thai")]
    [InlineData("zh", "Noto Sans CJK SC")]
    [InlineData("hi", "Noto Sans Devanagari")]
    [InlineData("ar", "Noto Sans Arabic")]
    public void EachScriptIsSetInItsOwnFonts(string language, string family)
    {
        var fonts = ConsentScreen.LayoutFor(language).Fonts!;
        Assert.Equal(6, fonts.Length);
        Assert.All(fonts, f => Assert.Equal(family, f.Family));
    }
}

/// <summary>The consent scene between a start scene and the publisher's start-up (here an empty stand-in).</summary>
sealed class ConsentGame : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferenceStore Store = new();
    public readonly HeadlessDeviceServices Device;
    readonly string folder = Path.Combine(Path.GetTempPath(), "colorlace-consent-" + Guid.NewGuid().ToString("N"));

    public ConsentGame(string language = "en")
    {
        Host.Runtime.MakeCurrent();
        Device = new HeadlessDeviceServices(folder) { DeviceLocaleValue = Locale.Parse(language) };
        Host.Runtime.Services.Set<IDeviceServices>(Device);
        Host.Runtime.Services.Set<IPreferenceStore>(Store);
        Host.Scenes.Register<ConsentScene>();
        Host.Scenes.Register(PublisherStartupScene.NAME, () => new ActionScene(PublisherStartupScene.NAME));
        Host.Scenes.Load(ConsentScene.NAME);
        Host.Step();
    }

    public ConsentScreen Screen => Host.Find<ConsentScreen>();
    public string Active => Host.Scenes.ActiveScene.Name;
    public void Press(string node) => Host.Tap(Host.FindNode(node)!);
    public bool Collecting => DataCollection.Current.AnalyticsEnabled && DataCollection.Current.CrashReportsEnabled;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class ConsentScreenTests
{
    [Fact]
    public void TheScreenAsksInTheDevicesLanguage()
    {
        using var game = new ConsentGame("th-TH");
        var screen = game.Screen;
        Assert.Equal("ข้อกำหนดการให้บริการ", screen.Title!.Value);
        Assert.Equal("ยอมรับ", screen.Accept!.Value);
        Assert.Equal("Noto Sans Thai", screen.Subtext!.FontFamily);
        Assert.Equal(1.25f, screen.Subtext.LineSpacing);
        Assert.Equal(30f, screen.Subtext.AutoSizeMin);
        Assert.Equal(screen.LineTerms!.SizeDelta.Y, screen.LineDecline!.SizeDelta.Y);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void EachUnderlineIsAsWideAsItsLinkAsDrawn(string locale)
    {
        using var game = new ConsentGame(locale);
        var screen = game.Screen;
        game.Host.Step();
        foreach (var (line, text) in new[] { (screen.LineTerms!, screen.Terms!), (screen.LinePrivacy!, screen.Privacy!), (screen.LineDecline!, screen.Decline!) })
        {
            var drawn = Math.Min(text.Measure(float.PositiveInfinity).X, text.RectTransform.Rect.Width);
            Assert.True(drawn > 0f, text.Value);
            // the rectangle the underline is drawn in: its node's own
            Assert.Equal(drawn, line.Node.Get<RectTransform>()!.Rect.Width, 1);
        }
    }

    [Fact]
    public void ArabicHasABoldTitleAndSingleSpacedText()
    {
        using var game = new ConsentGame("ar-SA");
        var screen = game.Screen;
        Assert.Equal(FontWeights.Bold, screen.Title!.Weight);
        Assert.Equal(1f, screen.Subtext!.LineSpacing);
        Assert.True(screen.Subtext.RightToLeft);
    }

    [Fact]
    public void AcceptingSwitchesCollectionOnAndGoesOnAfterTheDelay()
    {
        using var game = new ConsentGame();
        var given = new List<bool>();
        game.Screen.OnGivenConsent = given.Add;
        Assert.False(ConsentScreen.AskedForConsent);
        Assert.False(game.Collecting);

        game.Press("AcceptButton");
        Assert.True(game.Collecting, "collection is on before the scene changes");
        Assert.True(ConsentScreen.HasConsent);
        Assert.Equal(1, game.Store.GetInt(StoredKeys.Consent.ADS_CONSENT, -1));
        Assert.Equal([true], given);
        Assert.Equal(ConsentAnimator.ACCEPT_PARTICLE, game.Screen.buttonAnimator!.LastPlayed);
        Assert.Equal(ConsentAnimator.DISAPPEAR, game.Screen.popupAnimator!.LastPlayed);

        game.Press("AcceptButton");   // a second press changes nothing
        Assert.Equal([true], given);
        game.Host.Advance(ConsentScreen.DEFAULT_DELAY - 0.1f);
        Assert.Equal(ConsentScene.NAME, game.Active);
        game.Host.Advance(0.2f);
        Assert.Equal(PublisherStartupScene.NAME, game.Active);
        Assert.Equal(1, game.Store.GetInt(StoredKeys.FIRST_BOOT, 0));

        // the screen stays over the next scene, fades, and is gone a second later
        Assert.NotNull(game.Host.TryFind<ConsentScreen>());
        Assert.Equal(ConsentAnimator.HIDE, game.Screen.popupAnimator!.LastPlayed);
        game.Host.Advance(ConsentScreen.DESTROY_AFTER_HIDE + 0.1f);
        Assert.Null(game.Host.TryFind<ConsentScreen>(includeInactive: true));
    }

    // with the keyboard alone the first key lands on accept (not on the terms link, first in reading order)
    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Tab, false)]
    public void TheKeysStartOnAccept(Key first, bool answered)
    {
        using var game = new ConsentGame();
        game.Host.PressKey(first);
        Assert.Equal("AcceptButton", FocusNavigator.Current.Focused?.Name);
        Assert.Equal(answered, ConsentScreen.AskedForConsent && ConsentScreen.HasConsent);
        if (!answered) game.Host.PressKey(Key.Enter);
        Assert.True(ConsentScreen.HasConsent);
        Assert.Empty(game.Device.OpenedUrls);
    }

    [Fact]
    public void DecliningKeepsCollectionOffAndGoesOnAtOnce()
    {
        using var game = new ConsentGame();
        game.Press("DeclineLink");
        game.Host.Step();
        Assert.Equal(PublisherStartupScene.NAME, game.Active);
        Assert.False(game.Collecting);
        Assert.True(ConsentScreen.AskedForConsent);
        Assert.False(ConsentScreen.HasConsent);
        Assert.Equal(0, game.Store.GetInt(StoredKeys.Consent.ADS_CONSENT, -1));
        Assert.Equal(1, game.Store.GetInt(StoredKeys.FIRST_BOOT, 0));
    }

    [Fact]
    public void TheLinksOpenInTheBrowser()
    {
        using var game = new ConsentGame();
        game.Press("TermsLink");
        game.Press("PrivacyLink");
        var settings = ConsentConfig.Load(Resources.Shared);
        Assert.Equal([settings.termsOfServiceUrl, settings.privacyPolicyUrl], game.Device.OpenedUrls);
        Assert.Equal(ConsentScene.NAME, game.Active);
    }

    [Fact]
    public void WithTheIntroSkippedNothingIsAskedAndNothingStored()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var store = new MemoryPreferenceStore();
        host.Runtime.Services.Set<IPreferenceStore>(store);
        host.Runtime.Services.Set(new IntroSettings { SkipWaits = true });
        host.Scenes.Register<ConsentScene>();
        host.Scenes.Register(PublisherStartupScene.NAME, () => new ActionScene(PublisherStartupScene.NAME));
        host.Scenes.Load(ConsentScene.NAME);
        host.Step(2);
        Assert.Equal(PublisherStartupScene.NAME, host.Scenes.ActiveScene.Name);
        Assert.False(store.HasKey(StoredKeys.Consent.ADS_CONSENT));
        Assert.False(store.HasKey(StoredKeys.FIRST_BOOT));
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class GDPRWindowTests
{
    static HeadlessHost Start(MemoryPreferenceStore store)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        host.Runtime.Services.Set<IPreferenceStore>(store);
        host.Scenes.Register("GDPR", () => new ActionScene("GDPR", s =>
        {
            var window = s.Create("GDPRWindow").Add<GDPRWindow>();
            s.Create("Accept").Add<GDPRAcceptButton>(b => b.window = window);
        }));
        host.Scenes.Register(PublisherStartupScene.NAME, () => new ActionScene(PublisherStartupScene.NAME));
        host.Scenes.Load("GDPR");
        return host;
    }

    [Fact]
    public void AnAcceptedWindowNeverShowsAndTheSplashOpensAtOnce()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Consent.GDPR_ACCEPTED, 1);
        using var host = Start(store);
        host.Step();
        Assert.Equal(PublisherStartupScene.NAME, host.Scenes.ActiveScene.Name);
        Assert.True(DataCollection.Current.AnalyticsEnabled);
    }

    [Fact]
    public void AcceptingStoresTheAnswerAndOpensTheSplash()
    {
        var store = new MemoryPreferenceStore();
        using var host = Start(store);
        host.Step();
        Assert.Equal("GDPR", host.Scenes.ActiveScene.Name);
        Assert.False(DataCollection.Current.AnalyticsEnabled);
        host.Find<GDPRAcceptButton>().Accept();
        host.Step();
        Assert.True(store.GetInt(StoredKeys.Consent.GDPR_ACCEPTED, 0) > 0);
        Assert.True(DataCollection.Current.AnalyticsEnabled && DataCollection.Current.CrashReportsEnabled);
        Assert.Equal(PublisherStartupScene.NAME, host.Scenes.ActiveScene.Name);
    }
}
