/*
 * Tests the drawing model through its data, without rendering pixels: sprite shapes and bounds,
 * draw order, particles and colour gradients. Sprites and emitters are set up inside the Add
 * callback on nodes that belong to the current host, so a host is created before them. Most
 * particle tests turn off automatic start and call Play, Emit or Simulate themselves, which makes
 * the elapsed time exact. Fixed seeds keep the particle runs repeatable.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class SpriteTests
{
    /// <summary>
    /// Rectangles and circles are placed by size and pivot: width 2 with pivot 0.5 starts at -1.
    /// Capsules and paths ignore both and use their own geometry, widened by half the thickness, so
    /// a capsule of length 3 and thickness 0.4 spans -0.2 to 3.2.
    /// </summary>
    public static TheoryData<SpriteShape, Vector2, Vector2, Rect> Bounds => new()
    {
        { SpriteShape.Rectangle, new(2, 1), new(0.5f, 0.5f), new Rect(-1, -0.5f, 2, 1) },
        { SpriteShape.Circle, new(1, 1), new(0, 0.5f), new Rect(0, -0.5f, 1, 1) },
        // a path segment grows from its anchor along +x; its round ends reach past both ends
        { SpriteShape.Capsule(3, 0.4f), new(9, 9), new(0.5f, 0.5f), new Rect(-0.2f, -0.2f, 3.4f, 0.4f) },
        { SpriteShape.Path([new(0, 0), new(2, 0), new(2, 1)], 0.2f), Vector2.One, new(0.5f, 0.5f), new Rect(-0.1f, -0.1f, 2.2f, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void BoundsFollowTheShape(SpriteShape shape, Vector2 size, Vector2 pivot, Rect expected)
    {
        using var host = new HeadlessHost();
        var sprite = new Node("Sprite").Add<SpriteRenderer>(s => { s.Shape = shape; s.Size = size; s.Pivot = pivot; });
        var bounds = sprite.LocalBounds;
        Assert.Equal(expected.X, bounds.X, 4);
        Assert.Equal(expected.Y, bounds.Y, 4);
        Assert.Equal(expected.Width, bounds.Width, 4);
        Assert.Equal(expected.Height, bounds.Height, 4);
    }

    [Fact]
    public void ShapesCompareByValue()
    {
        Assert.Equal(SpriteShape.RoundedRectangle(0.2f), SpriteShape.RoundedRectangle(0.2f));
        // The two point arrays are separate objects, so equality has to compare their contents.
        Assert.Equal(SpriteShape.Path([new(0, 0), new(1, 1)], 0.1f), SpriteShape.Path([new(0, 0), new(1, 1)], 0.1f));
        Assert.NotEqual(SpriteShape.Path([new(0, 0), new(1, 1)], 0.1f), SpriteShape.Path([new(0, 0), new(1, 2)], 0.1f));
        Assert.Equal(SpriteShapeKind.Image, SpriteShape.Image("star").Kind);
        Assert.Throws<ArgumentException>(() => SpriteShape.Image(" "));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteShape.Star(1));
    }

    [Fact]
    public void AStarAlternatesOuterAndInnerPointsFromTheTop()
    {
        // Five tips give ten points. Outer points lie at radius 0.5 and inner ones at 0.4 times
        // that, 0.2, with the first tip straight up.
        var outline = ((StarShape)SpriteShape.Star(5, 0.4f)).Outline();
        Assert.Equal(10, outline.Length);
        Assert.Equal(0, outline[0].X, 5);
        Assert.Equal(0.5f, outline[0].Y, 5);
        Assert.Equal(0.2f, outline[1].Length(), 5);
        Assert.Equal(0.5f, outline[2].Length(), 5);
    }

    [Fact]
    public void RenderersDrawBySortingOrderThenHierarchy()
    {
        using var host = new HeadlessHost();
        var board = new Node("Board");
        var tile = new Node("Tile", board).Add<SpriteRenderer>();
        var tip = new Node("Tip", board).Add<SpriteRenderer>(s => s.SortingOrder = 5);
        var segment = new Node("Segment", tile.Node).Add<SpriteRenderer>();
        var background = new Node("Background").Add<SpriteRenderer>(s => s.SortingOrder = -10);
        var hidden = new Node("Hidden").Add<SpriteRenderer>(s => s.Enabled = false);
        var other = new Node("OtherLayer") { Layer = 4 }.Add<ParticleEmitter>();
        var camera = new Node("Camera").Add<Camera>(c => c.CullingMask = 1);

        // Sorting order decides first. Among equals the hierarchy does, with a child right after
        // its parent, so Segment follows Tile and the later root OtherLayer comes after both.
        // Disabled renderers are left out.
        Assert.Equal(["Background", "Tile", "Segment", "OtherLayer", "Tip"], DrawOrder.Renderers(host.Runtime).Select(r => r.Name));
        // Passing a camera also applies its culling mask: the value 1 keeps the nodes on the
        // default layer and drops the one on layer 4.
        Assert.Equal(["Background", "Tile", "Segment", "Tip"], DrawOrder.Renderers(host.Runtime, camera).Select(r => r.Name));
    }
}

public class ParticleTests
{
    /// <summary>
    /// PlayOnStart is turned off before configure runs, so a test can still turn it back on.
    /// </summary>
    static ParticleEmitter Emitter(Action<ParticleEmitter> configure) =>
        new Node("Sparks").Add<ParticleEmitter>(e => { e.PlayOnStart = false; configure(e); });

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        using var host = new HeadlessHost();
        // Both emitters get the same settings and seed, so any difference between them would come
        // from state outside the emitter.
        ParticleEmitter Make() => Emitter(e =>
        {
            e.Seed = 42;
            e.Bursts.Add(new ParticleBurst(0, 20));
            e.Speed = new FloatRange(1, 3);
            e.Lifetime = new FloatRange(0.5f, 1f);
            e.EmitShape = ParticleEmitShape.Circle;
            e.EmitRadius = 2;
        });
        var a = Make();
        var b = Make();
        a.Play(); b.Play();
        a.Simulate(0.1f); b.Simulate(0.1f);

        Assert.Equal(20, a.Particles.Count);
        Assert.Equal(a.Particles.Select(p => p.Position), b.Particles.Select(p => p.Position));
        Assert.All(a.Particles, p => Assert.InRange(p.Velocity.Length(), 1, 3));
        // Guards against a trivial match in which the particles sit on a few shared spots.
        Assert.True(a.Particles.Select(p => p.Position).Distinct().Count() > 15);
    }

    [Fact]
    public void BurstsRepeatEachCycleAndContinuousEmissionKeepsItsRate()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(e =>
        {
            e.Seed = 1;
            e.Duration = 1;
            // The lifetime outlasts the run, so no particle dies and the count equals the number
            // emitted.
            e.Lifetime = 100;
            e.RatePerSecond = 10;
            e.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        emitter.Play();
        for (var i = 0; i < 25; i++) emitter.Simulate(0.1f);   // 2.5 s

        // 2.5 s at 10 per second give 25 particles, and the bursts of 3 fall at 0.5, 1.5 and 2.5
        // s, which makes 34 in total.
        Assert.Equal(25 + 3 * 3, emitter.Particles.Count);

        emitter.Loop = false;
        emitter.Play();
        // Removes the 34 particles of the first run, so the next count covers the new cycle alone.
        emitter.Clear();
        for (var i = 0; i < 20; i++) emitter.Simulate(0.1f);
        Assert.False(emitter.IsPlaying);
        // Without looping, emission ends after the 1 s duration although 2 s are simulated: 10
        // continuous particles plus one burst of 3. They outlive the emitter's playing state.
        Assert.Equal(10 + 3, emitter.Particles.Count);
    }

    [Fact]
    public void ParticlesAgeChangeColourAndSizeAndDie()
    {
        using var host = new HeadlessHost();
        var emitter = Emitter(e =>
        {
            e.Seed = 3;
            e.Lifetime = 1;
            e.Speed = 0;
            e.StartSize = 2;
            e.EndSizeFactor = 0;
            e.ColorOverLife = ColorGradient.Between(Color.White, Color.White.WithAlpha(0));
            e.Gravity = new Vector2(0, -10);
        });
        // Emit adds a particle directly, without Play having been called.
        emitter.Emit(1);
        emitter.Simulate(0.5f);
        var p = emitter.Particles.Single();
        Assert.Equal(0.5f, p.LifeFraction, 4);
        // Halfway through its life the size factor has gone from 1 to 0.5, so the start size of 2
        // becomes 1.
        Assert.Equal(1f, emitter.SizeOf(p), 4);
        Assert.Equal(0.5f, emitter.ColorOf(p).A, 4);
        Assert.True(p.Position.Y < 0);

        // The total age is now 1.1 s, past the lifetime of 1 s.
        emitter.Simulate(0.6f);
        Assert.Empty(emitter.Particles);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void AnEmitterPlaysOnStartAndFollowsGameTime()
    {
        using var host = new HeadlessHost();
        var emitter = new Node("Ambient").Add<ParticleEmitter>(e => { e.Seed = 5; e.RatePerSecond = 60; e.Lifetime = 10; });
        host.Advance(1f);
        Assert.True(emitter.IsPlaying);
        // The range leaves room for frame rounding around the nominal 60 particles; with a
        // lifetime of 10 s none have died.
        Assert.InRange(emitter.Particles.Count, 58, 60);

        // With game time stopped, another second of frames must add nothing; continued emission
        // would bring the count near 120.
        host.Time.TimeScale = 0;
        host.Advance(1f);
        Assert.InRange(emitter.Particles.Count, 58, 60);

        emitter.Stop(clear: true);
        Assert.Empty(emitter.Particles);
    }

    [Fact]
    public void GradientsBlendBetweenKeys()
    {
        // The keys are given out of order on purpose, as the gradient has to sort them by
        // position.
        var gradient = new ColorGradient((1, Color.Black), (0, Color.White), (0.5f, Color.Red));
        Assert.Equal(Color.White, gradient.Evaluate(-1));
        Assert.Equal(Color.Red, gradient.Evaluate(0.5f));
        // 0.75 is midway between red at 0.5 and black at 1; positions outside the keys take the
        // nearest end colour.
        Assert.Equal(new Color(0.5f, 0, 0), gradient.Evaluate(0.75f));
        Assert.Equal(Color.Black, gradient.Evaluate(2));
        Assert.Throws<ArgumentException>(() => new ColorGradient());
    }
}
