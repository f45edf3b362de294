using System.Numerics;

namespace Colorlace.Engine;

public enum FontStyle { Normal, Italic }

/// <summary>Text that does not fit its rectangle: drawn past it, cut at its edges, or ended with "…".</summary>
public enum TextOverflow { Overflow, Clip, Ellipsis }

/// <summary>Where text sits in its rectangle, or children in a layout group.</summary>
public enum Alignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Everything that decides the size of a piece of text.</summary>
public readonly record struct TextStyle(string FontFamily, float FontSize, int Weight, FontStyle Style, float LineSpacing)
{
    public static TextStyle Default => new("Noto Sans", 36, FontWeights.Normal, FontStyle.Normal, 1f);
}

public static class FontWeights
{
    public const int Thin = 100, Light = 300, Normal = 400, Medium = 500, SemiBold = 600, Bold = 700, Black = 900;
}

/// <summary>How a text that is too large for its rectangle is made to fit.</summary>
public enum TextFit
{
    /// <summary>Drawn at <see cref="Text.FontSize"/> whatever its size.</summary>
    None,
    /// <summary>The largest size between <see cref="Text.AutoSizeMin"/> and <see cref="Text.AutoSizeMax"/> that fits.</summary>
    Shrink,
    /// <summary>
    /// The interface's rule for labels: one line at <see cref="Text.FontSize"/>; else one line shrunk down
    /// to <see cref="Text.FitFloor"/> of it; else wrapped onto balanced lines, shrunk down to the same floor
    /// if need be. Below the floor it stays at the floor (and overflows), which the text-fit checks catch.
    /// </summary>
    ShrinkThenWrap,
}

