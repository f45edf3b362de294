using HarfBuzzSharp;
using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// One font file: the Skia typeface that draws it and the HarfBuzz font that shapes it, both reading the one
/// mapping of the file (HarfBuzz would otherwise keep a copy of its own in memory).
/// </summary>
public sealed class FontFace : IDisposable
{
    readonly SKData file;
    readonly Blob blob;
    readonly Face face;

    internal FontFace(string path)
    {
        Path = path;
        file = SKData.Create(path) ?? throw new FileNotFoundException($"cannot read the font file {path}", path);
        Typeface = SKTypeface.FromData(file) ?? throw new InvalidDataException($"not a font file: {path}");
        // the blob borrows the mapping, which this face keeps until it is disposed
        blob = new Blob(file.Data, checked((int)file.Size), MemoryMode.ReadOnly);
        face = new Face(blob, 0);
        UnitsPerEm = face.UnitsPerEm;
        Shaper = new HarfBuzzSharp.Font(face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Family = Typeface.FamilyName;
        Bold = Typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
    }

    public string Path { get; }
    public string Family { get; }
    public bool Bold { get; }
    public int UnitsPerEm { get; }
    public SKTypeface Typeface { get; }
    internal HarfBuzzSharp.Font Shaper { get; }

    public bool HasGlyph(int codePoint) => Shaper.TryGetGlyph((uint)codePoint, out var glyph) && glyph != 0;

    public override string ToString() => Bold ? Family + " Bold" : Family;

    public void Dispose()
    {
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
        file.Dispose();
    }
}

/// <summary>Coarse script of a character, as far as picking a font is concerned.</summary>
public enum FontScript { Common, Latin, Arabic, Hebrew, Devanagari, Thai, Hangul, Kana, Han, Other }

/// <summary>
/// The shipped fonts, chosen by family name and weight, with fallback across them by script so that a
/// label in one family still shows Arabic, Devanagari, Thai and CJK text.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFamily = "Noto Sans";
    public const string ArabicFamily = "Noto Sans Arabic";
    public const string DevanagariFamily = "Noto Sans Devanagari";
    public const string ThaiFamily = "Noto Sans Thai";
    public const string JapaneseFamily = "Noto Sans CJK JP";
    public const string ChineseFamily = "Noto Sans CJK SC";
    public const string KoreanFamily = "Noto Sans CJK KR";

    readonly List<FontFace> faces = new();
    // The library is shared: the font warm-up reads it on a worker while the main thread lays text out.
    readonly System.Collections.Concurrent.ConcurrentDictionary<(string, bool), FontFace?> byName = new();

    FontLibrary(IEnumerable<FontFace> loaded)
    {
        faces.AddRange(loaded);
        if (faces.Count == 0) throw new InvalidOperationException("no fonts loaded");
        Default = Find(DefaultFamily, false) ?? faces[0];
    }

    public IReadOnlyList<FontFace> Faces => faces;
    public FontFace Default { get; }

    /// <summary>Loads every .ttf/.otf in a folder.</summary>
    public static FontLibrary Load(string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"font folder not found: {directory}");
        var files = Directory.EnumerateFiles(directory)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
        return new FontLibrary(files.Select(f => new FontFace(f)));
    }

    static FontLibrary? shared;
    static readonly object sharedLock = new();

    /// <summary>The fonts in assets/fonts next to the executable (or in the repository when run from a test).</summary>
    public static FontLibrary Shared
    {
        get
        {
            lock (sharedLock) return shared ??= Load(AssetPaths.Fonts);
        }
    }

    /// <summary>The face of a family at a weight; a bold request falls back to the regular face.</summary>
    public FontFace? Find(string family, bool bold)
    {
        var key = (family, bold);
        if (byName.TryGetValue(key, out var known)) return known;
        var name = Alias(family);
        var match = faces.FirstOrDefault(f => string.Equals(f.Family, name, StringComparison.OrdinalIgnoreCase) && f.Bold == bold)
                    ?? faces.FirstOrDefault(f => string.Equals(f.Family, name, StringComparison.OrdinalIgnoreCase));
        byName.TryAdd(key, match);
        return match;
    }

    static string Alias(string family) => family.Trim().ToLowerInvariant() switch
    {
        "" or "default" or "sans" or "sans-serif" or "noto" => DefaultFamily,
        "arabic" => ArabicFamily,
        "devanagari" or "hindi" => DevanagariFamily,
        "thai" => ThaiFamily,
        "japanese" or "ja" => JapaneseFamily,
        "chinese" or "zh" => ChineseFamily,
        "korean" or "ko" => KoreanFamily,
        _ => family,
    };

    /// <summary>
    /// The face that shows a character: the requested face when it has the glyph, otherwise the shipped face
    /// for the character's script, otherwise any face that has it. <paramref name="hanFamily"/> decides which
    /// CJK face draws Han characters (Japanese, Chinese or Korean forms differ).
    /// </summary>
    public FontFace Resolve(int codePoint, FontFace preferred, bool bold, string hanFamily)
    {
        if (preferred.HasGlyph(codePoint)) return preferred;
        var family = ScriptOf(codePoint) switch
        {
            FontScript.Arabic => ArabicFamily,
            FontScript.Devanagari => DevanagariFamily,
            FontScript.Thai => ThaiFamily,
            FontScript.Hangul => KoreanFamily,
            FontScript.Kana => JapaneseFamily,
            FontScript.Han => hanFamily,
            _ => DefaultFamily,
        };
        var byScript = Find(family, bold);
        if (byScript != null && byScript.HasGlyph(codePoint)) return byScript;
        foreach (var face in faces)
            if (face.Bold == bold && face.HasGlyph(codePoint)) return face;
        foreach (var face in faces)
            if (face.HasGlyph(codePoint)) return face;
        return preferred;
    }

    /// <summary>The CJK face for Han characters in a text: kana mean Japanese, Hangul Korean, else the language.</summary>
    public static string HanFamilyFor(string text, string? language)
    {
        var lang = language?.ToLowerInvariant() ?? "";
        if (lang.StartsWith("ja")) return JapaneseFamily;
        if (lang.StartsWith("ko")) return KoreanFamily;
        if (lang.StartsWith("zh")) return ChineseFamily;
        foreach (var ch in text)
        {
            if (ch is >= '\u3040' and <= '\u30FF') return JapaneseFamily;
            if (ch is >= '\uAC00' and <= '\uD7AF') return KoreanFamily;
        }
        return ChineseFamily;
    }

    public static FontScript ScriptOf(int cp) => cp switch
    {
        < 0x41 => FontScript.Common,
        <= 0x24F => char.IsLetter((char)cp) ? FontScript.Latin : FontScript.Common,
        >= 0x370 and <= 0x52F => FontScript.Latin, // Greek and Cyrillic sit in the Latin face
        >= 0x1E00 and <= 0x1FFF => FontScript.Latin,
        >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F => FontScript.Hebrew,
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => FontScript.Arabic,
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF => FontScript.Devanagari,
        >= 0x0E00 and <= 0x0E7F => FontScript.Thai,
        >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF => FontScript.Hangul,
        >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF => FontScript.Kana,
        >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF => FontScript.Han,
        >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF => FontScript.Common,
        _ => char.IsLetter(char.ConvertFromUtf32(cp), 0) ? FontScript.Other : FontScript.Common,
    };

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
        faces.Clear();
    }
}
