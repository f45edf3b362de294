using System.Numerics;

namespace Velkit.Utils.Math;

/// <summary>An angle in degrees, always kept in [0, 360).</summary>
public struct DegAngle : IEquatable<DegAngle>
{
    float degrees;

    public DegAngle(float degrees) => this.degrees = Trim(degrees);

    /// <summary>The angle in degrees; every assignment is normalized into [0, 360).</summary>
    public float val
    {
        readonly get => degrees;
        set => degrees = Trim(value);
    }

    /// <summary>
    /// Brings any angle into [0, 360): a ≥ 0 becomes a mod 360, a negative a becomes 360 − (|a| mod 360).
    /// A whole negative turn (−360, −720, …) gives 0, not 360.
    /// </summary>
    public static float Trim(float a)
    {
        if (float.IsNaN(a) || float.IsInfinity(a)) return 0f;
        float result;
        if (a >= 0f) result = a % 360f;
        else result = 360f - (-a % 360f);
        return result >= 360f ? result - 360f : result;
    }

    public static bool operator <(DegAngle a, DegAngle b) => a.degrees < b.degrees;
    public static bool operator <=(DegAngle a, DegAngle b) => a.degrees <= b.degrees;
    public static bool operator >(DegAngle a, DegAngle b) => a.degrees > b.degrees;
    public static bool operator >=(DegAngle a, DegAngle b) => a.degrees >= b.degrees;
    public static DegAngle operator +(DegAngle a, DegAngle b) => new(a.degrees + b.degrees);
    public static DegAngle operator -(DegAngle a, DegAngle b) => new(a.degrees - b.degrees);
    public static bool operator ==(DegAngle a, DegAngle b) => a.degrees == b.degrees;
    public static bool operator !=(DegAngle a, DegAngle b) => a.degrees != b.degrees;

    /// <summary>The clockwise arc from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static DegAngle GetSectionLength(DegAngle from, DegAngle to) => new(to.degrees - from.degrees);

    /// <summary>The angle halfway along the clockwise arc from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static DegAngle FindCenterAngle(DegAngle from, DegAngle to)
    {
        var t = from.degrees > to.degrees ? to.degrees + 360f : to.degrees;
        return new((from.degrees + t) / 2f);
    }

    /// <summary>The angle of a swipe, clockwise from north: north 0°, east 90°, south 180°, west 270°.</summary>
    public static DegAngle GetVectorAngle(Vector2 vector)
    {
        var len = MathF.Sqrt(vector.X * vector.X + vector.Y * vector.Y);
        if (len < 1e-15f) return new(0f);
        var a = MathF.Acos(System.Math.Clamp(vector.Y / len, -1f, 1f)) * 57.29578f;
        return new(vector.X < 0f ? 360f - a : a);
    }

    public static DegAngle GetVectorAngle(Point2D vector) => GetVectorAngle(new Vector2(vector.x, vector.y));

    public readonly bool Equals(DegAngle other) => degrees == other.degrees;
    public override readonly bool Equals(object? obj) => obj is DegAngle other && Equals(other);
    public override readonly int GetHashCode() => degrees.GetHashCode();
    public override readonly string ToString() => degrees.ToString(System.Globalization.CultureInfo.InvariantCulture) + "°";
}
