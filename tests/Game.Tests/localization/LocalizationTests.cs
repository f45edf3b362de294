using System.Text.Json;
using Colorlace.Engine;
using Colorlace.Localization;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Localization;

public class LanguageTests
{
    [Theory]
    [InlineData("en", "en", "")]
    [InlineData("pt_BR", "pt", "br")]
    [InlineData("pt-BR", "pt", "br")]
    [InlineData("EN-us", "en", "us")]
    [InlineData("zh_Hans-CN", "zh", "hans-cn")]
    [InlineData("", "", "")]
    public void CodesAreReadLowerCasedAtTheFirstKindOfSeparator(string code, string language, string region)
    {
        var read = Language.FromCode(code);
        Assert.Equal(language, read.language);
        Assert.Equal(region, read.region);
        Assert.Equal(region.Length == 0 ? language : language + "-" + region, read.ToCode());
    }

    [Theory]
    [InlineData("en", "en-us", true)]
    [InlineData("en-gb", "en", true)]
    [InlineData("en-us", "en-gb", false)]
    [InlineData("en-us", "en-us", true)]
    [InlineData("en", "es", false)]
    [InlineData("pt-br", "pt", true)]
    [InlineData("", "", true)]
    public void LanguagesMatchWhenARegionIsMissing(string a, string b, bool equal)
    {
        Assert.Equal(equal, Language.FromCode(a) == Language.FromCode(b));
        Assert.Equal(!equal, Language.FromCode(a) != Language.FromCode(b));
        Assert.Equal(equal, Language.FromCode(a).Equals(Language.FromCode(b)));
    }
}

/// <summary>A model over a hand-made configuration, a memory store and a device of a given language.</summary>
sealed class Texts
{
    public readonly MemoryPreferenceStore Store = new();
    public readonly LocalizationConfig Config = new();
    public readonly CurrentLangageChangedSignal Changed = new();
    public readonly FakeProvider Provider = new();
    public readonly LocalizationModel Model;
    public int Dispatches;

    public Texts(params (string Code, string Table)[] languages)
    {
        foreach (var (code, table) in languages) Config.Parse(Language.FromCode(code), table);
        Changed.AddListener(() => Dispatches++);
        Model = new LocalizationModel { config = Config, languageProvider = Provider, selectedLangageChangedSignal = Changed, store = Store };
    }

    public string? Stored => Store.GetString(LocalizationModel.CURRENT_LANG_KEY, null);

    public sealed class FakeProvider : ILanguageProvider
    {
        public Language Device = Language.EN;
        public Language? Forced;
        public Language GetCurrentLanguage() => Device;
        public Language? GetForcedLanguage() => Forced;
    }
}

public class LocalizationModelTests
{
    [Fact]
    public void TheFirstEqualLanguageOfTheListAnswers()
    {
        var texts = new Texts(("en-us", "IDS_COLOR,Color"), ("en", "IDS_COLOR,Colour"));
        texts.Model.Init();
        Assert.Equal("Color", texts.Model.GetString("IDS_COLOR"));
    }

    [Fact]
    public void ADeviceLanguageWithARegionTakesTheTextsButNotTheFontOfItsLanguage()
    {
        var texts = new Texts(("en", "IDS_A,Level"), ("pt", "IDS_A,Nível"));
        texts.Config.fontOverrides.Add(new FontOverride { languageID = "pt", font = "Noto Sans Thai" });
        texts.Config.displayNames.Add(new LanguageLabel { languageID = "pt", displayName = "Português" });
        texts.Provider.Device = new Language("pt", "BR");
        texts.Model.Init();

        Assert.Equal("pt-br", texts.Model.CurrentLanguage.ToCode());
        Assert.Equal("Nível", texts.Model.GetString("IDS_A"));
        Assert.Null(texts.Model.GetFont());
        Assert.Equal("pt-br", texts.Config.GetDisplayName(texts.Model.CurrentLanguage));
        Assert.Equal("Português", texts.Config.GetDisplayName(new Language("pt")));
        Assert.Equal("""{"language":"pt","region":"br"}""", texts.Stored);
        Assert.Equal(1, texts.Dispatches);
    }

