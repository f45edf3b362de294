using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Base of every visual of the interface. It draws inside its node's <see cref="RectTransform"/>
/// and, when <see cref="RaycastTarget"/> is on, catches pointers over that rectangle.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    // a graphic always has a rectangle to draw in and to catch pointers with
    protected override void Awake() => _ = RectTransform;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The picture points a reading direction (a back arrow): it is drawn flipped where its layout is mirrored.</summary>
    public bool MirrorsWithLayout { get; set; }

    public RectTransform RectTransform =>
        rectTransform ??= Node.TryGet<RectTransform>(out var rt) ? rt : Node.Add<RectTransform>();

    /// <summary>The nearest canvas on this node or above it.</summary>
    public Canvas? Canvas => Node.GetInParent<Canvas>();

    /// <summary>Alpha the renderer draws with: the colour's alpha times the enclosing groups' alpha.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(Node);

    /// <summary>Whether a point in canvas world units lies on this graphic.</summary>
    public virtual bool Contains(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var toLocal)) return false;
        return RectTransform.Rect.Contains(Vector2.Transform(worldPoint, toLocal));
    }
}

/// <summary>A graphic that draws nothing and still catches pointers (a touch area).</summary>
public sealed class TouchArea : Graphic
{
}
