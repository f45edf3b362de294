using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Runs a runtime without a window: a fixed time step on a manual clock, synthetic pointer and key input.
/// What every scene test uses. The host makes its runtime current on the creating thread and before every step.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly ManualClock clock = new();

    public HeadlessHost(float step = 1f / 60f, int width = 1080, int height = 1920, float dpi = 160f)
    {
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), step, "the time step must be positive");
        TimeStep = step;
        Runtime = new Runtime(clock);
        Runtime.Time.MaximumDeltaTime = Math.Max(Runtime.Time.MaximumDeltaTime, step);
        Runtime.Screen.Set(width, height, dpi);
        Runtime.MakeCurrent();
    }

    /// <summary>Seconds per frame.</summary>
    public float TimeStep { get; }

    public Runtime Runtime { get; }
    public SceneManager Scenes => Runtime.Scenes;
    public Time Time => Runtime.Time;
    public Input Input => Runtime.Input;
    public Screen Screen => Runtime.Screen;
    public ManualClock Clock => clock;

    /// <summary>The frames a window would draw, when <see cref="TrackDrawing"/> asked for them (null otherwise).</summary>
    public FrameChanges? Drawing { get; private set; }

    Action? draw;

    /// <summary>
    /// From now on each step decides, as the desktop host does, whether its frame would be drawn (something
    /// on screen changed) and then calls <paramref name="onDraw"/>; <see cref="Drawing"/> counts those frames.
    /// </summary>
    public HeadlessHost TrackDrawing(Action? onDraw = null)
    {
        Drawing ??= new FrameChanges();
        draw = onDraw;
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of one step each.</summary>
    public HeadlessHost Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Runtime.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(TimeStep);
            Runtime.Frame(TimeStep);
            var now = Runtime.Time.RealtimeSinceStartup;
            if (Drawing != null && Drawing.ShouldDraw(Runtime, now))
            {
                draw?.Invoke();
                Drawing.Drawn(now);
            }
        }
        return this;
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of real time take (at least one for a positive time).</summary>
    public HeadlessHost Advance(float seconds)
    {
        if (seconds <= 0) return this;
        return Step(FramesFor(seconds));
    }

    public int FramesFor(float seconds) => Math.Max(1, (int)Math.Ceiling(seconds / TimeStep - 1e-4));

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="timeoutSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        var limit = FramesFor(timeoutSeconds);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- finding ---------------------------------------------------------------------------------

    /// <summary>The first T in the loaded scenes; throws when there is none.</summary>
    public T Find<T>(bool includeInactive = false) where T : class =>
        Scenes.FindObjectOfType<T>(includeInactive) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the loaded scenes");

    public T? TryFind<T>(bool includeInactive = false) where T : class => Scenes.FindObjectOfType<T>(includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class => Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>The first node of that name in the loaded scenes.</summary>
    public Node? FindNode(string name)
    {
        foreach (var scene in Scenes.LoadedScenes.Append(Scenes.PersistentScene))
            foreach (var root in scene.RootNodes)
            {
                var found = FindNode(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static Node? FindNode(Node node, string name)
    {
        if (node.Name == name) return node;
        foreach (var child in node.Children)
        {
            var found = FindNode(child, name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>Presses a pointer at a screen point (pixels, y down) and runs a frame.</summary>
    public HeadlessHost PointerDown(Vector2 screen, int pointerId = 0) => Push(PointerEventKind.Down, screen, pointerId);

    public HeadlessHost PointerMove(Vector2 screen, int pointerId = 0) => Push(PointerEventKind.Move, screen, pointerId);

    public HeadlessHost PointerUp(Vector2 screen, int pointerId = 0) => Push(PointerEventKind.Up, screen, pointerId);

    /// <summary>Press and release at the same point, one frame each.</summary>
    public HeadlessHost Click(Vector2 screen, int pointerId = 0) => PointerDown(screen, pointerId).PointerUp(screen, pointerId);

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even steps (a frame each) to
    /// <paramref name="to"/>, and releases there.</summary>
    public HeadlessHost Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        PointerDown(from, pointerId);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps), pointerId);
        return PointerUp(to, pointerId);
    }

    /// <summary>A mouse button pressed and released at a screen point, as a window reports it: the left button
    /// also presses the mouse pointer; the others only report their press. Runs the frames of the click.</summary>
    public HeadlessHost MouseClick(MouseButton button, Vector2 screen)
    {
        Input.PushMouseButtonDown(button, screen);
        if (button == MouseButton.Left) return Click(screen);
        return Step().Step();
    }

    /// <summary>Presses and releases a key within one frame (both GetKeyDown and GetKeyUp see it), then runs it.</summary>
    public HeadlessHost PressKey(Key key)
    {
        Input.Push(new RawKeyEvent(key, Down: true));
        Input.Push(new RawKeyEvent(key, Down: false));
        return Step();
    }

    /// <summary>Text as a window's text input reports it (what the keyboard layout made of the keys), then runs a frame.</summary>
    public HeadlessHost TypeText(string text)
    {
        Input.PushText(text);
        return Step();
    }

    public HeadlessHost KeyDown(Key key)
    {
        Input.Push(new RawKeyEvent(key, Down: true));
        return Step();
    }

    public HeadlessHost KeyUp(Key key)
    {
        Input.Push(new RawKeyEvent(key, Down: false));
        return Step();
    }

    HeadlessHost Push(PointerEventKind kind, Vector2 screen, int pointerId)
    {
        Input.Push(new RawPointerEvent(kind, screen, pointerId));
        return Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (Runtime.Current == Runtime) Runtime.Current = null;
    }
}
