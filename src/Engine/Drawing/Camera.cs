using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// An orthographic camera looking at its node's world position (the node's rotation and scale do not turn or
/// zoom the view; <see cref="OrthographicSize"/> does). It renders into <see cref="TargetPicture"/>
/// or, when that is null, onto the screen. World space has y up; screen (and picture) space has its
/// origin at the top-left corner, y down, in pixels.
/// </summary>
public sealed class Camera : Component
{
    float depth;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.Black;

    /// <summary>Whether the background is painted before drawing (off: draw over what is there).</summary>
    public bool ClearBackground { get; set; } = true;

    /// <summary>Cameras draw in ascending depth; later ones on top.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            if (IsActiveAndEnabled) Runtime.CamerasChanged();
        }
    }

    /// <summary>Bit mask of the node layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    public RenderPicture? TargetPicture { get; set; }

    /// <summary>The lowest-depth enabled camera that draws onto the screen, in the current runtime.</summary>
    public static Camera? Main
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            foreach (var camera in runtime.Cameras)
                if (camera.TargetPicture == null) return camera;
            return null;
        }
    }

    public int PixelWidth => TargetPicture?.Width ?? Runtime.Screen.Width;
    public int PixelHeight => TargetPicture?.Height ?? Runtime.Screen.Height;
    public Vector2 PixelSize => new(PixelWidth, PixelHeight);

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public Vector2 Position => Node.Position;

    /// <summary>World units visible across the target's width and height.</summary>
    public Vector2 WorldSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldRect
    {
        get
        {
            var size = WorldSize;
            return new Rect(Position - size / 2f, size);
        }
    }

    /// <summary>Target pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize <= 0 ? 0f : PixelHeight / (2f * OrthographicSize);

    /// <summary>World to target pixels: <c>Vector2.Transform(world, WorldToScreenMatrix)</c>.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var ppu = PixelsPerUnit;
            var position = Position;
            return Matrix3x2.CreateTranslation(-position)
                   * Matrix3x2.CreateScale(ppu, -ppu)
                   * Matrix3x2.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f);
        }
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        var offset = world - Position;
        return new Vector2(PixelWidth / 2f + offset.X * ppu, PixelHeight / 2f - offset.Y * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        if (ppu == 0) return Position;
        return Position + new Vector2((screen.X - PixelWidth / 2f) / ppu, (PixelHeight / 2f - screen.Y) / ppu);
    }

    protected override void OnEnable() => Runtime.AddCamera(this);
    protected override void OnDisable() => Runtime.RemoveCamera(this);
}
