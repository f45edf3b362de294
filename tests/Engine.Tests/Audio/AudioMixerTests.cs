/*
 * Tests the mixer without an audio device. Voices are set up and started, then Render produces
 * output, and that is what moves play positions, delays and snapshot blends forward; nothing here
 * waits for real time except the threading test. Clips are constants, which show the gain applied,
 * or ramps, which show the frame read. A voice's signal passes through its own volume, its group,
 * the master group and the output volume. One test runs Read on a second thread while voices are
 * being changed.
 */
namespace Colorlace.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Tests turn seconds into indexes of mono output with this rate, so it must match the rate
    /// Render uses when given seconds. It divides evenly: Rate / 40 is 1200 frames or 25 ms.
    /// </summary>
    const int Rate = 48000;

    static AudioClip Constant(string name, float value, float seconds, int rate = Rate, int channels = 1) =>
        AudioClip.Generate(name, seconds, rate, channels, (_, _) => value);

    /// <summary>Frame f of the clip holds f / 1000, so the output tells which frame was read.</summary>
    static AudioClip Ramp(int frames, int rate = Rate) =>
        AudioClip.Create("ramp", Enumerable.Range(0, frames).Select(f => f / 1000f).ToArray(), 1, rate);

    /// <summary>
    /// Makes a voice without starting it. A voice with no group is still heard, and the tests that
    /// look only at sample reading rely on that.
    /// </summary>
    static AudioVoice Voice(AudioMixer mixer, AudioClip clip, AudioMixerGroup? group = null, float volume = 1f, bool loop = false) =>
        new(mixer) { Clip = clip, OutputGroup = group, Volume = volume, Loop = loop };

    [Fact]
    public void SourceGroupMasterAndOutputVolumesMultiply()
    {
        var mixer = new AudioMixer();
        Voice(mixer, Constant("hum", 0.8f, 1f), mixer.Effects, volume: 0.5f).Play();
        mixer.Effects.Volume = 0.5f;
        mixer.Master.Volume = 0.5f;
        mixer.OutputVolume = 0.5f;

        var output = mixer.Render(0.01f);

        // The factors are clip value, voice, group, master and output: 0.8 halved four times gives
        // 0.05.
        Assert.All(output, s => Assert.Equal(0.8f * 0.5f * 0.5f * 0.5f * 0.5f, s, 6));
        // A group's peak is taken after its own volume, so Effects shows 0.2 and Master 0.1. The
        // output volume comes later and is in neither.
        Assert.Equal(0.8f * 0.5f * 0.5f, mixer.Effects.Peak, 5);
        Assert.Equal(0.8f * 0.5f * 0.5f * 0.5f, mixer.Master.Peak, 5);
        Assert.Equal(0f, mixer.Music.Peak);
    }

    [Fact]
    public void GroupsSumTheirVoicesSeparately()
    {
        var mixer = new AudioMixer();
        Voice(mixer, Constant("music", 0.25f, 1f), mixer.Music).Play();
        Voice(mixer, Constant("click", 0.5f, 1f), mixer.Effects).Play();
        mixer.Music.Volume = 0f;

        var output = mixer.Render(0.01f);
        Assert.All(output, s => Assert.Equal(0.5f, s, 6));

        mixer.Music.Volume = 1f;
        // -80 dB counts as complete silence, so only the music is left. The check covers the whole
        // render: a group volume set directly applies from the first sample, unlike a voice
        // volume, which ramps.
        mixer.Effects.VolumeDecibels = -80f;
        Assert.All(mixer.Render(0.01f), s => Assert.Equal(0.25f, s, 6));
    }

    [Fact]
    public void ASnapshotBlendsGroupVolumesLinearlyOverItsDuration()
    {
        var mixer = new AudioMixer();
        var both = mixer.AddSnapshot("both", ("Music", 1f), ("Effects", 1f));
        var sfx = mixer.AddSnapshot("sfx", ("Music", 0f), ("Effects", 1f));
        // A duration of zero sets the volumes at once, giving the blend below a known start.
        both.TransitionTo(0f);
        Voice(mixer, Constant("music", 1f, 2f), mixer.Music).Play();

        sfx.TransitionTo(0.1f);
        Assert.Same(sfx, mixer.TargetSnapshot);
        // Mono output makes the index equal to the frame. The blend takes 4800 frames, so a
        // quarter of the way, at frame 1200, the music has fallen from 1 to 0.75.
        var output = mixer.Render(0.15f, channels: 1);

        Assert.Equal(1f, output[0], 3);
        Assert.Equal(0.75f, output[Rate / 40], 3);       // 25 ms in
        Assert.Equal(0.5f, output[Rate / 20], 3);        // 50 ms in
        Assert.Equal(0f, output[Rate / 10], 3);
        Assert.All(output[(Rate / 10)..], s => Assert.Equal(0f, s, 6));
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(0f, mixer.Music.Volume);
        Assert.Equal(1f, mixer.Effects.Volume);
    }

    /// <summary>
    /// Music starts at 1 and is halfway to 0 after 0.05 s. The new blend runs from that 0.5 to 1
    /// over a full 0.1 s, so its own halfway point is 0.75; starting again from 0 would give 0.5.
    /// </summary>
    [Fact]
    public void ABlendRetargetedHalfwayStartsFromWhereItIs()
    {
        var mixer = new AudioMixer();
        var none = mixer.AddSnapshot("none", ("Music", 0f));
        var music = mixer.AddSnapshot("music", ("Music", 1f));

        none.TransitionTo(0.1f);
        mixer.Render(0.05f);
        Assert.True(mixer.IsTransitioning);
        Assert.Equal(0.5f, mixer.Music.Volume, 3);

        music.TransitionTo(0.1f);
        mixer.Render(0.05f);
        Assert.Equal(0.75f, mixer.Music.Volume, 3);

        mixer.Music.Volume = 0.2f;  // a direct set ends the blend of that group
        // Long enough for the interrupted blend to have finished, so a blend still running would
        // have moved the volume away from 0.2.
        mixer.Render(0.1f);
        Assert.Equal(0.2f, mixer.Music.Volume);
    }

    [Fact]
    public void ADelayedStartWaitsThatMuchOutputAndIsPlayingMeanwhile()
    {
        var mixer = new AudioMixer();
        var voice = Voice(mixer, Constant("star", 0.5f, 0.1f), mixer.Effects);
        voice.PlayDelayed(0.25f);
        Assert.True(voice.IsPlaying);

        var output = mixer.Render(0.5f, channels: 1);

        var firstSound = Array.FindIndex(output, s => s != 0);
        Assert.Equal(Rate / 4, firstSound);
        // The clip lasts 4800 frames after a delay of 12000, so the last audible frame is 16799
        // and the sound ends at 16800.
        Assert.Equal(Rate / 4 + Rate / 10, Array.FindLastIndex(output, s => s != 0) + 1);
        var played = Assert.Single(mixer.PlayedClips);
        // The recorded time is when the clip began to sound in the output, not when PlayDelayed
        // was called.
        Assert.Equal(("star", "Effects", 0.25), (played.Clip, played.Group, Math.Round(played.Time, 6)));
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void ALoopWrapsAroundAndANonLoopEnds()
    {
        var mixer = new AudioMixer();
        var clip = Ramp(100);
        var looping = Voice(mixer, clip, loop: true);
        looping.Play();
        var output = mixer.Render(250, 1, Rate);
        // Frame 100 of the output reads frame 0 of the clip again, with no gap and no repeated
        // frame at the seam. 250 frames make two and a half passes.
        for (var f = 0; f < 250; f++) Assert.Equal((f % 100) / 1000f, output[f], 6);
        Assert.True(looping.IsPlaying);
        looping.Stop();
        Assert.False(looping.IsPlaying);

        // Uses the same mixer, which works only because the looping voice was stopped; otherwise
        // its ramp would be added to this one.
        var once = Voice(mixer, clip);
        once.Play();
        output = mixer.Render(250, 1, Rate);
        for (var f = 0; f < 100; f++) Assert.Equal(f / 1000f, output[f], 6);
        Assert.All(output[100..], s => Assert.Equal(0f, s));
        Assert.False(once.IsPlaying);
        // A voice that ran to its end goes back to the start, so the next Play begins there.
        Assert.Equal(0f, once.Time);
    }

    [Fact]
    public void ClipsOfAnotherRateAreResampledLinearly()
    {
        var mixer = new AudioMixer();
        Voice(mixer, Ramp(100, rate: Rate / 2)).Play();

        var output = mixer.Render(300, 1, Rate);

        // Each clip frame spans two output frames. Even outputs hit a frame exactly and odd ones
        // lie halfway to the next: output 3 is 0.0015, between 0.001 and 0.002. The loop stops
        // before the last frame, which has no next frame to blend with.
        for (var k = 0; k < 99; k++)
        {
            Assert.Equal(k / 1000f, output[2 * k], 6);
            Assert.Equal((k + 0.5f) / 1000f, output[2 * k + 1], 6);
        }
        // 100 frames at half the rate last 200 output frames.
        Assert.Equal(199, Array.FindLastIndex(output, s => s != 0));
    }

    [Fact]
    public void PitchChangesSpeedAndLength()
    {
        var mixer = new AudioMixer();
        var voice = Voice(mixer, Ramp(100));
        voice.Pitch = 2f;
        voice.Play();
        var output = mixer.Render(100, 1, Rate);
        // At double pitch each output frame moves two clip frames, so output 10 reads frame 20, or
        // 0.020. The 100 frames are used up after 50 outputs.
        Assert.Equal(0.002f * 10, output[10], 6);
        Assert.Equal(49, Array.FindLastIndex(output, s => s != 0));
    }

    /// <summary>
    /// Mono is copied to both device channels and equal layouts pass unchanged. Stereo to mono is
    /// the average, not the sum: (0.25 - 0.75) / 2 = -0.25.
    /// </summary>
    [Theory]
    [InlineData(1, 2, new[] { 0.5f }, new[] { 0.5f, 0.5f })]
    [InlineData(2, 2, new[] { 0.25f, -0.5f }, new[] { 0.25f, -0.5f })]
    [InlineData(2, 1, new[] { 0.25f, -0.75f }, new[] { -0.25f })]
    [InlineData(1, 1, new[] { 0.5f }, new[] { 0.5f })]
    public void ChannelsAreMappedToTheDevice(int clipChannels, int deviceChannels, float[] clipFrame, float[] expectedFrame)
    {
        var mixer = new AudioMixer();
        var samples = Enumerable.Repeat(clipFrame, 10).SelectMany(f => f).ToArray();
        Voice(mixer, AudioClip.Create("c", samples, clipChannels, Rate)).Play();
        var output = mixer.Render(4, deviceChannels, Rate);
        Assert.Equal(expectedFrame, output[..deviceChannels]);
    }

    [Fact]
    public void TimeReportsThePlayPositionAndSetsWhereTheNextPlayStarts()
    {
        var mixer = new AudioMixer();
        var voice = Voice(mixer, Constant("song", 0.1f, 1f));
        voice.Play();
        Assert.Equal(0f, voice.Time);
        mixer.Render(0.5f);
        Assert.Equal(0.5f, voice.Time, 3);

        // Setting Time on a playing voice moves it at once, so 0.05 s later it stands at 0.95, and
        // the next 0.1 s carries it past the end of the one-second clip.
        voice.Time = 0.9f;
        mixer.Render(0.05f);
        Assert.Equal(0.95f, voice.Time, 3);
        mixer.Render(0.1f);
        Assert.False(voice.IsPlaying);

        // On a stopped voice the position is kept for the next Play, which leaves 0.25 s or 12000
        // frames to hear.
        voice.Time = 0.75f;
        voice.Play();
        var output = mixer.Render(0.5f, channels: 1);
        Assert.Equal(Rate / 4, Array.FindLastIndex(output, s => s != 0) + 1);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnpauseGoesOn()
    {
        var mixer = new AudioMixer();
        var voice = Voice(mixer, Ramp(1000), loop: true);
        voice.Play();
        mixer.Render(100, 1, Rate);
        voice.Pause();
        Assert.False(voice.IsPlaying);
        Assert.True(voice.IsPaused);
        Assert.All(mixer.Render(100, 1, Rate), s => Assert.Equal(0f, s));
        voice.UnPause();
        // The first 100 frames were played before the pause, so the next one is frame 100, or 0.1.
        // Had the position moved on during the silent render it would be 0.2.
        Assert.Equal(0.1f, mixer.Render(1, 1, Rate)[0], 6);
    }

    [Fact]
    public void VolumeChangesWhilePlayingReachTheOutput()
    {
        var mixer = new AudioMixer();
        var voice = Voice(mixer, Constant("m", 1f, 1f), loop: true);
        voice.Play();
        // Gets the voice sounding at full volume first, so the change below happens during play
        // and not at the start.
        mixer.Render(0.01f);
        voice.Volume = 0.25f;
        var output = mixer.Render(1024, 1, Rate);
        // The change ramps over one block to avoid a click, then holds.
        Assert.All(output[512..], s => Assert.Equal(0.25f, s, 6));
        Assert.InRange(output[100], 0.25f, 1f);
    }

    [Fact]
    public void OneShotsAndAnEmptyClipEndCleanly()
    {
        var mixer = new AudioMixer();
        var shot = mixer.PlayOneShot(Constant("pop", 0.5f, 0.01f), mixer.Effects, volume: 0.5f);
        var empty = Voice(mixer, AudioClip.Create("empty", [], 1, Rate));
        empty.Play();
        var output = mixer.Render(0.02f, channels: 1);
        Assert.Equal(0.25f, output[0], 6);
        Assert.False(shot.IsPlaying);
        Assert.False(empty.IsPlaying);
        // Sorting and then reversing makes the check independent of the order in which the two
        // began. The empty clip is recorded as played although it gives no sound.
        Assert.Equal(["pop", "empty"], mixer.PlayedClips.Select(p => p.Clip).Order().Reverse());
    }

    /// <summary>
    /// Changes voices and snapshots on this thread while another reads without pause. It passes if
    /// the reader never throws and the mixer ends in exactly the state the last commands ask for.
    /// </summary>
    [Fact]
    public void MainThreadChangesWhileTheAudioThreadReadsAreHandedOverSafely()
    {
        var mixer = new AudioMixer();
        var clip = Constant("hum", 0.5f, 0.05f);
        var none = mixer.AddSnapshot("none", ("Music", 0f), ("Effects", 0f));
        var both = mixer.AddSnapshot("both", ("Music", 1f), ("Effects", 1f));
        // Voices alternate between the two groups, and indexes 0, 3 and 6 loop, so both groups
        // hold looping and ending voices.
        var voices = Enumerable.Range(0, 8).Select(i => Voice(mixer, clip, i % 2 == 0 ? mixer.Music : mixer.Effects, loop: i % 3 == 0)).ToArray();
        using var stop = new CancellationTokenSource();
        // An exception that escaped the thread would end the test process, so it is kept here. It
        // is checked after Join, when the other thread can no longer write it.
        Exception? failure = null;
        long reads = 0;
        var audio = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    mixer.Read(buffer, 2, Rate);
                    Interlocked.Increment(ref reads);
                }
            }
            catch (Exception e) { failure = e; }
        });
        audio.Start();

        // A fixed seed repeats the same sequence of commands in each run; only the timing between
        // the threads differs.
        var random = new System.Random(7);
        for (var i = 0; i < 20000; i++)
        {
            var voice = voices[random.Next(voices.Length)];
            switch (random.Next(7))
            {
                case 0: voice.Play(); break;
                case 1: voice.PlayDelayed(0.01f); break;
                case 2: voice.Stop(); break;
                case 3: voice.Volume = (float)random.NextDouble(); break;
                case 4: voice.OutputGroup = random.Next(2) == 0 ? mixer.Music : mixer.Effects; break;
                case 5: (random.Next(2) == 0 ? none : both).TransitionTo(0.01f); break;
                case 6: _ = voice.IsPlaying && voice.Time >= 0; break;
            }
            if (i % 1000 == 0) Thread.Yield();
        }
        // Returns to a known state: the random voices are silent and both groups are at volume 1,
        // so the final level depends on the last voice alone.
        foreach (var voice in voices) voice.Stop();
        both.TransitionTo(0);
        // The last voice loops: on a busy machine the audio thread may go on reading for a long while before it
        // sees the stop, and a clip that ran out meanwhile would leave silence where the check expects the voice.
        var last = Voice(mixer, Constant("last", 0.3f, 1f), mixer.Effects, loop: true);
        last.Play();

        // Let the audio thread take at least one more buffer with the final commands queued, however busy
        // the machine is; whatever it has not taken yet, the render below takes.
        var readsBefore = Interlocked.Read(ref reads);
        // Waits for two more finished reads, not one. The first may have been under way when the
        // commands were given; the second must have begun after them.
        SpinWait.SpinUntil(() => Interlocked.Read(ref reads) > readsBefore + 1, TimeSpan.FromSeconds(30));
        stop.Cancel();
        // The reader must have ended before this thread renders, so that the two do not pull from
        // the mixer at once.
        audio.Join();

        Assert.Null(failure);
        Assert.True(reads > 0);
        var output = mixer.Render(64, 2, Rate);
        // 0.3 in each sample means that no stopped voice still sounds, that the blend has ended
        // and that the last voice plays at full gain.
        Assert.All(output, s => Assert.Equal(0.3f, s, 6));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void DecibelsConvertToLinearGains(float decibels, float linear)
    {
        // Gain is 10^(dB / 20), so -6.0206 dB is one half. From -80 dB downwards the result is 0.
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(decibels), 4);
        // The way back is left out for a gain of 0, which several decibel values share.
        if (linear > 0) Assert.Equal(decibels, AudioMixer.LinearToDecibels(linear), 3);
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        var mixer = new AudioMixer();
        var other = new AudioMixer();
        // Music is a group each new mixer already has, and names must be unique because snapshots
        // look groups up by name.
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
        Assert.Throws<KeyNotFoundException>(() => mixer.AddSnapshot("x", ("Voices", 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Music.Volume = -1f);
        // A voice can only send to a group of its own mixer, since another mixer would not render
        // it.
        Assert.Throws<ArgumentException>(() => new AudioVoice(mixer) { OutputGroup = other.Music });
        // Three samples do not make whole stereo frames.
        Assert.Throws<ArgumentException>(() => mixer.Read(new float[3], 2, Rate));
        var ui = mixer.AddGroup("UI", mixer.Effects);
        // The path names the parents from the top, which also shows that Effects itself hangs
        // under Master.
        Assert.Equal("Master/Effects/UI", ui.ToString());
    }
}
