namespace Velkit.Utils.Structures;

/// <summary>
/// A mutable reference pair compared by value: the level address (pack id, level id), (stars, total stars),
/// (size, shift). <c>System.Tuple</c> has the same name; import this namespace inside your namespace
/// declaration (<c>namespace X; using Velkit.Utils.Structures;</c>) and the name resolves here.
/// </summary>
public sealed class Tuple<TFirst, TSecond>
{
    public TFirst first;
    public TSecond second;

    public Tuple(TFirst first, TSecond second)
    {
        this.first = first;
        this.second = second;
    }

    public override string ToString() => "(" + Text(first) + ", " + Text(second) + ")";

    static string? Text<T>(T value) =>
        value is IFormattable formattable ? formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value?.ToString();

    public static bool operator ==(Tuple<TFirst, TSecond>? a, Tuple<TFirst, TSecond>? b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        return EqualityComparer<TFirst>.Default.Equals(a.first, b.first)
            && EqualityComparer<TSecond>.Default.Equals(a.second, b.second);
    }

    public static bool operator !=(Tuple<TFirst, TSecond>? a, Tuple<TFirst, TSecond>? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Tuple<TFirst, TSecond> other && this == other;

    // Pairs are mutable and not meant as hash keys; the hash only has to agree with Equals at the moment it is taken.
    public override int GetHashCode() => HashCode.Combine(first, second);
}
