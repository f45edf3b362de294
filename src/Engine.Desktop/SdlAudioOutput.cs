using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>Fills an interleaved float buffer with the next samples; called on the audio device's thread.</summary>
public delegate void AudioRender(Span<float> interleaved, int channels, int sampleRate);

/// <summary>
/// The sound device: an SDL audio stream whose callback pulls samples from the engine's mixer. Without a
/// sound card SDL's ALSA driver fails and does not fall back, so we retry with the "dummy" driver; if even
/// that fails the game runs silent.
/// </summary>
public sealed unsafe class SdlAudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    SDL_AudioStream* stream;
    GCHandle self;
    readonly AudioRender render;
    float[] scratch = new float[4096];

    SdlAudioOutput(AudioRender render) => this.render = render;

    public string Driver { get; private set; } = "none";
    public bool IsOpen => stream != null;
    /// <summary>Samples (per channel) handed to the device so far.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);
    long framesRendered;

    /// <summary>Opens the default playback device; never throws.</summary>
    public static SdlAudioOutput Open(AudioRender render)
    {
        var output = new SdlAudioOutput(render);
        var requested = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER");
        // With no sound server and no sound card, asking ALSA only fills the console with its complaints.
        if (string.IsNullOrEmpty(requested) && OperatingSystem.IsLinux() && !HasSoundSystem())
        {
            Log.Info("[Audio] no sound card or sound server; using the silent dummy driver");
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            requested = "dummy";
        }
        if (output.TryOpen()) return output;
        if (requested != "dummy")
        {
            Log.Info("[Audio] no sound device (" + SDL_GetError() + "); using the silent dummy driver");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            if (output.TryOpen()) return output;
        }
        Log.Warning("[Audio] sound is off: " + SDL_GetError());
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        return output;
    }

    static bool HasSoundSystem()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
               && (File.Exists(Path.Combine(runtimeDir, "pipewire-0")) || File.Exists(Path.Combine(runtimeDir, "pulse", "native")));
    }

    bool TryOpen()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return false;
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = SampleRate };
        if (!self.IsAllocated) self = GCHandle.Alloc(this);
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Callback, GCHandle.ToIntPtr(self));
        if (stream == null)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        Driver = SDL_GetCurrentAudioDriver() ?? "unknown";
        SDL_ResumeAudioStreamDevice(stream);
        Log.Info($"[Audio] playing through the {Driver} driver at {SampleRate} Hz");
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (additional <= 0) return;
        var output = (SdlAudioOutput?)GCHandle.FromIntPtr(userdata).Target;
        output?.Fill(stream, additional);
    }

    void Fill(SDL_AudioStream* target, int bytes)
    {
        var count = bytes / sizeof(float);
        count -= count % Channels;
        if (count <= 0) return;
        if (scratch.Length < count) scratch = new float[count];
        var span = scratch.AsSpan(0, count);
        span.Clear();
        try
        {
            render(span, Channels, SampleRate);
        }
        catch (Exception e)
        {
            // A fault in the mixer must not take the device thread (and the process) down: play silence.
            span.Clear();
            Log.Exception(e);
        }
        fixed (float* p = span) SDL_PutAudioStreamData(target, (IntPtr)p, count * sizeof(float));
        Interlocked.Add(ref framesRendered, count / Channels);
    }

    public void Dispose()
    {
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
        if (self.IsAllocated) self.Free();
    }
}
