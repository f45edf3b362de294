using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Measures text as it will be drawn. The renderer supplies one that shapes with the real fonts;
/// without it an approximate measurer stands in, good enough for layout in headless runs.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The width and height of <paramref name="text"/> broken into lines no wider than
    /// <paramref name="maxWidth"/> (at words; a single word longer than that stays whole).</summary>
    Vector2 Measure(string text, TextStyle style, float maxWidth);
}

public static class TextMeasurer
{
    static ITextMeasurer processDefault = new ApproximateTextMeasurer();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, ITextMeasurer> PerRuntime = new();

    /// <summary>The measurer every runtime uses unless it was given its own.</summary>
    public static ITextMeasurer Default
    {
        get => processDefault;
        set => processDefault = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gives one runtime (one game instance) its own measurer.</summary>
    public static void Use(Runtime runtime, ITextMeasurer measurer) => PerRuntime.AddOrUpdate(runtime, measurer);

    public static ITextMeasurer For(Runtime? runtime) =>
        runtime != null && PerRuntime.TryGetValue(runtime, out var measurer) ? measurer : processDefault;
}

/// <summary>
/// Fixed advance per character (0.55 em, spaces 0.3 em, wide scripts 1 em), lines 1.2 em apart.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float LineHeight = 1.2f;

    public Vector2 Measure(string text, TextStyle style, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0) return Vector2.Zero;
        var width = 0f;
        var lines = 0;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            foreach (var lineWidth in WrapParagraph(paragraph, style.FontSize, maxWidth))
            {
                width = Math.Max(width, lineWidth);
                lines++;
            }
        }
        return new Vector2(width, lines * style.FontSize * LineHeight * style.LineSpacing);
    }

    static IEnumerable<float> WrapParagraph(string paragraph, float size, float maxWidth)
    {
        var words = paragraph.Split(' ');
        var space = Advance(' ', size);
        var line = -1f;
        foreach (var word in words)
        {
            var w = 0f;
            foreach (var c in word) w += Advance(c, size);
            if (line < 0) line = w;
            else if (line + space + w <= maxWidth) line += space + w;
            else
            {
                yield return line;
                line = w;
            }
        }
        yield return Math.Max(line, 0);
    }

    static float Advance(char c, float size) => c switch
    {
        ' ' => 0.3f * size,
        >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFF60' => size,
        _ => 0.55f * size,
    };
}
