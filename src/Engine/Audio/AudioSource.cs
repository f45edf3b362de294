namespace Colorlace.Engine;

/// <summary>
/// A sound player on a node: a clip with loop, volume, pitch and output group, started at once or after a
/// delay. It plays through its group's mixer, or the runtime's mixer (<see cref="AudioMixer.Of"/>) when no
/// group is set. Disabling or destroying the component stops it; a disabled player does not start.
/// </summary>
public sealed class AudioSource : Component
{
    AudioVoice? voice;
    AudioClip? clip;
    bool loop;
    float volume = 1f, pitch = 1f;
    AudioMixerGroup? outputGroup;

    public AudioClip? Clip
    {
        get => clip;
        set { clip = value; if (voice != null) voice.Clip = value; }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (voice != null) voice.Loop = value; }
    }

    /// <summary>Linear volume 0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); if (voice != null) voice.Volume = volume; }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 8f); if (voice != null) voice.Pitch = pitch; }
    }

    /// <summary>The mixer group this player feeds ("Music", "Effects"…); null for the Master group.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => outputGroup;
        set
        {
            outputGroup = value;
            if (voice == null) return;
            if (value != null && value.Mixer != voice.Mixer)
            {
                // Another mixer: this player starts over there the next time it plays.
                voice.Stop();
                voice = null;
            }
            else voice.OutputGroup = value;
        }
    }

    /// <summary>Starts playing when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The mixer the player plays through.</summary>
    public AudioMixer Mixer => voice?.Mixer ?? outputGroup?.Mixer ?? AudioMixer.Of(Runtime);

    public bool IsPlaying => voice?.IsPlaying ?? false;
    public bool IsPaused => voice?.IsPaused ?? false;

    /// <summary>Position in the clip in seconds; set it to seek, or (while stopped) to choose where the next play starts.</summary>
    public float PlaybackTime
    {
        get => voice?.Time ?? 0f;
        set => Voice().Time = value;
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> seconds; a playing clip restarts.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[Audio] {Name}: a disabled sound player cannot play.");
            return;
        }
        Voice().PlayDelayed(delaySeconds);
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.UnPause();

    /// <summary>Plays a clip once on top of whatever this player plays, at this player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsActiveAndEnabled) return;
        Mixer.PlayOneShot(oneShot, outputGroup, volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    AudioVoice Voice() => voice ??= new AudioVoice(outputGroup?.Mixer ?? AudioMixer.Of(Runtime))
    {
        Clip = clip, Loop = loop, Volume = volume, Pitch = pitch, OutputGroup = outputGroup,
    };

    protected override void OnEnable()
    {
        if (PlayOnEnable && clip != null) Play();
    }

    protected override void OnDisable() => voice?.Stop();

    protected override void OnDestroy() => voice?.Stop();
}
