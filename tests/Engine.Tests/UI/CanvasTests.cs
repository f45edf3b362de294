/*
 * Checks how a canvas maps its own units to screen pixels, how group alpha and interactability
 * combine, and in what order visuals are drawn. Apart from the pure scale calculation, a test
 * opens a HeadlessHost first, builds nodes under a canvas and reads results, calling Step where a
 * laid-out frame is needed. Three coordinate systems meet in the numbers: sizes and offsets in
 * canvas units, WorldRect in pixels with y up, and pointer or safe-area positions in pixels with y
 * down.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class CanvasTests
{
    /// <summary>
    /// The width and height ratios are blended as logarithms, so the result is widthRatio^(1 -
    /// match) × heightRatio^match. In the last row the ratios are 1440/1080 = 1.3333 and 1, and a
    /// match of 0.5 gives √1.3333 = 1.1547; a plain average would give 1.1667.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 1080, 1920, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 1080, 1920, 0f, 2f)]     // match width: twice as wide, twice the scale
    [InlineData(2160, 1920, 1080, 1920, 1f, 1f)]     // match height: same height, same scale
    [InlineData(2160, 960, 1080, 1920, 0.5f, 1f)]    // log-space blend: 2× wide and ½ high cancel out
    [InlineData(1440, 1920, 1080, 1920, 0.5f, 1.1547005f)]
    public void TheScalerBlendsWidthAndHeightMatching(int w, int h, int refW, int refH, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.MatchScale(new Vector2(w, h), new Vector2(refW, refH), match), 4);
    }

    [Fact]
    public void TheCanvasCoversTheScreenAndFollowsItsChanges()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = Ui.Canvas();
        canvas.Node.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1080, 1920));
        Assert.Equal(0.5f, canvas.ScaleFactor);   // a scene's build can read it already
        host.Step();
        // Size is in canvas units, 540 / 0.5 = 1080 wide, while WorldRect below is in pixels.
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);
        Assert.Equal(new Rect(0, 0, 540, 960), canvas.RectTransform.WorldRect);

        host.Screen.Set(1080, 1920);
        Assert.Equal(1f, canvas.ScaleFactor);   // at once, not at the end of the next frame
        Assert.Equal(new Rect(0, 0, 1080, 1920), canvas.RectTransform.WorldRect);

        var constant = Ui.Canvas("Constant");
        constant.Node.Add<CanvasScaler>(s => { s.ScaleMode = CanvasScaleMode.ConstantPixelSize; s.ScaleFactor = 3; });
        host.Step();
        // In constant mode the reference resolution plays no part: 1080 / 3 = 360 and 1920 / 3 =
        // 640 units.
        Assert.Equal(new Vector2(360, 640), constant.Size);
    }

    [Fact]
    public void AStretchedChildSitsWhereThePointerFindsIt()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = Ui.Canvas();
        canvas.Node.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1080, 1920));
        var bar = new Node("Bar", canvas.Node).Add<RectTransform>(r =>
        {
            r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));   // along the top, 200 units high
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 200);
        });
        bar.Node.Add<Image>();
        host.Step();

        // 200 units at scale 0.5 are 100 pixels, and world y grows upwards, so the bar's lower
        // edge is at 960 - 100 = 860.
        Assert.Equal(new Rect(0, 860, 540, 100), bar.WorldRect);
        // Raycast takes screen points with y down: 50 falls within the bar's 0..100 pixels from
        // the top, and 150 below it hits nothing, as the canvas has no graphic of its own.
        Assert.Equal("Bar", EventSystem.Current.Raycast(new Vector2(270, 50))?.Node.Name);
        Assert.Null(EventSystem.Current.Raycast(new Vector2(270, 150)));
    }

    [Fact]
    public void TheSafeAreaFitterCoversTheSafeRectangle()
    {
        using var host = new HeadlessHost(width: 1000, height: 2000);
        // a notch of 100 px at the top and a bar of 50 px at the bottom (screen space: y down)
        host.Screen.Set(1000, 2000, safeArea: new Rect(0, 100, 1000, 1850));
        var canvas = Ui.Canvas();
        canvas.Node.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(500, 1000));
        var safe = new Node("Safe", canvas.Node);
        var rect = safe.Add<RectTransform>();
        var fitter = safe.Add<SafeAreaFitter>();
        host.Step();

        // The safe area is flipped to y up: its bottom edge is 2000 - (100 + 1850) = 50 pixels
        // above the screen's.
        Assert.Equal(new Rect(0, 50, 1000, 1850), rect.WorldRect);
        // Offsets are in canvas units at scale 2, so 50 pixels at the bottom become 25 and 100 at
        // the top become -50.
        Assert.Equal(new Vector2(0, 25), rect.OffsetMin);
        Assert.Equal(new Vector2(0, -50), rect.OffsetMax);

        fitter.IgnoreTop = true;
        host.Step();
        // Without the top inset the rectangle reaches the screen's upper edge: 2000 - 50 = 1950
        // high.
        Assert.Equal(new Rect(0, 50, 1000, 1950), rect.WorldRect);
    }

    [Fact]
    public void GroupAlphaMultipliesUnlessAGroupIgnoresItsParents()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var window = Ui.Box(canvas.Node, "Window", 0, 0, 100, 100);
        window.Node.Add<CanvasGroup>(g => g.Alpha = 0.5f);
        var content = Ui.Box(window.Node, "Content", 0, 0, 100, 100);
        var contentGroup = content.Node.Add<CanvasGroup>(g => g.Alpha = 0.5f);
        var image = content.Node.Add<Image>(i => i.Color = Color.White.WithAlpha(0.8f));

        // A visual's Alpha here is the product of the groups only, 0.5 × 0.5; EffectiveAlpha also
        // takes in the image's colour, 0.25 × 0.8 = 0.2.
        Assert.Equal(0.25f, DrawOrder.Visuals(canvas).Single().Alpha, 5);
        Assert.Equal(0.2f, image.EffectiveAlpha, 5);
        contentGroup.IgnoreParentGroups = true;
        Assert.Equal(0.5f, DrawOrder.Visuals(canvas).Single().Alpha, 5);
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(content.Node), 5);
        window.Node.Get<CanvasGroup>()!.Interactable = false;
        Assert.True(CanvasGroup.InteractableAt(content.Node));    // the chain stops at the ignoring group
        Assert.False(CanvasGroup.InteractableAt(window.Node));
    }

    [Fact]
    public void TheDrawWalkGoesByCanvasOrderThenHierarchyAndClipsToMasks()
    {
        using var host = new HeadlessHost();
        // Created first but with the higher sorting order, so creation order cannot produce the
        // expected walk.
        var top = Ui.Canvas("Top", sortingOrder: 2);
        var bottom = Ui.Canvas("Bottom", sortingOrder: -1);
        Ui.Image(top.Node, "TopImage", 0, 0, 10, 10);
        var viewport = Ui.Image(bottom.Node, "Viewport", 100, 100, 200, 200);
        // The hidden mask graphic drops out of the walk, yet its rectangle still clips the
        // children.
        viewport.Node.Add<Mask>(m => m.ShowMaskGraphic = false);
        Ui.Image(viewport.Node, "First", 0, 0, 500, 50);
        Ui.Image(viewport.Node, "Second", 0, 50, 500, 50);
        var sparks = new Node("Sparks", viewport.Node).Add<ParticleEmitter>();
        Ui.Image(bottom.Node, "AfterMask", 0, 0, 10, 10);

        var walk = DrawOrder.AllVisuals(host.Runtime);

        Assert.Equal(["First", "Second", "Sparks", "AfterMask", "TopImage"], walk.Select(i => i.Visual.Name));
        Assert.Equal(new Rect(100, 100, 200, 200), walk[0].Clip);
        Assert.Equal(sparks, walk[2].Renderer);
        // The clip ends with the mask's subtree, so the viewport's next sibling has none.
        Assert.Null(walk[3].Clip);
        Assert.DoesNotContain(sparks, DrawOrder.Renderers(host.Runtime));   // drawn with the interface, not by cameras
        Assert.True(DrawOrder.UiDepth(top.Node.Children[0]) > DrawOrder.UiDepth(viewport.Node.Children[1]));
        // A node under no canvas has depth -1.
        Assert.Equal(-1, DrawOrder.UiDepth(new Node("Elsewhere")));
    }
}
