using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class LanguageWindowTests
{
    static LanguageWindow Open(AppGame game)
    {
        game.Host.Find<WindowFactory>().CreateWindow<LanguageWindow>().Show();
        game.Host.Advance(0.5f);
        return game.Get<WindowModel>().Find<LanguageWindow>() ?? throw new InvalidOperationException("no language window");
    }

    static LanguageButton ButtonOf(string code) =>
        LanguageButtonContainerMediator.Buttons.Single(b => b.Language.ToCode() == code);

    [Fact]
    public void TheWindowListsEveryLanguageByItsOwnNameAndATapSwitchesTheGame()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalizationModel.CURRENT_LANG_KEY, """{"language":"uk","region":""}""");
        using var game = AppGame.Start(store);
        var window = Open(game);
        var config = game.Get<LocalizationConfig>();

        var buttons = LanguageButtonContainerMediator.Buttons;
        Assert.Equal(config.GetAvailableLanguages(), buttons.Select(b => b.Language));
        Assert.Equal("Українська", ButtonOf("uk").label.Value);
        Assert.Equal("日本語", ButtonOf("ja").label.Value);
        Assert.Equal("Noto Sans CJK JP", ButtonOf("ja").label.FontFamily);
        Assert.Equal(["uk"], buttons.Where(b => b.IsSelected).Select(b => b.Language.ToCode()));
        Assert.True(ButtonOf("uk").selectedIcon!.ActiveSelf);
        Assert.False(ButtonOf("en").selectedIcon!.ActiveSelf);
        // the list scrolled to the selected language, near the end of the list
        var scroll = window.Node.GetInChildren<ScrollView>()!;
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 0.3f);
        var title = window.Node.GetInChildren<TextLocalization>()!.textField!;
        Assert.Equal("Мова", title.Value);

        game.Host.Tap(ButtonOf("pl").Node.Get<RectTransform>()!);
        Assert.Equal("pl", game.Get<LocalizationModel>().CurrentLanguage.ToCode());
        Assert.Equal("Język", title.Value);
        Assert.Equal(["pl"], buttons.Where(b => b.IsSelected).Select(b => b.Language.ToCode()));
        Assert.Equal("""{"language":"pl","region":""}""", store.GetString(LocalizationModel.CURRENT_LANG_KEY));

        // a tap on the selected language does nothing
        var changes = 0;
        game.Get<CurrentLangageChangedSignal>().AddListener(() => changes++);
        game.Host.Tap(ButtonOf("pl").Node.Get<RectTransform>()!);
        Assert.Equal(0, changes);

        game.Get<WindowModel>().Hide(window);
        game.Host.Advance(1f);
        Assert.Empty(LanguageButtonContainerMediator.Buttons);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("pt-br")]
    [InlineData("ar")]
    [InlineData("ja")]
    [InlineData("el")]
    public void TheListOpensWithTheSelectedLanguageWhollyInView(string code)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalizationModel.CURRENT_LANG_KEY, $$"""{"language":"{{code}}","region":""}""");
        using var game = AppGame.Start(store);
        var window = Open(game);
        var viewport = window.Node.GetInChildren<ScrollView>()!.Node.Get<RectTransform>()!.WorldRect;
        var row = ButtonOf(code).Node.Get<RectTransform>()!.WorldRect;
        Assert.True(row.YMax <= viewport.YMax + 0.5f, $"the selected row's top {row.YMax} is clipped by the list's top {viewport.YMax}");
        Assert.True(row.YMin >= viewport.YMin - 0.5f, $"the selected row's bottom {row.YMin} is clipped by the list's bottom {viewport.YMin}");
    }

    [Fact]
    public void TheSettingsWindowShowsTheCurrentLanguageAndOpensTheList()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.Host.Find<WindowFactory>().CreateWindow<SettingsWindow>().Show();
        game.Host.Advance(0.5f);
        var name = game.Host.Find<CurrentLanguageLabel>().Node.Get<Text>()!;
        Assert.Equal("English", name.Value);

        game.Host.Tap(game.Host.Find<ChangeLanguageButton>().Node.Get<RectTransform>()!);
        game.Host.Advance(0.5f);
        Assert.NotNull(game.Get<WindowModel>().Find<LanguageWindow>());
        game.Host.Tap(ButtonOf("ru").Node.Get<RectTransform>()!);
        Assert.Equal("Русский", name.Value);
        Assert.Equal("Noto Sans", name.FontFamily);
        Assert.Equal("Настройки", game.Host.Find<SettingsWindow>().Node.GetInChildren<LocalizedText>()!.textField!.Value);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class ShownTextAsKeyTests
{
    [Fact]
    public void ATextThatIsItsOwnKeyIsTranslatedOnceAndThenKept()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store);
        var parent = game.Host.FindAll<LocalizedText>().First(t => t.key == "IDS_LEVEL").Node.Parent!;
        var node = new Node("Shown", parent);
        var text = node.Add<Text>(t => t.Value = "IDS_RESTART");
        node.Add<TextLocalization>(l => l.useKey = false);
        game.Host.Step();
        Assert.Equal("Restart", text.Value);

        // the translation is now the key: a missing key leaves the text as it is
        game.Get<LocalizationModel>().SetCurrentLanguage(new Language("fr"));
        game.Get<CurrentLangageChangedSignal>().Dispatch();
        Assert.Equal("Restart", text.Value);
    }
}
