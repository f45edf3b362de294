using System.Numerics;

namespace Colorlace.Engine;

public enum PointerEventKind { Down, Move, Up, Cancel }

/// <summary>One raw pointer event as a host saw it: screen pixels, y down, origin at the top-left corner.</summary>
public readonly record struct RawPointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);

/// <summary>One raw key event as a host saw it.</summary>
public readonly record struct RawKeyEvent(Key Key, bool Down);

/// <summary>
/// Input of one runtime. Hosts push raw events at any time between frames; at the start of each frame
/// the runtime drains them: key states change here, and the frame's pointer events are listed in
/// <see cref="PointerEvents"/> for the event system (a frame system in the Input phase) to dispatch.
/// </summary>
public sealed partial class Input
{
    readonly Queue<RawPointerEvent> pendingPointers = new();
    readonly Queue<RawKeyEvent> pendingKeys = new();
    readonly List<RawPointerEvent> framePointers = [];
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> downThisFrame = [];
    readonly HashSet<Key> upThisFrame = [];

    public void Push(RawPointerEvent e) => pendingPointers.Enqueue(e);
    public void Push(RawKeyEvent e) => pendingKeys.Enqueue(e);

    /// <summary>The pointer events of the current frame, in arrival order.</summary>
    public ListView<RawPointerEvent> PointerEvents => new(framePointers);

    /// <summary>The last position any pointer was seen at (screen pixels, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Ids of the pointers that are pressed after this frame's events.</summary>
    public IReadOnlyCollection<int> PressedPointers => pressedPointers;
    readonly HashSet<int> pressedPointers = [];

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);
    /// <summary>
    /// Whether the key went down this frame or, held, repeats this frame: an arrow held (a key, a D-pad or a stick)
    /// repeats after <see cref="REPEAT_DELAY"/>, then every <see cref="REPEAT_INTERVAL"/>, in real seconds.
    /// </summary>
    public bool GetKeyPress(Key key) => downThisFrame.Contains(key) || repeatedThisFrame.Contains(key);

    /// <summary>How long an arrow is held before it repeats, and the time between its repeats (real seconds).</summary>
    public const float REPEAT_DELAY = 0.4f, REPEAT_INTERVAL = 0.1f;

    // The arrows repeat here rather than by the system's key repeat: a controller has none, and a key and a stick
    // held the same time step the same number of times.
    static bool Repeats(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right;
    readonly Dictionary<Key, float> repeatIn = [];
    readonly HashSet<Key> repeatedThisFrame = [];
    public bool GetKeyUp(Key key) => upThisFrame.Contains(key);
    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => downThisFrame.Count > 0;

    /// <summary>Whether a Tab went down this frame: the Tab key (with Shift, <paramref name="backwards"/>) or a controller's shoulder button.</summary>
    public bool TabPressed(out bool backwards)
    {
        backwards = false;
        if (GetKeyDown(Key.PadLeftShoulder)) return backwards = true;
        if (GetKeyDown(Key.PadRightShoulder)) return true;
        if (!GetKeyDown(Key.Tab)) return false;
        backwards = ShiftAtPress(Key.Tab);
        return true;
    }

    /// <summary>
    /// Whether a Shift (or a Control) key was held when this key went down this frame. A key pressed with a
    /// modifier and both let go before the frame (a quick Shift+Tab, a slow frame, a tool that types) still counts
    /// as pressed with it, though the modifier is no longer held.
    /// </summary>
    public bool ShiftAtPress(Key key) => pressedWith.TryGetValue(key, out var m) && (m & HeldModifiers.Shift) != 0;

    /// <inheritdoc cref="ShiftAtPress"/>
    public bool ControlAtPress(Key key) => pressedWith.TryGetValue(key, out var m) && (m & HeldModifiers.Control) != 0;

    [Flags]
    enum HeldModifiers { None = 0, Shift = 1, Control = 2 }

    // the modifiers held as each of this frame's keys went down
    readonly Dictionary<Key, HeldModifiers> pressedWith = [];

    HeldModifiers ModifiersHeld() =>
        (held.Contains(Key.LeftShift) || held.Contains(Key.RightShift) ? HeldModifiers.Shift : HeldModifiers.None)
        | (held.Contains(Key.LeftControl) || held.Contains(Key.RightControl) ? HeldModifiers.Control : HeldModifiers.None);

    /// <summary>Whether any key, pointer, scroll or text event arrived for this frame (the player is active).</summary>
    public bool HadEventsThisFrame { get; private set; }

    /// <summary>Called by the runtime first thing in a frame.</summary>
    /// <param name="realDelta">The real seconds since the last frame (the held arrows' repeats count them).</param>
    internal void BeginFrame(float realDelta = 0f)
    {
        HadEventsThisFrame = pendingKeys.Count > 0 || pendingPointers.Count > 0 || HasPendingScrolls || pendingText.Count > 0;
        downThisFrame.Clear();
        upThisFrame.Clear();
        repeatedThisFrame.Clear();
        pressedWith.Clear();
        framePointers.Clear();
        while (pendingKeys.TryDequeue(out var key))
        {
            if (key.Down)
            {
                if (held.Add(key.Key) && downThisFrame.Add(key.Key)) pressedWith[key.Key] = ModifiersHeld();
            }
            else if (held.Remove(key.Key)) upThisFrame.Add(key.Key);
        }
        RepeatHeldArrows(realDelta);
        while (pendingPointers.TryDequeue(out var pointer))
        {
            framePointers.Add(pointer);
            PointerPosition = pointer.Position;
            if (pointer.Kind == PointerEventKind.Down) pressedPointers.Add(pointer.PointerId);
            else if (pointer.Kind is PointerEventKind.Up or PointerEventKind.Cancel) pressedPointers.Remove(pointer.PointerId);
        }
        BeginFrameScrollsAndFocus();
        BeginFrameMouseButtons();
        BeginFrameText();
    }

    void RepeatHeldArrows(float realDelta)
    {
        foreach (var key in downThisFrame)
            if (Repeats(key)) repeatIn[key] = REPEAT_DELAY;
        foreach (var key in upThisFrame) repeatIn.Remove(key);
        if (repeatIn.Count == 0) return;
        foreach (var key in held)
        {
            if (downThisFrame.Contains(key) || !repeatIn.TryGetValue(key, out var left)) continue;
            left -= realDelta;
            if (left <= 1e-4f)
            {
                repeatedThisFrame.Add(key);
                // one repeat a frame at most: a long frame does not fire a burst
                left = MathF.Max(left + REPEAT_INTERVAL, 1e-3f);
            }
            repeatIn[key] = left;
        }
    }
}
