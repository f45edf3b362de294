using System.Text;

namespace Colorlace.Engine.Rendering.Tests.Typesetting;

public class BidiTests
{
    // The characters of a line in the order they appear on screen, brackets mirrored where they run
    // right to left (as the shaper draws them).
    static string Visual(string text, TextDirection direction = TextDirection.Auto)
    {
        var level = Bidi.ParagraphLevel(text, direction);
        var levels = Bidi.ResolveLevels(text, level);
        Bidi.ResetTrailingWhitespace(text, levels, level);
        var order = Bidi.VisualOrder(levels);
        var sb = new StringBuilder();
        foreach (var i in order)
        {
            var c = text[i];
            if (levels[i] % 2 == 1) c = c switch { '(' => ')', ')' => '(', '[' => ']', ']' => '[', _ => c };
            if (c is not (Bidi.LeftToRightIsolate or Bidi.RightToLeftIsolate or Bidi.FirstStrongIsolate or Bidi.PopDirectionalIsolate)) sb.Append(c);
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("Level 12 (easy)", "Level 12 (easy)")]
    [InlineData("مرحبا 123", "123 ابحرم")]                  // Arabic numbers keep their own order
    [InlineData("مرحبا (123)", "(123) ابحرم")]             // brackets around a number stay round it, mirrored
    [InlineData("abc (مرحبا) def", "abc (ابحرم) def")]      // right-to-left inside brackets in a left-to-right line
    [InlineData("مرحبا (abc) 1", "1 (abc) ابحرم")]          // left-to-right inside brackets in a right-to-left line
    [InlineData("مرحبا [abc 5] نص", "صن [abc 5] ابحرم")]    // a bracket holding a Latin word and a number
    [InlineData("السعر 50% اليوم", "مويلا %50 رعسلا")]      // after an Arabic letter the per-cent sign leads the number
    [InlineData("Price: 3.50 $", "Price: 3.50 $")]
    [InlineData("abc مرحبا def", "abc ابحرم def")]
    [InlineData("مرحبا abc def نص", "صن abc def ابحرم")]    // a Latin phrase keeps its word order
    [InlineData("مستوى 1-5", "5-1 ىوتسم")]                  // after an Arabic word a range reads right to left too
    public void MixedTextIsOrderedAsReadersExpect(string logical, string visual) => Assert.Equal(visual, Visual(logical));

    // Digits keep their left-to-right order wherever they stand; a right-to-left paragraph (an Arabic
    // label) puts what comes first at the right.
    [Theory]
    [InlineData("123 مرحبا", TextDirection.Auto, "ابحرم 123")]              // digits before the first letter
    [InlineData("123", TextDirection.RightToLeft, "123")]                  // digits alone in an Arabic label
    [InlineData("12/30", TextDirection.RightToLeft, "12/30")]              // a counter
    [InlineData("النجوم 12/30", TextDirection.Auto, "12/30 موجنلا")]        // a counter after a word
    [InlineData("السعر $3.50", TextDirection.Auto, "3.50$ رعسلا")]          // a price: read from the right, the sign comes first
    [InlineData("1-5", TextDirection.RightToLeft, "1-5")]                  // a level name alone
    [InlineData("مستوى \u20681-5\u2069 مقفل", TextDirection.Auto, "لفقم 1-5 ىوتسم")]   // an isolated level name in a sentence
    [InlineData("مستوى \u2068Sunny side\u2069 مقفل", TextDirection.Auto, "لفقم Sunny side ىوتسم")]
    [InlineData("Pack \u2068مرحبا 2\u2069 done", TextDirection.Auto, "Pack 2 ابحرم done")]   // a right-to-left name isolated in English
    public void NumbersAndInsertedNamesKeepTheirOrder(string logical, TextDirection direction, string visual)
        => Assert.Equal(visual, Visual(System.Text.RegularExpressions.Regex.Unescape(logical), direction));

    [Fact]
    public void IsolateControlsAreNotDrawn()
    {
        var engine = new TextLayoutEngine(FontLibrary.Shared);
        var plain = engine.Layout("مستوى 1-5", new TextFormat { Size = 24 }, 2000, 100);
        var isolated = engine.Layout("مستوى \u20681-5\u2069", new TextFormat { Size = 24 }, 2000, 100);
        Assert.Equal(0, isolated.MissingGlyphs);
        Assert.Equal(plain.ContentWidth, isolated.ContentWidth, 1f);
    }

    [Theory]
    [InlineData("hello", TextDirection.Auto, 0)]
    [InlineData("123 مرحبا", TextDirection.Auto, 1)]   // digits are weak: the first strong letter decides
    [InlineData("(مرحبا)", TextDirection.Auto, 1)]
    [InlineData("\u2067مرحبا\u2069 hello", TextDirection.Auto, 0)]   // the letters inside an isolate do not count
    [InlineData("", TextDirection.Auto, 0)]
    [InlineData("مرحبا", TextDirection.LeftToRight, 0)]
    [InlineData("hello", TextDirection.RightToLeft, 1)]
    public void ParagraphLevelComesFromTheFirstStrongLetter(string text, TextDirection direction, int expected)
        => Assert.Equal(expected, Bidi.ParagraphLevel(text, direction));

    [Fact]
    public void TrailingSpacesOfARightToLeftLineStayAtTheLineEnd()
    {
        const string text = "abc مرحبا   ";
        var levels = Bidi.ResolveLevels(text, 0);
        Bidi.ResetTrailingWhitespace(text, levels, 0);
        Assert.All(levels[^3..], l => Assert.Equal(0, l));
    }

    [Fact]
    public void VisualOrderReversesNestedLevels()
    {
        // levels 0 1 1 2 2 1 0 → runs 0 | 5 (4 3 reversed back) 2 1 | 6
        Assert.Equal(new[] { 0, 5, 3, 4, 2, 1, 6 }, Bidi.VisualOrder(new byte[] { 0, 1, 1, 2, 2, 1, 0 }));
    }
}
