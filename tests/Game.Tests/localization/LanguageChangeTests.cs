using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class LanguageChangeTests
{
    static Text Caption(AppGame game) =>
        game.Host.FindAll<LocalizedText>().First(t => t.key == "IDS_LEVEL").Node.Get<Text>()!;

    static void Switch(AppGame game, string code)
    {
        game.Get<LocalizationModel>().SetCurrentLanguage(Language.FromCode(code));
        game.Get<CurrentLangageChangedSignal>().Dispatch();
    }

    [Fact]
    public void VisibleTextsTakeTheNewLanguageAtOnceWithItsFontAndDirection()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalizationModel.CURRENT_LANG_KEY, """{"language":"ru","region":""}""");
        using var game = AppGame.Start(store);
        var text = Caption(game);
        Assert.Equal("Уровень", text.Value);
        var ownFont = text.FontFamily;

        // a left-aligned text made while the game runs
        var label = new Node("Label", text.Node.Parent!);
        var left = label.Add<Text>(t => { t.Value = "?"; t.Alignment = Alignment.TopLeft; });
        label.Add<LocalizedText>(l => l.key = "IDS_CONTINUE");
        game.Host.Step();
        Assert.Equal("Продолжить", left.Value);

        Switch(game, "ar");
        // no frame in between: the change is seen at once
        Assert.Equal("المستوى", text.Value);
        Assert.True(text.RightToLeft);
        Assert.Equal("Noto Sans Arabic", text.FontFamily);
        Assert.True(left.RightToLeft);
        // the layout keeps its alignment: the text stays next to what it names
        Assert.Equal(Alignment.TopLeft, left.Alignment);
        Assert.Equal("متابعة", left.Value);

        Switch(game, "ja");
        Assert.Equal("レベル", text.Value);
        Assert.False(text.RightToLeft);
        Assert.Equal("Noto Sans CJK JP", text.FontFamily);
        Assert.False(left.RightToLeft);

        Switch(game, "en");
        Assert.Equal("Level", text.Value);
        Assert.Equal(ownFont, text.FontFamily);
        Assert.Equal("""{"language":"en","region":""}""", store.GetString(LocalizationModel.CURRENT_LANG_KEY));

        // a destroyed text stops listening
        label.Destroy();
        game.Host.Step();
        Switch(game, "ru");
        Assert.Equal("Continue", left.Value);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class RightToLeftLayoutTests
{
    static float CentreX(AppGame game, string node) =>
        game.Host.FindAll<RectTransform>().First(r => r.Node.Name == node && r.Node.ActiveInHierarchy).WorldRect.Center.X;

    [Fact]
    public void ArabicMirrorsTheScreensAndAnotherLanguageTurnsThemBack()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.Host.Step();
        var middle = game.Host.Screen.Width / 2f;
        Assert.True(CentreX(game, "BackButton") < middle);

        game.Get<LocalizationModel>().SetCurrentLanguage(Language.FromCode("ar"));
        game.Get<CurrentLangageChangedSignal>().Dispatch();
        game.Host.Step();
        Assert.True(CentreX(game, "BackButton") > middle, "the back button moves to the right");
        Assert.All(game.Host.FindAll<Canvas>().Where(c => c.IsRoot && c.Node.TryGet<LayoutDirectionFromLanguage>(out _)),
            c => Assert.Equal(LayoutDirection.RightToLeft, c.Direction));

        game.Get<LocalizationModel>().SetCurrentLanguage(Language.FromCode("de"));
        game.Get<CurrentLangageChangedSignal>().Dispatch();
        game.Host.Step();
        Assert.True(CentreX(game, "BackButton") < middle);
    }
}

/// <summary>The whole game started over a device of a given language.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class DeviceLanguageTests
{
    static string StartAndReadCaption(MemoryPreferenceStore store, HeadlessDeviceServices device)
    {
        Colorlace.Puzzle.TApi.Reset();
        Colorlace.Puzzle.TApi.currentSkin = "default";
        try
        {
            using var host = new HeadlessHost();
            host.Runtime.MakeCurrent();
            host.Runtime.Services.Set<IPreferenceStore>(store);
            host.Runtime.Services.Set<IDeviceServices>(device);
            host.Scenes.Register<Colorlace.Scenes.GameplayScene>();
            Colorlace.Progression.ApplicationShell.Build();
            host.Advance(1f);
            return host.FindAll<LocalizedText>().First(t => t.key == "IDS_LEVEL").Node.Get<Text>()!.Value;
        }
        finally { Colorlace.Puzzle.TApi.Reset(); }
    }

    [Fact]
    public void AFirstStartSpeaksTheDevicesLanguageAndTheCommandLineOverridesTheStoredChoice()
    {
        var folder = Directory.CreateTempSubdirectory("device");
        try
        {
            var store = new MemoryPreferenceStore();
            var device = new HeadlessDeviceServices(folder.FullName) { DeviceLocaleValue = Locale.Parse("pt_BR") };
            Assert.Equal("Nível", StartAndReadCaption(store, device));
            Assert.Equal("""{"language":"pt","region":"br"}""", store.GetString(LocalizationModel.CURRENT_LANG_KEY));

            // the stored choice wins over a device that changed its language
            device.DeviceLocaleValue = Locale.Parse("de_DE");
            Assert.Equal("Nível", StartAndReadCaption(store, device));

            // --lang: this run only
            device.LocaleOverride = Locale.Parse("ar");
            Assert.Equal("المستوى", StartAndReadCaption(store, device));
            Assert.Equal("""{"language":"pt","region":"br"}""", store.GetString(LocalizationModel.CURRENT_LANG_KEY));
        }
        finally { folder.Delete(true); }
    }
}
