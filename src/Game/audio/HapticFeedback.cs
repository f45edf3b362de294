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
/// The platform's haptic feedback. A desktop machine's one haptic motor is a game controller's rumble: every
/// request is counted (for tests and diagnostics) and, while a controller with rumble is connected
/// (<see cref="Colorlace.Engine.IRumble"/> among the runtime's services), played on it. Nothing is logged per call.
/// </summary>
public static class HapticFeedback
{
    static int triggered;

    /// <summary>How often feedback was asked for, by the puzzle or the vibration player.</summary>
    public static int TriggerCount => triggered;

    /// <summary>The desktop's haptics: every request ends in <see cref="Trigger"/>.</summary>
    public static readonly IHaptics Device = new DesktopHaptics();

    public static void Trigger() => Interlocked.Increment(ref triggered);

    /// <summary>The rumble of a preset: heavy motor, light motor (0 to 1) and milliseconds; short and soft for
    /// the taps of play, longer for success and failure.</summary>
    public static (float Low, float High, int Milliseconds) RumbleOf(HapticTypes preset) => preset switch
    {
        HapticTypes.Selection => (0f, 0.25f, 25),
        HapticTypes.LightImpact => (0.1f, 0.35f, 35),
        HapticTypes.MediumImpact => (0.3f, 0.5f, 50),
        HapticTypes.HeavyImpact => (0.65f, 0.6f, 70),
        HapticTypes.RigidImpact => (0.2f, 0.8f, 40),
        HapticTypes.SoftImpact => (0.35f, 0.15f, 60),
        HapticTypes.Success => (0.25f, 0.6f, 140),
        HapticTypes.Warning => (0.5f, 0.3f, 160),
        HapticTypes.Failure => (0.7f, 0.25f, 220),
        _ => (0f, 0f, 0),
    };

    static Colorlace.Engine.IRumble? Rumble => Colorlace.Engine.Runtime.Current?.Services.Get<Colorlace.Engine.IRumble>();

    static void Rumble_(float low, float high, int milliseconds)
    {
        if (milliseconds > 0 && (low > 0f || high > 0f) && Rumble is { IsConnected: true } rumble) rumble.Rumble(low, high, milliseconds);
    }

    sealed class DesktopHaptics : IHaptics
    {
        public void Play(HapticTypes preset)
        {
            Trigger();
            var (low, high, ms) = RumbleOf(preset);
            Rumble_(low, high, ms);
        }

        public void PlayContinuous(float intensity, float sharpness, float duration)
        {
            Trigger();
            // a sharp haptic is a light buzz, a dull one the heavy motor
            var i = Math.Clamp(intensity, 0f, 1f);
            var s = Math.Clamp(sharpness, 0f, 1f);
            Rumble_(i * (1f - s), i * s, (int)MathF.Round(Math.Max(0f, duration) * 1000f));
        }

        public void PlayPattern(string? pattern, long[]? phoneWaveform, long[]? controllerWaveform, bool repeat, HapticTypes fallback)
        {
            Trigger();
            // the controller's waveform alternates pauses and pulses (milliseconds); its pulses are summed up
            // into one rumble, as SDL plays one strength at a time
            if (controllerWaveform is { Length: > 1 })
            {
                long pulses = 0;
                for (var k = 1; k < controllerWaveform.Length; k += 2) pulses += Math.Max(0, controllerWaveform[k]);
                Rumble_(0.4f, 0.4f, (int)Math.Min(pulses, 1000));
            }
            else Play(fallback);
        }
    }
}
