namespace Colorlace.Engine;

public sealed partial class AudioMixer
{
    static readonly AudioMixer Detached = new();
    int devices;

    /// <summary>
    /// The mixer of a runtime, made on first use. A new mixer is pumped by the runtime's frames (see
    /// <see cref="AudioPump"/>) until a host attaches an audio device to it.
    /// </summary>
    public static AudioMixer Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() =>
        {
            var mixer = new AudioMixer();
            runtime.AddSystem(new AudioPump(mixer), FramePhase.AfterFrame);
            return mixer;
        });
    }

    /// <summary>The mixer of the current runtime; outside any runtime, one process-wide mixer nobody hears.</summary>
    public static AudioMixer Current => Runtime.Current is { } runtime ? Of(runtime) : Detached;

    /// <summary>
    /// The desktop host calls this when its audio device starts pulling from this mixer; while attached,
    /// frames no longer pump it. Dispose the result when the device closes.
    /// </summary>
    public IDisposable AttachDevice()
    {
        Interlocked.Increment(ref devices);
        return new DeviceHandle(this);
    }

    /// <summary>True while an audio device pulls from the mixer.</summary>
    public bool HasDevice => Volatile.Read(ref devices) > 0;

    sealed class DeviceHandle(AudioMixer mixer) : IDisposable
    {
        int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) Interlocked.Decrement(ref mixer.devices);
        }
    }
}

/// <summary>
/// Stands in for the audio device when there is none (headless runs, tests, a machine without sound):
/// each frame it renders the frame's real (unscaled) time of output and drops it, so delays, blends,
/// clip ends and the played-clips record advance with the game. It renders mono at 8 kHz, which is
/// plenty for timing and meters and cheap for long runs.
/// </summary>
public sealed class AudioPump(AudioMixer mixer) : IFrameSystem
{
    public const int SampleRate = 8000;
    readonly float[] buffer = new float[1024];
    double owed;

    public AudioMixer Mixer { get; } = mixer;

    public void Tick(Runtime runtime) => Pump(runtime.Time.UnscaledDeltaTime);

    /// <summary>Renders <paramref name="seconds"/> of output unless a device is attached.</summary>
    public void Pump(double seconds)
    {
        if (Mixer.HasDevice || !(seconds > 0)) return;
        owed += seconds * SampleRate;
        var frames = (int)owed;
        owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, buffer.Length);
            Mixer.Read(buffer.AsSpan(0, n), 1, SampleRate);
            frames -= n;
        }
    }
}
