namespace Colorlace.Audio;

/// <summary>The platform's haptic feedback call of the gameplay facade; desktop machines have no such motor.</summary>
public static class HapticFeedback
{
    static int triggered;

    /// <summary>How often the puzzle asked for feedback (for tests and diagnostics).</summary>
    public static int TriggerCount => triggered;

    public static void Trigger() => Interlocked.Increment(ref triggered);
}
