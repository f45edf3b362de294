using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Monetization;
using Colorlace.Puzzle;

namespace Colorlace.Audio;

/// <summary>Music and sound effects: the switches, the mixer states, the player pool and the framework's sounds.</summary>
public sealed class AudioModule : ContextModule
{
    public override void MapBindings()
    {
        var runtime = Runtime.Current;
        var resources = injectionBinder.GetBinding<Resources>() != null ? GetInstance<Resources>()
            : runtime?.Services.Get<Resources>() ?? Resources.Shared;
        var mixer = runtime != null ? AudioMixer.Of(runtime) : new AudioMixer();
        var manager = AudioManager.Load(resources, mixer);
        injectionBinder.Bind<AudioManager>().ToValue(manager);
        injectionBinder.Bind<ISfxGroupProvider>().ToValue(manager);
        injectionBinder.Bind<AudioSourceFactory>().ToValue(FindOrMakeFactory(runtime));

        injectionBinder.Bind<AudioSettingsModel>().ToSingleton();
        injectionBinder.Bind<AudioPlayerModel>().ToSingleton();

        BindSignalToCommand<AdShownSignal, MuteMusicCommand>();
        BindSignalToCommand<AdCompleteSignal, RestoreMusicCommand>();
        BindSignalToCommand<WindowShownSignal, PlayWindowSfxCommand>();
        BindSignalToCommand<WindowHiddenSignal, PlayWindowSfxCommand>();
        BindSignalToCommand<TabShowingSignal, PlayTabChangeSfxCommand>();
        // The music takes a moment to render: begin now, it is wanted at the end of start-up.
        SoundBank.Prepare();
    }

    public override void Initialize()
    {
        if (injectionBinder.GetBinding<AudioClipsConfig>() == null)
        {
            Log.Warning("[Config] No AudioClipsConfig asset; the framework's sounds use the built-in clips.");
            injectionBinder.Bind<AudioClipsConfig>().ToValue(DefaultClips());
        }
        injectionBinder.Bind<ISfxPlayer>().ToValue(GetInstance<AudioPlayerModel>());
        GetInstance<AudioSettingsModel>().Refresh();
    }

    static AudioClipsConfig DefaultClips() => new()
    {
        buttonClick = new AudioClipData { clipName = SoundBank.BUTTON_CLICK, volume = 0.6f },
        tabChange = new AudioClipData { clipName = SoundBank.TAB_CHANGE, volume = 0.5f },
        window = new AudioClipData { clipName = SoundBank.WINDOW, volume = 0.45f },
        resultStars = [.. Enumerable.Range(1, SoundBank.ResultStarCount).Select(i => new AudioClipData { clipName = SoundBank.RESULT_STAR + i, volume = 0.7f })],
    };

    // The factory of the framework scene; a context without one gets a factory of its own that survives scene loads.
    static AudioSourceFactory FindOrMakeFactory(Runtime? runtime)
    {
        var factory = runtime?.Scenes.FindObjectOfType<AudioSourceFactory>(includeInactive: true);
        if (factory != null) return factory;
        var node = new Node("AudioSourceFactory");
        if (runtime != null) node.DontDestroyOnLoad();
        return node.Add<AudioSourceFactory>();
    }
}
