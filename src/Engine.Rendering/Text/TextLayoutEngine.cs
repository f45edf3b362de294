using HarfBuzzSharp;
using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Lays texts out: splits paragraphs, resolves bidirectional levels, picks a font for every character,
/// shapes with HarfBuzz, breaks lines to the box width, orders each line's runs visually and aligns them.
/// Layouts are cached per string, style and box, so a label that does not change is shaped once.
/// </summary>
public sealed class TextLayoutEngine
{
    /// <summary>The largest distance between two lines' baselines, in font sizes, before the line spacing.</summary>
    public const float MAX_LINE_ADVANCE = 1.6f;

    readonly Lazy<FontLibrary> fontSource;
    readonly Dictionary<LayoutKey, LinkedListNode<(LayoutKey Key, TextLayout Layout)>> cache = new();
    readonly LinkedList<(LayoutKey Key, TextLayout Layout)> recent = new();
    readonly HarfBuzzSharp.Buffer buffer = new();

    public TextLayoutEngine(FontLibrary fonts, int cacheCapacity = 1024) : this(() => fonts, cacheCapacity) { }

    /// <summary>An engine whose fonts are fetched at its first layout (they may still be loading meanwhile).</summary>
    public TextLayoutEngine(Func<FontLibrary> fonts, int cacheCapacity = 1024)
    {
        fontSource = new Lazy<FontLibrary>(fonts);
        CacheCapacity = cacheCapacity;
    }

    public FontLibrary Fonts => fontSource.Value;
    FontLibrary fonts => fontSource.Value;

