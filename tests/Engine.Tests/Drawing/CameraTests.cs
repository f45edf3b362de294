/*
 * Checks how cameras map between screen pixels and world units, how they are ordered, and how the
 * screen reports its size and safe area. Each test creates its host first, because nodes are built
 * without naming a host and yet appear in that host's runtime. Screen positions start at the top
 * left with y downwards, while world y points up, so most expected values contain a flip.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Conversions go through floats, so points within 0.001 of each other count as equal.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheScreenCentreIsTheCameraPositionAndYFlips()
    {
        using var host = new HeadlessHost(width: 1000, height: 2000);
        // OrthographicSize is half the visible height: 20 units over 2000 pixels give 100 pixels
        // per unit and a width of 10 units. The top-left corner is then (3 - 5, -1 + 10) = (-2,
        // 9).
        var camera = new Node("Camera") { LocalPosition = new Vector2(3, -1) }.Add<Camera>(c => c.OrthographicSize = 10);

        Assert.Equal(0.5f, camera.Aspect);
        Assert.Equal(100f, camera.PixelsPerUnit);
        Near(new Vector2(3, -1), camera.ScreenToWorld(new Vector2(500, 1000)));
        Near(new Vector2(-2, 9), camera.ScreenToWorld(new Vector2(0, 0)));       // top-left of the screen
        Near(new Vector2(8, -11), camera.ScreenToWorld(new Vector2(1000, 2000))); // bottom-right
        Near(new Vector2(600, 900), camera.WorldToScreen(new Vector2(4, 0)));
        Assert.Equal(new Rect(-2, -11, 10, 20), camera.WorldRect);
    }

    [Fact]
    public void ScreenAndWorldRoundTrip()
    {
        using var host = new HeadlessHost(width: 720, height: 1280);
        var camera = new Node("Camera") { LocalPosition = new Vector2(-4.5f, 2.25f) }.Add<Camera>(c => c.OrthographicSize = 6.5f);
        // The fixed seed repeats the same 200 points on every run, so a failure can be reproduced.
        var random = new System.Random(7);
        for (var i = 0; i < 200; i++)
        {
            var screen = new Vector2((float)random.NextDouble() * 720, (float)random.NextDouble() * 1280);
            Near(screen, camera.WorldToScreen(camera.ScreenToWorld(screen)));
            // The matrix must agree with the method, so that drawing and picking land on the same
            // pixel.
            Near(camera.WorldToScreen(camera.ScreenToWorld(screen)), Vector2.Transform(camera.ScreenToWorld(screen), camera.WorldToScreenMatrix));
        }
    }

    [Fact]
    public void APictureTargetDecidesPixelSizeAndAspect()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var picture = new RenderPicture(400, 200);
        var camera = new Node("Camera").Add<Camera>(c => { c.TargetPicture = picture; c.OrthographicSize = 1; });
        Assert.Equal(new Vector2(400, 200), camera.PixelSize);
        Assert.Equal(2f, camera.Aspect);
        // The picture is 400 by 200, so half a height of 1 unit means half a width of 2; the
        // host's screen size plays no part.
        Near(new Vector2(-2, 1), camera.ScreenToWorld(Vector2.Zero));
        picture.Resize(200, 200);
        // The aspect follows the resized picture without the camera being set again.
        Assert.Equal(1f, camera.Aspect);
        Assert.Equal(2, picture.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.Resize(0, 10));
    }

    [Fact]
    public void EnabledCamerasAreListedByDepth()
    {
        using var host = new HeadlessHost();
        var back = new Node("Back").Add<Camera>(c => c.Depth = -1);
        var front = new Node("Front").Add<Camera>(c => c.Depth = 5);
        var middle = new Node("Middle").Add<Camera>(c => { c.Depth = 0; c.TargetPicture = new RenderPicture(8, 8); });
        Assert.Equal([back, middle, front], host.Runtime.Cameras);
        Assert.Same(back, Camera.Main);

        back.Enabled = false;
        // Depth is changed after creation and must still reorder the list: -10 now sorts before 0.
        front.Depth = -10;
        Assert.Equal([front, middle], host.Runtime.Cameras);
        // An inactive node takes its camera off the list, just as disabling the component does.
        middle.Node.SetActive(false);
        Assert.Equal([front], host.Runtime.Cameras);
    }

    [Fact]
    public void ScreenReportsChangesAndKeepsTheSafeAreaInBothOrientations()
    {
        using var host = new HeadlessHost(width: 1000, height: 2000, dpi: 400);
        var changes = 0;
        host.Screen.Changed += _ => changes++;
        // Setting identical values raises no event.
        host.Screen.Set(1000, 2000, 400);
        Assert.Equal(0, changes);

        host.Screen.Set(1000, 2000, safeArea: new Rect(0, 100, 1000, 1850));
        Assert.Equal(1, changes);
        Assert.Equal(400f, host.Screen.Dpi);
        // The safe area is given from the top: it ends at 100 + 1850 = 1950, which leaves 2000 -
        // 1950 = 50 below it.
        Assert.Equal(new Rect(0, 50, 1000, 1850), host.Screen.SafeAreaFromBottom);

        host.Screen.Set(800, 600);
        // A new size without a safe area resets it to the whole screen instead of keeping the old
        // rectangle.
        Assert.Equal(new Rect(0, 0, 800, 600), host.Screen.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Screen.Set(0, 600));
    }
}
