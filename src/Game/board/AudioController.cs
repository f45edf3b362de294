using System.Collections;
using Colorlace.Engine;
using Colorlace.Puzzle;

namespace Colorlace.Board;

/// <summary>The default haptic of the vibration settings (it does nothing while vibration is switched off).</summary>
public interface IVibrationPlayer
{
    void PlayVibration();
}

/// <summary>
/// The puzzle's sound effects: one audio source per sound on the "Effects" group; a random clip of a list
/// for moves and single undos. Views call the static operations; without a controller in the scene they are silent.
/// </summary>
public sealed class AudioController : Component
{
    const float TELEPORT_LOCK = 0.2f;

    [ThreadStatic] static AudioController? current;

    public GameSounds sounds = GameSounds.Shared;
    public AudioSource moveAudioSource = null!;
    public AudioSource singleUndoAudioSource = null!;
    public AudioSource chainUndoAudioSource = null!;
    public AudioSource starAudioSource = null!;
    public AudioSource destinationAudioSource = null!;
    public AudioSource teleportAudioSource = null!;
    public AudioSource winAudioSource = null!;
    public bool teleportAudioSourceLocked;
    public IVibrationPlayer? vibrationPlayer;
    System.Random? pick;

    /// <summary>The controller of the running puzzle scene, if any.</summary>
    public static AudioController? Current =>
        current.IsAlive() && current.Node.Runtime == Runtime.Current ? current : null;

    protected override void Awake()
    {
        current = this;
        var group = TApi.SFXGroup;
        moveAudioSource = Source("Move", group);
        singleUndoAudioSource = Source("SingleUndo", group);
        chainUndoAudioSource = Source("ChainUndo", group);
        starAudioSource = Source("Star", group);
        destinationAudioSource = Source("Destination", group);
        teleportAudioSource = Source("Teleport", group);
        winAudioSource = Source("Win", group);
        chainUndoAudioSource.Clip = sounds.chainUndo;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    AudioSource Source(string name, AudioMixerGroup? group)
    {
        var node = new Node(name + "AudioSource");
        node.SetParent(Node);
        return node.Add<AudioSource>(s => { s.OutputGroup = group; s.Volume = 0.8f; });
    }

    public void Initialize(IVibrationPlayer? vibration) => vibrationPlayer = vibration;

    /// <summary>Makes the random picks repeatable (tests, autoplay).</summary>
    public void SeedPicks(int seed) => pick = new System.Random(seed);

    AudioClip Pick(IReadOnlyList<AudioClip> clips) =>
        clips[pick?.Next(clips.Count) ?? GameRandom.Range(0, clips.Count)];

    void Vibrate() => vibrationPlayer?.PlayVibration();

    static void OneShot(AudioSource source, AudioClip clip)
    {
        if (source.IsAlive()) source.PlayOneShot(clip);
    }

    public static void PlayMoveSound()
    {
        if (Current is not { } c) return;
        OneShot(c.moveAudioSource, c.Pick(c.sounds.move));
        c.Vibrate();
    }

    /// <summary>A step the rules refuse: a quiet knock (never while another knock still sounds).</summary>
    public static void PlayBlockedSound()
    {
        if (Current is not { } c || c.singleUndoAudioSource.IsPlaying) return;
        OneShot(c.singleUndoAudioSource, c.sounds.blocked);
    }

    public static void PlaySingleUndoSound()
    {
        if (Current is not { } c || c.chainUndoAudioSource.IsPlaying) return;
        OneShot(c.singleUndoAudioSource, c.Pick(c.sounds.singleUndo));
    }

    public static void PlayChainUndoSound()
    {
        if (Current is not { } c) return;
        c.chainUndoAudioSource.Clip = c.sounds.chainUndo;
        c.chainUndoAudioSource.Play();
    }

    public static void PlayStarSound()
    {
        if (Current is not { } c) return;
        OneShot(c.starAudioSource, c.sounds.star);
    }

    public static void PlayDestinationSound()
    {
        if (Current is not { } c) return;
        OneShot(c.destinationAudioSource, c.sounds.destination);
        c.Vibrate();
    }

    /// <summary>A teleport pair fills (or empties) both tiles at once; it sounds once.</summary>
    public static void PlayTeleportSound()
    {
        if (Current is not { } c || c.teleportAudioSourceLocked) return;
        OneShot(c.teleportAudioSource, c.sounds.teleport);
        c.Vibrate();
        c.teleportAudioSourceLocked = true;
        c.StartRoutine(c.UnlockTeleport());
    }

    IEnumerator UnlockTeleport()
    {
        yield return Wait.Seconds(TELEPORT_LOCK);
        teleportAudioSourceLocked = false;
    }

    public static void PlayWinSound()
    {
        if (Current is not { } c) return;
        OneShot(c.winAudioSource, c.sounds.win);
        c.Vibrate();
    }
}
