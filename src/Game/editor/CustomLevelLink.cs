using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Editor;

/// <summary>
/// A whole hand-made level in a link: <c>colorlace://custom/CODE</c>. The code is a version byte and the level's
/// tiles, tips and solution in a compact binary form, deflated, in URL-safe base64 (an 8 × 10 level with its solution
/// takes a few hundred characters). Reading one is bounded (the code's length, the inflated size, every count) and
/// the level read is checked as a level file is (<see cref="LevelLimits"/>); whether it builds and can be won is
/// checked by whoever plays it, as for any hand-made level.
/// </summary>
public static partial class CustomLevelLink
{
    public const string PREFIX = "colorlace://custom/";
    public const byte VERSION = 1;
    /// <summary>The longest code read; a link is at most this plus the prefix and a source.</summary>
    public const int MAX_CODE_LENGTH = 1800;
    const int MAX_DATA_BYTES = 32 * 1024;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex CodePattern();

    public static string Encode(SerializedLevelModel level)
    {
        LevelLimits.Check(level);
        var data = new MemoryStream();
        using (var deflate = new DeflateStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var w = new BinaryWriter(deflate);
            var height = level.size.y;
            Varint(w, level.size.x);
            Varint(w, height);
            Varint(w, level.stars);
            w.Write((byte)(level.isTutorial ? 1 : 0));
            Varint(w, level.serializedTiles.Count);
            foreach (var t in level.serializedTiles)
            {
                Varint(w, t.id);
                Varint(w, t.position.x * height + t.position.y);
                w.Write((byte)t.tileType);
                Signed(w, t.parameter1);
                Signed(w, t.parameter2);
            }
            Varint(w, level.serializedTips.Count);
            foreach (var t in level.serializedTips)
            {
                Varint(w, t.id);
                Varint(w, t.position.x * height + t.position.y);
                Signed(w, t.value);
            }
            Varint(w, level.serializedHints.Count);
            foreach (var h in level.serializedHints)
            {
                Varint(w, h.tipID);
                Signed(w, h.sourceID);
                Signed(w, h.direction.x);
                Signed(w, h.direction.y);
                Signed(w, h.destinationID);
                Signed(w, h.secondaryDestinationID);
                w.Write(h.hintSize);
            }
        }
        var bytes = new byte[data.Length + 1];
        bytes[0] = VERSION;
        data.ToArray().CopyTo(bytes, 1);
        var code = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (code.Length > MAX_CODE_LENGTH) throw new LevelDataException("link", "the level is too large to share in a link (" + code.Length + " characters; at most " + MAX_CODE_LENGTH + ").");
        return PREFIX + code;
    }

    /// <summary>The level of a code; a code that is not one, or a level a file could not hold either, raises <see cref="LevelDataException"/>.</summary>
    public static SerializedLevelModel Decode(string code)
    {
        if (code.Length == 0 || code.Length > MAX_CODE_LENGTH) throw Refused("its code is empty or longer than " + MAX_CODE_LENGTH + " characters");
        if (!CodePattern().IsMatch(code)) throw Refused("its code holds characters a level code never has");
        byte[] bytes;
        try
        {
            var base64 = code.Replace('-', '+').Replace('_', '/');
            bytes = Convert.FromBase64String(base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '='));
        }
        catch (FormatException) { throw Refused("its code is not a level code"); }
        if (bytes.Length < 2) throw Refused("its code is too short");
        if (bytes[0] != VERSION) throw Refused("it is a level code of version " + bytes[0] + ", which this game cannot read (it reads version " + VERSION + ")");
        byte[] data;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, 1, bytes.Length - 1), CompressionMode.Decompress);
            var buffer = new byte[MAX_DATA_BYTES + 1];
            var length = 0;
            int read;
            while (length <= MAX_DATA_BYTES && (read = inflate.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > MAX_DATA_BYTES) throw Refused("its level is larger than any level can be");
            data = buffer[..length];
        }
        catch (InvalidDataException) { throw Refused("its code is damaged"); }

        var r = new Reader(data);
        var level = new SerializedLevelModel { size = new Point2D(r.Count(LevelLimits.MAX_SIDE), r.Count(LevelLimits.MAX_SIDE)) };
        LevelLimits.CheckSize(new LevelLimits.Point2DLike(level.size.x, level.size.y), minimum: 1);
        var cells = level.size.x * level.size.y;
        level.stars = r.Count(cells);
        level.isTutorial = r.Byte() != 0;
        var tiles = r.Count(cells);
        for (var i = 0; i < tiles; i++)
        {
            var id = r.Count(int.MaxValue);
            var cell = r.Count(cells - 1);
            var type = r.Byte();
            if (type > (byte)TileType.Star) throw Refused("it has a tile of an unknown type");
            level.serializedTiles.Add(new SerializedTileModel((TileType)type, id, new Point2D(cell / level.size.y, cell % level.size.y), r.Signed(), r.Signed()));
        }
        var tips = r.Count(cells);
        for (var i = 0; i < tips; i++)
        {
            var id = r.Count(int.MaxValue);
            var cell = r.Count(cells - 1);
            level.serializedTips.Add(new SerializedTipModel(id, r.Signed(), new Point2D(cell / level.size.y, cell % level.size.y)));
        }
        var hints = r.Count(cells * LevelLimits.MAX_STEPS_PER_CELL);
        for (var i = 0; i < hints; i++)
        {
            var tip = r.Count(int.MaxValue);
            var source = r.Signed();
            var direction = new Point2D(r.Signed(), r.Signed());
            level.serializedHints.Add(new SerializedGameplayEventData(tip, source, direction, r.Signed(), r.Signed(), r.Float()));
        }
        if (!r.AtEnd) throw Refused("its code goes on past the level");
        LevelLimits.Check(level);
        return level;
    }

    static LevelDataException Refused(string why) => new("link", why + ".");

    static void Varint(BinaryWriter w, int value)
    {
        var v = (uint)value;
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    static void Signed(BinaryWriter w, int value) => Varint(w, (value << 1) ^ (value >> 31));

    /// <summary>Reads the inflated level; running past its end or a count above its bound is a refusal.</summary>
    sealed class Reader(byte[] data)
    {
        int at;

        public bool AtEnd => at == data.Length;

        public byte Byte() => at < data.Length ? data[at++] : throw Refused("its code ends inside the level");

        uint Raw()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return value;
            }
            throw Refused("its code holds a number too long");
        }

        public int Count(int most)
        {
            var value = Raw();
            return value <= (uint)most ? (int)value : throw Refused("it holds a count or a place beyond what a level may have");
        }

        public int Signed()
        {
            var raw = Raw();
            return (int)(raw >> 1) ^ -(int)(raw & 1);
        }

        public float Float()
        {
            if (at + 4 > data.Length) throw Refused("its code ends inside the level");
            var value = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at, 4));
            at += 4;
            return value;
        }
    }
}
