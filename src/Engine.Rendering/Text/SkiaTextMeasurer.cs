/*
 * Turns interface text settings into layout formats and gets text sizes from the layout engine.
 * Both format builders share the style conversion; the one for a whole text node then adds
 * alignment, wrapping, balancing and direction. Measuring starts from the style alone, so it
 * depends on no node.
 */
using System.Numerics;

namespace Colorlace.Engine.Rendering;

/// <summary>Measures interface text with the same shaping and line breaking that draws it.</summary>
public sealed class SkiaTextMeasurer(TextLayoutEngine engine) : ITextMeasurer
{
    public Vector2 Measure(string text, TextStyle style, float maxWidth)
    {
        // Without this check an empty string would still measure one line high, since the engine
        // lays out an empty paragraph as a line.
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0) return Vector2.Zero;
        // An infinite width turns wrapping off, so only explicit line breaks count; the engine
        // also leaves lines unwrapped at zero or negative widths.
        var format = TextFormats.From(style) with { Wrap = !float.IsInfinity(maxWidth) };
        var size = engine.Measure(text, format, maxWidth);
        return new Vector2(size.Width, size.Height);
    }
}

/// <summary>Interface text settings as layout formats.</summary>
public static class TextFormats
{
    /// <summary>
    /// Alignment, wrapping and direction keep the format's defaults here: top left, wrapped,
    /// automatic.
    /// </summary>
    public static TextFormat From(TextStyle style) => new()
    {
        Family = style.FontFamily,
        Size = style.FontSize,
        Bold = style.Weight >= FontWeights.SemiBold,
        Italic = style.Style == FontStyle.Italic,
        LineSpacing = style.LineSpacing,
    };

    /// <summary>
    /// Mirroring swaps only the horizontal half: TopLeft on a mirrored node becomes Right and Top,
    /// while Top stays centred.
    /// </summary>
    public static TextFormat From(Text text)
    {
        var (horizontal, vertical) = Split(text.Alignment);
        // a label placed from the right in a mirrored layout also aligns to the right, and the other way round
        if (text.NodeIsMirrored) horizontal = horizontal switch
        {
            HorizontalAlignment.Left => HorizontalAlignment.Right,
            HorizontalAlignment.Right => HorizontalAlignment.Left,
            _ => horizontal,
        };
        return From(text.DrawStyle) with
        {
            Horizontal = horizontal,
            Vertical = vertical,
            Wrap = text.Fit == TextFit.None ? text.Wrap : text.ResolvedWrap,
            Balance = text.Balance || text.Fit == TextFit.ShrinkThenWrap,
            Direction = text.RightToLeft ? TextDirection.RightToLeft : TextDirection.Auto,
        };
    }

    /// <summary>
    /// The last arm takes BottomRight and also any undefined value.
    /// </summary>
    public static (HorizontalAlignment, VerticalAlignment) Split(Alignment alignment) => alignment switch
    {
        Alignment.TopLeft => (HorizontalAlignment.Left, VerticalAlignment.Top),
        Alignment.Top => (HorizontalAlignment.Center, VerticalAlignment.Top),
        Alignment.TopRight => (HorizontalAlignment.Right, VerticalAlignment.Top),
        Alignment.Left => (HorizontalAlignment.Left, VerticalAlignment.Middle),
        Alignment.Center => (HorizontalAlignment.Center, VerticalAlignment.Middle),
        Alignment.Right => (HorizontalAlignment.Right, VerticalAlignment.Middle),
        Alignment.BottomLeft => (HorizontalAlignment.Left, VerticalAlignment.Bottom),
        Alignment.Bottom => (HorizontalAlignment.Center, VerticalAlignment.Bottom),
        _ => (HorizontalAlignment.Right, VerticalAlignment.Bottom),
    };
}
