namespace Colorlace.Localization;

/// <summary>
/// A language code with an optional region (en, pt-br), both lower case. Two languages are equal when
/// their codes are and their regions either match or one of them has none: en equals en-us and en-gb,
/// but en-us does not equal en-gb. That equality is not transitive, so every lookup takes the first
/// equal entry of its list.
/// </summary>
public struct Language
{
    public string language;
    public string region;

    public static readonly Language EN = new("en");
    public static readonly Language AR = new("ar");
    public static readonly Language NULL = new("", "");

    public Language(string language, string region)
    {
        this.language = (language ?? "").ToLowerInvariant();
        this.region = (region ?? "").ToLowerInvariant();
    }

    public Language(string language) : this(language, "") { }

    /// <summary>"en", "pt-br": the language, then "-" and the region when there is one.</summary>
    public readonly string ToCode()
    {
        var lang = (language ?? "").ToLowerInvariant();
        return string.IsNullOrEmpty(region) ? lang : lang + "-" + region.ToLowerInvariant();
    }

    public override readonly string ToString() => ToCode();

    /// <summary>Reads "pt_BR", "pt-br" or "en"; a code without a separator is all language.</summary>
    public static Language FromCode(string? code)
    {
        code ??= "";
        string[] parts = code.Contains('_') ? code.Split('_') : code.Contains('-') ? code.Split('-') : [code];
        return parts.Length >= 2 ? new Language(parts[0], parts[1]) : new Language(parts.Length == 1 ? parts[0] : code);
    }

    static bool Same(string? a, string? b) =>
        string.IsNullOrEmpty(a) ? string.IsNullOrEmpty(b) : string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    public static bool operator ==(Language a, Language b) =>
        Same(a.language, b.language) && (Same(a.region, b.region) || string.IsNullOrEmpty(a.region) || string.IsNullOrEmpty(b.region));

    public static bool operator !=(Language a, Language b) => !(a == b);

    public override readonly bool Equals(object? obj) => obj is Language other && this == other;

    // Equal languages always share their language code, whatever their regions.
    public override readonly int GetHashCode() => (language ?? "").ToLowerInvariant().GetHashCode();
}
