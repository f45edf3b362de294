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

    // This frame's scrolls and focus changes, drained from the queues at the start of the frame into lists that
    // are reused, so quiet frames allocate nothing.
    readonly List<(Vector2 Position, Vector2 Delta)> frameScrolls = [];
    readonly List<bool> frameFocus = [];
    int focusApplied;

    /// <summary>The wheel scrolls of the current frame, in arrival order.</summary>
    internal List<(Vector2 Position, Vector2 Delta)> FrameScrolls => frameScrolls;

    bool HasPendingScrolls => pendingScrolls.Count > 0;

    void BeginFrameScrollsAndFocus()
    {
        frameScrolls.Clear();
        while (pendingScrolls.TryDequeue(out var scroll)) frameScrolls.Add(scroll);
        frameFocus.Clear();
        focusApplied = 0;
        while (pendingFocus.TryDequeue(out var focused)) frameFocus.Add(focused);
    }

    /// <summary>The next focus change of this frame that has not been applied yet. The event system takes them
    /// in the input phase (ending gestures on a loss); the runtime applies whatever is left after that phase,
    /// so focus reaches games without any interface too.</summary>
    internal bool TryTakeFocusChange(out bool focused)
    {
        if (focusApplied < frameFocus.Count)
        {
            focused = frameFocus[focusApplied++];
            return true;
        }
        focused = false;
        return false;
    }

    internal void ApplyRemainingFocusChanges()
    {
        while (TryTakeFocusChange(out var focused)) SetFocus(focused);
    }

    internal void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Exception(e); }
    }
}
