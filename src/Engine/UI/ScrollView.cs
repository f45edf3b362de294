using System.Numerics;

namespace Colorlace.Engine;

public enum ScrollMovement
{
    /// <summary>Content moves freely, past its edges.</summary>
    Unrestricted,
    /// <summary>Content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll list: dragging moves <see cref="Content"/> inside <see cref="Viewport"/>, and on release it
/// glides on with <see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> per second.
/// Normalized positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? viewport;
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 previousPosition;
    bool hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when unset.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? Node.GetOrAdd<RectTransform>();
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly) after an elastic pull.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>
    /// Canvas units moved per wheel step: three lines of text, as a desktop's wheel notch moves a page (on the
    /// 1920-unit-high reference screen, about a sixteenth of it).
    /// </summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    // ---- positions -------------------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 0.0001f) return view.Min[axis] > content.Min[axis] + 0.0001f ? 1 : 0;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        var wantedMin = view.Min[axis] - value * hidden;
        var position = Content.AnchoredPosition;
        var shift = wantedMin - content.Min[axis];
        if (MathF.Abs(shift) < 0.0001f) return;
        position = axis == 0 ? position with { X = position.X + shift } : position with { Y = position.Y + shift };
        SetContentPosition(position);
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
    }

    /// <summary>Scrolls so that the item (a descendant of the content) sits where
    /// <paramref name="alignment"/> says within the viewport (0.5 centres it), as far as the content allows.</summary>
    public void ScrollTo(RectTransform item, float alignment = 0.5f)
    {
        if (Content == null) return;
        var itemBounds = BoundsInViewport(item);
        var view = Viewport.Rect;
        var position = Content.AnchoredPosition;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!Moves(axis)) continue;
            // alignment along y counts from the top, like a list is read
            var t = axis == 0 ? alignment : 1 - alignment;
            var wanted = view.Min[axis] + (view.Size[axis] - itemBounds.Size[axis]) * t;
            var shift = wanted - itemBounds.Min[axis];
            position = axis == 0 ? position with { X = position.X + shift } : position with { Y = position.Y + shift };
        }
        SetContentPosition(position);
        if (Movement != ScrollMovement.Unrestricted) SetContentPosition(Content.AnchoredPosition + Offset(Vector2.Zero));
        Velocity = Vector2.Zero;
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- dragging --------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        pointerStart = PointerInViewport(e.Position);
        contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content == null) return;
        var delta = PointerInViewport(e.Position) - pointerStart;
        var position = contentStart + delta;
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = Viewport.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var delta = e.ScrollDelta;
        // a vertical wheel scrolls a list that only moves sideways
        if (!Vertical && Horizontal && delta.X == 0) delta = new Vector2(-delta.Y, 0);
        var position = Content.AnchoredPosition + new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        if (Movement == ScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        Velocity = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
        hasPrevious = false;
    }

    protected override void LateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>Moves the content on by <paramref name="dt"/> seconds of gliding and springing back.</summary>
    public void Step(float dt)
    {
        if (Content == null || dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    var value = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Math.Max(Elasticity, 0.0001f), dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    position = With(position, axis, value);
                    velocity = With(velocity, axis, speed);
                }
                else if (Inertia)
                {
                    var speed = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity = With(velocity, axis, speed);
                    position = With(position, axis, position[axis] + speed * dt);
                }
                else velocity = With(velocity, axis, 0);
            }
            Velocity = velocity;
            if (Movement == ScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (IsDragging && Inertia && hasPrevious)
        {
            var measured = (Content.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, Math.Clamp(dt * 10, 0, 1));
        }
        previousPosition = Content.AnchoredPosition;
        hasPrevious = true;
    }

    // ---- geometry --------------------------------------------------------------------------------

    bool Moves(int axis) => axis == 0 ? Horizontal : Vertical;

    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        try { ValueChanged?.Invoke(NormalizedPosition); }
        catch (Exception e) { Log.Exception(e); }
    }

    Vector2 PointerInViewport(Vector2 screen) =>
        Viewport.Node.InverseTransformPoint(Canvas.ScreenToCanvas(screen, Runtime.Screen));

    Rect BoundsInViewport(RectTransform rect)
    {
        Matrix3x2.Invert(Viewport.Node.WorldMatrix, out var toView);
        var corners = rect.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The viewport's rectangle and the content's bounds in viewport space; content smaller than
    /// the view counts as view-sized, placed by its pivot (a short list rests at its pivot's side).</summary>
    (Rect View, Rect Content) Bounds()
    {
        var view = Viewport.Rect;
        var content = BoundsInViewport(Content!);
        var size = content.Size;
        var center = content.Center;
        var pivot = Content!.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = view.Size[axis] - size[axis];
            if (excess <= 0) continue;
            center = With(center, axis, center[axis] - excess * (pivot[axis] - 0.5f));
            size = With(size, axis, view.Size[axis]);
        }
        return (view, new Rect(center - size / 2, size));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay within its edges.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>How much of an overstretch a pull shows: less and less the further it goes.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
