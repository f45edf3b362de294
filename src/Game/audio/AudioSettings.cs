using System.Collections;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Puzzle;

namespace Colorlace.Audio;

/// <summary>A clip and the volume it plays at. Assets name the clip; the clip itself is found by that name.</summary>
public sealed class AudioClipData
{
    /// <summary>The clip's name: a synthesized clip of <see cref="SoundBank"/>, else a sound file under assets/sounds/.</summary>
    public string clipName = "";
    public float volume = 1f;

    [NonSerialized] public AudioClip? clip;

    public AudioClipData() { }

    public AudioClipData(AudioClip? clip, float volume = 1f)
    {
        this.clip = clip;
        clipName = clip?.Name ?? "";
        this.volume = volume;
    }

    /// <summary>The clip, looked up once by name; null (and nothing plays) when no clip has that name.</summary>
    public AudioClip? Clip => clip ??= Resolve(clipName);

    static AudioClip? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (SoundBank.Find(name) is { } synthesized) return synthesized;
        var resources = Runtime.Current?.Services.Get<Resources>() ?? Resources.Shared;
        try
        {
            return resources.LoadAudioClip("sounds/" + name);
        }
        catch (FileNotFoundException)
        {
            Log.Warning($"[Audio] No clip named {name}.");
            return null;
        }
    }
}

/// <summary>The framework's sounds: a button click, a tab change, a window opening or closing and the result stars.</summary>
public sealed class AudioClipsConfig : AbstractConfig
{
    public AudioClipData buttonClick = new();
    public AudioClipData tabChange = new();
    public AudioClipData window = new();
    /// <summary>Hints received.</summary>
    public AudioClipData reward = new();
    public AudioClipData[] resultStars = [];

    /// <summary>The sound of the result star at the index, or null past either end.</summary>
    public AudioClipData? GetResultStarClip(int index) => index >= 0 && index < resultStars.Length ? resultStars[index] : null;
}

/// <summary>
/// The mixer's four preset states and its two groups, and the blend between the states. Read from
/// assets/config/AudioManager.json: the blend time, the group names and the volume of each audible group.
/// </summary>
public sealed class AudioManager : ISfxGroupProvider
{
    public float transitionDuration = 0.1f;
    public string musicGroupName = "Music";
    public string sfxGroupName = "Effects";
    public float musicVolume = 1f;
    public float sfxVolume = 1f;

    [NonSerialized] public AudioMixerSnapshot? both, sfx, music, none;
    [NonSerialized] public AudioMixerGroup? sfxGroup, musicGroup;

    public AudioMixerGroup? SFXGroup => sfxGroup;

    /// <summary>The first audio manager of the resources, attached to the runtime's mixer; the defaults if there is none.</summary>
    public static AudioManager Load(Resources resources, AudioMixer mixer)
    {
        var manager = new AudioManager();
        try
        {
            if (resources.Exists(Resources.ConfigFolder + "/" + nameof(AudioManager) + ".json"))
                JsonUtility.FromJsonOverwrite(resources.LoadText(Resources.ConfigFolder + "/" + nameof(AudioManager) + ".json"), manager);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Log.Error($"[Audio] The audio manager asset cannot be read: {e.Message}");
        }
        manager.Attach(mixer);
        return manager;
    }

    /// <summary>Finds (or adds) the groups and the four states on the mixer.</summary>
    public void Attach(AudioMixer mixer)
    {
        musicGroup = mixer.FindGroup(musicGroupName) ?? mixer.AddGroup(musicGroupName);
        sfxGroup = mixer.FindGroup(sfxGroupName) ?? mixer.AddGroup(sfxGroupName);
        AudioMixerSnapshot State(string name, float m, float s) =>
            mixer.FindSnapshot(name) ?? mixer.AddSnapshot(name, (musicGroupName, m), (sfxGroupName, s));
        both = State(nameof(both), musicVolume, sfxVolume);
        sfx = State(nameof(sfx), 0f, sfxVolume);
        music = State(nameof(music), musicVolume, 0f);
        none = State(nameof(none), 0f, 0f);
    }

    public AudioMixerSnapshot? StateFor(bool sfxEnabled, bool musicEnabled) =>
        (sfxEnabled, musicEnabled) switch { (true, true) => both, (true, false) => sfx, (false, true) => music, _ => none };

    public void Refresh(bool sfxEnabled, bool musicEnabled) => StateFor(sfxEnabled, musicEnabled)?.TransitionTo(transitionDuration);
}

/// <summary>The two stored audio switches.</summary>
public sealed class AudioSwitch
{
    public readonly BoolPP sfxEnabled = new(StoredKeys.Audio.SFX_ENABLED, true);
    public readonly BoolPP musicEnabled = new(StoredKeys.Audio.MUSIC_ENABLED, true);

    public bool SfxEnabled => sfxEnabled.Value;
    public bool MusicEnabled => musicEnabled.Value;

