namespace Colorlace.Engine;

/// <summary>
/// The time of one runtime. Game time (<see cref="Elapsed"/>, <see cref="DeltaTime"/>) follows
/// <see cref="TimeScale"/>; unscaled time follows the frames' real deltas; real time since start reads the clock.
/// </summary>
public sealed class Time
{
    readonly IClock clock;
    readonly double origin;
    float timeScale = 1f;
    int targetFrameRate = -1;

    public Time(IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        origin = this.clock.Now;
    }

    public IClock Clock => clock;

    /// <summary>Game seconds of the current frame (real delta × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start, the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since start as summed over frames.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Seconds on the clock since the runtime was created, read now (also between frames).</summary>
    public double RealtimeSinceStartup => clock.Now - origin;

    /// <summary>Frames begun so far; the first frame is frame 1, and 0 before any frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>A frame longer than this (a stall, a debugger break) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "time scale must be zero or more");
            timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (value == targetFrameRate) return;
            targetFrameRate = value <= 0 ? -1 : value;
            TargetFrameRateChanged?.Invoke(targetFrameRate);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        UnscaledElapsed += realDelta;
        Elapsed += DeltaTime;
    }
}

/// <summary>Static view of the time of <see cref="Runtime.Current"/>, for code that has no runtime at hand.</summary>
public static class GameTime
{
    static Time Current => Runtime.RequireCurrent().Time;

    public static float DeltaTime => Current.DeltaTime;
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;
    public static float Time => (float)Current.Elapsed;
    public static float UnscaledTime => (float)Current.UnscaledElapsed;
    public static float RealtimeSinceStartup => (float)Current.RealtimeSinceStartup;
    public static int FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }
}