/// <summary>A text block inside its rectangle.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    string value = "";
    float fontSize = 36;

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public string FontFamily { get; set; } = "Noto Sans";

    public float FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0, value);
    }

    public int Weight { get; set; } = FontWeights.Normal;
    public FontStyle Style { get; set; } = FontStyle.Normal;
    public Alignment Alignment { get; set; } = Alignment.Center;

    /// <summary>Breaks lines at the rectangle's width; without it only explicit line breaks end a line.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks or grows the font between <see cref="AutoSizeMin"/> and <see cref="AutoSizeMax"/> so the text fits.</summary>
    public bool AutoSize
    {
        get => Fit != TextFit.None;
        set => Fit = value ? TextFit.Shrink : TextFit.None;
    }

    /// <summary>How the text fits its rectangle; <see cref="AutoSize"/> is <see cref="TextFit.Shrink"/>.</summary>
    public TextFit Fit { get; set; }

    /// <summary>The smallest share of <see cref="FontSize"/> that <see cref="TextFit.ShrinkThenWrap"/> goes down to.</summary>
    public float FitFloor { get; set; } = 0.8f;

    /// <summary>Wrapped lines are made as even as the breaks allow, so no word is left alone on the last line.</summary>
    public bool Balance { get; set; }

    /// <summary>Whether the renderer breaks lines: <see cref="Wrap"/>, or what <see cref="TextFit.ShrinkThenWrap"/> chose.</summary>
    public bool ResolvedWrap { get; private set; } = true;
    public float AutoSizeMin { get; set; } = 18;
    public float AutoSizeMax { get; set; } = 72;

    /// <summary>What happens to text that does not fit its rectangle (the renderer applies it).</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Whether the text's rectangle is placed mirrored (a right-to-left layout); its alignment mirrors with it.</summary>
    public bool NodeIsMirrored => NodeOrNull != null && RectTransform.IsMirrored;

    /// <summary>Lays the text out right to left (Arabic, Hebrew); the renderer shapes and orders it.</summary>
    public bool RightToLeft { get; set; }

    /// <summary>The size the renderer draws with: <see cref="FontSize"/>, or the fitted size with <see cref="AutoSize"/>.</summary>
    public float ResolvedFontSize { get; internal set; } = 36;

    public TextStyle StyleAt(float size) => new(FontFamily, size, Weight, Style, LineSpacing);

    /// <summary>The style the renderer draws with.</summary>
    public TextStyle DrawStyle => StyleAt(Fit != TextFit.None ? ResolvedFontSize : FontSize);

    /// <summary>Size the text takes at its resolved size within <paramref name="maxWidth"/> (infinity: one line per explicit line).</summary>
    public Vector2 Measure(float maxWidth) => TextMeasurer.For(Node.Runtime ?? Runtime.Current).Measure(Value, DrawStyle, ResolvedWrap ? maxWidth : float.PositiveInfinity);

    /// <summary>Fits the font size to the rectangle (largest size in range that fits, else the minimum).</summary>
    public void ResolveSize()
    {
        if (Fit == TextFit.None) { ResolvedFontSize = FontSize; ResolvedWrap = Wrap; fitted = null; return; }
        var rect = RectTransform.Rect;
        var measurer = TextMeasurer.For(Node.Runtime ?? Runtime.Current);
        // layout runs every frame; the search runs again only when something it depends on changed
        var key = new FitKey(Value, StyleAt(FontSize), rect.Size, Fit, AutoSizeMin, AutoSizeMax, FitFloor, Wrap, measurer);
        if (fitted == key) return;
        if (Fit == TextFit.Shrink)
        {
            ResolvedFontSize = FitFontSize(measurer, rect.Size);
            ResolvedWrap = Wrap;
        }
        else (ResolvedFontSize, ResolvedWrap) = ShrinkThenWrap(measurer, rect.Size);
        fitted = key;
    }

    FitKey? fitted;

    // a value: layout runs every frame, and the key of each text is made every time
    readonly record struct FitKey(string Value, TextStyle Style, Vector2 Box, TextFit Fit, float Min, float Max, float Floor, bool Wrap, ITextMeasurer Measurer);

    float LayoutFontSize => Fit == TextFit.Shrink ? Math.Max(AutoSizeMin, AutoSizeMax) : FontSize;

    internal (float Size, bool Wrap) ShrinkThenWrap(ITextMeasurer measurer, Vector2 box)
    {
        var nominal = FontSize;
        var floor = FontSize * Math.Clamp(FitFloor, 0.1f, 1f);
        bool FitsAt(float size, bool wrap) => FitsBox(measurer, size, wrap ? box.X : float.PositiveInfinity, box);
        if (LargestFitting(floor, nominal, size => FitsAt(size, false)) is float oneLine) return (oneLine, false);
        if (Wrap && LargestFitting(floor, nominal, size => FitsAt(size, true)) is float wrapped) return (wrapped, true);
        return (floor, Wrap);
    }

    /// <summary>The largest size in [min, max] (in tenths) for which <paramref name="fits"/> holds, or null when even min fails.</summary>
    static float? LargestFitting(float min, float max, Func<float, bool> fits)
    {
        if (fits(max)) return max;
        if (!fits(min)) return null;
        var lo = (int)MathF.Ceiling(min * 10);   // fits (or is min itself)
        var hi = (int)MathF.Floor(max * 10);     // does not fit
        if (lo >= hi) return min;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (fits(mid / 10f)) lo = mid; else hi = mid;
        }
        return Math.Max(min, lo / 10f);
    }

    public float MinSize(int axis) => -1;

    /// <summary>Width: the text on its lines unbroken; height: the text broken at the current width.</summary>
    public float PreferredSize(int axis)
    {
        var measurer = TextMeasurer.For(Node.Runtime ?? Runtime.Current);
        var style = StyleAt(LayoutFontSize);
        var maxWidth = axis == 0 || !Wrap ? float.PositiveInfinity : RectTransform.Size.X;
        return measurer.Measure(Value, style, maxWidth)[axis];
    }

    public float FlexibleSize(int axis) => -1;

    /// <summary>
    /// Whether the text as it will be drawn (its resolved size and wrapping) fits its rectangle: the check
    /// that no translation is clipped or spills out of its box.
    /// </summary>
    public bool FitsItsBox()
    {
        var measurer = TextMeasurer.For(Node.Runtime ?? Runtime.Current);
        var box = RectTransform.Rect.Size;
        var size = Fit != TextFit.None ? ResolvedFontSize : FontSize;
        var wrap = Fit != TextFit.None ? ResolvedWrap : Wrap;
        return FitsBox(measurer, size, wrap ? box.X : float.PositiveInfinity, box);
    }

    /// <summary>Height a line of text is given when fitting: the same for every script at a size.</summary>
    public const float FIT_LINE_HEIGHT = 1.2f;

    /// <summary>
    /// Whether the text at <paramref name="size"/> fits the box: its width, and its lines at a height that is
    /// the same for every script. Fonts of tall scripts (Arabic, Thai, Devanagari) have taller lines than
    /// Latin; fitting by their own line height would draw them smaller than the Latin text beside them.
    /// </summary>
    bool FitsBox(ITextMeasurer measurer, float size, float maxWidth, Vector2 box)
    {
        var style = StyleAt(size);
        var measured = measurer.Measure(Value, style, maxWidth);
        if (measured.X > box.X + 0.01f) return false;
        var paragraphs = 1;
        foreach (var c in Value) if (c == '\n') paragraphs++;
        var unbroken = float.IsInfinity(maxWidth) ? measured : measurer.Measure(Value, style, float.PositiveInfinity);
        var lineHeight = unbroken.Y / paragraphs;
        var lines = lineHeight > 0 ? Math.Max(1, (int)MathF.Round(measured.Y / lineHeight)) : 1;
        return lines * size * FIT_LINE_HEIGHT * LineSpacing <= box.Y + 0.01f;
    }

    internal float FitFontSize(ITextMeasurer measurer, Vector2 box)
    {
        var min = Math.Min(AutoSizeMin, AutoSizeMax);
        var max = Math.Max(AutoSizeMin, AutoSizeMax);
        var maxWidth = Wrap ? box.X : float.PositiveInfinity;
        bool Fits(float size) => FitsBox(measurer, size, maxWidth, box);
        if (Fits(max)) return max;
        if (!Fits(min)) return min;
        // sizes are searched in whole tenths: fine enough for the eye, and a handful of measurements
        var lo = (int)MathF.Ceiling(min * 10);   // fits (or is min itself)
        var hi = (int)MathF.Floor(max * 10);     // does not fit
        if (lo >= hi) return min;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid / 10f)) lo = mid; else hi = mid;
        }
        return Math.Max(min, lo / 10f);
    }
}
