using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;

namespace Colorlace.Localization;

/// <summary>Raised after the current language changed: every visible text takes its new translation.</summary>
public sealed class CurrentLangageChangedSignal : TapSignal;

/// <summary>
/// The game's texts in the current language. The language is chosen once at start: a language given on
/// the command line, else the stored choice, else the device's language when it is offered, else English.
/// </summary>
public class LocalizationModel
{
    public const string CURRENT_LANG_KEY = StoredKeys.Localization.CURRENT_LANGUAGE;
    public static readonly Language DefaultLanguage = Language.EN;

    [Inject] public ILanguageProvider languageProvider = null!;
    [Inject] public LocalizationConfig config = null!;
    [Inject] public CurrentLangageChangedSignal selectedLangageChangedSignal = null!;
    [Inject] public Resources resources = null!;

    /// <summary>Where the choice is stored; null: the runtime's preference store.</summary>
    public IPreferenceStore? store;

    readonly HashSet<(string, string)> reported = [];

    public Language CurrentLanguage { get; private set; } = Language.EN;

    StringPP StoredLanguage => new(CURRENT_LANG_KEY, null, store);

    /// <summary>Whether the current language reads right to left.</summary>
    public bool IsRightToLeft => CurrentLanguage == Language.AR || (config?.GetLanguageData(CurrentLanguage)?.rightToLeft ?? false);

    /// <summary>The day the current language's weeks start on; Monday when its entry does not say or says nonsense.</summary>
    public DayOfWeek FirstWeekday => config?.GetLanguageData(CurrentLanguage)?.firstWeekday is >= 0 and <= 6 and var day ? (DayOfWeek)day : DayOfWeek.Monday;

    public void Init()
    {
        if (resources != null) config.LoadTexts(resources);
        CurrentLanguage = Language.EN;
        if (!TryForcedLanguage())
        {
            var stored = StoredLanguage.Value;
            if (stored != null)
            {
                CurrentLanguage = ReadStored(stored);
                if (!config.HasLanguage(CurrentLanguage)) SetCurrentLanguage(Language.EN);
            }
            else
            {
                SetCurrentLanguage(languageProvider.GetCurrentLanguage());
            }
        }
        selectedLangageChangedSignal.Dispatch();
    }

    // A language asked for on the command line wins for this run and leaves the stored choice alone.
    bool TryForcedLanguage()
    {
        if (languageProvider.GetForcedLanguage() is not { } forced) return false;
        if (!config.HasLanguage(forced))
        {
            Log.Error(string.Format("[Localization] Language: '{0}' not found in localization config.", forced.ToCode()));
            return false;
        }
        CurrentLanguage = forced;
        Log.Info("[Localization] Current language set to: " + forced.ToCode() + " (command line)");
        return true;
    }

    Language ReadStored(string json)
    {
        try
        {
            var read = JsonUtility.FromJson<Language>(json);
            return new Language(read.language ?? "", read.region ?? "");
        }
        catch (ArgumentException e)
        {
            // kept for inspection, as every save that cannot be read is
            var backupKey = CURRENT_LANG_KEY + JSONSave<object>.DAMAGED_SUFFIX;
            new StringPP(backupKey, null, store).Value = json;
            Log.Warning($"[Localization] The stored language \"{CURRENT_LANG_KEY}\" cannot be read ({e.Message}); it was kept as \"{backupKey}\" and English is used.");
            return Language.NULL;
        }
    }

    /// <summary>Makes an offered language current and stores it; callers dispatch the change signal.</summary>
    public void SetCurrentLanguage(Language language)
    {
        if (!config.HasLanguage(language))
        {
            Log.Error(string.Format("[Localization] Language: '{0}' not found in localization config.", language.ToCode()));
            return;
        }
        CurrentLanguage = new Language(language.language ?? "", language.region ?? "");
        StoredLanguage.Value = JsonUtility.ToJson(CurrentLanguage);
        Log.Info("[Localization] Current language set to: " + CurrentLanguage.ToCode());
    }

    /// <summary>
    /// The text of a key in the current language (texts of a language the config lacks come from English).
    /// A missing key answers with the key itself. Text stays in reading order: the renderer shapes
    /// right-to-left scripts and orders them itself.
    /// </summary>
    public string GetString(string key)
    {
        var data = config.GetLanguageData(CurrentLanguage);
        if (data == null)
        {
            if (reported.Add(("", CurrentLanguage.ToCode())))
                Log.Warning(string.Format("[Localization] Localization for language: '{0}' not found. Falling back to: '{1}'.", CurrentLanguage.ToCode(), DefaultLanguage.ToCode()));
            data = config.GetLanguageData(DefaultLanguage);
            if (data == null)
            {
                Log.Error(string.Format("[Localization] Localization for language: '{0}' not found and there is no localization for default language: '{1}'.", CurrentLanguage.ToCode(), DefaultLanguage.ToCode()));
                return key;
            }
        }
        var value = data.Find(key);
        if (value != null) return value;
        if (reported.Add((key, data.language.ToCode())))
            Log.Warning(string.Format("[Localization] IDS with a key: '{0}' not found in a '{1}' language data.", key, data.language.ToCode()));
        return key;
    }

    /// <summary>The text of a key, or <paramref name="defaultValue"/> when the key has none.</summary>
    public string GetString(string key, string defaultValue)
    {
        var value = GetString(key);
        return value == key ? defaultValue : value;
    }

    /// <summary>Whether a text is one of the game's text keys rather than a text to show as it is.</summary>
    public static bool IsKey(string text) => text.StartsWith("IDS_", StringComparison.Ordinal);

    /// <summary>Whether the current language's table (or English's, when it has none) holds the key.</summary>
    public bool HasKey(string key) =>
        (config.GetLanguageData(CurrentLanguage) ?? config.GetLanguageData(DefaultLanguage))?.Find(key) != null;

    /// <summary>The font family of the current language, or null for the text's own.</summary>
    public string? GetFont() => config.GetFontData(CurrentLanguage);
}

/// <summary>Where the language of a first start comes from.</summary>
public interface ILanguageProvider
{
    Language GetCurrentLanguage();

    /// <summary>A language that must be used this run whatever is stored (the command line's), or null.</summary>
    Language? GetForcedLanguage() => null;
}

/// <summary>The device's language and region, lower case; a --lang given on the command line is forced.</summary>
public sealed class DeviceLocaleProvider : ILanguageProvider
{
    /// <summary>The device services; null: those registered with the current runtime.</summary>
    public IDeviceServices? device;

    IDeviceServices? Device => device ?? Runtime.Current?.Services.Get<IDeviceServices>();

    public Language GetCurrentLanguage()
    {
        var locale = Device?.Locale ?? Locale.English;
        return new Language(locale.Language, locale.Region);
    }

    public Language? GetForcedLanguage() =>
        Device is DeviceServicesBase { LocaleOverride: { } forced } ? new Language(forced.Language, forced.Region) : null;
}

public sealed class NullLanguageProvider : ILanguageProvider
{
    public Language GetCurrentLanguage() => Language.EN;
}
