namespace Colorlace.Audio;

/// <summary>The haptic presets; their numbers are what configuration stores.</summary>
public enum HapticTypes { Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6, RigidImpact = 7, SoftImpact = 8, None = 9 }

/// <summary>The device's haptics: presets, continuous haptics and patterns.</summary>
public interface IHaptics
{
    void Play(HapticTypes preset);
    void PlayContinuous(float intensity, float sharpness, float duration);
    void PlayPattern(string? pattern, long[]? phoneWaveform, long[]? controllerWaveform, bool repeat, HapticTypes fallback);
}

/// <summary>
/// The platform's haptic feedback. Desktop machines have no haptic motor: the calls are counted (for tests and
/// diagnostics) and otherwise do nothing, and nothing is logged per call.
/// </summary>
public static class HapticFeedback
{
    static int triggered;

    /// <summary>How often feedback was asked for, by the puzzle or the vibration player.</summary>
    public static int TriggerCount => triggered;

    /// <summary>The desktop's haptics: every request ends in <see cref="Trigger"/>.</summary>
    public static readonly IHaptics Device = new DesktopHaptics();

    public static void Trigger() => Interlocked.Increment(ref triggered);

    sealed class DesktopHaptics : IHaptics
    {
        public void Play(HapticTypes preset) => Trigger();
        public void PlayContinuous(float intensity, float sharpness, float duration) => Trigger();
        public void PlayPattern(string? pattern, long[]? phoneWaveform, long[]? controllerWaveform, bool repeat, HapticTypes fallback) => Trigger();
    }
}
