using System.Numerics;

using Colorlace.Engine.Tests;

namespace Colorlace.Engine.Rendering.Tests.Drawing;

/// <summary>What a steady frame allocates: the draw order's walks, the layout pass, text fitting, the pointer's hit test and the drawing.</summary>
public class SteadyFrameTests
{
    sealed class Drift : Component
    {
        protected override void Update() => Node.LocalPosition = new Vector2(MathF.Sin((float)Time.Elapsed), 0);
    }

    [Fact]
    public void AMovingSceneUnderThePointerAllocatesNothingPerFrame()
    {
        using var fixture = new RenderFixture(200, 200, scene =>
        {
            RenderFixture.AddCamera(scene, Color.FromHex("#202020"));
            for (var i = 0; i < 5; i++)
            {
                var sprite = RenderFixture.AddSprite(scene, SpriteShape.Circle, Color.White, Vector2.One, new Vector2(i - 2, 0), order: i % 2);
                sprite.Node.Add<Drift>();
                sprite.Node.Add<CircleCollider2D>();
            }
            var canvas = RenderFixture.AddCanvas(scene);
            var column = RenderFixture.AddRect(canvas, 10, 10, 180, 80, "Column");
            column.Add<VerticalLayoutGroup>();
            column.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            for (var i = 0; i < 3; i++)
            {
                var row = RenderFixture.AddRect(column, 0, 0, 180, 24, "Row " + i);
                row.Add<Image>(image => image.Color = Color.FromHex("#406080"));
                var label = RenderFixture.AddRect(row, 0, 0, 170, 20, "Label");
                label.Add<Text>(t => { t.Value = "Level " + i; t.FontSize = 18; t.Fit = TextFit.Shrink; t.AutoSizeMin = 8; t.AutoSizeMax = 18; });
            }
        });
        // the pointer rests over the sprites: every frame tests what is under it
        fixture.Host.PointerMove(new Vector2(100, 100));
        void Frame()
        {
            fixture.Host.Step();
            fixture.Draw();
        }
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal(0, Allocations.LeastPerWindow(() => { for (var i = 0; i < 10; i++) Frame(); }));
    }
}
