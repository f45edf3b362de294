namespace Colorlace.Engine.Rendering;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>How a text is set: everything that changes its shape (colour is applied when drawing).</summary>
public readonly record struct TextFormat
{
    public TextFormat() { }

    /// <summary>Family name ("Noto Sans", "Noto Sans Arabic", …); null or empty means the default family.</summary>
    public string? Family { get; init; }
    public float Size { get; init; } = 32;
    public bool Bold { get; init; }
    /// <summary>Slanted by the renderer (no italic faces are shipped).</summary>
    public bool Italic { get; init; }
    public HorizontalAlignment Horizontal { get; init; } = HorizontalAlignment.Left;
    public VerticalAlignment Vertical { get; init; } = VerticalAlignment.Top;
    /// <summary>Wrap lines at the box width; without it only explicit line breaks start new lines.</summary>
    public bool Wrap { get; init; } = true;
    /// <summary>Wrapped lines are made as even as the breaks allow (the fewest lines, then the narrowest box that keeps them).</summary>
    public bool Balance { get; init; }
    /// <summary>Multiplier of the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    public TextDirection Direction { get; init; } = TextDirection.Auto;
    /// <summary>Language code; decides which CJK forms Han characters take.</summary>
    public string? Language { get; init; }
    /// <summary>Shrink (or grow) the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the box.</summary>
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 10;
    public float MaxSize { get; init; } = 72;
}
