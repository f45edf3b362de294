namespace Colorlace.Engine.Rendering.Tests.Typesetting;

public class TextLayoutTests
{
    static readonly TextLayoutEngine Engine = new(FontLibrary.Shared);

    public static TheoryData<string, string> Samples => new()
    {
        { "Latin", "Play again? Ça va, señor! Über 100 levels." },
        { "Greek", "Καλημέρα κόσμε" },
        { "Cyrillic", "Привет, мир! Уровень 5" },
        { "Arabic", "مرحبا بالعالم (المستوى ٣)" },
        { "Arabic presentation forms", "ﻣﺮﺣﺒﺎ ﺑﺎﻟﻌﺎﻟﻢ" },   // text joined in advance by a shaping step, still in reading order
        { "Devanagari", "नमस्ते दुनिया, स्तर पूरा हुआ" },
        { "Thai", "สวัสดีชาวโลก ผ่านด่านแล้ว" },
        { "Japanese", "レベルクリア！次のステージへ進む" },
        { "Chinese", "恭喜过关！继续下一关" },
        { "Korean", "레벨 완료! 다음 단계로" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void EveryShippedScriptShapesWithoutMissingGlyphs(string script, string text)
    {
        var layout = Engine.Layout(text, new TextFormat { Size = 24 }, 2000, 100);
        Assert.True(layout.MissingGlyphs == 0, $"{script}: {layout.MissingGlyphs} missing glyphs");
        Assert.True(layout.ContentWidth > 24, $"{script} laid out with no width");
    }

    [Theory]
    [InlineData("مرحبا", FontLibrary.ArabicFamily)]
    [InlineData("नमस्ते", FontLibrary.DevanagariFamily)]
    [InlineData("สวัสดี", FontLibrary.ThaiFamily)]
    [InlineData("レベル", FontLibrary.JapaneseFamily)]
    [InlineData("레벨", FontLibrary.KoreanFamily)]
    [InlineData("继续", FontLibrary.ChineseFamily)]
    [InlineData("Hello", FontLibrary.DefaultFamily)]
    public void CharactersFallBackToTheFontOfTheirScript(string text, string family)
    {
        var layout = Engine.Layout(text, new TextFormat { Family = FontLibrary.DefaultFamily }, 1000, 100);
        Assert.All(layout.Runs, r => Assert.Equal(family, r.Face.Family));
    }

    [Fact]
    public void ArabicJoinedInAdvanceStillRunsRightToLeft()
    {
        var layout = Engine.Layout("Level ﻣﺮﺣﺒﺎ", new TextFormat(), 1000, 100);
        Assert.Contains(layout.Runs, r => r.RightToLeft && r.Face.Family == FontLibrary.ArabicFamily);
        Assert.Equal(0, layout.MissingGlyphs);
    }

    [Fact]
    public void HanTakesJapaneseFormsNextToKana()
    {
        var layout = Engine.Layout("次のレベル", new TextFormat(), 1000, 100);
        Assert.All(layout.Runs, r => Assert.Equal(FontLibrary.JapaneseFamily, r.Face.Family));
    }

    [Fact]
    public void ARightToLeftRunSitsRightOfTheLatinTextBeforeIt()
    {
        var layout = Engine.Layout("Level مرحبا", new TextFormat(), 1000, 100);
        var latin = layout.Runs.Single(r => !r.RightToLeft);
        var arabic = layout.Runs.Single(r => r.RightToLeft);
        Assert.True(arabic.X >= latin.X + latin.Width - 0.5f, $"arabic at {arabic.X}, latin ends at {latin.X + latin.Width}");
    }

    [Fact]
    public void NumbersInArabicTextSitLeftOfTheWordsBeforeThem()
    {
        // "level (3)" in Arabic: read right to left, so the bracketed number is at the left end.
        var layout = Engine.Layout("المستوى (3)", new TextFormat(), 1000, 100);
        var line = Assert.Single(layout.Lines);
        var digitRun = line.Runs.Single(r => layout.Text.Substring(r.TextStart, r.TextLength).Contains('3'));
        var wordRun = line.Runs.Single(r => layout.Text.Substring(r.TextStart, r.TextLength).Contains('ل'));
        Assert.True(digitRun.X < wordRun.X);
        Assert.Equal(0, layout.MissingGlyphs);
    }

    [Fact]
    public void LongTextWrapsWithinTheBox()
    {
        const string text = "The quick brown fox jumps over the lazy dog and keeps on running across the field";
        var layout = Engine.Layout(text, new TextFormat { Size = 20 }, 200, 1000);
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.5f, $"line of {l.Width}"));
        // No characters lost or doubled across the breaks.
        Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines.SelectMany(l => l.Runs)
            .Select(r => text.Substring(r.TextStart, r.TextLength))).Replace(" ", ""));
    }

    [Fact]
    public void AWordWiderThanTheBoxIsBrokenInside()
    {
        var layout = Engine.Layout("Supercalifragilistic", new TextFormat { Size = 30 }, 100, 1000);
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.5f));
    }

    [Fact]
    public void CjkTextWrapsBetweenCharactersButNotBeforeClosingMarks()
    {
        var layout = Engine.Layout("恭喜过关继续下一关恭喜过关。继续下一关", new TextFormat { Size = 20 }, 130, 1000);
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines.Skip(1), l => Assert.NotEqual('。', layout.Text[l.Runs.Min(r => r.TextStart)]));
    }

    [Fact]
    public void ExplicitLineBreaksAndLineSpacing()
    {
        var single = Engine.Layout("one\ntwo\nthree", new TextFormat { Size = 20 }, 500, 500);
        var doubled = Engine.Layout("one\ntwo\nthree", new TextFormat { Size = 20, LineSpacing = 2 }, 500, 500);
        Assert.Equal(3, single.Lines.Count);
        Assert.Equal(2 * (single.Lines[1].Baseline - single.Lines[0].Baseline), doubled.Lines[1].Baseline - doubled.Lines[0].Baseline, 2);
    }

    // wrapped text in a script whose font reserves very tall lines is set no looser than MAX_LINE_ADVANCE;
    // the others keep their font's own spacing
    [Theory]
    [InlineData(FontLibrary.ArabicFamily, "انقر على مسار\nللتراجع عنه")]
    [InlineData(FontLibrary.DefaultFamily, "Tap a path\nto take it back")]
    [InlineData(FontLibrary.ThaiFamily, "แตะเส้นทาง\nเพื่อย้อนกลับ")]
    public void LinesOfEveryScriptStandAtMostTheLargestAdvanceApart(string family, string text)
    {
        const float size = 40;
        var layout = Engine.Layout(text, new TextFormat { Size = size, Family = family }, 2000, 1000);
        Assert.Equal(2, layout.Lines.Count);
        var advance = layout.Lines[1].Baseline - layout.Lines[0].Baseline;
        Assert.InRange(advance, size * 1.2f, size * TextLayoutEngine.MAX_LINE_ADVANCE + 0.01f);
        Assert.Equal(advance, layout.LineHeight, 2);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom)]
    public void AlignmentPlacesTheLineInTheBox(HorizontalAlignment h, VerticalAlignment v)
    {
        var layout = Engine.Layout("Hi", new TextFormat { Size = 20, Horizontal = h, Vertical = v }, 300, 200);
        var line = layout.Lines[0];
        var expectedX = h switch { HorizontalAlignment.Left => 0, HorizontalAlignment.Center => (300 - line.Width) / 2, _ => 300 - line.Width };
        Assert.Equal(expectedX, line.X, 1);
        var top = line.Baseline - layout.Lines[0].Baseline + (layout.Lines[0].Baseline - (layout.ContentHeight > 0 ? line.Baseline : 0));
        _ = top;
        var expectedTop = v switch { VerticalAlignment.Top => 0, VerticalAlignment.Middle => (200 - layout.ContentHeight) / 2, _ => 200 - layout.ContentHeight };
        var ascent = layout.Lines[0].Baseline - expectedTop;
        Assert.InRange(ascent, 10, 30); // the baseline is one ascent below the aligned top
    }

    [Fact]
    public void AutoSizeFindsTheLargestSizeThatFits()
    {
        var style = new TextFormat { AutoSize = true, MinSize = 8, MaxSize = 100, Wrap = false };
        var layout = Engine.Layout("Continue", style, 200, 80);
        Assert.True(layout.ContentWidth <= 200.5f && layout.ContentHeight <= 80.5f);
        var bigger = Engine.Layout("Continue", style with { AutoSize = false, Size = layout.FontSize + 1 }, 200, 80);
        Assert.True(bigger.ContentWidth > 200 || bigger.ContentHeight > 80, $"size {layout.FontSize} was not the largest");
    }

    [Fact]
    public void LayoutsAreCachedPerStringAndStyle()
    {
        var engine = new TextLayoutEngine(FontLibrary.Shared);
        var a = engine.Layout("Cached", new TextFormat(), 100, 50);
        var b = engine.Layout("Cached", new TextFormat(), 100, 50);
        var c = engine.Layout("Cached", new TextFormat { Bold = true }, 100, 50);
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Equal(2, engine.LayoutsComputed);
    }

    [Fact]
    public void BoldPicksTheBoldFace()
    {
        var layout = Engine.Layout("Bold", new TextFormat { Bold = true }, 100, 50);
        Assert.All(layout.Runs, r => Assert.True(r.Face.Bold));
    }

    [Theory]
    [InlineData("Drag a tip back over the last tile of its path to undo the step, or drag back over it.")]
    [InlineData("Проведите линию от источника к цели того же цвета, не пересекая другие.")]
    public void BalancedLinesLeaveNoWordAloneOnTheLastLine(string text)
    {
        var ragged = Engine.Layout(text, new TextFormat { Size = 24 }, 420, 400);
        var balanced = Engine.Layout(text, new TextFormat { Size = 24, Balance = true }, 420, 400);
        Assert.Equal(ragged.Lines.Count, balanced.Lines.Count);
        Assert.True(ragged.Lines.Count > 1);
        var widths = balanced.Lines.Select(l => l.Width).ToArray();
        // the last line carries a fair share of the text, and no line is wider than the ragged layout's widest
        Assert.True(widths[^1] > widths.Max() * 0.6f, string.Join(", ", widths));
        Assert.True(balanced.ContentWidth <= ragged.ContentWidth + 0.5f);
    }
}
