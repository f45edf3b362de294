using System.Text.Json;
using Colorlace.Config;
using Colorlace.Engine;

namespace Colorlace.Localization;

/// <summary>One text of a language's table.</summary>
public class IDSData
{
    public string key = "";
    public string value = "";

    public IDSData() { }

    public IDSData(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>A language's table of texts, in table order, and how its script runs.</summary>
public class LanguageData
{
    public Language language = Language.NULL;

    /// <summary>Arabic and other scripts read right to left: texts are laid out from the right and left/right alignments swap.</summary>
    public bool rightToLeft;

    /// <summary>The day a week starts on where the language is spoken (0 Sunday … 6 Saturday): the first column of a calendar.</summary>
    public int firstWeekday = (int)DayOfWeek.Monday;

    public List<IDSData> idsList = [];

    public LanguageData() { }

    public LanguageData(Language language) => this.language = language;

    /// <summary>The value of the first entry with exactly this key (case-sensitive), or null.</summary>
    public string? Find(string key)
    {
        foreach (var ids in idsList)
            if (string.Equals(ids.key, key, StringComparison.Ordinal)) return ids.value;
        return null;
    }

    /// <summary>
    /// Imports a table of lines "key,value": quotes are dropped, the value is everything after the first
    /// comma, "\n" (backslash, n) becomes a line break; lines without a key are skipped and a key already
    /// present keeps its first value.
    /// </summary>
    public void Parse(string text)
    {
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Replace("\"", "");
            var comma = line.IndexOf(',');
            var key = comma < 0 ? line : line[..comma];
            if (key.Length == 0) continue;
            if (Find(key) != null)
            {
                Log.Warning(string.Format("[Localization] IDS with a key: '{0}' already exists in a '{1}' language data.", key, language.ToCode()));
                continue;
            }
            var value = comma < 0 ? "" : line[(comma + 1)..];
            idsList.Add(new IDSData(key, value.Replace("\\n", "\n")));
        }
    }
}

/// <summary>The name a language goes by on its button.</summary>
public class LanguageLabel
{
    public string displayName = "";
    public string languageID = "";
}

/// <summary>The font family a language's texts are drawn with.</summary>
public class FontOverride
{
    public string languageID = "";
    public string font = "";
}

/// <summary>
/// The offered languages, in the order the language list shows them, with their display names and fonts.
/// Each language's texts live in texts/&lt;code&gt;.json (an object of key → text, in table order) and are
/// read by <see cref="LoadTexts"/> for every language whose table the asset leaves empty.
/// </summary>
public class LocalizationConfig : AbstractConfig
{
    public const string TEXTS_FOLDER = "texts";

    public Language overrideLanguage = Language.NULL;
    public List<LanguageData> languages = [];
    public List<LanguageLabel> displayNames = [];
    public List<FontOverride> fontOverrides = [];

    public static string TextsFileOf(Language language) => TEXTS_FOLDER + "/" + language.ToCode() + ".json";

    public LanguageData? GetLanguageData(Language language, bool create = false)
    {
        foreach (var data in languages)
            if (data.language == language) return data;
        if (!create) return null;
        var added = new LanguageData(language);
        languages.Add(added);
        return added;
    }

    public bool HasLanguage(Language language) => GetLanguageData(language) != null;

    public List<Language> GetAvailableLanguages() => [.. languages.Select(l => l.language)];

    public string GetDisplayName(Language language)
    {
        var code = language.ToCode();
        foreach (var label in displayNames)
            if ((label.languageID ?? "").ToLowerInvariant() == code) return label.displayName;
        return code;
    }

    /// <summary>The font family of the language, matched on its whole code (pt-br does not take pt's), or null.</summary>
    public string? GetFontData(Language language)
    {
        var code = language.ToCode();
        foreach (var entry in fontOverrides)
            if ((entry.languageID ?? "").ToLowerInvariant() == code) return string.IsNullOrEmpty(entry.font) ? null : entry.font;
        return null;
    }

    public void Parse(Language language, string text) => GetLanguageData(language, create: true)!.Parse(text);

    public void Clear() => languages.Clear();

    /// <summary>
    /// Fills the empty tables from their text files. A missing or unreadable file is logged and leaves that
    /// table empty (its texts then show their keys).
    /// </summary>
    public void LoadTexts(Resources resources)
    {
        foreach (var data in languages)
        {
            if (data.idsList.Count > 0) continue;
            var file = TextsFileOf(data.language);
            if (!resources.Exists(file))
            {
                Log.Warning("[Localization] No text table at " + file + " for the offered language '" + data.language.ToCode() + "'.");
                continue;
            }
            try
            {
                data.idsList = ReadTable(resources.LoadText(file));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
            {
                Log.Error("[Localization] The text table " + file + " cannot be read: " + e.Message);
            }
        }
    }

    /// <summary>A JSON object of key → text as a table in file order.</summary>
    public static List<IDSData> ReadTable(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a text table is an object of key → text");
        var table = new List<IDSData>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"the text of '{member.Name}' is not a string");
            table.Add(new IDSData(member.Name, member.Value.GetString()!));
        }
        return table;
    }
}
