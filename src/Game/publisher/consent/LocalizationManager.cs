using Colorlace.Engine;
using Colorlace.Persistence;

namespace Nimbal.Consent;

/// <summary>
/// The consent screen's own small message table: one text asset per language ("consent/Localization/&lt;code&gt;.txt"),
/// each line a message code, "~" and the message. It sets itself up on first use (per running game) and
/// speaks the stored "Language", else the device's language, else its language id, else English.
/// </summary>
public sealed class LocalizationManager
{
    public const string FOLDER = "consent/Localization";
    public const string FALLBACK = "en";

    /// <summary>The consent screen's languages, in this order.</summary>
    public static readonly string[] SupportedLanguages =
        ["en", "pt_BR", "zh", "nl", "fi", "fr", "de", "id", "it", "ja", "ko", "pt_PT", "es", "ru", "tr", "vi", "ar", "hi", "th"];

    readonly Dictionary<string, Dictionary<string, string>> messages = new(StringComparer.OrdinalIgnoreCase);
    string? current;

    /// <summary>The manager of the running game, set up the first time it is asked for.</summary>
    public static LocalizationManager Current
    {
        get
        {
            var runtime = Runtime.RequireCurrent();
            return runtime.Services.GetOrAdd(() =>
            {
                var manager = new LocalizationManager();
                manager.Initialize(runtime.Services.Get<Resources>() ?? Resources.Shared, runtime.Services.Get<IDeviceServices>()?.Locale ?? Locale.English,
                    runtime.Services.Get<IPreferenceStore>());
                return manager;
            });
        }
    }

    /// <summary>Loads every supported language that has a file and picks the player's language.</summary>
    public void Initialize(Resources resources, Locale device, IPreferenceStore? store)
    {
        foreach (var code in SupportedLanguages)
        {
            var name = FOLDER + "/" + code + ".txt";
            if (!resources.Exists(name)) continue;
            try { messages[code] = Parse(resources.LoadText(name)); }
            catch (IOException e) { Log.Warning($"[Consent] Could not read {name}: {e.Message}"); }
        }
        var stored = store != null && store.HasKey(StoredKeys.Consent.LANGUAGE) ? store.GetString(StoredKeys.Consent.LANGUAGE, null) : null;
        var deviceLanguage = device.Region.Length == 0 ? device.Language : device.Language + "_" + device.Region.ToUpperInvariant();
        current = (stored ?? deviceLanguage).Replace('-', '_');
        if (!messages.ContainsKey(current)) current = device.Language;
        if (!messages.ContainsKey(current)) current = FALLBACK;
        current = Canonical(current);
        Log.Info("localization manager initialized: " + messages.Count + " languages detected; this device language is: " + current);
    }

    /// <summary>The table's own spelling of a language code it holds ("pt-br" → "pt_BR"), else the code as given.</summary>
    static string Canonical(string code) =>
        SupportedLanguages.FirstOrDefault(s => string.Equals(s, code.Replace('-', '_'), StringComparison.OrdinalIgnoreCase)) ?? code;

    /// <summary>The messages of one file: codes in lower case without blanks; the first line of a code wins.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            var cut = line.IndexOf('~');
            if (cut < 0) continue;
            table.TryAdd(NormalizeCode(line[..cut]), line[(cut + 1)..]);
        }
        return table;
    }

    public static string NormalizeCode(string code) => string.Concat(code.Where(c => !char.IsWhiteSpace(c))).ToLowerInvariant();

    public string? GetCurrentLanguage() => current;

    public int LoadedLanguageCount => messages.Count;

    /// <summary>A message in the player's language, without line breaks.</summary>
    public string GetMessage(string code) => current == null ? "-" : GetMessage(current, code);

    /// <summary>"." for a language without a file; "?" (with a warning) for a code its file lacks.</summary>
    public string GetMessage(string lang, string code)
    {
        if (!messages.TryGetValue(lang.Replace('-', '_'), out var table)) return ".";
        if (!table.TryGetValue(NormalizeCode(code), out var message))
        {
            Log.Warning("Missing: " + code);
            return "?";
        }
        return message.Replace("\n", "").Replace("\r", "");
    }

    public void ForceLanguage(string languageCode)
    {
        if (messages.ContainsKey(languageCode.Replace('-', '_'))) current = Canonical(languageCode);
        else Log.Info("Could not force " + languageCode + ", code is not present");
    }
}
