using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

/// <summary>
/// One suggestion: a tap target (direction (0, 0), size 0: go back to this tile) or a step arrow
/// (direction from the tile, size at least 1). Equal suggestions need not restart their animation.
/// </summary>
public sealed class HintData : IEquatable<HintData>
{
    public int targetTileID;
    public Point2D direction;
    public float size;

    public HintData(int targetTileID, Point2D direction, float size)
    {
        this.targetTileID = targetTileID;
        this.direction = direction;
        this.size = size;
    }

    /// <summary>A suggestion to tap this tile (chain undo back to it).</summary>
    public bool IsTapTarget => direction == Point2D.zero;

    public bool Equals(HintData? other) =>
        other is not null && targetTileID == other.targetTileID && direction == other.direction && size == other.size;

    public override bool Equals(object? obj) => obj is HintData other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(targetTileID, direction, size);

    public static bool operator ==(HintData? a, HintData? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(HintData? a, HintData? b) => !(a == b);

    public override string ToString() =>
        IsTapTarget ? "tap tile " + targetTileID : "step " + direction + " from tile " + targetTileID + " (size " + size + ")";
}
