namespace Colorlace.Engine;

/// <summary>
/// The game's seedable pseudo-random generator.
/// Algorithm: xorshift128 (Marsaglia 2003: shifts 11, 8, 19 over four 32-bit words); InitState spreads the
/// 32-bit seed over the four words with SplitMix64 (Steele, Lea, Flood 2014), so nearby seeds start far apart.
/// </summary>
/// <remarks>
/// Levels are stored as (parameter set, seed) and rebuilt by drawing from this generator, so the algorithm,
/// the seeding and the way each draw maps a 32-bit word to a value are part of the level format: changing any
/// of them invalidates every baked seed. Every draw consumes exactly one word.
/// </remarks>
public sealed class RandomGenerator
{
    uint x, y, z, w;

    public RandomGenerator(int seed) => InitState(seed);

    /// <summary>Words drawn since this generator was created (seeding does not reset it); tools count draws with it.</summary>
    public long DrawCount { get; private set; }

    /// <summary>The four state words (x, y, z, w); assigning them continues exactly from that state.</summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        get => (x, y, z, w);
        set
        {
            (x, y, z, w) = value;
            if ((x | y | z | w) == 0) w = 1; // the all-zero state would repeat zero forever
        }
    }

    public void InitState(int seed)
    {
        ulong s = (uint)seed;
        ulong a = SplitMix64(ref s), b = SplitMix64(ref s);
        State = ((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
    }

    /// <summary>The next raw 32-bit word.</summary>
    public uint NextUInt()
    {
        DrawCount++;
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer in [minInclusive, maxExclusive); an empty range gives minInclusive (still one draw).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        uint word = NextUInt();
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = unchecked((uint)maxExclusive - (uint)minInclusive);
        return unchecked((int)((uint)minInclusive + word % span));
    }

    /// <summary>A single-precision value in [minInclusive, maxInclusive], both ends reachable.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        if (t >= 1f) return maxInclusive;
        return (float)(minInclusive + (float)((float)(maxInclusive - minInclusive) * t));
    }

    /// <summary>A single-precision value in [0, 1], both ends reachable: the top 23 bits of one word over 2^23 − 1.</summary>
    public float Value => (float)(NextUInt() >> 9) / 8388607f;

    static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The process-wide generator the game draws from (seeded by the level generator, read by the randomizer).
/// </summary>
/// <remarks>
/// The game runs on one thread, so for the game this is one generator. Each other thread (a level baker's
/// worker, a test running in parallel) gets its own, created on first use, so work on one thread can never
/// shift the draws seen by another: the same seed gives the same draws on every thread.
/// </remarks>
public static class GameRandom
{
    [ThreadStatic] static RandomGenerator? current;

    /// <summary>This thread's generator.</summary>
    public static RandomGenerator Current => current ??= new RandomGenerator(ClockSeed());

    public static void InitState(int seed) => Current.InitState(seed);

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Current.Range(minInclusive, maxInclusive);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Current.Value;

    /// <summary>A seed from the local clock: milliseconds since 1970-01-01 of the local time, low 32 bits.</summary>
    public static int ClockSeed()
    {
        var localMilliseconds = (long)(DateTime.Now - DateTime.UnixEpoch).TotalMilliseconds;
        return unchecked((int)localMilliseconds);
    }
}
