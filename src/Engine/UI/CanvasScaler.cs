using System.Numerics;

namespace Colorlace.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is sized to the reference resolution, blending width and height matching.</summary>
    ScaleWithScreenSize,
}

/// <summary>Decides how many screen pixels one unit of its <see cref="Canvas"/> takes.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the reference width, 1 the reference height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The fixed scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    // the canvas takes the new scale at once rather than at the end of the frame
    protected override void OnEnable() => RefreshCanvas();
    protected override void OnDisable() => RefreshCanvas();

    void RefreshCanvas()
    {
        if (Node.TryGet<Canvas>(out var canvas) && canvas.IsActiveAndEnabled) canvas.Refresh();
    }

    /// <summary>Pixels per canvas unit for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ScaleFor(Vector2 screenSize) => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => ScaleFactor > 0 ? ScaleFactor : 1f,
        _ => MatchScale(screenSize, ReferenceResolution, MatchWidthOrHeight),
    };

    /// <summary>
    /// The blend happens in log space, so that a screen twice as wide and half as high as the reference
    /// keeps scale 1 at match 0.5 (a linear blend would grow it to 1.25).
    /// </summary>
    public static float MatchScale(Vector2 screenSize, Vector2 reference, float match)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logWidth = MathF.Log2(screenSize.X / reference.X);
        var logHeight = MathF.Log2(screenSize.Y / reference.Y);
        var t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * t);
    }
}
