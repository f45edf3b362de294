using System.Numerics;
using SkiaSharp;
using static Colorlace.Engine.Rendering.Tests.Drawing.RenderFixture;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

public class DeferredSceneRendererTests
{
    [Fact]
    public void TheRendererIsMadeOnTheFirstFrameAndDrawsTheScene()
    {
        using var fx = new RenderFixture(200, 200, scene =>
        {
            AddCamera(scene, Color.FromHex("#102040"));
            AddSprite(scene, SpriteShape.Rectangle, Color.FromHex("#FF0000"), new Vector2(4, 4));
        });
        var made = 0;
        using var deferred = new DeferredSceneRenderer(() => { made++; return new SceneRenderer(fx.Renderer.Text); });
        Assert.False(deferred.IsMade);

        fx.Target.Draw(deferred, fx.Host.Runtime);
        fx.Target.Draw(deferred, fx.Host.Runtime);

        Assert.True(deferred.IsMade);
        Assert.Equal(1, made);
        ColorAssert.Near(SKColors.Red, fx.At(100, 100), 12);
        ColorAssert.Near(new SKColor(0x10, 0x20, 0x40), fx.At(20, 20), 12);
    }

    [Fact]
    public void DisposingBeforeAnyFrameMakesNothing()
    {
        var made = false;
        new DeferredSceneRenderer(() => { made = true; return new SceneRenderer(new TextLayoutEngine(FontLibrary.Shared)); }).Dispose();
        Assert.False(made);
    }
}