    /// <summary>
    /// Loads the shipped fonts and runs the shaping code once on a worker thread, so that the first frame
    /// does not wait for them (the window opens meanwhile).
    /// </summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        try
        {
            var engine = new TextLayoutEngine(FontLibrary.Shared, 16);
            using var surface = RasterFormat.CreateSurface(64, 64)!;
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var sample in WarmUpSamples)
                engine.Layout(sample, new TextFormat { Size = 24, Bold = sample.Length % 2 == 0 }, 300, 100).Draw(surface.Canvas, 0, 0, paint);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DirectoryNotFoundException)
        {
            Log.Warning("[Text] font warm-up failed: " + e.Message);
        }
    });

    static readonly string[] WarmUpSamples =
    [
        "Colorlace 123 (ok)", "مرحبا (3)", "नमस्ते", "สวัสดี", "レベル日本", "继续", "레벨", "Привет Γειά",
    ];
    public int CacheCapacity { get; }
    public int CachedLayouts => cache.Count;
    /// <summary>Layouts computed (cache misses) since creation; lets tests and benchmarks see the cache work.</summary>
    public long LayoutsComputed { get; private set; }

    readonly record struct LayoutKey(string Text, TextFormat Style, float Width, float Height);

    /// <summary>
    /// Lays a text out in a box. A box width of 0 or infinity means no wrapping width; the height only
    /// matters for vertical alignment and auto-size.
    /// </summary>
    public TextLayout Layout(string text, TextFormat style, float boxWidth, float boxHeight)
    {
        text ??= "";
        var key = new LayoutKey(text, style, boxWidth, boxHeight);
        if (cache.TryGetValue(key, out var node))
        {
            recent.Remove(node);
            recent.AddFirst(node);
            return node.Value.Layout;
        }
        var layout = style.AutoSize ? LayoutAutoSized(text, style, boxWidth, boxHeight) : LayoutAt(text, style, style.Size, boxWidth, boxHeight);
        cache[key] = recent.AddFirst((key, layout));
        while (cache.Count > CacheCapacity)
        {
            var last = recent.Last!;
            recent.RemoveLast();
            cache.Remove(last.Value.Key);
            last.Value.Layout.Dispose();
        }
        return layout;
    }

    /// <summary>Size of a text's content when laid out in a box of the given width.</summary>
    public SKSize Measure(string text, TextFormat style, float boxWidth = float.PositiveInfinity)
    {
        var layout = Layout(text, style, boxWidth, float.PositiveInfinity);
        return new SKSize(layout.ContentWidth, layout.ContentHeight);
    }

    /// <summary>The largest size between min and max at which the text fits the box (the min size if none does).</summary>
    TextLayout LayoutAutoSized(string text, TextFormat style, float boxWidth, float boxHeight)
    {
        float low = Math.Max(1, style.MinSize), high = Math.Max(low, style.MaxSize);
        var best = LayoutAt(text, style, high, boxWidth, boxHeight);
        if (Fits(best, boxWidth, boxHeight)) return best;
        best = LayoutAt(text, style, low, boxWidth, boxHeight);
        if (!Fits(best, boxWidth, boxHeight)) return best;
        // Sizes to a quarter pixel are enough; six halvings of the range get there for any sensible range.
        while (high - low > 0.25f)
        {
            var mid = (low + high) / 2;
            var attempt = LayoutAt(text, style, mid, boxWidth, boxHeight);
            if (Fits(attempt, boxWidth, boxHeight)) { best.Dispose(); best = attempt; low = mid; }
            else { attempt.Dispose(); high = mid; }
        }
        return best;
    }

    static bool Fits(TextLayout layout, float width, float height)
    {
        const float slack = 0.5f;
        return (!IsBounded(width) || layout.ContentWidth <= width + slack) && (!IsBounded(height) || layout.ContentHeight <= height + slack);
    }

    static bool IsBounded(float v) => v > 0 && !float.IsInfinity(v) && !float.IsNaN(v);

    TextLayout LayoutAt(string text, TextFormat style, float size, float boxWidth, float boxHeight)
    {
        LayoutsComputed++;
        var bold = style.Bold;
        var primary = fonts.Find(style.Family ?? FontLibrary.DefaultFamily, bold) ?? fonts.Find(FontLibrary.DefaultFamily, bold) ?? fonts.Default;
        var hanFamily = FontLibrary.HanFamilyFor(text, style.Language);
        using var metricsFont = new SKFont(primary.Typeface, size);
        var metrics = metricsFont.Metrics;
        var naturalHeight = metrics.Descent - metrics.Ascent + metrics.Leading;
        // the distance between lines: the font's own, at most MAX_LINE_ADVANCE of the size (Noto Sans Arabic
        // reserves 2.1 sizes a line for its tallest marks, which set every wrapped Arabic text double-spaced)
        var lineHeight = MathF.Min(naturalHeight, size * MAX_LINE_ADVANCE) * (style.LineSpacing <= 0 ? 1 : style.LineSpacing);
        var ascent = -metrics.Ascent;
        var wrapWidth = style.Wrap && IsBounded(boxWidth) ? boxWidth : float.PositiveInfinity;

        var lines = new List<PendingLine>();
        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var end = text.IndexOf('\n', paragraphStart);
            if (end < 0) end = text.Length;
            var paragraphEnd = end > paragraphStart && text[end - 1] == '\r' ? end - 1 : end;
            LayoutParagraph(text, paragraphStart, paragraphEnd - paragraphStart, style, size, primary, bold, hanFamily, wrapWidth, lines);
            if (end >= text.Length) break;
            paragraphStart = end + 1;
        }

        var contentHeight = lines.Count == 0 ? 0 : naturalHeight + (lines.Count - 1) * lineHeight;
        var top = style.Vertical switch
        {
            VerticalAlignment.Middle when IsBounded(boxHeight) => (boxHeight - contentHeight) / 2,
            VerticalAlignment.Bottom when IsBounded(boxHeight) => boxHeight - contentHeight,
            _ => 0f,
        };
        var contentWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        var alignWidth = IsBounded(boxWidth) ? boxWidth : contentWidth;
        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = style.Horizontal switch
            {
                HorizontalAlignment.Center => (alignWidth - line.Width) / 2,
                HorizontalAlignment.Right => alignWidth - line.Width,
                _ => 0f,
            };
            var baseline = top + ascent + i * lineHeight;
            var runs = new List<GlyphRun>(line.Runs.Count);
            foreach (var r in line.Runs)
            {
                var positions = new SKPoint[r.Positions.Length];
                for (var g = 0; g < positions.Length; g++) positions[g] = new SKPoint(r.Positions[g].X + x, r.Positions[g].Y + baseline);
                runs.Add(new GlyphRun(r.Face, size, r.FakeBold, r.Italic, r.Glyphs, positions, r.X + x, r.Width, r.RightToLeft, r.TextStart, r.TextLength));
            }
            result.Add(new TextLine(x, baseline, line.Width, runs));
        }
        return new TextLayout(text, size, boxWidth, boxHeight, contentWidth, contentHeight, lineHeight, result);
    }

    sealed record PendingLine(float Width, List<GlyphRun> Runs);

    /// <summary>One run of characters with one level and one font, in logical order.</summary>
    readonly record struct Item(int Start, int Length, byte Level, FontFace Face);

    void LayoutParagraph(string text, int start, int length, TextFormat style, float size, FontFace primary, bool bold,
        string hanFamily, float wrapWidth, List<PendingLine> lines)
    {
        if (length == 0)
        {
            lines.Add(new PendingLine(0, new List<GlyphRun>()));
            return;
        }
        var span = text.AsSpan(start, length);
        var paragraphLevel = Bidi.ParagraphLevel(span, style.Direction);
        var levels = Bidi.ResolveLevels(span, paragraphLevel);
        var faces = AssignFaces(text, start, length, primary, bold, hanFamily);

        // Measure with the whole paragraph shaped once, then break; each line is shaped again on its own so
        // that joining and kerning never reach across a break.
        var advances = new float[length];
        foreach (var item in Itemize(start, length, levels, faces, 0))
            ShapeInto(text, item, size, advances, start, null);

        var breaks = BreakLines(span, advances, wrapWidth);
        if (style.Balance && breaks.Count > 1) breaks = BalancedBreaks(span, advances, wrapWidth, breaks.Count);
        foreach (var (lineStart, lineEnd) in breaks)
        {
            var lineLevels = levels.AsSpan(lineStart, lineEnd - lineStart).ToArray();
            Bidi.ResetTrailingWhitespace(span.Slice(lineStart, lineEnd - lineStart), lineLevels, paragraphLevel);
            var items = Itemize(start + lineStart, lineEnd - lineStart, lineLevels, faces, lineStart);
            var visual = Bidi.VisualOrder(items.Select(i => i.Level).ToArray());
            var runs = new List<GlyphRun>(items.Count);
            // Trailing spaces hang past the line's end and take no room for alignment; in a right-to-left
            // paragraph that end is on the left, so the line starts that much further left.
            var trailingStart = TrailingWhitespaceStart(span, lineStart, lineEnd);
            var hanging = 0f;
            for (var i = trailingStart; i < lineEnd; i++) hanging += advances[i];
            var x = paragraphLevel % 2 == 1 ? -hanging : 0f;
            foreach (var index in visual)
            {
                var run = ShapeRun(text, items[index], size, bold, style.Italic, x);
                runs.Add(run);
                x += run.Width;
            }
            if (paragraphLevel % 2 == 1) x += hanging;
            lines.Add(new PendingLine(Math.Max(0, x - hanging), runs));
        }
    }

    FontFace[] AssignFaces(string text, int start, int length, FontFace primary, bool bold, string hanFamily)
    {
        var faces = new FontFace[length];
        FontFace? previous = null;
        for (var i = 0; i < length; i++)
        {
            var cp = Bidi.CodePointAt(text.AsSpan(start, length), i, out var width);
            FontFace face;
            var script = FontLibrary.ScriptOf(cp);
            var mark = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format;
            // Spaces, digits, punctuation and marks stay in the font of the text around them when it has them.
            if ((script == FontScript.Common || mark) && previous != null && previous.HasGlyph(cp)) face = previous;
            else if (script == FontScript.Common && previous == null) face = NextScriptFace(text, start, length, i, primary, bold, hanFamily, cp);
            else face = fonts.Resolve(cp, primary, bold, hanFamily);
            faces[i] = face;
            if (width == 2) faces[++i] = face;
            previous = face;
        }
        return faces;
    }

    /// <summary>For leading neutrals: the font of the first letter that follows, when it has the character.</summary>
    FontFace NextScriptFace(string text, int start, int length, int from, FontFace primary, bool bold, string hanFamily, int cp)
    {
        var span = text.AsSpan(start, length);
        for (var k = from; k < length; k++)
        {
            var next = Bidi.CodePointAt(span, k, out var w);
            if (FontLibrary.ScriptOf(next) != FontScript.Common)
            {
                var face = fonts.Resolve(next, primary, bold, hanFamily);
                return face.HasGlyph(cp) ? face : fonts.Resolve(cp, primary, bold, hanFamily);
            }
            k += w - 1;
        }
        return fonts.Resolve(cp, primary, bold, hanFamily);
    }

    static List<Item> Itemize(int textStart, int length, byte[] levels, FontFace[] faces, int faceOffset)
    {
        var items = new List<Item>();
        var runStart = 0;
        for (var i = 1; i <= length; i++)
        {
            if (i < length && levels[i] == levels[runStart] && faces[faceOffset + i] == faces[faceOffset + runStart]) continue;
            items.Add(new Item(textStart + runStart, i - runStart, levels[runStart], faces[faceOffset + runStart]));
            runStart = i;
        }
        return items;
    }

    /// <summary>Shapes an item; adds each glyph's advance to the character its cluster starts at.</summary>
    void ShapeInto(string text, Item item, float size, float[]? advances, int advancesOrigin, List<(ushort Glyph, SKPoint Position)>? glyphs)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text, item.Start, item.Length);
        buffer.Direction = item.Level % 2 == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        item.Face.Shaper.Shape(buffer);
        var scale = size / item.Face.UnitsPerEm;
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var x = 0f;
        for (var g = 0; g < infos.Length; g++)
        {
            var advance = positions[g].XAdvance * scale;
            if (advances != null)
            {
                var at = (int)infos[g].Cluster - advancesOrigin;
                if (at >= 0 && at < advances.Length) advances[at] += advance;
            }
            glyphs?.Add(((ushort)infos[g].Codepoint, new SKPoint(x + positions[g].XOffset * scale, -positions[g].YOffset * scale)));
            x += advance;
        }
    }

    GlyphRun ShapeRun(string text, Item item, float size, bool bold, bool italic, float x)
    {
        var glyphs = new List<(ushort Glyph, SKPoint Position)>();
        ShapeInto(text, item, size, null, 0, glyphs);
        var ids = new ushort[glyphs.Count];
        var points = new SKPoint[glyphs.Count];
        for (var g = 0; g < glyphs.Count; g++)
        {
            ids[g] = glyphs[g].Glyph;
            points[g] = new SKPoint(glyphs[g].Position.X + x, glyphs[g].Position.Y);
        }
        var scale = size / item.Face.UnitsPerEm;
        var width = 0f;
        foreach (var p in buffer.GetGlyphPositionSpan()) width += p.XAdvance * scale;
        return new GlyphRun(item.Face, size, bold && !item.Face.Bold, italic, ids, points, x, width, item.Level % 2 == 1, item.Start, item.Length);
    }

    static int TrailingWhitespaceStart(ReadOnlySpan<char> paragraph, int lineStart, int lineEnd)
    {
        var i = lineEnd;
        while (i > lineStart && char.IsWhiteSpace(paragraph[i - 1])) i--;
        return i;
    }

    /// <summary>The breaks of the narrowest width that still gives <paramref name="count"/> lines.</summary>
    internal static List<(int Start, int End)> BalancedBreaks(ReadOnlySpan<char> text, float[] advances, float width, int count)
    {
        var total = 0f;
        foreach (var a in advances) total += a;
        float lo = total / count, hi = width;
        var best = BreakLines(text, advances, width);
        // a pixel is as fine as the eye can tell
        while (hi - lo > 1f)
        {
            var mid = (lo + hi) / 2;
            var attempt = BreakLines(text, advances, mid);
            if (attempt.Count <= count) { best = attempt; hi = mid; }
            else lo = mid;
        }
        return best;
    }

    /// <summary>
    /// Greedy line breaking: break after spaces, around CJK characters (not before closing marks), and
    /// inside a word only when the word alone is wider than the line.
    /// </summary>
    internal static List<(int Start, int End)> BreakLines(ReadOnlySpan<char> text, float[] advances, float width)
    {
        var lines = new List<(int, int)>();
        if (float.IsInfinity(width))
        {
            lines.Add((0, text.Length));
            return lines;
        }
        var lineStart = 0;
        var lineWidth = 0f;      // width up to the last break opportunity, without trailing spaces
        var pending = 0f;        // width since the last break opportunity
        var lastBreak = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (i > lineStart && CanBreakBefore(text, i))
            {
                lastBreak = i;
                lineWidth += pending;
                pending = 0;
            }
            var advance = advances[i];
            var isSpace = char.IsWhiteSpace(text[i]);
            if (!isSpace && lineWidth + pending + advance > width && i > lineStart)
            {
                if (lastBreak > lineStart && !OnlySpacesBetween(text, lineStart, lastBreak))
                {
                    lines.Add((lineStart, lastBreak));
                    lineStart = lastBreak;
                    lineWidth = 0;
                    // Re-measure what followed the break.
                    pending = 0;
                    for (var k = lastBreak; k < i; k++) pending += advances[k];
                    lastBreak = -1;
                    if (pending + advance <= width) { pending += advance; continue; }
                }
                // The word alone is too wide: break inside it, at a character boundary.
                var cut = i;
                while (cut > lineStart && (advances[cut] == 0 || char.IsLowSurrogate(text[cut]))) cut--;
                if (cut <= lineStart) cut = i;
                lines.Add((lineStart, cut));
                lineStart = cut;
                lineWidth = 0;
                pending = 0;
                for (var k = cut; k <= i; k++) pending += advances[k];
                lastBreak = -1;
                continue;
            }
            pending += advance;
        }
        lines.Add((lineStart, text.Length));
        return lines;
    }

    static bool OnlySpacesBetween(ReadOnlySpan<char> text, int from, int to)
    {
        for (var i = from; i < to; i++) if (!char.IsWhiteSpace(text[i])) return false;
        return true;
    }

    static bool CanBreakBefore(ReadOnlySpan<char> text, int i)
    {
        var previous = text[i - 1];
        var current = text[i];
        if (char.IsWhiteSpace(current)) return false;
        if (char.IsWhiteSpace(previous)) return true;
        if (previous == '-' && i >= 2 && char.IsLetter(text[i - 2]) && char.IsLetter(current)) return true;
        if (IsNoBreakBefore(current) || IsNoBreakAfter(previous)) return false;
        return IsCjk(current) || IsCjk(previous);
    }

    static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    static bool IsNoBreakBefore(char c) => "、。，．・：；？！」』）〕］｝〉》】ー…‥ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.!?:;)]}%".IndexOf(c) >= 0;

    static bool IsNoBreakAfter(char c) => "「『（〔［｛〈《【([{$#".IndexOf(c) >= 0;
}
