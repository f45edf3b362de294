/*
 * Checks the shipped fonts against the shipped texts. ShippedTexts walks the resource folder
 * lazily and yields each string with the file it came from; the coverage test goes through those
 * strings code point by code point and asks the faces of FontLibrary.Shared for a glyph. Misses
 * are gathered first and reported together, so one run shows the gaps of many files. The second
 * test looks at the fonts themselves: the expected faces, the licence text and the size of the CJK
 * files.
 */
using System.Text.Json;

namespace Colorlace.Engine.Rendering.Tests.Typesetting;

public class FontCoverageTests
{
    /// <summary>Every string of the shipped JSON assets and text files, with where it came from.</summary>
    static IEnumerable<(string File, string Text)> ShippedTexts()
    {
        var root = Resources.Shared.Root;
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path);
            // The relative path is tested, so text files under a top folder starting with "fonts"
            // are left out; JSON files there are still read.
            if (path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) && !relative.StartsWith("fonts"))
                yield return (relative, File.ReadAllText(path));
            else if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                JsonDocument document;
                // A file that does not parse is skipped. The parse stands apart from the yields
                // because C# allows no yield return inside a try block with a catch.
                try { document = JsonDocument.Parse(File.ReadAllText(path)); }
                catch (JsonException) { continue; }
                using (document)
                {
                    // An explicit stack replaces recursion, which an iterator could only do
                    // through nested enumerators. Property names are not pushed, so only values
                    // count as text.
                    var stack = new Stack<JsonElement>();
                    stack.Push(document.RootElement);
                    while (stack.Count > 0)
                    {
                        var e = stack.Pop();
                        switch (e.ValueKind)
                        {
                            case JsonValueKind.String: yield return (relative, e.GetString()!); break;
                            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) stack.Push(p.Value); break;
                            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) stack.Push(item); break;
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void EveryCharacterOfTheShippedTextsHasAGlyphInAShippedFont()
    {
        var fonts = FontLibrary.Shared;
        var missing = new SortedSet<string>();
        foreach (var (file, text) in ShippedTexts())
        {
            for (var i = 0; i < text.Length; i++)
            {
                // ConvertToUtf32 joins a surrogate pair into one code point, and the next line
                // steps over its second half. Without that step the following call would start on
                // a low surrogate and throw.
                var cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                // Control characters, zero-width characters, direction marks and the byte order
                // mark draw nothing, so they need no glyph.
                if (cp < 0x20 || cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF) continue;
                if (!fonts.Faces.Any(f => f.HasGlyph(cp))) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {file}");
            }
        }
        Assert.True(missing.Count == 0, "characters no shipped font shows (add them to tools/font-chars and run tools/subset-fonts.py):\n"
            + string.Join("\n", missing.Take(40)));
    }

    [Fact]
    public void TheShippedFontsAreAllThereWithTheirLicence()
    {
        var families = FontLibrary.Shared.Faces.Select(f => f.ToString()).ToHashSet();
        // The first set must be contained in the second, so further faces may be shipped without
        // changing this test.
        Assert.Superset(new HashSet<string>
        {
            "Noto Sans", "Noto Sans Bold", "Noto Sans Arabic", "Noto Sans Arabic Bold", "Noto Sans Devanagari",
            "Noto Sans Thai", FontLibrary.JapaneseFamily, FontLibrary.ChineseFamily, FontLibrary.KoreanFamily,
        }, families);
        Assert.True(File.Exists(Path.Combine(AssetPaths.Fonts, "OFL.txt")));
        foreach (var cjk in Directory.EnumerateFiles(AssetPaths.Fonts, "NotoSansCJK*"))
            Assert.True(new FileInfo(cjk).Length < 2 * 1024 * 1024, $"{Path.GetFileName(cjk)} is not a subset");
    }
}
