using System.Buffers.Binary;

namespace Colorlace.Engine.Tests.Audio;

public class AudioClipTests
{
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void Pcm16WavDecodesToFloats()
    {
        var data = new byte[8];
        short[] values = [0, 16384, -32768, 32767];
        for (var i = 0; i < 4; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), values[i]);

        var clip = AudioClip.FromWav(Wav(1, 2, 22050, 16, data, extraChunk: true), "click");

        Assert.Equal(("click", 2, 22050, 2), (clip.Name, clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Samples.ToArray());
    }

    [Fact]
    public void FloatWavDecodesAsIs()
    {
        var data = new byte[12];
        float[] values = [0.25f, -0.75f, 1f];
        for (var i = 0; i < 3; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        var clip = AudioClip.FromWav(Wav(3, 1, 48000, 32, data), "f");
        Assert.Equal(values, clip.Samples.ToArray());
        Assert.Equal(3f / 48000, clip.Length, 6);
    }

    [Theory]
    [InlineData("not a wav", "RIFF")]
    [InlineData("adpcm", "not supported")]
    [InlineData("no data", "no data chunk")]
    [InlineData("no channels", "0 channels")]
    [InlineData("nine channels", "9 channels")]
    [InlineData("zero rate", "sample rate of 0 Hz")]
    public void UnreadableWavIsAClearError(string what, string messagePart)
    {
        var bytes = what switch
        {
            "adpcm" => Wav(2, 1, 8000, 4, [1, 2]),
            "no data" => Wav(1, 1, 8000, 16, [])[..36],
            "no channels" => Wav(1, 0, 8000, 16, [0, 0]),
            "nine channels" => Wav(1, 9, 8000, 16, new byte[18]),
            "zero rate" => Wav(1, 1, 0, 16, [0, 0]),
            _ => "hello there, I am text"u8.ToArray(),
        };
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, what));
        Assert.Contains(messagePart, error.Message);
    }

    [Fact]
    public void GeneratedClipsHaveTheirLength()
    {
        var tone = AudioClip.Tone("beep", 880, 0.2f, amplitude: 0.5f, sampleRate: 44100);
        Assert.Equal(0.2f, tone.Length, 4);
        Assert.InRange(tone.Samples.ToArray().Max(), 0.45f, 0.5f);
        Assert.Equal(0f, tone.Samples[0]);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
    }

    [Fact]
    public void ATakenOverArrayIsTheClipsOwnAndIsCheckedAsACopyIs()
    {
        var samples = new float[] { 0.1f, -0.2f, 0.3f, -0.4f };
        var clip = AudioClip.TakeOver("music", samples, 2, 32000);
        Assert.Equal(2, clip.Frames);
        Assert.True(clip.Samples.Overlaps(samples));        // no copy was made
        Assert.False(AudioClip.Create("copy", samples, 2, 32000).Samples.Overlaps(samples));
        Assert.Throws<ArgumentException>(() => AudioClip.TakeOver("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.TakeOver("slow", samples, 2, 10));
    }
}
