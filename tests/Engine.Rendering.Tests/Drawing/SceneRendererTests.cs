using System.Numerics;
using SkiaSharp;
using static Colorlace.Engine.Rendering.Tests.Drawing.RenderFixture;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

public class SceneRendererTests
{
    static readonly Color Navy = Color.FromHex("#102040");
    static readonly Color Red = Color.FromHex("#FF0000");
    static readonly Color Green = Color.FromHex("#00FF00");
    static readonly SKColor NavyPixel = new(0x10, 0x20, 0x40);

    public static TheoryData<string, int, int, bool> ShapeProbes => new()
    {
        // shape, probe x, probe y (pixels on a 200x200 screen, 20 px a unit, 4x4-unit box at the centre), covered?
        { "rectangle", 100, 100, true }, { "rectangle", 62, 62, true }, { "rectangle", 150, 100, false },
        { "rounded", 100, 100, true }, { "rounded", 61, 61, false },            // the corner is cut away
        { "circle", 100, 100, true }, { "circle", 64, 64, false }, { "circle", 100, 62, true },
        { "ring", 100, 100, false }, { "ring", 100, 63, true },                  // hollow middle, filled band
        { "star", 100, 100, true }, { "star", 100, 63, true }, { "star", 64, 64, false },
        { "arrow", 135, 100, true }, { "arrow", 65, 100, true }, { "arrow", 65, 70, false },
        { "capsule", 100, 100, true }, { "capsule", 150, 100, true }, { "capsule", 100, 80, false },
        { "path", 100, 100, true }, { "path", 100, 60, true }, { "path", 60, 60, false },
    };

