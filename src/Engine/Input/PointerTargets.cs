using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Where things are on the screen, for tests and tools that press them: the centre of an interface
/// rectangle, or a world point seen by a camera (directly, or in the raw image that shows its picture).
/// </summary>
public static class PointerTargets
{
    /// <summary>The screen pixel (y down) of the centre of an interface rectangle.</summary>
    public static Vector2 ScreenPointOf(RectTransform rect)
    {
        var centre = rect.Node.TransformPoint(rect.Rect.Center);
        return Canvas.CanvasToScreen(centre, rect.Runtime.Screen);
    }

    /// <summary>
    /// The screen pixel of a world point: through the topmost screen camera that sees the layer, or
    /// through the raw image showing the picture of a camera that does. Null when nothing shows it.
    /// </summary>
    public static Vector2? ScreenPointOf(Runtime runtime, Vector2 world, int layer = 0)
    {
        var cameras = runtime.Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (layer is < 0 or >= 32 || (camera.CullingMask & (1 << layer)) == 0) continue;
            if (camera.TargetPicture == null) return camera.WorldToScreen(world);
            foreach (var image in runtime.Scenes.FindObjectsOfType<RawImage>())
            {
                if (!image.IsActiveAndEnabled || image.Picture != camera.TargetPicture) continue;
                var pixel = camera.WorldToScreen(world);
                var uv = new Vector2(pixel.X / camera.TargetPicture.Width, 1 - pixel.Y / camera.TargetPicture.Height);
                var rect = image.RectTransform.Rect;
                var u = image.UvRect.Width != 0 ? (uv.X - image.UvRect.X) / image.UvRect.Width : 0;
                var v = image.UvRect.Height != 0 ? (uv.Y - image.UvRect.Y) / image.UvRect.Height : 0;
                var local = new Vector2(rect.X + u * rect.Width, rect.Y + v * rect.Height);
                return Canvas.CanvasToScreen(image.Node.TransformPoint(local), runtime.Screen);
            }
        }
        return null;
    }

    /// <summary>The screen pixel of a world node's position (see <see cref="ScreenPointOf(Runtime, Vector2, int)"/>).</summary>
    public static Vector2 ScreenPointOf(Node worldNode)
    {
        var runtime = worldNode.Runtime ?? Runtime.RequireCurrent();
        return ScreenPointOf(runtime, worldNode.Position, worldNode.Layer)
               ?? throw new InvalidOperationException($"no camera shows '{worldNode.Name}' on the screen");
    }

    /// <summary>Presses and releases on the centre of an interface rectangle.</summary>
    public static HeadlessHost Tap(this HeadlessHost host, RectTransform rect, int pointerId = 0) =>
        host.Click(ScreenPointOf(rect), pointerId);

    /// <summary>Presses and releases on a world node (a tile, a tip).</summary>
    public static HeadlessHost Tap(this HeadlessHost host, Node node, int pointerId = 0) =>
        node.TryGet<RectTransform>(out var rect) && node.GetInParent<Canvas>() != null
            ? host.Click(ScreenPointOf(rect), pointerId)
            : host.Click(ScreenPointOf(node), pointerId);

    /// <summary>Drags from one world point to another as the screen shows them (a tip from tile to tile).</summary>
    public static HeadlessHost DragWorld(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 10, int layer = 0, int pointerId = 0)
    {
        var a = ScreenPointOf(host.Runtime, from, layer) ?? throw new InvalidOperationException($"no camera shows {from}");
        var b = ScreenPointOf(host.Runtime, to, layer) ?? throw new InvalidOperationException($"no camera shows {to}");
        return host.Drag(a, b, steps, pointerId);
    }

    /// <summary>Turns the wheel over a screen point and runs a frame.</summary>
    public static HeadlessHost Scroll(this HeadlessHost host, Vector2 screen, Vector2 delta)
    {
        host.Input.PushScroll(screen, delta);
        return host.Step();
    }

    /// <summary>Reports the window gaining or losing focus and runs a frame.</summary>
    public static HeadlessHost Focus(this HeadlessHost host, bool focused)
    {
        host.Input.PushFocus(focused);
        return host.Step();
    }

    /// <summary>Presses a pointer and keeps it down: move it with <see cref="PointerGesture.MoveTo"/>, then
    /// <see cref="PointerGesture.Release"/> (a drag that goes somewhere, comes back, and only then lets go).</summary>
    public static PointerGesture Press(this HeadlessHost host, Vector2 screen, int pointerId = 0)
    {
        host.PointerDown(screen, pointerId);
        return new PointerGesture(host, pointerId, screen);
    }
}

/// <summary>A pointer held down in a headless host; every move and the release run a frame each.</summary>
public sealed class PointerGesture
{
    readonly HeadlessHost host;

    internal PointerGesture(HeadlessHost host, int pointerId, Vector2 position)
    {
        this.host = host;
        PointerId = pointerId;
        Position = position;
    }

    public int PointerId { get; }
    public Vector2 Position { get; private set; }
    public bool Released { get; private set; }

    /// <summary>Moves in <paramref name="steps"/> even steps (a frame each) to a screen point.</summary>
    public PointerGesture MoveTo(Vector2 screen, int steps = 5)
    {
        if (Released) throw new InvalidOperationException("the pointer was already released");
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        var from = Position;
        for (var i = 1; i <= steps; i++) host.PointerMove(Vector2.Lerp(from, screen, (float)i / steps), PointerId);
        Position = screen;
        return this;
    }

    /// <summary>Moves to where a world point is shown (see <see cref="PointerTargets.ScreenPointOf(Runtime, Vector2, int)"/>).</summary>
    public PointerGesture MoveToWorld(Vector2 world, int steps = 5, int layer = 0) =>
        MoveTo(PointerTargets.ScreenPointOf(host.Runtime, world, layer) ?? throw new InvalidOperationException($"no camera shows {world}"), steps);

    /// <summary>Lets go where the pointer is.</summary>
    public HeadlessHost Release()
    {
        if (Released) throw new InvalidOperationException("the pointer was already released");
        Released = true;
        return host.PointerUp(Position, PointerId);
    }
}
