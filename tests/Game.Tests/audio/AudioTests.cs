using Colorlace.Audio;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Audio;

/// <summary>A runtime with a store, the audio manager on its mixer, the player pool and the two audio models.</summary>
sealed class AudioRig : IDisposable
{
    public readonly SceneFixture Scene = new();
    public readonly AudioManager Manager = new();
    public readonly AudioSourceFactory Factory;
    public readonly AudioSettingsModel Settings;
    public readonly AudioPlayerModel Player;

    public AudioRig(bool sfx = true, bool music = true)
    {
        Scene.Runtime.MakeCurrent();
        Scene.Store.SetInt(StoredKeys.Audio.SFX_ENABLED, sfx ? 1 : 0);
        Scene.Store.SetInt(StoredKeys.Audio.MUSIC_ENABLED, music ? 1 : 0);
        Manager.Attach(Mixer);
        Factory = Scene.Create("Pool").Add<AudioSourceFactory>(f => f.audioManager = Manager);
        Settings = new AudioSettingsModel { audioManager = Manager };
        Player = new AudioPlayerModel { audioSourceFactory = Factory };
        Settings.Refresh();
    }

    public AudioMixer Mixer => AudioMixer.Of(Scene.Runtime);
    public string? State => Mixer.TargetSnapshot?.Name;
    public int Busy => Factory.Node.Children.Count(c => c.ActiveSelf);

    public void Dispose() => Scene.Dispose();
}

public class AudioSettingsTests
{
    [Theory]
    [InlineData(true, true, "both")]
    [InlineData(true, false, "sfx")]
    [InlineData(false, true, "music")]
    [InlineData(false, false, "none")]
    public void TheMixerFollowsTheStoredSwitches(bool sfx, bool music, string state)
    {
        using var rig = new AudioRig(sfx, music);
        Assert.Equal(state, rig.State);
        rig.Scene.Host.Advance(0.3f);
        Assert.Equal(music ? 1f : 0f, rig.Mixer["Music"].Volume, 3);
        Assert.Equal(sfx ? 1f : 0f, rig.Mixer["Effects"].Volume, 3);
    }

    [Fact]
    public void AnAdSilencesTheMusicAndItsEndBringsItBackWithoutTouchingTheSwitches()
    {
        using var rig = new AudioRig(sfx: false, music: true);
        Assert.Equal("music", rig.State);
        new MuteMusicCommand { audioSettingsModel = rig.Settings }.Execute();
        Assert.Equal("none", rig.State);
        Assert.True(rig.Settings.MusicEnabled);
        new RestoreMusicCommand { audioSettingsModel = rig.Settings }.Execute();
        Assert.Equal("music", rig.State);
        Assert.True(rig.Settings.MusicEnabled);
        Assert.False(rig.Settings.SfxEnabled);
    }

    [Fact]
    public void TogglingMusicDuringAnAdIsStoredAndHeardAtOnceAndTheAdsEndRestoresTheEarlierValue()
    {
        using var rig = new AudioRig(sfx: true, music: false);
        new MuteMusicCommand { audioSettingsModel = rig.Settings }.Execute();
        Assert.Equal("sfx", rig.State);
        rig.Settings.ToggleMusic();
        Assert.True(rig.Scene.Store.GetInt(StoredKeys.Audio.MUSIC_ENABLED, -1) == 1);
        Assert.Equal("both", rig.State);
        new RestoreMusicCommand { audioSettingsModel = rig.Settings }.Execute();
        Assert.Equal("sfx", rig.State);
        Assert.True(rig.Settings.MusicEnabled);
    }

    [Fact]
    public void SetMusicWithoutSavingLeavesTheStoreAlone()
    {
        using var rig = new AudioRig();
        var refreshed = 0;
        rig.Settings.OnRefresh += () => refreshed++;
        rig.Settings.SetMusic(false, save: false);
        Assert.Equal("sfx", rig.State);
        Assert.True(rig.Settings.MusicEnabled);
        rig.Settings.ToggleSfx();
        Assert.False(rig.Settings.SfxEnabled);
        // the stored music switch (on) is applied again by a full refresh
        Assert.Equal("music", rig.State);
        Assert.Equal(2, refreshed);
    }

    [Fact]
    public void ResultStarClipsEndAtTheirList()
    {
        var config = new AudioClipsConfig { resultStars = [new AudioClipData { clipName = "ResultStar1" }] };
        Assert.Same(config.resultStars[0], config.GetResultStarClip(0));
        Assert.Null(config.GetResultStarClip(1));
        Assert.Null(config.GetResultStarClip(-1));
    }
}

public class AudioPlayerTests
{
    static AudioClip Clip(float seconds) => AudioClip.Generate("beep", seconds, 8000, 1, (t, _) => 0.1f);