    static SpriteShape ShapeNamed(string name) => name switch
    {
        "rectangle" => SpriteShape.Rectangle,
        "rounded" => SpriteShape.RoundedRectangle(1.5f),
        "circle" => SpriteShape.Circle,
        "ring" => SpriteShape.Ring(0.5f),
        "star" => SpriteShape.Star(5, 0.5f),
        "arrow" => SpriteShape.Arrow(),
        "capsule" => SpriteShape.Capsule(2.5f, 1f),             // from the origin along +x
        "path" => SpriteShape.Path([new Vector2(0, -2), new Vector2(0, 2)], 0.6f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ShapeProbes))]
    public void ShapesCoverTheirAreaInTheirColour(string shape, int x, int y, bool covered)
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Navy);
            AddSprite(scene, ShapeNamed(shape), Red, new Vector2(4, 4));
        }).Draw();
        ColorAssert.Near(covered ? SKColors.Red : NavyPixel, fx.At(x, y), 12);
    }

    [Fact]
    public void EdgesAreAntiAliased()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Circle, Color.White, new Vector2(4, 4));
        }).Draw();
        // Along a diagonal the circle's edge passes through pixels: some of them are partly covered.
        var partial = Enumerable.Range(100, 40).Select(i => fx.At(i, i).Red).Count(v => v is > 20 and < 235);
        Assert.True(partial >= 1, "no grey pixels along the edge");
    }

    [Fact]
    public void AlphaBlendsOverWhatIsBehind()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Rectangle, Color.White.WithAlpha(0.5f), new Vector2(4, 4));
        }).Draw();
        ColorAssert.Near(new SKColor(128, 128, 128), fx.At(100, 100), 3);
    }

    [Fact]
    public void HigherSortingOrderDrawsOnTop()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Rectangle, Green, new Vector2(4, 4), order: 2);
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(4, 4), order: 1);
        }).Draw();
        ColorAssert.Near(SKColors.Lime, fx.At(100, 100));
    }

    [Fact]
    public void WorldPositionsFollowTheCameraWithYUp()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(1, 1), position: new Vector2(2, 3));
        }).Draw();
        // (2, 3) is 40 px right of and 60 px above the centre.
        ColorAssert.Near(SKColors.Red, fx.At(140, 40));
        ColorAssert.Near(SKColors.Black, fx.At(140, 160));
    }

    [Fact]
    public void DrainedSpritesLoseTheirStart()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(4, 4)).MaterialFloat = 0.5f;
        }).Draw();
        ColorAssert.Near(SKColors.Black, fx.At(70, 100));
        ColorAssert.Near(SKColors.Red, fx.At(130, 100));
    }

    [Fact]
    public void CamerasDrawByDepthAndLaterOnesCoverEarlierOnes()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            var top = AddCamera(scene, Green, depth: 5);
            top.ClearBackground = false;
            AddCamera(scene, Navy, depth: 1);
        }).Draw();
        ColorAssert.Near(NavyPixel, fx.At(100, 100));
    }

    [Fact]
    public void GroupAlphaFadesEveryGraphicUnderIt()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            var group = AddRect(canvas, 0, 0, 200, 200, "Group");
            group.Add<CanvasGroup>(g => g.Alpha = 0.5f);
            var inner = AddRect(group, 50, 50, 100, 100, "Image");
            inner.Add<Image>(i => i.Color = Color.White);
        }).Draw();
        ColorAssert.Near(new SKColor(128, 128, 128), fx.At(100, 100), 3);
        ColorAssert.Near(SKColors.Black, fx.At(20, 20));
    }

    [Fact]
    public void MasksClipTheirChildren()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            var mask = AddRect(canvas, 50, 50, 50, 50, "Mask");
            mask.Add<Mask>(m => m.ShowMaskGraphic = false);
            AddRect(mask, 0, 0, 200, 200, "Content").Add<Image>(i => i.Color = Red);
        }).Draw();
        // Canvas y is up: the mask spans pixels x 50..100, y 100..150 from the top.
        ColorAssert.Near(SKColors.Red, fx.At(75, 125));
        ColorAssert.Near(SKColors.Black, fx.At(150, 125));
        ColorAssert.Near(SKColors.Black, fx.At(75, 75));
    }

    [Fact]
    public void RawImagesShowTheirCamerasPicture()
    {
        var picture = new RenderPicture(64, 64);
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var board = AddCamera(scene, Navy, picture: picture);
            board.Node.Layer = 0;
            AddSprite(scene, SpriteShape.Rectangle, Green, new Vector2(4, 4), position: new Vector2(30, 0)).Node.Layer = 3;
            board.CullingMask = 1 << 0;
            var canvas = AddCanvas(scene);
            AddRect(canvas, 100, 100, 80, 80, "Board").Add<RawImage>(r => r.Picture = picture);
        }).Draw();
        ColorAssert.Near(NavyPixel, fx.At(140, 60));   // inside the raw image: the picture's background
        ColorAssert.Near(SKColors.Black, fx.At(40, 160)); // outside it: the screen camera
    }

    [Fact]
    public void APictureShowsWhatItsCameraSeesTheRightWayUp()
    {
        var picture = new RenderPicture(100, 100);
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var board = AddCamera(scene, Navy, picture: picture);
            board.Node.LocalPosition = new Vector2(100, 0);
            // In the board's world, a red square in its upper half.
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(2, 2), position: new Vector2(100, 2.5f));
            var canvas = AddCanvas(scene);
            AddRect(canvas, 0, 0, 200, 200, "Board").Add<RawImage>(r => r.Picture = picture);
        }).Draw();
        ColorAssert.Near(SKColors.Red, fx.At(100, 50), 12);
        ColorAssert.Near(NavyPixel, fx.At(100, 150), 12);
    }

    [Fact]
    public void ACanvasOfAPictureCameraIsDrawnIntoThePictureAndNotOntoTheScreen()
    {
        var picture = new RenderPicture(200, 200);
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var board = AddCamera(scene, Navy, picture: picture);
            board.Node.LocalPosition = new Vector2(100, 0);
            // the board's own interface: a red square in the picture's lower-left corner
            var own = AddCanvas(scene);
            own.Get<Canvas>()!.TargetCamera = board;
            AddRect(own, 0, 0, 40, 40, "Caption").Add<Image>(i => i.Color = Red);
            // the screen shows the picture in its right half only
            var screen = AddCanvas(scene, order: 1);
            AddRect(screen, 100, 0, 100, 200, "Board").Add<RawImage>(r => r.Picture = picture);
        }).Draw();
        // the square arrives through the picture, squeezed into the right half's lower-left corner
        ColorAssert.Near(SKColors.Red, fx.At(105, 195), 12);
        ColorAssert.Near(NavyPixel, fx.At(160, 100), 12);
        // and nowhere else: the left half is the screen camera's black
        ColorAssert.Near(SKColors.Black, fx.At(10, 190));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APictureDrawnInPlaceLooksAsOneCopiedFromItsSurfaceAndKeepsNone(bool inPlace)
    {
        var picture = new RenderPicture(100, 100) { DrawnInPlace = inPlace };
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var board = AddCamera(scene, Navy, picture: picture);
            board.Node.LocalPosition = new Vector2(100, 0);
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(2, 2), position: new Vector2(100, 2.5f));
            var own = AddCanvas(scene);
            own.Get<Canvas>()!.TargetCamera = board;
            AddRect(own, 0, 0, 20, 20, "Caption").Add<Image>(i => i.Color = Green);
            // shown at twice its size in the screen's right half, from y 0 to 200
            var screen = AddCanvas(scene, order: 1);
            AddRect(screen, 100, 0, 100, 200, "Board").Add<RawImage>(r => r.Picture = picture);
        }).Draw();
        ColorAssert.Near(SKColors.Red, fx.At(150, 50), 12);       // the sprite in the picture's upper half
        ColorAssert.Near(NavyPixel, fx.At(150, 150), 12);
        ColorAssert.Near(SKColors.Lime, fx.At(105, 195), 12);     // the picture's own canvas, lower-left
        ColorAssert.Near(SKColors.Black, fx.At(50, 100), 12);     // the left half: the screen camera
        Assert.Equal(inPlace ? 0 : 1, fx.Renderer.PictureSurfaces);
    }

    [Fact]
    public void SurfacesOfPicturesNoLongerUsedAreReleased()
    {
        var picture = new RenderPicture(32, 32);
        Camera? board = null;
        using var fx = new RenderFixture(100, 100, scene =>
        {
            AddCamera(scene, Color.Black);
            board = AddCamera(scene, Navy, picture: picture);
        }).Draw();
        Assert.Equal(1, fx.Renderer.PictureSurfaces);
        board!.Enabled = false;   // as when the level's scene is replaced
        for (var i = 0; i <= SceneRenderer.PictureGraceFrames; i++) fx.Draw();
        Assert.Equal(0, fx.Renderer.PictureSurfaces);
        Assert.Null(picture.RendererState);
    }

    [Fact]
    public void TextIsDrawnInsideItsRectangle()
    {
        using var fx = new RenderFixture(300, 100, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            AddRect(canvas, 0, 0, 150, 100, "Label").Add<Text>(t =>
            {
                t.Value = "HHHH";
                t.FontSize = 40;
                t.Color = Color.White;
                t.Alignment = Alignment.Center;
            });
        }).Draw();
        var lit = 0;
        var outside = 0;
        for (var x = 0; x < 300; x += 2)
            for (var y = 0; y < 100; y += 2)
                if (fx.At(x, y).Red > 128) { if (x < 150) lit++; else outside++; }
        Assert.True(lit > 50, $"only {lit} lit pixels");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void ArabicTextIsDrawnRightOfItsLatinNeighbour()
    {
        // "OK" then an Arabic word in a left-to-right line: the Arabic ink is to the right of the Latin ink.
        using var fx = new RenderFixture(400, 80, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            AddRect(canvas, 0, 0, 400, 80, "Label").Add<Text>(t =>
            {
                t.Value = "OK مرحبا";
                t.FontSize = 40;
                t.Color = Color.White;
                t.Alignment = Alignment.Left;
            });
        }).Draw();
        var layout = fx.Renderer.Text.Layout("OK مرحبا", TextFormats.From(fx.Host.Find<Text>()), 400, 80);
        var latin = layout.Runs.Single(r => !r.RightToLeft);
        var arabic = layout.Runs.Single(r => r.RightToLeft);
        Assert.True(arabic.X > latin.X + latin.Width - 1);
        Assert.True(InkIn(fx, (int)arabic.X + 2, (int)(arabic.X + arabic.Width) - 2) > 20, "no Arabic ink where its run is");
        Assert.Equal(0, layout.MissingGlyphs);
    }

    [Theory]
    [InlineData(LayoutDirection.LeftToRight, true)]
    [InlineData(LayoutDirection.RightToLeft, false)]
    public void ALeftAlignedLabelAlignsToTheRightInAMirroredLayout(LayoutDirection direction, bool inkAtLeft)
    {
        using var fx = new RenderFixture(400, 80, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            canvas.Get<Canvas>()!.Direction = direction;
            AddRect(canvas, 0, 0, 400, 80, "Label").Add<Text>(t =>
            {
                t.Value = "OK";
                t.FontSize = 40;
                t.Color = Color.FromHex("#FF0000");
                t.Alignment = Alignment.Left;
            });
        }).Draw();
        Assert.Equal(inkAtLeft, InkIn(fx, 0, 100) > 20);
        Assert.Equal(!inkAtLeft, InkIn(fx, 300, 400) > 20);
    }

    [Fact]
    public void ADirectionalPictureTurnsRoundInAMirroredLayout()
    {
        // an arrow centred on the screen: mirrored, each column of ink shows at the mirrored column
        int[] Columns(LayoutDirection direction)
        {
            using var fx = new RenderFixture(200, 80, scene =>
            {
                AddCamera(scene, Color.Black);
                var canvas = AddCanvas(scene);
                canvas.Get<Canvas>()!.Direction = direction;
                AddRect(canvas, 50, 0, 100, 80, "Arrow").Add<Image>(i =>
                {
                    i.Shape = SpriteShape.Arrow();
                    i.Color = Color.FromHex("#FF0000");
                    i.MirrorsWithLayout = true;
                });
            }).Draw();
            return Enumerable.Range(0, 200).Select(x => Enumerable.Range(0, 80).Count(y => fx.At(x, y).Red > 128)).ToArray();
        }
        var plain = Columns(LayoutDirection.LeftToRight);
        var mirrored = Columns(LayoutDirection.RightToLeft);
        Assert.NotEqual(plain, plain.Reverse().ToArray());   // the arrow is not symmetric, so the check means something
        for (var x = 0; x < 200; x++) Assert.InRange(mirrored[x] - plain[199 - x], -1, 1);
    }

    static int InkIn(RenderFixture fx, int fromX, int toX)
    {
        var ink = 0;
        for (var x = fromX; x < toX; x++)
            for (var y = 0; y < 80; y++)
                if (fx.At(x, y).Red > 128) ink++;
        return ink;
    }

    [Fact]
    public void SpritesPlacedInACanvasDrawInCanvasUnitsOverTheWorld()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(10, 10));       // the whole screen, in the world
            var canvas = AddCanvas(scene);
            var holder = AddRect(canvas, 150, 150, 10, 10, "Holder");
            new Node("Badge", holder).Add<SpriteRenderer>(s => { s.Shape = SpriteShape.Circle; s.Color = Green; s.Size = new Vector2(20, 20); });
        }).Draw();
        // The badge sits at the holder's origin, 150 units right and up: around pixel (150, 50).
        ColorAssert.Near(SKColors.Lime, fx.At(150, 50));
        ColorAssert.Near(SKColors.Red, fx.At(155, 80));
    }

    [Theory]
    [InlineData(LayoutDirection.LeftToRight, false)]
    [InlineData(LayoutDirection.RightToLeft, false)]
    [InlineData(LayoutDirection.RightToLeft, true)]
    public void PartlyFilledImagesDrawOnlyTheirFillFromWhereTheLayoutReads(LayoutDirection direction, bool mirrorsWithLayout)
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            canvas.Get<Canvas>()!.Direction = direction;
            AddRect(canvas, 0, 0, 200, 200, "Bar").Add<Image>(i =>
            {
                i.Color = Red;
                i.FillAmount = 0.25f;
                i.FillMethod = FillMethod.Horizontal;
                i.MirrorsWithLayout = mirrorsWithLayout;
            });
        }).Draw();
        // a bar fills in the reading direction: from the right in a right-to-left layout
        var start = direction == LayoutDirection.RightToLeft ? 175 : 25;
        ColorAssert.Near(SKColors.Red, fx.At(start, 100));
        ColorAssert.Near(SKColors.Black, fx.At(100, 100));
        ColorAssert.Near(SKColors.Black, fx.At(200 - start, 100));
    }

    [Fact]
    public void PicturesAreDrawnTheRightWayUpAndTinted()
    {
        // A 2x2 picture: red on top, green below.
        using var bitmap = new SKBitmap(2, 2);
        bitmap.SetPixel(0, 0, SKColors.Red);
        bitmap.SetPixel(1, 0, SKColors.Red);
        bitmap.SetPixel(0, 1, SKColors.Lime);
        bitmap.SetPixel(1, 1, SKColors.Lime);
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            var canvas = AddCanvas(scene);
            AddRect(canvas, 0, 0, 100, 200, "Plain").Add<Image>(i => i.Shape = SpriteShape.Image("flag"));
            AddRect(canvas, 100, 0, 100, 200, "Tinted").Add<Image>(i => { i.Shape = SpriteShape.Image("flag"); i.Color = Color.FromHex("#808080"); });
        });
        fx.Renderer.Images.Set("flag", SKImage.FromBitmap(bitmap));
        fx.Draw();
        ColorAssert.Near(SKColors.Red, fx.At(50, 20));
        ColorAssert.Near(SKColors.Lime, fx.At(50, 180));
        ColorAssert.Near(new SKColor(128, 0, 0), fx.At(150, 20), 4);
    }

    [Fact]
    public void AMissingPictureDrawsNothingAndIsReported()
    {
        using var log = Log.Capture();
        using var fx = new RenderFixture(100, 100, scene =>
        {
            AddCamera(scene, Navy);
            AddSprite(scene, SpriteShape.Image("no-such-picture"), Color.White, new Vector2(10, 10));
        }).Draw();
        ColorAssert.Near(NavyPixel, fx.At(50, 50));
        Assert.Contains("[Rendering] picture 'no-such-picture' not found", log.Warnings);
    }

    [Fact]
    public void ParticlesAreDrawn()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.Black);
            scene.Create("Sparks").Add<ParticleEmitter>(p =>
            {
                p.Seed = 3;
                p.Bursts.Add(new ParticleBurst(0, 50));
                p.Speed = 0f;
                p.StartSize = 1f;
                p.Lifetime = 10f;
                p.ColorOverLife = ColorGradient.Constant(Green);
            });
        });
        fx.Host.Step(3);
        fx.Draw();
        Assert.True(fx.Host.Find<ParticleEmitter>().Particles.Count > 0);
        ColorAssert.Near(SKColors.Lime, fx.At(100, 100));
    }

    [Fact]
    public void TheRasterRendererFollowsTheScreensSize()
    {
        using var fx = new RenderFixture(120, 80, scene => AddCamera(scene, Navy));
        using var raster = new RasterRenderer(fx.Host.Runtime);
        using (var first = raster.Capture()) Assert.Equal((120, 80), (first.Width, first.Height));
        fx.Host.Screen.Set(60, 90);
        fx.Host.Step();
        using var second = raster.Capture();
        Assert.Equal((60, 90), (second.Width, second.Height));
        ColorAssert.Near(NavyPixel, second.GetPixel(30, 45));
    }

    [Fact]
    public void ScreenshotsAreValidPngFilesOfTheScreen()
    {
        var path = Path.Combine(Path.GetTempPath(), "colorlace-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            using var fx = new RenderFixture(120, 80, scene =>
            {
                AddCamera(scene, Navy);
            }).Draw();
            fx.Target.SavePng(path);
            using var decoded = SKBitmap.Decode(path);
            Assert.Equal(120, decoded.Width);
            Assert.Equal(80, decoded.Height);
            ColorAssert.Near(NavyPixel, decoded.GetPixel(60, 40));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void BackdropSpritesDrawTheSamePixelsFromTheirCachedPictureAndFollowTheirChanges()
    {
        SpriteRenderer disc = null!, over = null!;
        void Build(Scene scene, bool backdrop)
        {
            AddCamera(scene, Navy);
            disc = AddSprite(scene, SpriteShape.Circle, Green.WithAlpha(0.3f), new Vector2(6, 6), order: -10);
            disc.Backdrop = backdrop;
            // drawn over the backdrop every frame
            over = AddSprite(scene, SpriteShape.Rectangle, Red.WithAlpha(0.5f), new Vector2(2, 2), new Vector2(2, 0));
        }
        using var plain = new RenderFixture(200, 200, scene => Build(scene, false)).Draw();
        using var cached = new RenderFixture(200, 200, scene => Build(scene, true));
        for (var frame = 0; frame < 3; frame++) cached.Draw();
        foreach (var (x, y) in new[] { (100, 100), (140, 100), (70, 70), (10, 10), (100, 45) })
            ColorAssert.Near(plain.At(x, y), cached.At(x, y), 1);

        // the cached picture follows the disc's colour and the screen's size
        disc.Color = Red;
        cached.Draw();
        ColorAssert.Near(SKColors.Red, cached.At(70, 100), 2);
        cached.Host.Screen.Set(100, 100, 160f);
        cached.Host.Step();
        using var small = new RasterTarget(100, 100);
        small.Draw(cached.Renderer, cached.Host.Runtime);
        ColorAssert.Near(SKColors.Red, small.Pixel(45, 50), 2);
        ColorAssert.Near(NavyPixel, small.Pixel(5, 5), 2);
    }
}
