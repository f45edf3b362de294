using System.Collections.Concurrent;

namespace Colorlace.Engine;

/// <summary>
/// The game's mixer: voices play clips into groups ("Master" with "Music" and "Effects" below it by
/// default), groups scale and sum them, preset states (<see cref="AudioMixerSnapshot"/>) blend group
/// volumes over time, and a global <see cref="OutputVolume"/> scales the end result.
/// <para>
/// Threads: game code changes voices, groups and snapshots on the main thread; one consumer (the audio
/// device's thread, or a test) pulls samples with <see cref="Read"/>. Voice changes travel through a
/// lock-free command queue that each <see cref="Read"/> drains first; group volumes, blends and meters sit
/// behind a lock held only for a few assignments per block.
/// </para>
/// <para>
/// Time: delays, blends and positions advance with the samples read, so a mixer nobody reads stands
/// still. Hosts without an audio device pump it with <see cref="Render(float,int,int)"/> each frame.
/// </para>
/// Volumes are linear gains (see <see cref="DecibelsToLinear"/> for decibels).
/// </summary>
public sealed partial class AudioMixer
{
    const int BlockFrames = 512;
    const int MaxPlayedRecords = 4096;

    readonly object gate = new();
    readonly object readGate = new();
    readonly ConcurrentQueue<VoiceCommand> commands = new();
    AudioMixerGroup[] groups = [];
    AudioMixerGroup[] mixOrder = [];      // deepest groups first, so children are summed into parents before those mix
    readonly Dictionary<string, AudioMixerSnapshot> snapshots = new(StringComparer.Ordinal);
    readonly List<PlayedClip> played = [];
    float outputVolume = 1f, outputPeak;
    double time;
    AudioMixerSnapshot? target;

    // Audio thread only.
    readonly List<AudioVoice> active = [];
    GroupGain[] gains = [];
    readonly List<PlayedClip> startedThisBlock = [];

