
namespace Colorlace.Engine;

/// <summary>
/// A sound held in memory as interleaved PCM float samples (nominally -1..1) with any channel count
/// and sample rate. Clips are immutable once made, so the audio thread can read them without locks.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    /// <summary>A clip from interleaved samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        Check(name, interleaved.Length, channels, sampleRate);
        return new AudioClip(name, interleaved.ToArray(), channels, sampleRate);
    }

    /// <summary>
    /// A clip that keeps <paramref name="interleaved"/> as its samples, without a copy: for a long clip made once,
    /// such as rendered music, whose copy would double its memory for a moment and leave a hole as large in the
    /// large-object heap. The caller hands the array over and must not change it afterwards.
    /// </summary>
    public static AudioClip TakeOver(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(name, interleaved.Length, channels, sampleRate);
        return new AudioClip(name, interleaved, channels, sampleRate);
    }

    static void Check(string name, int samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384_000);
        if (samples % channels != 0)
            throw new ArgumentException($"{samples} samples do not make whole frames of {channels} channels.", "interleaved");
    }

    /// <summary>A clip computed per frame: <paramref name="sample"/>(time in seconds, channel).</summary>
    public static AudioClip Generate(string name, float seconds, int sampleRate, int channels, Func<double, int, float> sample)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var frames = (int)Math.Round(seconds * sampleRate);
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
                data[f * channels + c] = sample((double)f / sampleRate, c);
        return Create(name, data, channels, sampleRate);
    }

    /// <summary>A mono sine tone with short fades at both ends (no clicks).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        const double Fade = 0.005;
        return Generate(name, seconds, sampleRate, 1, (t, _) =>
        {
            var envelope = Math.Min(1, Math.Min(t / Fade, (seconds - t) / Fade));
            return (float)(amplitude * Math.Max(0, envelope) * Math.Sin(2 * Math.PI * frequency * t));
        });
    }

    /// <summary>Decodes a WAV file (the game's recorded sounds are WAV; its music and effects are made in code).</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        return FromWav(File.ReadAllBytes(path), name);
    }

    /// <summary>Decodes RIFF WAVE: PCM 8, 16, 24 or 32 bit, or IEEE float 32 or 64 bit (also as WAVE_FORMAT_EXTENSIBLE).</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name) => WavDecoder.Decode(wav, name);

    public static AudioClip FromWav(Stream stream, string name)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return WavDecoder.Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