    [Fact]
    public void AMissingKeyShowsTheKeyOrTheGivenDefaultAndIsLogged()
    {
        var texts = new Texts(("en", "IDS_A,Level"));
        texts.Model.Init();
        using var log = Log.Capture();
        Assert.Equal("IDS_NONE", texts.Model.GetString("IDS_NONE"));
        Assert.Equal("Fallback", texts.Model.GetString("IDS_NONE", "Fallback"));
        Assert.Equal("Level", texts.Model.GetString("IDS_A", "Fallback"));
        // keys are case-sensitive
        Assert.Equal("ids_a", texts.Model.GetString("ids_a"));
        Assert.Contains("[Localization] IDS with a key: 'IDS_NONE' not found in a 'en' language data.", log.Warnings);
        Assert.False(texts.Model.HasKey("IDS_NONE"));
        Assert.True(texts.Model.HasKey("IDS_A"));
    }

    [Fact]
    public void ALanguageWithoutTextsFallsBackToEnglishAndWithoutEnglishToTheKey()
    {
        var texts = new Texts(("en", "IDS_A,Level"), ("de", "IDS_A,Level"));
        texts.Store.SetString(LocalizationModel.CURRENT_LANG_KEY, """{"language":"de","region":""}""");
        texts.Model.Init();
        texts.Config.languages.RemoveAt(1); // German went away while it was current
        using var log = Log.Capture();
        texts.Config.languages[0].idsList[0].value = "Level (en)";
        Assert.Equal("Level (en)", texts.Model.GetString("IDS_A"));
        Assert.Contains("[Localization] Localization for language: 'de' not found. Falling back to: 'en'.", log.Warnings);

        texts.Config.Clear();
        Assert.Equal("IDS_A", texts.Model.GetString("IDS_A"));
        Assert.Contains("[Localization] Localization for language: 'de' not found and there is no localization for default language: 'en'.", log.Errors);
    }

    [Fact]
    public void RightToLeftTextsStayInReadingOrder()
    {
        var texts = new Texts(("en", "IDS_A,Level"), ("ar", "IDS_TWO,سطر أول\\nسطر ثان"));
        texts.Config.languages[1].rightToLeft = true;
        texts.Provider.Device = Language.AR;
        texts.Model.Init();
        Assert.True(texts.Model.IsRightToLeft);
        // the renderer shapes and orders right-to-left text: lines and letters keep their logical order
        Assert.Equal("سطر أول\nسطر ثان", texts.Model.GetString("IDS_TWO"));
        texts.Model.SetCurrentLanguage(Language.EN);
        Assert.False(texts.Model.IsRightToLeft);
    }
}

public class LanguageChoiceTests
{
    static Texts Offered() => new(("en", "IDS_A,Level"), ("es", "IDS_A,Nivel"), ("ja", "IDS_A,レベル"));

    [Fact]
    public void AFirstStartTakesTheDeviceLanguageAndStoresIt()
    {
        var texts = Offered();
        texts.Provider.Device = new Language("es", "MX");
        using var log = Log.Capture();
        texts.Model.Init();
        Assert.Equal("Nivel", texts.Model.GetString("IDS_A"));
        Assert.Equal("""{"language":"es","region":"mx"}""", texts.Stored);
        Assert.Contains("[Localization] Current language set to: es-mx", log.Messages);
        Assert.Equal(1, texts.Dispatches);
    }

    [Fact]
    public void ADeviceLanguageNotOfferedGivesEnglishUnstoredSoItIsTriedAgain()
    {
        var texts = Offered();
        texts.Provider.Device = new Language("fi");
        using var log = Log.Capture();
        texts.Model.Init();
        Assert.Equal(Language.EN, texts.Model.CurrentLanguage);
        Assert.Null(texts.Stored);
        Assert.Contains("[Localization] Language: 'fi' not found in localization config.", log.Errors);
        Assert.Equal(1, texts.Dispatches);
    }

