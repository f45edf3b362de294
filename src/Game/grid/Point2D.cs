using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Velkit.Utils.Math;

/// <summary>
/// An integer grid vector: <c>x</c> is the column (growing east), <c>y</c> the row (growing north).
/// A step between two tiles ("connection") is the destination minus the source.
/// </summary>
[JsonConverter(typeof(Point2DJsonConverter))]
public struct Point2D : IEquatable<Point2D>
{
    public int x;
    public int y;

    public Point2D(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static readonly Point2D one = new(1, 1);
    public static readonly Point2D zero = new(0, 0);
    /// <summary>The no-position marker of look-ups that leave the board.</summary>
    public static readonly Point2D minusOne = new(-1, -1);
    public static readonly Point2D N = new(0, 1);
    public static readonly Point2D NNE = new(1, 2);
    public static readonly Point2D NE = new(1, 1);
    public static readonly Point2D E = new(1, 0);
    public static readonly Point2D SE = new(1, -1);
    public static readonly Point2D SSE = new(1, -2);
    public static readonly Point2D S = new(0, -1);
    public static readonly Point2D SSW = new(-1, -2);
    public static readonly Point2D SW = new(-1, -1);
    public static readonly Point2D W = new(-1, 0);
    public static readonly Point2D NW = new(-1, 1);
    public static readonly Point2D NNW = new(-1, 2);

    public const string CANNOT_CONVERT = "Cannot convert this vector to direction!";
    public const string NOT_A_DIRECTION_TYPE = "type must be direction enum type!";
    public const string WRONG_TYPE = "Wrong type specified!";

    // Vectors of each enumeration, indexed by ordinal.
    static readonly Point2D[] TetraVectors = [N, E, S, W];
    static readonly Point2D[] CornerTetraVectors = [NE, SE, SW, NW];
    static readonly Point2D[] HexVectors = [N, NE, SE, S, SW, NW];
    static readonly Point2D[] CornerHexVectors = [NNE, E, SSE, SSW, W, NNW];

    public static bool operator ==(Point2D a, Point2D b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Point2D a, Point2D b) => a.x != b.x || a.y != b.y;
    public static Point2D operator +(Point2D a, Point2D b) => new(a.x + b.x, a.y + b.y);
    public static Point2D operator -(Point2D a, Point2D b) => new(a.x - b.x, a.y - b.y);
    public static Point2D operator *(int k, Point2D p) => new(k * p.x, k * p.y);
    public static Point2D operator *(Point2D p, int k) => new(k * p.x, k * p.y);

    public readonly Point2D Opposite() => new(-x, -y);

    /// <summary>Mirror image: across the horizontal axis when <paramref name="vertical"/>, else across the vertical one.</summary>
    public readonly Point2D Symmetrical(bool vertical) => vertical ? new(x, -y) : new(-x, y);

    public readonly Point2D Normalize() => new(System.Math.Sign(x), System.Math.Sign(y));

    /// <summary>Angle in degrees, counter-clockwise from east.</summary>
    public readonly float ToDegrees() => (float)(System.Math.Atan2(y, x) * 180.0 / System.Math.PI);

    public readonly Vector3 ToVector3() => new(x, y, 0f);

    // Invariant digits: the text lands in logs and error messages, whatever the player's language.
    public override readonly string ToString() =>
        "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    public readonly bool Equals(Point2D other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Point2D p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>The vector of a board direction; an integer outside 0–3 gives <see cref="zero"/>.</summary>
    public static Point2D FromDirection(DirectionTetra direction) =>
        (uint)direction < 4u ? TetraVectors[(int)direction] : zero;

    /// <summary>The board direction of this vector; fails unless it is one of N, E, S, W.</summary>
    public readonly DirectionTetra ToDirection() =>
        TryToDirection(out var direction) ? direction : throw new InvalidOperationException(CANNOT_CONVERT);

    /// <summary>The non-throwing form of <see cref="ToDirection()"/>, for yes/no questions.</summary>
    public readonly bool TryToDirection(out DirectionTetra direction)
    {
        if (x == 0)
        {
            if (y == 1) { direction = DirectionTetra.N; return true; }
            if (y == -1) { direction = DirectionTetra.S; return true; }
        }
        else if (y == 0)
        {
            if (x == 1) { direction = DirectionTetra.E; return true; }
            if (x == -1) { direction = DirectionTetra.W; return true; }
        }
        direction = DirectionTetra.N;
        return false;
    }

    /// <summary>The vector of a value of any of the four direction enumerations.</summary>
    public static Point2D FromDirection<T>(T value) where T : struct, Enum
    {
        if (typeof(T) == typeof(DirectionTetra)) return FromDirection(Unsafe.As<T, DirectionTetra>(ref value));
        var vectors = VectorsOf(typeof(T)) ?? throw new ArgumentException(NOT_A_DIRECTION_TYPE);
        var ordinal = Unsafe.As<T, int>(ref value);
        if ((uint)ordinal >= (uint)vectors.Length) throw new ArgumentException(NOT_A_DIRECTION_TYPE);
        return vectors[ordinal];
    }

    /// <summary>The value of the chosen direction enumeration that this vector stands for.</summary>
    public readonly T ToDirection<T>() where T : struct, Enum
    {
        if (typeof(T) == typeof(DirectionTetra))
        {
            var tetra = ToDirection();
            return Unsafe.As<DirectionTetra, T>(ref tetra);
        }
        var vectors = VectorsOf(typeof(T)) ?? throw new ArgumentException(NOT_A_DIRECTION_TYPE);
        for (var i = 0; i < vectors.Length; i++)
        {
            if (vectors[i] == this)
            {
                var ordinal = i;
                return Unsafe.As<int, T>(ref ordinal);
            }
        }
        throw new InvalidOperationException("Cannot convert this vector " + ToString() + " to direction!");
    }

    static Point2D[]? VectorsOf(Type type)
    {
        if (type == typeof(DirectionTetra)) return TetraVectors;
        if (type == typeof(DirectionCornerTetra)) return CornerTetraVectors;
        if (type == typeof(DirectionHex)) return HexVectors;
        if (type == typeof(DirectionCornerHex)) return CornerHexVectors;
        return null;
    }

    /// <summary>
    /// The grid direction nearest to a free swipe from <paramref name="source"/> to <paramref name="direction"/>.
    /// <paramref name="type"/> is <c>typeof(DirectionTetra)</c> or <c>typeof(DirectionHex)</c>; a sector
    /// boundary belongs to the sector that starts there, and a zero swipe gives N.
    /// </summary>
    public static Point2D QuantifyVector(Vector2 source, Vector2 direction, Type type)
    {
        var angle = DegAngle.GetVectorAngle(direction - source).val;
        if (type == typeof(DirectionTetra))
        {
            if (angle >= 315f || angle < 45f) return N;
            if (angle < 135f) return E;
            if (angle < 225f) return S;
            return W;
        }
        if (type == typeof(DirectionHex))
        {
            if (angle >= 330f || angle < 30f) return N;
            if (angle < 90f) return NE;
            if (angle < 150f) return SE;
            if (angle < 210f) return S;
            if (angle < 270f) return SW;
            return NW;
        }
        throw new ArgumentException(WRONG_TYPE);
    }

    /// <inheritdoc cref="QuantifyVector(Vector2, Vector2, Type)"/>
    public static Point2D QuantifyVector<T>(Vector2 source, Vector2 direction) where T : struct, Enum =>
        QuantifyVector(source, direction, typeof(T));
}
