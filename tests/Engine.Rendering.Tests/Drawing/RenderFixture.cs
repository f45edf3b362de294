using System.Numerics;
using SkiaSharp;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

/// <summary>A headless runtime with one scene built by the test, drawn onto a raster surface.</summary>
public sealed class RenderFixture : IDisposable
{
    // test classes run in parallel and a layout engine is not safe across threads: one per thread
    static readonly ThreadLocal<TextLayoutEngine> SharedTexts = new(() => new TextLayoutEngine(FontLibrary.Shared));
    readonly TextLayoutEngine SharedText = SharedTexts.Value!;

    sealed class BuiltScene(Action<Scene> build) : Scene
    {
        public override string Name => "Test";
        protected override void Build() => build(this);
    }

    public RenderFixture(int width, int height, Action<Scene> build)
    {
        Host = new HeadlessHost(1f / 60f, width, height);
        TextMeasurer.Use(Host.Runtime, new SkiaTextMeasurer(SharedText));
        Host.Scenes.Register("Test", () => new BuiltScene(build));
        Host.Scenes.Load("Test");
        // One frame builds the scene, the next lays its interface out.
        Host.Step(2);
        Renderer = new SceneRenderer(SharedText);
        Target = new RasterTarget(width, height);
    }

    public HeadlessHost Host { get; }
    public SceneRenderer Renderer { get; }
    public RasterTarget Target { get; }

    public RenderFixture Draw()
    {
        Target.Draw(Renderer, Host.Runtime);
        return this;
    }

    public SKColor At(int x, int y) => Target.Pixel(x, y);

    /// <summary>A camera 10 units tall at the origin: on a 200-pixel-high screen, 20 pixels a unit.</summary>
    public static Camera AddCamera(Scene scene, Color background, float depth = 0, RenderPicture? picture = null)
    {
        var camera = scene.Create("Camera").Add<Camera>(c =>
        {
            c.OrthographicSize = 5;
            c.Background = background;
            c.Depth = depth;
            c.TargetPicture = picture;
        });
        return camera;
    }

    public static SpriteRenderer AddSprite(Scene scene, SpriteShape shape, Color color, Vector2 size, Vector2 position = default, int order = 0)
    {
        var node = scene.Create("Sprite");
        node.LocalPosition = position;
        return node.Add<SpriteRenderer>(s =>
        {
            s.Shape = shape;
            s.Color = color;
            s.Size = size;
            s.SortingOrder = order;
        });
    }

    /// <summary>A canvas at one pixel per unit covering the screen.</summary>
    public static Node AddCanvas(Scene scene, int order = 0)
    {
        var node = scene.Create("Canvas");
        // The canvas's rectangle must exist before its children set their anchored positions.
        node.Add<RectTransform>();
        node.Add<Canvas>(c => c.SortingOrder = order);
        return node;
    }

    /// <summary>A child rectangle of the canvas at pixel position (x, y) from the lower-left corner, of the given size.</summary>
    public static Node AddRect(Node parent, float x, float y, float width, float height, string name = "Rect")
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(width, height);
        });
        return node;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Target.Dispose();
        Host.Dispose();
    }
}

static class ColorAssert
{
    public static void Near(SKColor expected, SKColor actual, int tolerance = 6)
    {
        var ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
                 && Math.Abs(expected.Blue - actual.Blue) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