    [Theory]
    [InlineData("""{"language":"ja","region":""}""", "レベル", """{"language":"ja","region":""}""")]
    // a stored language no longer offered: English, and English is stored
    [InlineData("""{"language":"nl","region":""}""", "Level", """{"language":"en","region":""}""")]
    // an unreadable stored value is not the end of the game
    [InlineData("not json", "Level", """{"language":"en","region":""}""")]
    public void TheStoredChoiceWinsOverTheDevice(string stored, string shown, string storedAfter)
    {
        var texts = Offered();
        texts.Store.SetString(LocalizationModel.CURRENT_LANG_KEY, stored);
        texts.Provider.Device = new Language("es");
        texts.Model.Init();
        Assert.Equal(shown, texts.Model.GetString("IDS_A"));
        Assert.Equal(storedAfter, texts.Stored);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[\"ja\"]")]
    [InlineData("null")]
    public void AnUnreadableStoredLanguageIsKeptAsideLikeEverySave(string stored)
    {
        var texts = Offered();
        texts.Store.SetString(LocalizationModel.CURRENT_LANG_KEY, stored);
        using var log = Log.Capture();
        texts.Model.Init();
        Assert.Equal(stored, texts.Store.GetString(LocalizationModel.CURRENT_LANG_KEY + ".Damaged", null));
        Assert.Contains(log.Warnings, w => w.Contains(LocalizationModel.CURRENT_LANG_KEY));
    }

    [Fact]
    public void ALanguageFromTheCommandLineWinsForThisRunAndKeepsTheStoredChoice()
    {
        var texts = Offered();
        var stored = """{"language":"es","region":""}""";
        texts.Store.SetString(LocalizationModel.CURRENT_LANG_KEY, stored);
        texts.Provider.Forced = new Language("ja");
        texts.Model.Init();
        Assert.Equal("レベル", texts.Model.GetString("IDS_A"));
        Assert.Equal(stored, texts.Stored);

        // a command-line language that is not offered is reported and ignored
        var other = Offered();
        other.Store.SetString(LocalizationModel.CURRENT_LANG_KEY, stored);
        other.Provider.Forced = new Language("xx");
        using var log = Log.Capture();
        other.Model.Init();
        Assert.Equal("Nivel", other.Model.GetString("IDS_A"));
        Assert.Contains("[Localization] Language: 'xx' not found in localization config.", log.Errors);
    }

    [Fact]
    public void ChoosingALanguageNotOfferedChangesNothing()
    {
        var texts = Offered();
        texts.Model.Init();
        texts.Model.SetCurrentLanguage(new Language("ja"));
        texts.Model.SetCurrentLanguage(new Language("ko"));
        Assert.Equal("ja", texts.Model.CurrentLanguage.ToCode());
        Assert.Equal("""{"language":"ja","region":""}""", texts.Stored);
    }

    [Fact]
    public void TheDeviceProviderReadsTheLocaleAndTheCommandLineOverride()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-locale-");
        try
        {
            var device = new HeadlessDeviceServices(folder.FullName) { DeviceLocaleValue = Locale.Parse("pt_BR.UTF-8") };
            var provider = new DeviceLocaleProvider { device = device };
            Assert.Equal("pt-br", provider.GetCurrentLanguage().ToCode());
            Assert.Null(((ILanguageProvider)provider).GetForcedLanguage());
            device.LocaleOverride = Locale.Parse("ar");
            Assert.Equal("ar", ((ILanguageProvider)provider).GetForcedLanguage()?.ToCode());
        }
        finally { folder.Delete(recursive: true); }
    }
}

public class TextTableTests
{
    [Fact]
    public void ImportedTablesKeepCommasInValuesSkipKeylessLinesAndKeepTheFirstOfARepeatedKey()
    {
        var config = new LocalizationConfig();
        using var log = Log.Capture();
        config.Parse(new Language("en"), "\"IDS_A\",\"One, two, three\"\n,no key\n\nIDS_B,Line\\nbreak\nIDS_A,Again");
        var data = config.GetLanguageData(Language.EN)!;
        Assert.Equal(["IDS_A", "IDS_B"], data.idsList.Select(i => i.key));
        Assert.Equal("One, two, three", data.Find("IDS_A"));
        Assert.Equal("Line\nbreak", data.Find("IDS_B"));
        Assert.Contains("[Localization] IDS with a key: 'IDS_A' already exists in a 'en' language data.", log.Warnings);
    }

