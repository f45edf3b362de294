using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Marks a component the player can press or drag (a button, a tip): the mouse pointer turns into a hand
/// over it while <see cref="IsPressable"/> holds. Pointer handlers without it (a scroll list, the shade
/// behind a window) keep the arrow.
/// </summary>
public interface IPressable
{
    bool IsPressable => true;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Mouse wheel or touchpad scrolling over the component.</summary>
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// What lies under a screen point: a graphic of the interface or a collider seen through a camera. A value, so a
/// pointer moving over the board finds what it is over without allocating.
/// </summary>
public readonly record struct RaycastHit
{
    /// <summary>The node hit: the graphic's or the collider's.</summary>
    public required Node Node { get; init; }
    public Graphic? Graphic { get; init; }
    public Collider2D? Collider { get; init; }
    /// <summary>The camera a collider was seen through (null for a graphic).</summary>
    public Camera? Camera { get; init; }
    /// <summary>The raw image a camera picture was seen in, when the collider lies in such a picture.</summary>
    public RawImage? Through { get; init; }
    /// <summary>The point in the collider's world (colliders) or in canvas units (graphics).</summary>
    public Vector2 WorldPosition { get; init; }
}

/// <summary>One pointer's state as handlers see it. The same object follows a pointer from press to release.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>True from drag begin until after drag end.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>False once the press has turned into a drag (or was cancelled): no click will follow.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The pointer in the world of <see cref="Camera"/> (for colliders); for the interface, in canvas units.</summary>
    public Vector2 WorldPosition { get; internal set; }
    /// <summary>The camera the press went through, or null when it landed on the interface.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>What is under the pointer now.</summary>
    public RaycastHit? Hit { get; internal set; }
    /// <summary>What was under the pointer when it went down.</summary>
    public RaycastHit? PressHit { get; internal set; }
    /// <summary>The node that received the press (its down or click handler).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node that receives the drag.</summary>
    public Node? PointerDrag { get; internal set; }
    /// <summary>The node the pointer is over, as enter and exit report it.</summary>
    public Node? PointerEnter { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive y: away from the user, content moves down).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>A handler may mark the event as used; later handlers of the same event can check it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public override string ToString() => $"pointer {PointerId} at {Position} (press {PressPosition}, dragging {Dragging})";
}