    [Fact]
    public void AnEffectOfFourTenthsWithHalfASecondDelayKeepsItsPlayerBusyNineTenths()
    {
        using var rig = new AudioRig();
        var source = rig.Player.PlaySfx(Clip(0.4f), 0.8f, 0.5f)!;
        Assert.Equal(rig.Manager.sfxGroup, source.OutputGroup);
        Assert.False(source.Loop);
        Assert.Equal(0.8f, source.Volume);
        rig.Scene.Host.Advance(0.85f);
        Assert.Equal(1, rig.Busy);
        rig.Scene.Host.Advance(0.1f);
        Assert.Equal(0, rig.Busy);
        Assert.Null(source.Clip);
        Assert.Equal(1, rig.Factory.Idle);
    }

    [Fact]
    public void PlayersAreReusedAfterTheyHaveEnded()
    {
        using var rig = new AudioRig();
        var burst = Enumerable.Range(0, 3).Select(_ => rig.Player.PlaySfx(Clip(0.1f), 1f, 0f)!).ToList();
        Assert.Equal(3, burst.Distinct().Count());
        rig.Scene.Host.Advance(0.2f);
        Assert.Equal(3, rig.Factory.Idle);
        var again = Enumerable.Range(0, 3).Select(_ => rig.Player.PlaySfx(Clip(0.1f), 1f, 0f)!).ToList();
        Assert.Equal(burst.ToHashSet(), again.ToHashSet());
        Assert.Equal(3, rig.Factory.Node.Children.Count);
    }

    [Fact]
    public void NewMusicReplacesTheOldAndLoopsOnTheMusicGroup()
    {
        using var rig = new AudioRig();
        var first = rig.Player.PlayMusic(Clip(1f), 1f);
        Assert.True(first.Loop);
        Assert.Equal(rig.Manager.musicGroup, first.OutputGroup);
        rig.Scene.Host.Advance(1.5f);
        Assert.True(first.IsPlaying, "the music loops");
        var second = rig.Player.PlayMusic(Clip(1f), 0.5f);
        Assert.Same(second, rig.Player.musicSource);
        Assert.Equal(1, rig.Busy);
    }

    [Fact]
    public void TheFirstTabChangeOfTheRunIsSilentAndTheNextOneSounds()
    {
        using var rig = new AudioRig();
        PlayTabChangeSfxCommand.init = false;
        var config = new AudioClipsConfig { tabChange = new AudioClipData(Clip(0.2f)) };
        PlayTabChangeSfxCommand Command() => new() { audioPlayerModel = rig.Player, audioClipsConfig = config };
        Command().Execute();
        Assert.Equal(0, rig.Busy);
        Command().Execute();
        Assert.Equal(1, rig.Busy);
    }

    sealed class PlainWindow : Window;

    [Fact]
    public void TheLoadingOverlayComesAndGoesInSilence()
    {
        using var rig = new AudioRig();
        var config = new AudioClipsConfig { window = new AudioClipData(Clip(0.2f)) };
        void Play(Window w) => new PlayWindowSfxCommand { audioPlayerModel = rig.Player, audioClipsConfig = config, window = w }.Execute();
        Play(rig.Scene.Create("Loader").Add<AsyncLoaderWindow>());
        Assert.Equal(0, rig.Busy);
        Play(rig.Scene.Create("Other").Add<PlainWindow>());
        Assert.Equal(1, rig.Busy);
    }

    [Fact]
    public void AClipThatIsNotThereStaysSilent()
    {
        using var rig = new AudioRig();
        using var capture = Log.Capture();
        Assert.Null(rig.Player.PlaySfx(new AudioClipData { clipName = "NoSuchClip" }, 0f));
        Assert.Equal(0, rig.Busy);
    }
}

public class SoundBankTests
{
    [Fact]
    public async Task TheMusicIsACalmSeamlessLoop()
    {
        var clip = await SoundBank.Music;
        Assert.InRange(clip.Length, 30f, 60f);
        var samples = clip.Samples.ToArray();
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.05f, 0.3f);
        // the end runs into the start: the step across the seam is no bigger than a normal step
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep);
        Assert.Same(clip, SoundBank.Find("Music"));
    }

    [Fact]
    public void TheShortClipsAreMadeOnceAndFoundByName()
    {
        Assert.Same(SoundBank.ButtonClick, SoundBank.Find("ButtonClick"));
        Assert.Same(SoundBank.ResultStar(2), SoundBank.Find("ResultStar3"));
        Assert.Null(SoundBank.Find("ResultStar4"));
        foreach (var clip in new[] { SoundBank.ButtonClick, SoundBank.TabChange, SoundBank.Window, SoundBank.ResultStar(0) })
        {
            Assert.InRange(clip.Length, 0.05f, 1f);
            Assert.Contains(clip.Samples.ToArray(), s => Math.Abs(s) > 0.02f);
        }
    }
}
