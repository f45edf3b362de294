namespace Colorlace.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A shape or picture stretched over its rectangle, optionally filled only in part (progress bars).</summary>
public sealed class Image : Graphic
{
    SpriteShape shape = SpriteShape.Rectangle;
    float fillAmount = 1f;

    public SpriteShape Shape
    {
        get => shape;
        set => shape = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The same as <see cref="Shape"/>; screens speak of an image's sprite.</summary>
    public SpriteShape Sprite
    {
        get => Shape;
        set => Shape = value;
    }

    /// <summary>Fraction of the image drawn, 0..1; 1 draws all of it.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts: 0 left/bottom/top of the circle, 1 the opposite side.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps a picture's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>When set, a rectangle's fill runs from <see cref="Graphic.Color"/> at its top to this colour at its bottom.</summary>
    public Color? BottomColor { get; set; }

    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