    [Theory]
    [InlineData("""["not", "an object"]""")]
    [InlineData("""{"IDS_A": 3}""")]
    [InlineData("""{"IDS_A": "Level",""")]
    public void ABrokenTextFileIsLoggedAndLeavesItsTableEmpty(string file)
    {
        var folder = Directory.CreateTempSubdirectory("texts");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "texts"));
            File.WriteAllText(Path.Combine(folder.FullName, "texts", "de.json"), file);
            File.WriteAllText(Path.Combine(folder.FullName, "texts", "en.json"), """{"IDS_A": "Level"}""");
            var config = new LocalizationConfig { languages = [new LanguageData(Language.EN), new LanguageData(new Language("de")), new LanguageData(new Language("fr"))] };
            using var log = Log.Capture();
            config.LoadTexts(new Resources(folder.FullName));
            Assert.Equal("Level", config.GetLanguageData(Language.EN)!.Find("IDS_A"));
            Assert.Empty(config.GetLanguageData(new Language("de"))!.idsList);
            Assert.Contains(log.Errors, e => e.StartsWith("[Localization] The text table texts/de.json cannot be read"));
            Assert.Contains("[Localization] No text table at texts/fr.json for the offered language 'fr'.", log.Warnings);
        }
        finally { folder.Delete(true); }
    }
}

/// <summary>The shipped languages: every table complete, and the list, names and fonts consistent.</summary>
public class ShippedLanguagesTests
{
    static readonly Resources Assets = Resources.Shared;

    static LocalizationConfig Shipped()
    {
        var config = Assets.Load<LocalizationConfig>();
        config.LoadTexts(Assets);
        return config;
    }

    static List<string> KeysOf(string file)
    {
        using var document = JsonDocument.Parse(Assets.LoadText(file));
        return [.. document.RootElement.EnumerateObject().Select(p => p.Name)];
    }

    public static TheoryData<string> TextFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Assets.List("texts", "*.json")) data.Add(file);
        return data;
    }

    [Theory]
    [MemberData(nameof(TextFiles))]
    public void EveryTextFileHasEveryEnglishKeyWithAText(string file)
    {
        var english = KeysOf("texts/en.json");
        var table = LocalizationConfig.ReadTable(Assets.LoadText(file));
        var keys = table.Select(t => t.key).ToList();
        Assert.Empty(english.Except(keys));
        Assert.Empty(keys.Except(english));
        Assert.All(table, t => Assert.False(string.IsNullOrWhiteSpace(t.value), $"{file}: {t.key} is empty"));
    }

    [Fact]
    public void EveryOfferedLanguageHasItsTableANameAndOnlyArabicRunsRightToLeft()
    {
        var config = Shipped();
        var offered = config.GetAvailableLanguages().Select(l => l.ToCode()).ToList();
        Assert.Equal(["en", "es", "pt-br", "fr", "de", "it", "ru", "tr", "ar", "hi", "th", "ja", "zh", "ko", "id", "pl", "uk", "el"], offered);
        Assert.Equal(offered.Select(c => "texts/" + c + ".json").Order(), Assets.List("texts", "*.json").Order());
        foreach (var data in config.languages)
        {
            Assert.NotEmpty(data.idsList);
            Assert.NotEqual(data.language.ToCode(), config.GetDisplayName(data.language));
            Assert.Equal(data.language.ToCode() == "ar", data.rightToLeft);
        }
        Assert.Equal("Noto Sans Arabic", config.GetFontData(Language.AR));
        Assert.Equal("Noto Sans CJK JP", config.GetFontData(new Language("ja")));
        Assert.Null(config.GetFontData(new Language("ru")));
    }
}
