using System.Globalization;
using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using Nimbal.Consent;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The consent screen sets some languages in fonts of their own; those fonts must draw every letter of its texts.</summary>
public class ConsentFontTests
{
    public static TheoryData<string> LanguagesWithFonts => [.. ConsentScreen.Layouts.Where(l => l.Value.Fonts != null).Select(l => l.Key)];

    [Theory]
    [MemberData(nameof(LanguagesWithFonts))]
    public void TheFontsOfALanguageCoverItsConsentTexts(string language)
    {
        var messages = LocalizationManager.Parse(Resources.Shared.LoadText($"{LocalizationManager.FOLDER}/{language}.txt"));
        var missing = new SortedSet<string>();
        foreach (var font in ConsentScreen.LayoutFor(language).Fonts!)
        {
            var face = FontLibrary.Shared.Find(font.Family, font.Weight >= FontWeights.SemiBold);
            Assert.True(face != null, $"no shipped face of {font.Family}");
            foreach (var text in messages.Values)
                for (var i = 0; i < text.Length; i++)
                {
                    var cp = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i)) i++;
                    var category = CharUnicodeInfo.GetUnicodeCategory(cp);
                    // the letters and marks of the script; spaces and punctuation may come from the fallback
                    if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Control || char.IsPunctuation(text, i) || cp < 0x80) continue;
                    if (!face!.HasGlyph(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {font.Family}");
                }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(20)));
    }
}
