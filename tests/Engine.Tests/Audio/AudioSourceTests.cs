/*
 * Checks audio playback in a headless host, where sources feed clips to a mixer and the tests read
 * back its played clips, peaks and clock. Clip and Player build the fixtures; a test then starts
 * the source, moves time forward and compares. Sound reaches the mixer as time advances, so checks
 * on played clips and peaks come after Advance, Step or Render.
 */
namespace Colorlace.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The signal is a constant 0.5, so a peak is 0.5 times the volume, for example 0.25 at Volume
    /// 0.5.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Generate(name, seconds, 22050, 1, (_, _) => 0.5f);

    /// <summary>
    /// Clip and settings are assigned in the Add callback, before the source is enabled, which
    /// PlayOnEnable relies on. The scene action must have run by the time Load returns, or source
    /// would still be null.
    /// </summary>
    static AudioSource Player(HeadlessHost host, AudioClip clip, Action<AudioSource>? configure = null)
    {
        AudioSource? source = null;
        host.Scenes.Load(new ActionScene("Audio", scene => source = scene.Create("Player").Add<AudioSource>(s =>
        {
            s.Clip = clip;
            configure?.Invoke(s);
        })));
        return source!;
    }

    [Fact]
    public void ADelayedEffectSoundsAfterItsDelayAndEndsWithItsClip()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var source = Player(host, Clip("star", 0.4f), s => s.OutputGroup = mixer.Effects);

        // At 0.45 s the delay is still running, yet IsPlaying is already true. At 0.55 s the clip
        // has begun, and 0.95 s lies past its end at 0.5 + 0.4 = 0.9 s.
        source.PlayDelayed(0.5f);
        host.Advance(0.45f);
        Assert.True(source.IsPlaying);
        Assert.Empty(mixer.PlayedClips);

        host.Advance(0.1f);
        var played = Assert.Single(mixer.PlayedClips);
        Assert.Equal(("star", "Effects"), (played.Clip, played.Group));
        Assert.True(mixer.Effects.Peak > 0.4f);

        host.Advance(0.4f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void MusicLoopsUntilStoppedAndReportsItsPosition()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var music = Player(host, Clip("Music", 1f), s => { s.Loop = true; s.OutputGroup = mixer.Music; s.Volume = 0.5f; });
        music.Play();
        host.Advance(2.5f);
        Assert.True(music.IsPlaying);
        // 2.5 s into a looping 1 s clip is two full passes plus 0.5 s.
        Assert.InRange(music.PlaybackTime, 0.45f, 0.55f);
        Assert.Equal(0.25f, mixer.Music.Peak, 3);

        music.Stop();
        Assert.False(music.IsPlaying);
        // Peaks from the looping stretch must be cleared, or the zero below would not speak for
        // the time after Stop.
        mixer.ResetPeaks();
        host.Advance(0.1f);
        Assert.Equal(0f, mixer.OutputPeak);
    }

    [Fact]
    public void DisablingOrDestroyingStopsAndADisabledPlayerDoesNotStart()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var source = Player(host, Clip("hum", 5f), s => s.Loop = true);
        source.Play();
        host.Step();

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        using (var log = Log.Capture())
        {
            source.Play();
            Assert.Single(log.Warnings);
        }
        host.Step();
        // Still the one entry from the first Play; the refused call added none.
        Assert.Single(mixer.PlayedClips);

        source.Enabled = true;
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        source.Node.Destroy();
        host.Step();
        Assert.False(source.IsPlaying);
        mixer.ResetPeaks();
        host.Step();
        Assert.Equal(0f, mixer.OutputPeak);
    }

    [Fact]
    public void PlayOnEnableStartsTheClip()
    {
        using var host = new HeadlessHost();
        var source = Player(host, Clip("intro", 1f), s => s.PlayOnEnable = true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void EachRuntimeHasOneMixerThatFramesPumpUntilADeviceAttaches()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        Assert.Same(mixer, AudioMixer.Of(host.Runtime));
        Assert.Same(mixer, AudioMixer.Current);

        host.Advance(1f);
        Assert.Equal(1.0, mixer.Time, 2);

        using (mixer.AttachDevice())
        {
            // While the device is attached, frames leave the mixer's clock at 1.0; disposing the
            // attachment lets them drive it again, up to 1.5.
            host.Advance(1f);
            Assert.Equal(1.0, mixer.Time, 2);
        }
        host.Advance(0.5f);
        Assert.Equal(1.5, mixer.Time, 2);

        using var other = new HeadlessHost();
        Assert.NotSame(mixer, AudioMixer.Of(other.Runtime));
    }

    [Fact]
    public void AGroupOfAnotherMixerMovesThePlayerThere()
    {
        using var host = new HeadlessHost();
        var own = new AudioMixer();
        var source = Player(host, Clip("x", 1f));
        source.Play();
        Assert.Same(AudioMixer.Of(host.Runtime), source.Mixer);

        // Changing to a group of another mixer stops playback, so Play has to be called again
        // before the clip sounds there.
        source.OutputGroup = own.Effects;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Same(own, source.Mixer);
        // This mixer was not obtained from the host's runtime, so the test renders it by hand.
        own.Render(0.01f);
        Assert.Equal("x", Assert.Single(own.PlayedClips).Clip);
    }
}
