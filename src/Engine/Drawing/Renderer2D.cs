using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Base of everything a camera draws in the world. Cameras draw renderers by
/// <see cref="SortingOrder"/>, then in hierarchy order (see <see cref="DrawOrder"/>).</summary>
public abstract class Renderer2D : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Tint of the whole renderer (a particle's own colour is multiplied by it).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Its motion is ambient and never ends (background particles, an idle pulse): while the player is
    /// idle, hosts may draw changes of ambient renderers alone at a lower rate (see <see cref="FrameChanges"/>).</summary>
    public bool Ambient { get; set; }

    /// <summary>A still layer at the bottom of its camera's drawing order (a backdrop): the renderer draws the
    /// camera's background and the backdrop renderers that open its order once into a cached picture, and keeps
    /// it while they, the camera and the target size stay the same. Backdrop renderers after a renderer that is
    /// none are drawn as usual.</summary>
    public bool Backdrop { get; set; }

    /// <summary>Bounds in the node's local units, for culling and tests.</summary>
    public abstract Rect LocalBounds { get; }
}

/// <summary>A vector shape or a named picture drawn in the world.</summary>
public sealed class SpriteRenderer : Renderer2D
{
    SpriteShape shape = SpriteShape.Rectangle;

    public SpriteShape Shape
    {
        get => shape;
        set => shape = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The box that box shapes fill, in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Where the node origin sits in the box: (0.5, 0.5) centre, (0, 0.5) the left middle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The shape's material parameter: the fraction (0..1) drained from the start of the shape
    /// along +x (or along a path from its first point). 0 draws all of it; 1 draws nothing.</summary>
    public float MaterialFloat { get; set; }

    /// <summary>Outline drawn around the shape; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Soft glow around the shape (blur radius in local units); 0 draws none.</summary>
    public float GlowRadius { get; set; }
    public Color GlowColor { get; set; } = Color.White;

    public override Rect LocalBounds => Shape switch
    {
        CapsuleShape c => new Rect(-c.Thickness / 2, -c.Thickness / 2, c.Length + c.Thickness, c.Thickness),
        PathShape p => PathBounds(p),
        _ => new Rect(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y),
    };

    static Rect PathBounds(PathShape path)
    {
        if (path.Points.Count == 0) return new Rect(0, 0, 0, 0);
        var min = path.Points[0];
        var max = path.Points[0];
        foreach (var p in path.Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var half = new Vector2(path.Thickness / 2);
        return new Rect(min.X - half.X, min.Y - half.Y, max.X - min.X + path.Thickness, max.Y - min.Y + path.Thickness);
    }
}
