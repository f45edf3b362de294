using System.Numerics;

namespace Colorlace.Engine;

// Pointer sources, wheel scrolling and window focus; the event system drains these at the start of a frame.
public sealed partial class Input
{
    /// <summary>The mouse is pointer 0; touches use their own ids, 1 and up.</summary>
    public const int MousePointerId = 0;

    readonly Queue<(Vector2 Position, Vector2 Delta)> pendingScrolls = new();
    readonly Queue<bool> pendingFocus = new();

    public bool IsTouch(int pointerId) => pointerId != MousePointerId;

    /// <summary>Wheel or touchpad scrolling at a screen point; positive y scrolls away from the user.</summary>
    public void PushScroll(Vector2 position, Vector2 delta) => pendingScrolls.Enqueue((position, delta));

    /// <summary>The host reports that the window gained or lost focus.</summary>
    public void PushFocus(bool focused) => pendingFocus.Enqueue(focused);

    /// <summary>Whether the game's window has focus (true until a host says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised in the input phase of the frame after the host reported a change (true: gained).</summary>
    public event Action<bool>? FocusChanged;

    internal List<(Vector2 Position, Vector2 Delta)> TakeScrolls()
    {
        var list = pendingScrolls.ToList();
        pendingScrolls.Clear();
        return list;
    }

    internal List<bool> TakeFocusChanges()
    {
        var list = pendingFocus.ToList();
        pendingFocus.Clear();
        return list;
    }

    internal void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Exception(e); }
    }
}
