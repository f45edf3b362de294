using System.Text.Json;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Localization;

/// <summary>
/// The game's texts by key, read from the English table assets/texts/en.json (an object of key → text).
/// A missing key answers with the key itself and a logged warning, once per key.
/// </summary>
public class LocalizationModel
{
    public const string TEXTS_FILE = "texts/en.json";

    [Inject] public Resources resources = null!;

    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public string CurrentLanguage => "en";

    [PostConstruct]
    public void Load()
    {
        texts.Clear();
        if (!resources.Exists(TEXTS_FILE))
        {
            Log.Warning("[Localization] No text table at " + TEXTS_FILE + "; keys are shown as they are.");
            return;
        }
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(resources.LoadText(TEXTS_FILE));
            if (table != null) foreach (var (key, value) in table) texts[key] = value;
        }
        catch (JsonException e)
        {
            Log.Error("[Localization] The text table " + TEXTS_FILE + " cannot be read: " + e.Message);
        }
    }

    public bool HasKey(string key) => texts.ContainsKey(key);

    public string GetString(string key)
    {
        if (texts.TryGetValue(key, out var text)) return text;
        if (reported.Add(key)) Log.Warning("[Localization] Missing text key \"" + key + "\".");
        return key;
    }
}
