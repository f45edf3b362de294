using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// What a picture showed, written down value by value (numbers, colours, matrices, and the shapes, texts and
/// pictures by equality) and compared with what was written the time before, so that a frame whose content
/// is the same is known to be the same exactly (no hash that could collide). Writing is the comparison: each
/// value that differs from the one at its place is noted and kept.
/// <code>
/// record.Begin(); record.Add(sprite.Color); …; if (record.End()) Draw();
/// </code>
/// </summary>
public sealed class DrawRecord
{
    long[] values = new long[256];
    object?[] objects = new object?[64];
    int valueCount, objectCount, lastValueCount = -1, lastObjectCount = -1;

    /// <summary>True once a value of this writing differed from the last one (or nothing was written before).</summary>
    public bool Changed { get; private set; }

    /// <summary>Starts writing the current content over the last.</summary>
    public void Begin()
    {
        valueCount = objectCount = 0;
        Changed = false;
    }

    /// <summary>Ends the writing; true when the content differs from the last writing's.</summary>
    public bool End()
    {
        if (valueCount != lastValueCount || objectCount != lastObjectCount) Changed = true;
        lastValueCount = valueCount;
        lastObjectCount = objectCount;
        // Objects past the end are let go, so that a record does not keep old shapes and texts alive.
        for (var i = objectCount; i < objects.Length && objects[i] != null; i++) objects[i] = null;
        return Changed;
    }

    /// <summary>Forgets the last writing: the next one counts as changed.</summary>
    public void Reset()
    {
        lastValueCount = lastObjectCount = -1;
        Changed = true;
    }

    public void Add(long value)
    {
        if (valueCount == values.Length) Array.Resize(ref values, values.Length * 2);
        ref var slot = ref values[valueCount++];
        if (slot == value) return;
        slot = value;
        Changed = true;
    }

    public void Add(bool value) => Add(value ? 1L : 0L);

    public void Add(float value) => Add((long)BitConverter.SingleToInt32Bits(value));

    public void Add(float a, float b) => Add(((long)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b));

    public void Add(Vector2 v) => Add(v.X, v.Y);

    public void Add(Color c)
    {
        Add(c.R, c.G);
        Add(c.B, c.A);
    }

    public void Add(in Matrix3x2 m)
    {
        Add(m.M11, m.M12);
        Add(m.M21, m.M22);
        Add(m.M31, m.M32);
    }

    public void Add(Rect r)
    {
        Add(r.XMin, r.YMin);
        Add(r.Width, r.Height);
    }

    /// <summary>An object compared by equality: the same text, an equal shape, the same picture.</summary>
    public void AddObject(object? value)
    {
        if (objectCount == objects.Length) Array.Resize(ref objects, objects.Length * 2);
        ref var slot = ref objects[objectCount++];
        if (ReferenceEquals(slot, value) || (slot != null && slot.Equals(value))) return;
        slot = value;
        Changed = true;
    }
}
