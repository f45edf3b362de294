using System.Numerics;

namespace Colorlace.Engine;

/// <summary>What a sprite renderer or an image draws. Box shapes fill the renderer's box
/// (<see cref="SpriteRenderer.Size"/> placed by its pivot, or an image's rectangle); capsules and
/// paths are laid out in the node's local units from its origin, as path segments grow from an anchor.</summary>
public enum SpriteShapeKind { Rectangle, RoundedRectangle, Circle, Ring, Capsule, Star, Arrow, Path, Image }

public abstract record SpriteShape
{
    public abstract SpriteShapeKind Kind { get; }

    /// <summary>True when the shape fills the renderer's box; false when it brings its own geometry.</summary>
    public virtual bool FillsBox => true;

    public static readonly SpriteShape Rectangle = new RectangleShape();
    public static readonly SpriteShape Circle = new CircleShape();
    /// <summary>An arrow pointing along +x that fills its box: a shaft of <paramref name="shaftRatio"/> of the box
    /// height and a head taking <paramref name="headRatio"/> of the box width.</summary>
    public static SpriteShape Arrow(float headRatio = 0.4f, float shaftRatio = 0.35f) => new ArrowShape(headRatio, shaftRatio);
    public static SpriteShape RoundedRectangle(float radius) => new RoundedRectangleShape(radius);
    /// <summary>A ring inside the box's ellipse; <paramref name="thickness"/> in local units.</summary>
    public static SpriteShape Ring(float thickness) => new RingShape(thickness);
    /// <summary>A segment from the node origin along +x of <paramref name="length"/>, with round ends
    /// of diameter <paramref name="thickness"/> that reach past both ends.</summary>
    public static SpriteShape Capsule(float length, float thickness) => new CapsuleShape(length, thickness);
    public static SpriteShape Star(int points = 5, float innerRatio = 0.5f) => new StarShape(points, innerRatio);
    public static SpriteShape Path(IReadOnlyList<Vector2> points, float thickness, bool roundCaps = true, bool roundJoins = true)
        => new PathShape(points, thickness, roundCaps, roundJoins);
    /// <summary>A picture loaded by name from the game's content, stretched over the box.</summary>
    public static SpriteShape Image(string name) => new ImageShape(name);
}

public sealed record RectangleShape : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.Rectangle;
}

public sealed record RoundedRectangleShape(float Radius) : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.RoundedRectangle;
}

public sealed record CircleShape : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.Circle;
}

public sealed record RingShape(float Thickness) : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.Ring;
}

public sealed record CapsuleShape(float Length, float Thickness) : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.Capsule;
    public override bool FillsBox => false;
}

public sealed record StarShape : SpriteShape
{
    public StarShape(int points, float innerRatio)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), points, "A star needs at least two points.");
        Points = points;
        InnerRatio = Math.Clamp(innerRatio, 0f, 1f);
    }

    public int Points { get; }
    public float InnerRatio { get; }
    public override SpriteShapeKind Kind => SpriteShapeKind.Star;

    /// <summary>The outline in the unit box (-0.5..0.5), first point straight up, alternating outer and inner.</summary>
    public Vector2[] Outline()
    {
        var result = new Vector2[Points * 2];
        for (var i = 0; i < result.Length; i++)
        {
            var radius = i % 2 == 0 ? 0.5f : 0.5f * InnerRatio;
            var angle = MathF.PI / 2 + i * MathF.PI / Points;
            result[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return result;
    }
}

public sealed record ArrowShape(float HeadRatio, float ShaftRatio) : SpriteShape
{
    public override SpriteShapeKind Kind => SpriteShapeKind.Arrow;
}

public sealed record PathShape : SpriteShape
{
    public PathShape(IReadOnlyList<Vector2> points, float thickness, bool roundCaps, bool roundJoins)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = this.points = points.ToArray();
        Thickness = thickness;
        RoundCaps = roundCaps;
        RoundJoins = roundJoins;
    }

    // compared and hashed by index: a shape drawn every frame is looked up in the painter's cache every frame
    readonly Vector2[] points;

    public IReadOnlyList<Vector2> Points { get; }
    public float Thickness { get; }
    public bool RoundCaps { get; }
    public bool RoundJoins { get; }
    public override SpriteShapeKind Kind => SpriteShapeKind.Path;
    public override bool FillsBox => false;

    /// <summary>Total length along the points.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < Points.Count; i++) total += Vector2.Distance(Points[i - 1], Points[i]);
            return total;
        }
    }

    // Records compare lists by reference; two paths through the same points are the same shape.
    public bool Equals(PathShape? other) =>
        other is not null && Thickness == other.Thickness && RoundCaps == other.RoundCaps &&
        RoundJoins == other.RoundJoins && points.AsSpan().SequenceEqual(other.points);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Thickness); hash.Add(RoundCaps); hash.Add(RoundJoins);
        foreach (var p in points) hash.Add(p);
        return hash.ToHashCode();
    }
}

public sealed record ImageShape : SpriteShape
{
    public ImageShape(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An image shape needs a picture name.", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public override SpriteShapeKind Kind => SpriteShapeKind.Image;
}
