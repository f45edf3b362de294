/*
 * Checks how a point finds a 2D collider, from plain Physics2D queries in world units to pointer
 * events that pass through the interface and the cameras. ColliderTests places shapes with At and
 * queries them directly, or runs a Step and then raycasts in screen pixels. RawImageInputTests
 * covers the indirect route, where a camera draws into a picture, a RawImage shows it, and a
 * pointer on the image is carried on into that camera's world. Screen y runs down, while world and
 * canvas y run up, so many expected numbers contain a flip.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class ColliderTests
{
    /// <summary>
    /// Puts the node in position before adding the collider and returns the collider, whose Node
    /// leads back to the node. With no configure action the shape keeps its default size.
    /// </summary>
    static T At<T>(string name, Vector2 position, Action<T>? configure = null) where T : Collider2D, new()
    {
        var node = new Node(name) { LocalPosition = position };
        return node.Add(configure);
    }

    [Fact]
    public void APointQueryListsTheTopmostColliderFirst()
    {
        using var host = new HeadlessHost();
        var tile = At<BoxCollider2D>("Tile", Vector2.Zero);
        var laterTile = At<BoxCollider2D>("LaterTile", Vector2.Zero);
        var tip = At<CircleCollider2D>("Tip", Vector2.Zero, c => c.Radius = 0.4f);
        // The sorting order comes from the sprite on the same node; the collider has none of its
        // own.
        tip.Node.Add<SpriteRenderer>(s => s.SortingOrder = 10);
        var far = At<BoxCollider2D>("Far", new Vector2(5, 5));

        var names = Physics2D.OverlapPointAll(new Vector2(0.1f, 0.1f)).Select(c => c.Name).ToList();

        // the tip's sprite sorts above; between equal tiles the later one is drawn on top
        Assert.Equal(["Tip", "LaterTile", "Tile"], names);
        Assert.Equal("Tip", Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f))?.Name);
        // This point is about 0.64 from the centre, outside the tip's radius of 0.4 but still
        // inside both tiles.
        Assert.Equal(["LaterTile", "Tile"], Physics2D.OverlapPointAll(new Vector2(0.45f, 0.45f)).Select(c => c.Name));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(2, 2)));

        // Disabling the collider and deactivating its node both take effect in the next query,
        // with no Step between.
        laterTile.Enabled = false;
        tip.Node.SetActive(false);
        Assert.Equal(["Tile"], Physics2D.OverlapPointAll(new Vector2(0.1f, 0.1f)).Select(c => c.Name));
        Assert.Equal("Far", Physics2D.OverlapPoint(new Vector2(5.4f, 4.6f))?.Name);
    }

    [Theory]
    [InlineData(0.9f, 0.0f, true)]    // inside the 2 × 0.5 box after scaling x by 2
    [InlineData(1.1f, 0.0f, false)]
    [InlineData(0.0f, 0.3f, false)]
    [InlineData(0.0f, 0.2f, true)]
    public void BoxesFollowTheirNodesScale(float x, float y, bool hit)
    {
        using var host = new HeadlessHost();
        var box = At<BoxCollider2D>("Box", Vector2.Zero, b => b.Size = new Vector2(1, 0.5f));
        // The scale changes after the collider was added, so the query must use the node's current
        // transform. The half sizes become 1 × 2 / 2 = 1 and 0.5 / 2 = 0.25, which puts x = 0.9
        // and y = 0.2 inside, and x = 1.1 and y = 0.3 outside.
        box.Node.LocalScale = new Vector2(2, 1);
        Assert.Equal(hit, box.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void RotationAndOffsetMoveTheShape()
    {
        using var host = new HeadlessHost();
        // Before the turn the bar spans x 10 to 14: its centre is offset by 2 and its half length
        // is 2. The offset turns with the node, so afterwards the bar spans y 0 to 4 at x = 10.
        var box = At<BoxCollider2D>("Bar", new Vector2(10, 0), b => { b.Size = new Vector2(4, 0.2f); b.Offset = new Vector2(2, 0); });
        box.Node.LocalRotation = 90;   // the bar now points up from (10, 0)
        Assert.True(box.OverlapPoint(new Vector2(10, 3.5f)));
        Assert.False(box.OverlapPoint(new Vector2(13.5f, 0)));

        var circle = At<CircleCollider2D>("Dot", new Vector2(-3, 0), c => c.Radius = 1);
        // The first point is about 0.99 from the centre and the second about 1.13, on either side
        // of the radius of 1. Both would lie inside a square of half size 1, so this tells a
        // circle from its bounding box.
        Assert.True(circle.OverlapPoint(new Vector2(-3.7f, 0.7f)));
        Assert.False(circle.OverlapPoint(new Vector2(-3.8f, 0.8f)));
    }

    [Fact]
    public void PointersReachCollidersThroughTheScreenCamera()
    {
        using var host = new HeadlessHost(width: 1000, height: 1000);
        new Node("Camera").Add<Camera>(c => c.OrthographicSize = 5);   // 100 px per unit, origin at the centre
        var log = new List<string>();
        var tile = At<BoxCollider2D>("Tile", new Vector2(2, 1));
        tile.Node.Add<PointerLog>(r => r.Log = log);
        host.Step();

        // Pixel (700, 400) is 200 right of the centre and 100 above it, which at 100 px per unit
        // is the tile's centre (2, 1).
        host.Click(new Vector2(700, 400));

        Assert.Equal(["Tile:enter", "Tile:down", "Tile:up", "Tile:click"], log);
        // Index 0 is the enter event, so index 1 is the press.
        var down = tile.Node.Get<PointerLog>()!.Events[1];
        Assert.Equal(new Vector2(2, 1), down.WorldPosition);
        Assert.NotNull(down.Camera);
    }

    [Fact]
    public void TheInterfaceCoversColliders()
    {
        using var host = new HeadlessHost(width: 1000, height: 1000);
        new Node("Camera").Add<Camera>(c => c.OrthographicSize = 5);
        var tile = At<BoxCollider2D>("Tile", Vector2.Zero, b => b.Size = new Vector2(10, 10));
        var canvas = Ui.Canvas();
        // The panel covers canvas y 0 to 200, counted from the bottom, which is screen y 800 to
        // 1000. Screen point (500, 900) is therefore on it and (500, 500) isn't. The tile fills
        // the whole 10-unit view, so it lies behind both points.
        var panel = Ui.Image(canvas.Node, "Panel", 0, 0, 1000, 200);
        host.Step();

        Assert.Equal("Panel", EventSystem.Current.Raycast(new Vector2(500, 900))?.Node.Name);
        Assert.Equal("Tile", EventSystem.Current.Raycast(new Vector2(500, 500))?.Node.Name);
        // With the panel no longer a raycast target, the same point falls through to the world
        // behind it.
        panel.RaycastTarget = false;
        Assert.Equal("Tile", EventSystem.Current.Raycast(new Vector2(500, 900))?.Node.Name);
    }

    [Fact]
    public void TheCameraDrawnLastIsAskedFirst()
    {
        using var host = new HeadlessHost(width: 1000, height: 1000);
        var world = new Node("WorldCamera").Add<Camera>(c => { c.Depth = 0; c.CullingMask = 1 << 0; });
        // The two masks share no layer, and this camera stands 100 units away, so at the screen
        // centre it sees only the badge while the world camera sees only the ground.
        var overlay = new Node("OverlayCamera").Add<Camera>(c => { c.Depth = 1; c.CullingMask = 1 << 1; });
        overlay.Node.LocalPosition = new Vector2(100, 0);
        At<BoxCollider2D>("Ground", Vector2.Zero, b => b.Size = new Vector2(20, 20));
        var badge = At<BoxCollider2D>("Badge", new Vector2(100, 0));
        badge.Node.Layer = 1;
        host.Step();

        Assert.Equal("Badge", EventSystem.Current.Raycast(new Vector2(500, 500))?.Node.Name);
        // This pixel misses the badge in the overlay's view, so the search goes on to the next
        // camera down.
        Assert.Equal("Ground", EventSystem.Current.Raycast(new Vector2(700, 500))?.Node.Name);
        overlay.Depth = -1;   // now drawn first: the world camera is on top and sees the ground there
        Assert.Equal("Ground", EventSystem.Current.Raycast(new Vector2(500, 500))?.Node.Name);
        Assert.Equal(world, EventSystem.Current.Raycast(new Vector2(500, 500))?.Camera);
    }

    [Fact]
    public void ACameraSeesOnlyTheLayersOfItsMask()
    {
        using var host = new HeadlessHost(width: 1000, height: 1000);
        new Node("Camera").Add<Camera>(c => c.CullingMask = 1 << 0);
        var hidden = At<BoxCollider2D>("Hidden", Vector2.Zero);
        // Layer 3 is bit 8 and the mask is 1, so they have no bit in common. Moving the node to
        // layer 0 below makes it visible to the next raycast.
        hidden.Node.Layer = 3;
        host.Step();

        Assert.Null(EventSystem.Current.Raycast(new Vector2(500, 500)));
        hidden.Node.Layer = 0;
        Assert.Equal("Hidden", EventSystem.Current.Raycast(new Vector2(500, 500))?.Node.Name);
    }
}

public class RawImageInputTests
{
    // A board camera draws a 200 × 100 picture of a 4 × 2 world (50 px per unit); the interface shows it
    // at twice that size at (100, 100) in the canvas.
    sealed class Board : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists by the time the
        /// constructor creates its nodes.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly RawImage Image;
        /// <summary>
        /// The image and the colliders that tests add write to this same list, which makes their
        /// relative order visible.
        /// </summary>
        public readonly List<string> Log = [];

        public Board()
        {
            // This one instance links the two sides: the camera draws into it and the RawImage
            // shows it. That link is how a pointer on the image finds the camera.
            var picture = new RenderPicture(200, 100);
            Camera = new Node("BoardCamera").Add<Camera>(c => { c.OrthographicSize = 1; c.TargetPicture = picture; });
            var canvas = Ui.Canvas();
            Image = Ui.Box(canvas.Node, "BoardImage", 100, 100, 400, 200).Node.Add<RawImage>(r => r.Picture = picture);
            Image.Node.Add<PointerLog>(r => r.Log = Log);
            Host.Step();
        }

        public Vector2 ScreenOf(Vector2 world)
        {
            // World (1, 0.5) is pixel (150, 25) of the picture. That gives canvas x = 100 + 150 /
            // 200 × 400 = 400 and y = 100 + (1 - 0.25) × 200 = 250. The y is flipped because
            // picture pixels count down from the top and the canvas counts up. The numbers repeat
            // the layout set in the constructor and must change with it.
            var pixel = Camera.WorldToScreen(world);
            var canvas = new Vector2(100 + pixel.X / 200 * 400, 100 + (1 - pixel.Y / 100) * 200);
            return Ui.Screen(Host, canvas.X, canvas.Y);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void APointerOnTheImageReachesTheCollidersOfTheCamerasWorld()
    {
        using var board = new Board();
        var tip = new Node("Tip") { LocalPosition = new Vector2(1, 0.5f) };
        tip.Add<CircleCollider2D>(c => c.Radius = 0.25f);
        tip.Add<PointerLog>(r => r.Log = board.Log);

        var screen = board.ScreenOf(new Vector2(1, 0.5f));
        Assert.Equal(Ui.Screen(board.Host, 400, 250), screen);
        board.Host.Click(screen);

        // The image is entered too, as the surface under the pointer, but press, release and click
        // go to the collider alone.
        Assert.Equal(["Tip:enter", "BoardImage:enter", "Tip:down", "Tip:up", "Tip:click"], board.Log);
        var down = tip.Get<PointerLog>()!.Events[2];
        Assert.Equal(board.Camera, down.Camera);
        Assert.Equal(1f, down.WorldPosition.X, 3);
        Assert.Equal(0.5f, down.WorldPosition.Y, 3);
    }

    [Fact]
    public void APointerOnAnEmptyPartOfTheImageStaysWithTheImage()
    {
        using var board = new Board();
        // The point is within the picture but on no collider, so the image itself handles the
        // whole gesture.
        board.Host.Click(board.ScreenOf(new Vector2(-1.5f, -0.5f)));
        Assert.Equal(["BoardImage:enter", "BoardImage:down", "BoardImage:up", "BoardImage:click"], board.Log);
    }

    [Fact]
    public void ADragKeepsItsWorldWhenItLeavesThePicture()
    {
        using var board = new Board();
        var tip = new Node("Tip") { LocalPosition = new Vector2(1.5f, 0) };
        tip.Add<CircleCollider2D>(c => c.Radius = 0.25f);
        var log = tip.Add<PointerLog>(r => r.Log = board.Log);

        // drag from the tip two units to the right: one unit past the picture's edge
        board.Host.Drag(board.ScreenOf(new Vector2(1.5f, 0)), board.ScreenOf(new Vector2(3.5f, 0)), steps: 4);

        // The picture's right edge is at world x = 2, so the drag ends outside it. The position
        // must still be worked out with the board camera, giving 3.5 and not a value held at the
        // edge.
        var end = log.Events.Last();
        Assert.Equal("Tip:end", board.Log.Last());
        Assert.Equal(3.5f, end.WorldPosition.X, 3);
        Assert.Equal(0f, end.WorldPosition.Y, 3);
        Assert.Equal(board.Camera, end.Camera);
    }
}
