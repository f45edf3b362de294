namespace Colorlace.Engine;

/// <summary>
/// A mixer bus: voices routed to it are summed, scaled by its volume, and passed to its parent
/// (the "Master" group has none and feeds the output).
/// Volumes are linear gains: 1 is unchanged, 0 is silence, 0.5 is about -6 dB; see
/// <see cref="VolumeDecibels"/> for the decibel view.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        Depth = parent == null ? 0 : parent.Depth + 1;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    internal int Index { get; }
    internal int Depth { get; }

    /// <summary>
    /// The group's own linear volume as the output hears it now (during a snapshot blend it moves
    /// with the blend). Setting it applies from the next rendered block and cancels a blend of this group.
    /// </summary>
    public float Volume
    {
        get => Mixer.GetVolume(this);
        set => Mixer.SetVolume(this, value);
    }

    /// <summary>The volume in decibels (-80 dB and below is silence).</summary>
    public float VolumeDecibels
    {
        get => AudioMixer.LinearToDecibels(Volume);
        set => Volume = AudioMixer.DecibelsToLinear(value);
    }

    /// <summary>The product of this group's and its parents' volumes.</summary>
    public float EffectiveVolume => Volume * (Parent?.EffectiveVolume ?? 1f);

    /// <summary>Largest absolute sample this group sent on (after its volume) since the last <see cref="AudioMixer.ResetPeaks"/>.</summary>
    public float Peak => Mixer.GetPeak(this);

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;

    // Guarded by the mixer's lock.
    internal float volume = 1f;
    internal float peak;
    internal float blendFrom, blendTo;
    internal double blendElapsed, blendDuration;
    internal bool blending;

    // Audio thread only.
    internal float[] buffer = [];
}

/// <summary>A preset state of the mixer: a volume for some of its groups. Blend to it with <see cref="TransitionTo"/>.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, IReadOnlyDictionary<AudioMixerGroup, float> volumes)
    {
        Mixer = mixer;
        Name = name;
        Volumes = volumes;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Linear volume per group; groups not listed keep whatever volume they have.</summary>
    public IReadOnlyDictionary<AudioMixerGroup, float> Volumes { get; }

    /// <summary>Blends every listed group from its current volume to this state's, linearly over <paramref name="seconds"/> of output.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Name;
}

/// <summary>A clip the mixer started to sound, at <paramref name="Time"/> seconds of mixer output.</summary>
public readonly record struct PlayedClip(string Clip, string Group, double Time, float Volume);
