using System.Numerics;

namespace Colorlace.Engine;

/// <summary>A closed range a value is drawn from uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>Colour keys over a particle's life (0 = born, 1 = dies), linearly blended.</summary>
public sealed class ColorGradient
{
    readonly (float Time, Color Color)[] keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static ColorGradient Between(Color start, Color end) => new((0, start), (1, end));
    public static ColorGradient Constant(Color color) => new((0, color));

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1);
            }
        }
        return keys[^1].Color;
    }
}

/// <summary>A burst of particles <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleEmitShape
{
    /// <summary>All particles start at the emitter.</summary>
    Point,
    /// <summary>Particles start anywhere inside a circle of <see cref="ParticleEmitter.EmitRadius"/>.</summary>
    Circle,
    /// <summary>Particles start on the edge of that circle.</summary>
    Edge,
    /// <summary>Particles start anywhere in a box of <see cref="ParticleEmitter.EmitBox"/>.</summary>
    Box,
}

/// <summary>One live particle, in the emitter's local units (or in the world with <see cref="ParticleEmitter.WorldSpace"/>).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float RotationSpeed;

    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Particles simulated by the engine and drawn by the renderer. Bursts and continuous emission
/// repeat every <see cref="Duration"/> seconds while <see cref="Loop"/> is on. Draws come from a
/// per-emitter generator, so a fixed <see cref="Seed"/> gives the same particles every run.
/// </summary>
public sealed class ParticleEmitter : Renderer2D
{
    readonly List<Particle> particles = [];
    System.Random random = new();
    int? seed;
    float cycleTime;
    float emitDebt;

    public bool PlayOnStart { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second emitted continuously.</summary>
    public float RatePerSecond { get; set; }
    public List<ParticleBurst> Bursts { get; } = [];
    public int MaxParticles { get; set; } = 1000;

    public FloatRange Lifetime { get; set; } = 1f;
    public FloatRange Speed { get; set; } = 1f;
    public FloatRange StartSize { get; set; } = 0.1f;
    /// <summary>Size at the end of life as a multiple of the start size (linear over life).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public ColorGradient ColorOverLife { get; set; } = ColorGradient.Constant(Color.White);
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Damping { get; set; }

    public ParticleEmitShape EmitShape { get; set; } = ParticleEmitShape.Point;
    public float EmitRadius { get; set; }
    public Vector2 EmitBox { get; set; }
    /// <summary>Direction of travel in degrees counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width of the cone of travel directions in degrees; 360 sends particles every way.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>What each particle looks like; box shapes are drawn at the particle size.</summary>
    public SpriteShape ParticleShape { get; set; } = SpriteShape.Circle;

    /// <summary>When set, particles stay where they were emitted when the emitter moves.</summary>
    public bool WorldSpace { get; set; }
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;
    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || particles.Count > 0;

    /// <summary>Seed of the emitter's own generator; setting it restarts the sequence of draws.</summary>
    public int? Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = value is int s ? new System.Random(s) : new System.Random();
        }
    }

    public override Rect LocalBounds
    {
        get
        {
            if (particles.Count == 0) return new Rect(0, 0, 0, 0);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in particles)
            {
                var half = new Vector2(SizeOf(p) / 2);
                min = Vector2.Min(min, p.Position - half);
                max = Vector2.Max(max, p.Position + half);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Color ColorOf(in Particle particle) => ColorOverLife.Evaluate(particle.LifeFraction) * Color;
    public float SizeOf(in Particle particle) => particle.StartSize * (1 + (EndSizeFactor - 1) * particle.LifeFraction);

    /// <summary>Starts a new emission cycle (bursts at time 0 fire on the next simulation step).</summary>
    public void Play()
    {
        IsPlaying = true;
        cycleTime = 0;
        emitDebt = 0;
        firedBursts.Clear();
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < MaxParticles; i++) particles.Add(NewParticle());
    }

    protected override void Start()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected override void Update()
    {
        var time = Time;
        Simulate(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    readonly HashSet<int> firedBursts = [];

    /// <summary>Advances the particles and the emission by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0) return;
        Age(seconds);
        if (!IsPlaying) return;

        var end = cycleTime + seconds;
        while (IsPlaying)
        {
            var cycleEnd = Math.Min(end, Duration);
            for (var i = 0; i < Bursts.Count; i++)
            {
                if (!firedBursts.Contains(i) && Bursts[i].Time <= cycleEnd) { firedBursts.Add(i); Emit(Bursts[i].Count); }
            }
            emitDebt += RatePerSecond * (cycleEnd - cycleTime);
            var whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
            if (end < Duration) { cycleTime = end; break; }
            // the cycle is over
            end -= Duration;
            cycleTime = 0;
            firedBursts.Clear();
            if (!Loop) { IsPlaying = false; break; }
            if (Duration <= 0) break;
        }
    }

    void Age(float seconds)
    {
        var damping = Math.Clamp(1 - Damping * seconds, 0, 1);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity = (p.Velocity + Gravity * seconds) * damping;
            p.Position += p.Velocity * seconds;
            p.Rotation += p.RotationSpeed * seconds;
            particles[i] = p;
        }
    }

    float Draw(FloatRange range) => range.Lerp((float)random.NextDouble());

    Particle NewParticle()
    {
        var angle = (Direction + (Draw(new FloatRange(-0.5f, 0.5f))) * Spread) * MathF.PI / 180;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var position = EmitShape switch
        {
            ParticleEmitShape.Circle => RandomInCircle() * EmitRadius,
            ParticleEmitShape.Edge => RandomOnCircle() * EmitRadius,
            ParticleEmitShape.Box => new Vector2(Draw(new FloatRange(-0.5f, 0.5f)) * EmitBox.X, Draw(new FloatRange(-0.5f, 0.5f)) * EmitBox.Y),
            _ => Vector2.Zero,
        };
        if (WorldSpace && Node != null) position = Vector2.Transform(position, Node.WorldMatrix);
        return new Particle
        {
            Position = position,
            Velocity = direction * Draw(Speed),
            Lifetime = Math.Max(Draw(Lifetime), 1e-4f),
            StartSize = Draw(StartSize),
            Rotation = Draw(StartRotation),
            RotationSpeed = Draw(RotationSpeed),
        };
    }

    Vector2 RandomOnCircle()
    {
        var a = (float)random.NextDouble() * MathF.Tau;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    Vector2 RandomInCircle() => RandomOnCircle() * MathF.Sqrt((float)random.NextDouble());
}
