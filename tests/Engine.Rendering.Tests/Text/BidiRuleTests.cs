namespace Colorlace.Engine.Rendering.Tests.Typesetting;

/// <summary>
/// Small cases of the rules that are easy to get subtly wrong: bracket pairs, isolates, the closing of an isolate
/// over embeddings opened inside it, and the reset of whitespace at a line's end. They run without the Unicode
/// data files, so a machine without them still checks these rules.
/// </summary>
public class BidiRuleTests
{
    const string RLE = "\u202B", LRE = "\u202A", RLI = "\u2067", LRI = "\u2066", FSI = "\u2068", PDI = "\u2069";

    /// <summary>The levels of a one-line paragraph after every rule, line rule included, one digit per character.</summary>
    static string Levels(string text, int paragraph)
    {
        var levels = Bidi.ResolveLevels(text, paragraph);
        Bidi.ResetTrailingWhitespace(text, levels, paragraph);
        return string.Concat(levels.Select(l => (char)('0' + l)));
    }

    // a bracket pair takes the direction of what it holds, or of the text before it when that is the other way
    [Theory]
    [InlineData("a(b)", 1, "2222")]                 // Latin in brackets in a right-to-left line: the closing bracket too
    [InlineData("a\u2329b\u3009", 1, "2222")]       // angle brackets of two blocks pair by their canonical form
    [InlineData("ا(ب) c", 0, "111100")]             // Arabic in brackets after Arabic: the closing bracket stays with it
    [InlineData("a(ب)c", 0, "00100")]               // Arabic in brackets inside Latin: the brackets keep the line's direction
    [InlineData("ا(b", 0, "100")]                  // an unclosed bracket is an ordinary neutral
    public void BracketPairsFollowWhatTheyHold(string text, int paragraph, string expected) =>
        Assert.Equal(expected, Levels(text, paragraph));

    // an isolate's inside is laid out apart, and from outside it reads as one neutral
    [Theory]
    [InlineData("a " + RLI + "b c" + PDI + " d", 0, "000222000")]   // left-to-right words inside a right-to-left isolate
    [InlineData("ا " + LRI + "ب" + PDI + " ب", 1, "1113111")]        // Arabic inside a left-to-right isolate in Arabic
    [InlineData(FSI + "ب" + PDI + " c", 0, "01000")]                 // first-strong isolate takes its inside's direction
    [InlineData(RLI + "ا" + PDI + " abc", 0, "0100000")]             // opening the text, an isolate decides nothing of the paragraph
    [InlineData("a" + LRI + "x" + PDI + "b", 1, "22222")]              // the text on both sides of an isolate meets across it
    public void IsolatesAreLaidOutApart(string text, int paragraph, string expected) =>
        Assert.Equal(expected, Levels(text, paragraph));

    [Fact]
    public void AnIsolatesEndClosesTheEmbeddingsOpenedInsideIt()
    {
        // the embedding begun inside the isolate ends with it: d is back on the paragraph's level,
        // and a second, unmatched end of isolate changes nothing
        Assert.Equal("0022400", Levels("a" + RLI + "b" + RLE + "c" + PDI + "d", 0));
        Assert.Equal("002240000", Levels("a" + RLI + "b" + RLE + "c" + PDI + "d" + PDI + "e", 0));
        Assert.Equal("001100", Levels("a" + RLI + "-" + LRE + PDI + "d", 0));   // the sign inside ends the isolate on its level
    }

    // a line's trailing whitespace, and whitespace before a tab, go back to the paragraph's level
    [Theory]
    [InlineData("a b\tc", 1, "22212")]           // the tab itself
    [InlineData("a \tb", 1, "2112")]              // and the space before it, though Latin stands on both sides
    [InlineData("a" + RLE + "ب ", 0, "0010")]      // a space ending an embedding at the end of the line
    public void WhitespaceAtALinesEndAndBeforeATabTakesTheParagraphsLevel(string text, int paragraph, string expected) =>
        Assert.Equal(expected, Levels(text, paragraph));
}
