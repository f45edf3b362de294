using System.Buffers.Binary;

namespace Colorlace.Engine;

static class WavDecoder
{
    const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a RIFF WAVE file.");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        var position = 12;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(position + 4, 4));
            var body = position + 8;
            // Some writers leave the data size at 0 or too large when they stream; take what is there.
            var available = (int)Math.Min(size, (uint)(wav.Length - body));
            var chunk = wav.Slice(body, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"'{name}': the fmt chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == Extensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{name}': the data chunk comes before the fmt chunk.");
                // A clip's limits, reported as a bad file rather than as a bad argument of the caller.
                if (channels is 0 or > 8) throw new InvalidDataException($"'{name}': {channels} channels (1 to 8 are supported).");
                if (rate is < 1000 or > 384_000) throw new InvalidDataException($"'{name}': a sample rate of {rate} Hz (1000 to 384000 are supported).");
                return AudioClip.Create(name, Convert(chunk, format, bits, channels, name), channels, rate);
            }
            position = body + (int)Math.Min(size, (uint)(wav.Length - body)) + (int)(size & 1);
        }
        throw new InvalidDataException($"'{name}': no {(haveFormat ? "data" : "fmt")} chunk.");
    }

    static float[] Convert(ReadOnlySpan<byte> data, ushort format, ushort bits, ushort channels, string name)
    {
        var bytesPerSample = bits / 8;
        if (bytesPerSample == 0 || bits % 8 != 0) throw new InvalidDataException($"'{name}': {bits}-bit samples are not supported.");
        var count = data.Length / bytesPerSample;
        count -= count % channels;
        var samples = new float[count];
        switch (format, bits)
        {
            case (Pcm, 8):
                for (var i = 0; i < count; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case (Pcm, 16):
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (Pcm, 24):
                for (var i = 0; i < count; i++)
                {
                    var b = data.Slice(i * 3, 3);
                    samples[i] = ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f;
                }
                break;
            case (Pcm, 32):
                for (var i = 0; i < count; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (IeeeFloat, 32):
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
            case (IeeeFloat, 64):
                for (var i = 0; i < count; i++) samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]);
                break;
            default:
                throw new InvalidDataException($"'{name}': WAV format {format} with {bits}-bit samples is not supported (PCM 8/16/24/32 or float 32/64).");
        }
        return samples;
    }
}
