using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>A shaped piece of one line in one font and one direction, positioned within the text box.</summary>
public sealed class GlyphRun
{
    internal GlyphRun(FontFace face, float size, bool fakeBold, bool italic, ushort[] glyphs, SKPoint[] positions, float x, float width,
        bool rightToLeft, int textStart, int textLength)
    {
        Face = face;
        Size = size;
        FakeBold = fakeBold;
        Italic = italic;
        Glyphs = glyphs;
        Positions = positions;
        X = x;
        Width = width;
        RightToLeft = rightToLeft;
        TextStart = textStart;
        TextLength = textLength;
    }

    public FontFace Face { get; }
    public float Size { get; }
    public bool FakeBold { get; }
    public bool Italic { get; }
    public ushort[] Glyphs { get; }
    /// <summary>Glyph origins relative to the text box's top-left corner.</summary>
    public SKPoint[] Positions { get; }
    /// <summary>Left edge of the run in the box.</summary>
    public float X { get; }
    public float Width { get; }
    public bool RightToLeft { get; }
    /// <summary>Where the run's characters sit in the original string.</summary>
    public int TextStart { get; }
    public int TextLength { get; }

    internal SKTextBlob? Blob { get; set; }
}

public sealed class TextLine
{
    internal TextLine(float x, float baseline, float width, IReadOnlyList<GlyphRun> runs)
    {
        X = x;
        Baseline = baseline;
        Width = width;
        Runs = runs;
    }

    public float X { get; }
    public float Baseline { get; }
    public float Width { get; }
    /// <summary>Runs in visual order, left to right.</summary>
    public IReadOnlyList<GlyphRun> Runs { get; }
}

/// <summary>A text laid out in a box: lines of shaped runs, ready to draw many times.</summary>
public sealed class TextLayout : IDisposable
{
    internal TextLayout(string text, float fontSize, float boxWidth, float boxHeight, float contentWidth, float contentHeight,
        float lineHeight, IReadOnlyList<TextLine> lines)
    {
        Text = text;
        FontSize = fontSize;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        ContentWidth = contentWidth;
        ContentHeight = contentHeight;
        LineHeight = lineHeight;
        Lines = lines;
    }

    public string Text { get; }
    /// <summary>The size actually used (differs from the style's size when auto-sized).</summary>
    public float FontSize { get; }
    public float BoxWidth { get; }
    public float BoxHeight { get; }
    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; }
    public float ContentHeight { get; }
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    public IEnumerable<GlyphRun> Runs => Lines.SelectMany(l => l.Runs);

    /// <summary>Count of glyphs that no shipped font has (drawn as the missing-glyph box).</summary>
    public int MissingGlyphs => Runs.Sum(r => r.Glyphs.Count(g => g == 0));

    /// <summary>Draws the text with its box's top-left corner at (x, y).</summary>
    public void Draw(SKCanvas canvas, float x, float y, SKPaint paint)
    {
        // by index: a foreach over the read-only lists would allocate an enumerator per text and frame
        for (var l = 0; l < Lines.Count; l++)
        {
            var runs = Lines[l].Runs;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                run.Blob ??= BuildBlob(run);
                if (run.Blob != null) canvas.DrawText(run.Blob, x, y, paint);
            }
        }
    }

    static SKTextBlob? BuildBlob(GlyphRun run)
    {
        if (run.Glyphs.Length == 0) return null;
        using var font = new SKFont(run.Face.Typeface, run.Size)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Embolden = run.FakeBold,
            SkewX = run.Italic ? -0.2f : 0f,
            Hinting = SKFontHinting.None,
        };
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(run.Glyphs, font, run.Positions);
        return builder.Build();
    }

    public void Dispose()
    {
        foreach (var run in Runs)
        {
            run.Blob?.Dispose();
            run.Blob = null;
        }
    }
}