    public void SetSfxEnabled(bool value) => sfxEnabled.Value = value;
    public void SetMusicEnabled(bool value) => musicEnabled.Value = value;
}

/// <summary>The audio switches and the mixer state that follows them.</summary>
public class AudioSettingsModel
{
    [Inject] public AudioManager audioManager = null!;
    public readonly AudioSwitch audioSwitch = new();
    public Action? OnRefresh;

    public bool SfxEnabled => audioSwitch.SfxEnabled;
    public bool MusicEnabled => audioSwitch.MusicEnabled;

    public void Refresh() => Refresh(audioSwitch.MusicEnabled);

    /// <summary>Applies the stored effects switch and the given music value (which is not stored).</summary>
    public void Refresh(bool musicEnabled)
    {
        audioManager.Refresh(audioSwitch.SfxEnabled, musicEnabled);
        OnRefresh.Dispatch();
    }

    public void ToggleSfx() => SetSfx(!audioSwitch.SfxEnabled);

    public void SetSfx(bool value)
    {
        audioSwitch.SetSfxEnabled(value);
        Refresh();
    }

    public void ToggleMusic() => SetMusic(!audioSwitch.MusicEnabled, true);

    public void SetMusic(bool value, bool save)
    {
        if (save)
        {
            audioSwitch.SetMusicEnabled(value);
            Refresh();
        }
        else Refresh(value);
    }
}

/// <summary>The pool of sound players of the framework scene.</summary>
public sealed class AudioSourceFactory : TapFactory<AudioSource>
{
    [Inject] public AudioManager audioManager = null!;

    public AudioSourceFactory()
    {
        pooled = true;
        build = parent => new Node("AudioSource", parent).Add<AudioSource>();
    }

    public AudioSource GetSfxSource(float volume) => Prepare(false, volume, audioManager.sfxGroup);

    public AudioSource GetMusicSource(float volume) => Prepare(true, volume, audioManager.musicGroup);

    AudioSource Prepare(bool loop, float volume, AudioMixerGroup? group)
    {
        var source = GetInstance();
        source.Loop = loop;
        source.Volume = volume;
        source.OutputGroup = group;
        return source;
    }

    public override void ReleaseInstance(AudioSource instance)
    {
        if (!instance.IsAlive()) return;
        instance.Stop();
        instance.Clip = null;
        base.ReleaseInstance(instance);
    }

    /// <summary>Players waiting in the pool.</summary>
    public int Idle => instances.Count;
}

/// <summary>Plays effects on pooled players and the one music track.</summary>
public class AudioPlayerModel : ISfxPlayer
{
    [Inject] public AudioSourceFactory audioSourceFactory = null!;
    public AudioSource? musicSource;

    /// <summary>Plays the clip on a free player after the delay; the player goes back to the pool when the clip has ended.</summary>
    public AudioSource? PlaySfx(AudioClipData? data, float delay = 0f)
    {
        if (data?.Clip is not { } clip) return null;
        var source = audioSourceFactory.GetSfxSource(data.volume);
        source.Clip = clip;
        source.PlayDelayed(delay);
        var busy = clip.Length + delay;
        if (CoroutineManager.Instance is { IsShuttingDown: false } runner) runner.StartCoroutine(ReleaseLater(source, busy));
        else audioSourceFactory.StartRoutine(ReleaseLater(source, busy));
        return source;
    }

    public AudioSource? PlaySfx(AudioClip clip, float volume, float delay) => PlaySfx(new AudioClipData(clip, volume), delay);

    IEnumerator ReleaseLater(AudioSource source, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (audioSourceFactory.IsAlive()) audioSourceFactory.ReleaseInstance(source);
    }

    /// <summary>Replaces the music: the old player goes back to the pool, a looping player starts the clip.</summary>
    public AudioSource PlayMusic(AudioClip clip, float volume)
    {
        if (musicSource != null) audioSourceFactory.ReleaseInstance(musicSource);
        var source = audioSourceFactory.GetMusicSource(volume);
        source.Clip = clip;
        source.Play();
        musicSource = source;
        return source;
    }

    /// <summary>Plays the clip of that name as music; a synthesized track still rendering starts once it is ready.</summary>
    public void PlayMusic(string name, float volume)
    {
        if (name == SoundBank.MUSIC)
        {
            var task = SoundBank.Music;
            if (task.IsCompletedSuccessfully) { PlayMusic(task.Result, volume); return; }
            var runner = CoroutineManager.Instance;
            if (runner == null) return;
            runner.StartCoroutine(PlayWhenReady(task, volume));
            return;
        }
        if (new AudioClipData { clipName = name }.Clip is { } clip) PlayMusic(clip, volume);
    }

    IEnumerator PlayWhenReady(Task<AudioClip> task, float volume)
    {
        yield return Wait.Until(() => task.IsCompleted);
        if (task.IsCompletedSuccessfully) PlayMusic(task.Result, volume);
        else Log.Error($"[Audio] The music could not be made: {task.Exception?.GetBaseException().Message}");
    }
}
