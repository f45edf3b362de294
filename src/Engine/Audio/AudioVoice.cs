namespace Colorlace.Engine;

/// <summary>
/// One sound player of a mixer: a clip with loop, volume, pitch, output group, delayed start and a
/// read-back of its playing state and time. <see cref="AudioSource"/> is the scene component around one.
/// Use it from one thread (the main thread); the mixer's audio thread hears of every change through
/// the mixer's command queue and reports back what it played.
/// </summary>
public sealed class AudioVoice
{
    AudioClip? clip;
    bool loop;
    float volume = 1f, pitch = 1f;
    AudioMixerGroup? outputGroup;
    float startTime;

    // Main thread: whether a play was asked for and not stopped, and which play that is.
    bool playRequested, paused;
    int generation;

    // Written by the audio thread under `published`.
    readonly object published = new();
    int finishedGeneration = -1, reportedGeneration = -1;
    double reportedTime;

    internal readonly VoiceState State = new();

    public AudioVoice(AudioMixer mixer) => Mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));

    public AudioMixer Mixer { get; }

    /// <summary>The clip to play. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playRequested) Stop();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; PostSettings(); }
    }

    /// <summary>Linear volume 0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); PostSettings(); }
    }

    /// <summary>Playback speed and pitch factor (1 is as recorded, 2 an octave up); 0..8, 0 holds the sound silent.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 8f); PostSettings(); }
    }

    /// <summary>The group the voice plays into; null for the mixer's Master group.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => outputGroup;
        set
        {
            if (value != null && value.Mixer != Mixer)
                throw new ArgumentException($"Group {value} belongs to another mixer.", nameof(value));
            outputGroup = value;
            PostSettings();
        }
    }

    internal AudioMixerGroup Group => outputGroup ?? Mixer.Master;

    /// <summary>True from <see cref="Play"/> (also while a delayed start waits) until stopped, paused or the clip ends.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playRequested || paused) return false;
            lock (published) return finishedGeneration != generation;
        }
    }

    public bool IsPaused => playRequested && paused;

    /// <summary>
    /// Playback position in the clip, in seconds. Setting it while playing seeks; setting it while stopped
    /// sets where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get
        {
            if (!playRequested) return startTime;
            lock (published)
            {
                if (finishedGeneration == generation) return 0f;
                return reportedGeneration == generation ? (float)reportedTime : startTime;
            }
        }
        set
        {
            startTime = Math.Max(0f, float.IsNaN(value) ? 0 : value);
            if (clip != null) startTime = Math.Min(startTime, clip.Length);
            if (playRequested) Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Seek, generation) { StartTime = startTime });
        }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of mixer output; a playing clip restarts.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (clip == null)
        {
            Log.Warning("[Audio] Play called on a sound player without a clip.");
            return;
        }
        generation++;
        playRequested = true;
        paused = false;
        Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Play, generation)
        {
            Clip = clip, Loop = loop, Volume = volume, Pitch = pitch, Group = Group,
            Delay = Math.Max(0f, float.IsNaN(delaySeconds) ? 0 : delaySeconds), StartTime = startTime,
        });
    }

    public void Stop()
    {
        if (!playRequested) return;
        playRequested = false;
        paused = false;
        startTime = 0f;
        Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Stop, generation));
        generation++;
    }

    public void Pause()
    {
        if (!playRequested || paused) return;
        paused = true;
        Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Pause, generation));
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Resume, generation));
    }

    void PostSettings()
    {
        if (!playRequested) return;
        Mixer.Post(new VoiceCommand(this, VoiceCommandKind.Settings, generation)
        {
            Loop = loop, Volume = volume, Pitch = pitch, Group = Group,
        });
    }

    // Audio thread: report the position of the play it is running, or that it ended by itself.
    internal void Report(int playGeneration, double seconds, bool finished)
    {
        lock (published)
        {
            reportedGeneration = playGeneration;
            reportedTime = seconds;
            if (finished) finishedGeneration = playGeneration;
        }
    }
}

enum VoiceCommandKind { Play, Stop, Settings, Seek, Pause, Resume }

sealed class VoiceCommand(AudioVoice voice, VoiceCommandKind kind, int generation)
{
    public AudioVoice Voice { get; } = voice;
    public VoiceCommandKind Kind { get; } = kind;
    public int Generation { get; } = generation;
    public AudioClip? Clip { get; init; }
    public bool Loop { get; init; }
    public float Volume { get; init; }
    public float Pitch { get; init; }
    public AudioMixerGroup? Group { get; init; }
    public float Delay { get; init; }
    public float StartTime { get; init; }
}

/// <summary>What the audio thread knows of a voice. Touched by the audio thread only.</summary>
sealed class VoiceState
{
    public bool Active, Paused, Started;
    public int Generation;
    public AudioClip Clip = null!;
    public bool Loop;
    public float Volume, AppliedVolume, Pitch;
    public AudioMixerGroup Group = null!;
    public double Position;          // in clip frames
    public long DelayFrames;
    public float PendingDelay;       // seconds, turned into frames at the first block that sees it
    public bool DelayPending;
}
