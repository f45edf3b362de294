using System.Numerics;

namespace Colorlace.Engine;

/// <summary>The buttons of a mouse. The left one is also the mouse pointer's press (pointer 0).</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One press of a mouse button, at a screen point (pixels, y down).</summary>
public readonly record struct MouseButtonPress(MouseButton Button, Vector2 Position);

// Mouse buttons by name, for tools that tell them apart (the level editor cycles tile types with them).
// Pointer events stay the way touches and the left button drive the game; these only report presses.
public sealed partial class Input
{
    readonly Queue<MouseButtonPress> pendingButtonPresses = new();
    readonly List<MouseButtonPress> frameButtonPresses = [];

    /// <summary>The host reports that a mouse button went down at a screen point.</summary>
    public void PushMouseButtonDown(MouseButton button, Vector2 position) => pendingButtonPresses.Enqueue(new MouseButtonPress(button, position));

    /// <summary>The mouse buttons pressed in this frame, in arrival order.</summary>
    public IReadOnlyList<MouseButtonPress> MouseButtonPresses => frameButtonPresses;

    /// <summary>This frame's wheel scrolling summed over its events (positive y: away from the user).</summary>
    public Vector2 ScrollDelta
    {
        get
        {
            var sum = Vector2.Zero;
            foreach (var (_, delta) in frameScrolls) sum += delta;
            return sum;
        }
    }

    void BeginFrameMouseButtons()
    {
        frameButtonPresses.Clear();
        while (pendingButtonPresses.TryDequeue(out var press)) frameButtonPresses.Add(press);
    }
}
