using Colorlace.Framework;

namespace Colorlace.Audio;

/// <summary>Base of the commands that silence the music for an advertisement and bring it back.</summary>
public abstract class OnAdAudioCommand : TapCommand
{
    /// <summary>The music switch as it stood when the last ad began; shared by every ad command of the run.</summary>
    public static bool lastMusicSetting = true;

    [Inject] public AudioSettingsModel audioSettingsModel = null!;
}

/// <summary>An ad began: the music falls silent, nothing is stored.</summary>
public sealed class MuteMusicCommand : OnAdAudioCommand
{
    public override void Execute()
    {
        lastMusicSetting = audioSettingsModel.MusicEnabled;
        audioSettingsModel.Refresh(false);
    }
}

/// <summary>The ad ended: the music comes back as it was before the ad.</summary>
public sealed class RestoreMusicCommand : OnAdAudioCommand
{
    public override void Execute() => audioSettingsModel.Refresh(lastMusicSetting);
}

/// <summary>Base of the commands that play one of the framework's sounds.</summary>
public abstract class PlaySfxCommand : TapCommand
{
    [Inject] public AudioPlayerModel audioPlayerModel = null!;
    [Inject] public AudioClipsConfig audioClipsConfig = null!;
}

/// <summary>A window opened or closed; the loading overlay comes and goes in silence.</summary>
public sealed class PlayWindowSfxCommand : PlaySfxCommand
{
    [Inject] public Window window = null!;

    public override void Execute()
    {
        if (window.GetType() == typeof(AsyncLoaderWindow)) return;
        audioPlayerModel.PlaySfx(audioClipsConfig.window, 0f);
    }
}

/// <summary>A tab comes in; the tab shown at start-up makes no sound.</summary>
public sealed class PlayTabChangeSfxCommand : PlaySfxCommand
{
    public static bool init;

    public override void Execute()
    {
        if (!init)
        {
            init = true;
            return;
        }
        audioPlayerModel.PlaySfx(audioClipsConfig.tabChange, 0f);
    }
}

/// <summary>The click of framework buttons, for mediators that have no injected audio of their own.</summary>
public static class ButtonClickSound
{
    /// <summary>Plays the configured click through the context's audio player, if the context has audio.</summary>
    public static void Play(IInjectionBinder? binder)
    {
        if (binder == null || binder.GetBinding<AudioPlayerModel>() == null || binder.GetBinding<AudioClipsConfig>() == null) return;
        binder.GetInstance<AudioPlayerModel>().PlaySfx(binder.GetInstance<AudioClipsConfig>().buttonClick, 0f);
    }
}