    public AudioMixer()
    {
        Master = AddGroup("Master", parent: null);
        Music = AddGroup("Music");
        Effects = AddGroup("Effects");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Effects { get; }

    public IReadOnlyList<AudioMixerGroup> Groups { get { lock (gate) return groups; } }

    /// <summary>Adds a group under <paramref name="parent"/> (Master when omitted).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (groups.Any(g => g.Name == name)) throw new ArgumentException($"The mixer already has a group '{name}'.", nameof(name));
            if (parent != null && parent.Mixer != this) throw new ArgumentException($"Group {parent} belongs to another mixer.", nameof(parent));
            parent ??= groups.Length > 0 ? groups[0] : null;
            var group = new AudioMixerGroup(this, name, parent, groups.Length);
            groups = [.. groups, group];
            mixOrder = [.. groups.OrderByDescending(g => g.Depth)];
            return group;
        }
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        lock (gate) return groups.FirstOrDefault(g => g.Name == name);
    }

    public AudioMixerGroup this[string name] =>
        FindGroup(name) ?? throw new KeyNotFoundException($"The mixer has no group '{name}'.");

    /// <summary>Defines a preset state by group name and linear volume.</summary>
    public AudioMixerSnapshot AddSnapshot(string name, params (string Group, float Volume)[] volumes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var map = new Dictionary<AudioMixerGroup, float>();
        foreach (var (groupName, volume) in volumes) map[this[groupName]] = CheckVolume(volume);
        var snapshot = new AudioMixerSnapshot(this, name, map);
        lock (gate)
        {
            if (!snapshots.TryAdd(name, snapshot)) throw new ArgumentException($"The mixer already has a snapshot '{name}'.", nameof(name));
        }
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        lock (gate) return snapshots.GetValueOrDefault(name);
    }

    /// <summary>The snapshot last blended to (null before any).</summary>
    public AudioMixerSnapshot? TargetSnapshot { get { lock (gate) return target; } }

    /// <summary>True while any group is still blending.</summary>
    public bool IsTransitioning { get { lock (gate) return groups.Any(g => g.blending); } }

    /// <summary>Blends the snapshot's groups from their current volumes to its volumes over <paramref name="seconds"/> of output (0: at once).</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException($"Snapshot {snapshot} belongs to another mixer.", nameof(snapshot));
        lock (gate)
        {
            target = snapshot;
            foreach (var (group, volume) in snapshot.Volumes)
            {
                if (!(seconds > 0))
                {
                    group.volume = volume;
                    group.blending = false;
                    continue;
                }
                group.blendFrom = group.volume;
                group.blendTo = volume;
                group.blendElapsed = 0;
                group.blendDuration = seconds;
                group.blending = true;
            }
        }
    }

    /// <summary>Global output volume (linear, 0..1), applied after the Master group.</summary>
    public float OutputVolume
    {
        get { lock (gate) return outputVolume; }
        set { lock (gate) outputVolume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    }

    /// <summary>Seconds of output produced so far.</summary>
    public double Time { get { lock (gate) return time; } }

    /// <summary>Largest absolute output sample since the last <see cref="ResetPeaks"/>.</summary>
    public float OutputPeak { get { lock (gate) return outputPeak; } }

    /// <summary>Every clip that started to sound (after its delay), oldest first; the last 4096 are kept.</summary>
    public IReadOnlyList<PlayedClip> PlayedClips { get { lock (gate) return [.. played]; } }

    public void ClearPlayedClips()
    {
        lock (gate) played.Clear();
    }

    public void ResetPeaks()
    {
        lock (gate)
        {
            outputPeak = 0;
            foreach (var g in groups) g.peak = 0;
        }
    }

    /// <summary>Plays a clip once on a voice of its own (a fire-and-forget effect); returns that voice.</summary>
    public AudioVoice PlayOneShot(AudioClip clip, AudioMixerGroup? group = null, float volume = 1f, float delaySeconds = 0f)
    {
        var voice = new AudioVoice(this) { Clip = clip, OutputGroup = group, Volume = volume };
        voice.PlayDelayed(delaySeconds);
        return voice;
    }

    public static float DecibelsToLinear(float decibels) => decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);
    public static float LinearToDecibels(float linear) => linear <= 0.0001f ? -80f : 20f * MathF.Log10(linear);

    internal float GetVolume(AudioMixerGroup group)
    {
        lock (gate) return group.volume;
    }

    internal void SetVolume(AudioMixerGroup group, float volume)
    {
        var checkedVolume = CheckVolume(volume);
        lock (gate)
        {
            group.volume = checkedVolume;
            group.blending = false;
        }
    }

    internal float GetPeak(AudioMixerGroup group)
    {
        lock (gate) return group.peak;
    }

    static float CheckVolume(float volume) =>
        float.IsFinite(volume) && volume >= 0 ? Math.Min(volume, 10f) : throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume is a linear gain of 0 or more.");

    internal void Post(VoiceCommand command) => commands.Enqueue(command);

    /// <summary>Renders <paramref name="seconds"/> of output and returns it (for headless hosts and tests).</summary>
    public float[] Render(float seconds, int channels = 2, int sampleRate = 48000) =>
        Render((int)Math.Round(seconds * sampleRate), channels, sampleRate);

    public float[] Render(int frames, int channels, int sampleRate)
    {
        var buffer = new float[Math.Max(0, frames) * channels];
        Read(buffer, channels, sampleRate);
        return buffer;
    }

    /// <summary>
    /// Fills <paramref name="interleaved"/> with the next samples of the mix at the device's channel count
    /// and rate (clips of other rates are resampled linearly). Safe to call from the audio thread while
    /// the main thread changes voices; one consumer at a time.
    /// </summary>
    public void Read(Span<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not whole frames of {channels} channels.", nameof(interleaved));
        lock (readGate)
        {
            interleaved.Clear();
            ApplyCommands();
            for (var offset = 0; offset < interleaved.Length; offset += BlockFrames * channels)
            {
                var block = interleaved.Slice(offset, Math.Min(BlockFrames * channels, interleaved.Length - offset));
                MixBlock(block, channels, sampleRate);
            }
        }
    }

    void ApplyCommands()
    {
        while (commands.TryDequeue(out var command))
        {
            var voice = command.Voice;
            var s = voice.State;
            switch (command.Kind)
            {
                case VoiceCommandKind.Play:
                    s.Generation = command.Generation;
                    s.Clip = command.Clip!;
                    s.Loop = command.Loop;
                    s.Volume = s.AppliedVolume = command.Volume;
                    s.Pitch = command.Pitch;
                    s.Group = command.Group!;
                    s.Position = Math.Min(command.StartTime * (double)s.Clip.SampleRate, s.Clip.Frames);
                    s.PendingDelay = command.Delay;
                    s.DelayPending = true;
                    s.Started = false;
                    s.Paused = false;
                    if (!s.Active) { s.Active = true; active.Add(voice); }
                    break;
                case VoiceCommandKind.Stop when command.Generation == s.Generation:
                    Deactivate(voice);
                    break;
                case VoiceCommandKind.Settings when command.Generation == s.Generation:
                    s.Loop = command.Loop;
                    s.Volume = command.Volume;
                    s.Pitch = command.Pitch;
                    s.Group = command.Group!;
                    break;
                case VoiceCommandKind.Seek when command.Generation == s.Generation && s.Active:
                    s.Position = Math.Min(command.StartTime * (double)s.Clip.SampleRate, s.Clip.Frames);
                    break;
                case VoiceCommandKind.Pause when command.Generation == s.Generation:
                    s.Paused = true;
                    break;
                case VoiceCommandKind.Resume when command.Generation == s.Generation:
                    s.Paused = false;
                    break;
            }
        }
    }

    void Deactivate(AudioVoice voice)
    {
        if (!voice.State.Active) return;
        voice.State.Active = false;
        active.Remove(voice);
    }

    struct GroupGain
    {
        public float Constant, From, To;
        public double Start, Duration;
        public bool Ramp;

        public readonly float At(double elapsed) =>
            !Ramp ? Constant : From + (To - From) * (float)Math.Min(1.0, (Start + elapsed) / Duration);
    }

    void MixBlock(Span<float> output, int channels, int sampleRate)
    {
        var frames = output.Length / channels;
        var seconds = (double)frames / sampleRate;
        AudioMixerGroup[] order;
        float outVolume;
        lock (gate)
        {
            order = mixOrder;
            outVolume = outputVolume;
            if (gains.Length < groups.Length) gains = new GroupGain[groups.Length];
            foreach (var g in groups)
            {
                ref var gain = ref gains[g.Index];
                if (g.blending)
                {
                    gain = new GroupGain { Ramp = true, From = g.blendFrom, To = g.blendTo, Start = g.blendElapsed, Duration = g.blendDuration };
                    g.blendElapsed += seconds;
                    if (g.blendElapsed >= g.blendDuration) { g.volume = g.blendTo; g.blending = false; }
                    else g.volume = gain.At(seconds);
                }
                else gain = new GroupGain { Constant = g.volume };
            }
        }

        foreach (var g in order)
        {
            if (g.buffer.Length < output.Length) g.buffer = new float[output.Length];
            g.buffer.AsSpan(0, output.Length).Clear();
        }

        startedThisBlock.Clear();
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var voice = active[i];
            if (MixVoice(voice, voice.State.Group.buffer.AsSpan(0, output.Length), channels, sampleRate, time))
                Deactivate(voice);
        }

        Span<float> peaks = stackalloc float[order.Length];
        foreach (var g in order)
        {
            var buffer = g.buffer.AsSpan(0, output.Length);
            var gain = gains[g.Index];
            var peak = 0f;
            var target = g.Parent == null ? output : g.Parent.buffer.AsSpan(0, output.Length);
            for (var f = 0; f < frames; f++)
            {
                var k = gain.At((double)f / sampleRate);
                for (var c = 0; c < channels; c++)
                {
                    var v = buffer[f * channels + c] * k;
                    target[f * channels + c] += v;
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
            peaks[g.Index] = peak;
        }

        var outPeak = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            output[i] *= outVolume;
            outPeak = Math.Max(outPeak, Math.Abs(output[i]));
        }

        lock (gate)
        {
            foreach (var g in order) g.peak = Math.Max(g.peak, peaks[g.Index]);
            outputPeak = Math.Max(outputPeak, outPeak);
            time += seconds;
            if (startedThisBlock.Count > 0)
            {
                played.AddRange(startedThisBlock);
                if (played.Count > MaxPlayedRecords) played.RemoveRange(0, played.Count - MaxPlayedRecords);
            }
        }
    }

    /// <summary>Adds one voice's block into its group's buffer; true when the voice has ended.</summary>
    bool MixVoice(AudioVoice voice, Span<float> buffer, int channels, int sampleRate, double blockTime)
    {
        var s = voice.State;
        var frames = buffer.Length / channels;
        if (s.Paused) return false;
        if (s.DelayPending)
        {
            s.DelayFrames = (long)Math.Round(s.PendingDelay * (double)sampleRate);
            s.DelayPending = false;
        }
        var first = 0;
        if (s.DelayFrames > 0)
        {
            var wait = (int)Math.Min(s.DelayFrames, frames);
            s.DelayFrames -= wait;
            first = wait;
            if (first == frames) return false;
        }

        var clip = s.Clip;
        var clipFrames = clip.Frames;
        if (!s.Started)
        {
            s.Started = true;
            startedThisBlock.Add(new PlayedClip(clip.Name, s.Group.Name, blockTime + (double)first / sampleRate, s.Volume));
        }
        if (clipFrames == 0)
        {
            voice.Report(s.Generation, 0, finished: true);
            return true;
        }

        var data = clip.Data;
        var cc = clip.Channels;
        var step = (double)clip.SampleRate / sampleRate * s.Pitch;
        var ended = false;
        var count = frames - first;
        var fromVolume = s.AppliedVolume;
        var volumeStep = (s.Volume - fromVolume) / count;
        var position = s.Position;

        if (step > 0)
        {
            for (var f = first; f < frames; f++)
            {
                if (position >= clipFrames)
                {
                    if (!s.Loop) { ended = true; break; }
                    position %= clipFrames;
                }
                var i0 = (int)position;
                var frac = (float)(position - i0);
                var i1 = i0 + 1;
                if (i1 >= clipFrames) i1 = s.Loop ? 0 : i0;
                var gain = fromVolume + volumeStep * (f - first + 1);
                int a = i0 * cc, b = i1 * cc, o = f * channels;

                if (cc == channels)
                {
                    for (var c = 0; c < channels; c++)
                        buffer[o + c] += (data[a + c] + (data[b + c] - data[a + c]) * frac) * gain;
                }
                else if (cc == 1)
                {
                    var v = (data[a] + (data[b] - data[a]) * frac) * gain;
                    for (var c = 0; c < channels; c++) buffer[o + c] += v;
                }
                else if (channels == 1)
                {
                    var sum = 0f;
                    for (var c = 0; c < cc; c++) sum += data[a + c] + (data[b + c] - data[a + c]) * frac;
                    buffer[o] += sum / cc * gain;
                }
                else
                {
                    var shared = Math.Min(cc, channels);
                    for (var c = 0; c < shared; c++)
                        buffer[o + c] += (data[a + c] + (data[b + c] - data[a + c]) * frac) * gain;
                }
                position += step;
            }
            if (!ended && !s.Loop && position >= clipFrames) ended = true;
        }

        s.AppliedVolume = s.Volume;
        s.Position = ended ? 0 : position;
        voice.Report(s.Generation, ended ? 0 : position / clip.SampleRate, ended);
        return ended;
    }
}
