using System.Numerics;
using SkiaSharp;
using static Colorlace.Engine.Rendering.Tests.Drawing.RenderFixture;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

/// <summary>
/// The record of what a frame shows against the pixels drawn: every change that alters the picture is seen as a
/// change, values set again to what they were are not, and a camera's picture is drawn again only when what
/// its camera sees changed.
/// </summary>
public class FrameChangesTests
{
    static readonly Color Navy = Color.FromHex("#102040");
    static readonly Color Red = Color.FromHex("#FF0000");
    static readonly Color Green = Color.FromHex("#00FF00");

    /// <summary>A screen camera with a sprite, a picture camera with a sprite shown by a raw image, and an interface.</summary>
    sealed class Stage : IDisposable
    {
        public readonly RenderPicture Picture = new(50, 50);
        public Camera Screen = null!, Board = null!;
        public SpriteRenderer Sprite = null!, BoardSprite = null!;
        public Image Panel = null!;
        public Text Label = null!;
        public RawImage Raw = null!;
        public CanvasGroup Group = null!;
        public readonly RenderFixture Fixture;
        public readonly FrameChanges Changes = new();

        public Stage()
        {
            Fixture = new RenderFixture(200, 200, scene =>
            {
                Screen = AddCamera(scene, Navy);
                Sprite = AddSprite(scene, SpriteShape.Rectangle, Red, new Vector2(2, 2), new Vector2(-2, 2));
                Board = AddCamera(scene, Color.Black, depth: -1, picture: Picture);
                Board.Node.LocalPosition = new Vector2(100, 0);
                BoardSprite = AddSprite(scene, SpriteShape.Circle, Green, new Vector2(4, 4), new Vector2(100, 0));
                BoardSprite.Node.Layer = 3;
                Board.CullingMask = 1 << 3;
                var canvas = AddCanvas(scene);
                var group = AddRect(canvas, 0, 0, 200, 200, "Group");
                Group = group.Add<CanvasGroup>();
                Panel = AddRect(group, 120, 120, 60, 60, "Panel").Add<Image>(i => i.Color = Green);
                Label = AddRect(group, 10, 10, 180, 40, "Label").Add<Text>(t => { t.Value = "Level 12"; t.FontSize = 24; t.Color = Color.White; });
                Raw = AddRect(group, 120, 20, 60, 60, "Raw").Add<RawImage>(r => r.Picture = Picture);
            });
            Fixture.Host.Step();
        }

        /// <summary>Draws when the record says so; returns the pixels and whether it drew.</summary>
        public (SKBitmap Pixels, bool Drawn) Frame()
        {
            Fixture.Host.Step();
            var now = Fixture.Host.Runtime.Time.RealtimeSinceStartup;
            var drawn = Changes.ShouldDraw(Fixture.Host.Runtime, now);
            Fixture.Draw();
            if (drawn) Changes.Drawn(now);
            using var image = Fixture.Target.Snapshot();
            return (SKBitmap.FromImage(image), drawn);
        }

        public void Dispose() => Fixture.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "sprite colour", "sprite moves", "sprite size", "sprite shape", "sprite outline", "sprite drained", "sprite deactivated",
        "camera background", "camera moves", "camera zooms", "screen resized",
        "panel colour", "panel fill", "panel shape", "group alpha", "label text", "label size", "label bold",
        "raw image part", "picture sprite colour", "picture camera background",
    };

