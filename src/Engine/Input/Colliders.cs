using System.Numerics;

namespace Colorlace.Engine;

/// <summary>A 2-D shape in its node's local units that point queries and pointers can hit.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    // pointers reach colliders through the event system, which the first collider or canvas installs
    protected override void Awake() => UiSystem.Ensure(Runtime);

    /// <summary>Whether a world point lies on the collider (its node's rotation and scale are applied).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var toLocal)) return false;
        return ContainsLocal(Vector2.Transform(worldPoint, toLocal) - Offset);
    }

    /// <summary>Whether a point relative to the collider's offset, in local units, is inside.</summary>
    protected abstract bool ContainsLocal(Vector2 point);

    /// <summary>
    /// Which collider is on top where several overlap: the sorting order of a renderer on the same node
    /// (0 without one). Set <see cref="SortingOrderOverride"/> to rank a collider explicitly.
    /// </summary>
    public int SortingOrder =>
        SortingOrderOverride ?? (Node.TryGet<Renderer2D>(out var renderer) ? renderer.SortingOrder : 0);

    public int? SortingOrderOverride { get; set; }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 point) =>
        MathF.Abs(point.X) <= Size.X / 2 && MathF.Abs(point.Y) <= Size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 point) => point.LengthSquared() <= Radius * Radius;
}

/// <summary>Point queries over the colliders of the current runtime.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every active, enabled collider under <paramref name="worldPoint"/>, topmost first: higher
    /// <see cref="Collider2D.SortingOrder"/> first, then the one later in hierarchy order (drawn later) first.
    /// </summary>
    public static Collider2D[] OverlapPointAll(Vector2 worldPoint) => OverlapPointAll(worldPoint, scene: null);

    /// <summary>The topmost collider under the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        var all = OverlapPointAll(worldPoint);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>As <see cref="OverlapPointAll(Vector2)"/>, limited to one scene's colliders when <paramref name="scene"/> is given.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 worldPoint, Scene? scene) =>
        OverlapPointAll(Runtime.RequireCurrent(), worldPoint, scene);

    internal static Collider2D[] OverlapPointAll(Runtime runtime, Vector2 worldPoint, Scene? scene)
    {
        var result = new List<Collider2D>();
        OverlapPointAll(runtime, worldPoint, scene, result);
        return [.. result];
    }

    /// <summary>As <see cref="OverlapPointAll(Vector2, Scene?)"/>, into <paramref name="result"/> (emptied first), for tests that run every frame.</summary>
    public static void OverlapPointAll(Vector2 worldPoint, Scene? scene, List<Collider2D> result) =>
        OverlapPointAll(Runtime.RequireCurrent(), worldPoint, scene, result);

    /// <summary>The same into <paramref name="result"/> (emptied first): the pointer's hit test runs every frame.</summary>
    internal static void OverlapPointAll(Runtime runtime, Vector2 worldPoint, Scene? scene, List<Collider2D> result)
    {
        result.Clear();
        using var lentAll = ScratchList<Collider2D>.Lend(out var colliders);
        using var lentHits = ScratchList<(Collider2D Collider, int Order)>.Lend(out var hits);
        if (scene != null) scene.Collect(colliders, includeInactive: false);
        else runtime.Scenes.FindObjectsOfType(colliders);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsActiveAndEnabled && c.OverlapPoint(worldPoint)) hits.Add((c, i));
        }
        hits.Sort(static (a, b) =>
        {
            var bySorting = b.Collider.SortingOrder.CompareTo(a.Collider.SortingOrder);
            return bySorting != 0 ? bySorting : b.Order.CompareTo(a.Order);
        });
        foreach (var (collider, _) in hits) result.Add(collider);
    }
}
