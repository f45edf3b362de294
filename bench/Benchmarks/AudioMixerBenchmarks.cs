using BenchmarkDotNet.Attributes;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>
/// Cost of one device buffer (1024 stereo frames at 48 kHz, about 21 ms of sound) with a looping music
/// track at another rate and a burst of effects: the audio thread must stay far below real time.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    readonly float[] buffer = new float[1024 * 2];
    AudioMixer mixer = null!;

    [Params(1, 16)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        var music = AudioClip.Generate("music", 4f, 44100, 2, (t, c) => (float)Math.Sin(t * 2300 + c));
        new AudioVoice(mixer) { Clip = music, Loop = true, OutputGroup = mixer.Music }.Play();
        var effect = AudioClip.Tone("click", 880, 2f, 0.3f, 22050);
        for (var i = 1; i < Voices; i++) new AudioVoice(mixer) { Clip = effect, Loop = true, OutputGroup = mixer.Effects, Pitch = 1f + i * 0.01f }.Play();
        var sfx = mixer.AddSnapshot("sfx", ("Music", 0f));
        var both = mixer.AddSnapshot("both", ("Music", 1f));
        both.TransitionTo(0);
        sfx.TransitionTo(1000f);
    }

    [Benchmark]
    public void ReadOneDeviceBuffer() => mixer.Read(buffer, 2, 48000);
}