    static void Apply(Stage s, string change)
    {
        switch (change)
        {
            case "sprite colour": s.Sprite.Color = Color.White; break;
            case "sprite moves": s.Sprite.Node.LocalPosition += new Vector2(0.5f, 0); break;
            case "sprite size": s.Sprite.Size = new Vector2(3, 1); break;
            case "sprite shape": s.Sprite.Shape = SpriteShape.Circle; break;
            case "sprite outline": s.Sprite.OutlineWidth = 0.3f; s.Sprite.OutlineColor = Color.White; break;
            case "sprite drained": s.Sprite.MaterialFloat = 0.5f; break;
            case "sprite deactivated": s.Sprite.Node.SetActive(false); break;
            case "camera background": s.Screen.Background = Color.Black; break;
            case "camera moves": s.Screen.Node.LocalPosition = new Vector2(1, 0); break;
            case "camera zooms": s.Screen.OrthographicSize = 4; break;
            case "screen resized": s.Fixture.Host.Screen.Set(180, 200, 160f); break;
            case "panel colour": s.Panel.Color = Red; break;
            case "panel fill": s.Panel.FillAmount = 0.5f; break;
            case "panel shape": s.Panel.Shape = SpriteShape.Circle; break;
            case "group alpha": s.Group.Alpha = 0.5f; break;
            case "label text": s.Label.Value = "Stars 12"; break;
            case "label size": s.Label.FontSize = 30; break;
            case "label bold": s.Label.Weight = FontWeights.Bold; break;
            case "raw image part": s.Raw.UvRect = new Rect(0, 0, 0.5f, 0.5f); break;
            case "picture sprite colour": s.BoardSprite.Color = Red; break;
            case "picture camera background": s.Board.Background = Navy; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeThatAltersThePixelsIsSeen(string change)
    {
        using var stage = new Stage();
        var (before, _) = stage.Frame();
        var (same, drawnAgain) = stage.Frame();
        Assert.False(drawnAgain, "an unchanged frame is not drawn");
        Assert.True(Differs(before, same) == 0, "the test's stage is static");

        Apply(stage, change);
        var (after, drawn) = stage.Frame();
        Assert.True(Differs(before, after) > 0, $"'{change}' should alter the picture");
        Assert.True(drawn, $"'{change}' altered the picture but the frame was not drawn");
        Assert.False(stage.Frame().Drawn, "once drawn, the changed frame is static again");
    }

    [Fact]
    public void ValuesSetAgainToWhatTheyWereDrawNothing()
    {
        using var stage = new Stage();
        stage.Frame();
        stage.Sprite.Color = Red;
        stage.Sprite.Shape = SpriteShape.Rectangle;
        stage.Label.Value = string.Concat("Level ", "12"); // an equal text in a new string
        stage.Panel.Shape = SpriteShape.Rectangle;
        stage.Sprite.Node.LocalPosition = new Vector2(-2, 2);
        Assert.False(stage.Frame().Drawn);
    }

    [Fact]
    public void APictureIsDrawnAgainOnlyWhenWhatItsCameraSeesChanged()
    {
        using var stage = new Stage();
        var renderer = stage.Fixture.Renderer;
        stage.Frame();
        Assert.Equal(1, renderer.PicturesDrawnLastFrame);
        // the screen's sprite changes, the picture's world does not: the picture is kept
        stage.Sprite.Color = Color.White;
        stage.Frame();
        Assert.Equal(0, renderer.PicturesDrawnLastFrame);
        ColorAssert.Near(SKColors.Lime, stage.Fixture.At(150, 150), 12);

        stage.BoardSprite.Color = Red;
        stage.Frame();
        Assert.Equal(1, renderer.PicturesDrawnLastFrame);
        ColorAssert.Near(SKColors.Red, stage.Fixture.At(150, 150), 12);
    }

    [Fact]
    public void AmbientMotionAloneIsDrawnAtTheIdleRateUntilInputArrives()
    {
        using var stage = new Stage();
        stage.Changes.IdleAfterSeconds = 1f;
        stage.Changes.IdleAmbientFrameRate = 10f;
        stage.BoardSprite.Ambient = true;
        var frames = 0;
        void Run(int count)
        {
            frames = 0;
            for (var i = 0; i < count; i++)
            {
                stage.BoardSprite.Node.LocalRotation += 1f;
                stage.BoardSprite.Color = Color.Lerp(Green, Red, i / (float)count);
                if (stage.Frame().Drawn) frames++;
            }
        }
        Run(30);                      // the first half second: the player counts as active
        Assert.Equal(30, frames);
        Run(60);                      // the second after: idle from its middle on
        Assert.InRange(frames, 30 + 3, 30 + 7);
        Run(60);
        Assert.InRange(frames, 9, 11);
        double Now() => stage.Fixture.Host.Runtime.Time.RealtimeSinceStartup;
        Assert.True(stage.Changes.IsResting(Now()), "idle with only ambient motion drawn: a host may step at the idle rate");

        stage.Fixture.Host.Input.Push(new RawPointerEvent(PointerEventKind.Move, new Vector2(5, 5)));
        Run(30);
        Assert.Equal(30, frames);
        Assert.False(stage.Changes.IsResting(Now()));
        // any other change is drawn at once even while idle
        stage.BoardSprite.Ambient = false;
        Run(1);
        Assert.Equal(1, frames);
    }

    static int Differs(SKBitmap a, SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        var count = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) count++;
        return count;
    }
}
