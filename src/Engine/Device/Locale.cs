namespace Colorlace.Engine;

/// <summary>A device locale: lower-case language code and region code (region may be empty).</summary>
public readonly record struct Locale
{
    public string Language { get; }
    public string Region { get; }

    public Locale(string language, string region = "")
    {
        Language = (language ?? "").Trim().ToLowerInvariant();
        Region = (region ?? "").Trim().ToLowerInvariant();
    }

    public static readonly Locale English = new("en");

    /// <summary>"en", "pt-br", "zh-hans-cn" → language and the last part as region.</summary>
    public string Code => Region.Length == 0 ? Language : Language + "-" + Region;

    /// <summary>
    /// Reads "pt-BR", "pt_BR.UTF-8", "sr_RS@latin", "zh-Hans-CN"; the POSIX locales "C" and "POSIX" and
    /// an empty text mean English.
    /// </summary>
    public static Locale Parse(string? text)
    {
        var code = (text ?? "").Trim();
        var cut = code.IndexOfAny(['.', '@']);
        if (cut >= 0) code = code[..cut];
        if (code.Length == 0 || code is "C" or "POSIX") return English;
        var parts = code.Split(['-', '_'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return English;
        // A script part (4 letters, "Hans") sits between language and region; the region is a 2-letter or 3-digit part.
        var region = parts.Skip(1).LastOrDefault(p => p.Length == 2 || (p.Length == 3 && p.All(char.IsAsciiDigit))) ?? "";
        return new Locale(parts[0], region);
    }

    public override string ToString() => Code;
}
