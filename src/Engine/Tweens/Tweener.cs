using System.Numerics;
using System.Runtime.CompilerServices;

namespace Colorlace.Engine;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> (float, <see cref="Vector2"/>, <see cref="Vector3"/> or
/// <see cref="Color"/>) from the value it finds when it starts (after its delay) to an end value.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    internal static readonly int Kind =
        typeof(T) == typeof(float) ? 0 :
        typeof(T) == typeof(Vector2) ? 1 :
        typeof(T) == typeof(Vector3) ? 2 :
        typeof(T) == typeof(Color) ? 3 :
        throw new NotSupportedException($"Tweens animate float, Vector2, Vector3 or Color, not {typeof(T).Name}.");

    Func<T>? getter;
    Action<T>? setter;
    object? owner;
    Func<object, T>? ownerGetter;
    Action<object, T>? ownerSetter;

    float duration;
    T startValue, endValue, givenEnd;
    T fromValue;
    bool hasFrom, relative;

    internal Tweener() { }

    /// <summary>The value the tween started from (captured when it starts, after its delay).</summary>
    public T StartValue => startValue;
    /// <summary>The value the tween ends on.</summary>
    public T EndValue => started ? endValue : givenEnd;

    internal override double LoopTime => duration;
    internal override int PoolKind => Kind;

    internal void Setup(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get ?? throw new ArgumentNullException(nameof(get));
        setter = set ?? throw new ArgumentNullException(nameof(set));
        SetupCommon(end, seconds);
    }

    internal void Setup(object target, Func<object, T> get, Action<object, T> set, T end, float seconds)
    {
        owner = target ?? throw new ArgumentNullException(nameof(target));
        ownerGetter = get ?? throw new ArgumentNullException(nameof(get));
        ownerSetter = set ?? throw new ArgumentNullException(nameof(set));
        SetupCommon(end, seconds);
    }

    void SetupCommon(T end, float seconds)
    {
        duration = TweenManager.CheckDuration(seconds);
        givenEnd = end;
        endValue = end;
    }

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the current value; the value is applied at once, so the
    /// target shows it during the delay.
    /// </summary>
    public Tweener<T> From(T value)
    {
        CheckConfigurable(nameof(From));
        hasFrom = true;
        fromValue = value;
        Set(value);
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tweener<T> SetRelative(bool isRelative = true)
    {
        CheckConfigurable(nameof(SetRelative));
        relative = isRelative;
        return this;
    }

    internal override void Startup()
    {
        startValue = hasFrom ? fromValue : Get();
        endValue = relative ? Add(startValue, givenEnd) : givenEnd;
    }

    internal override void Advance(long fromLoop, double fromPos, long toLoop, double toPos, bool fresh, bool silent)
    {
        var frac = duration > 0 ? toPos / duration : 1;
        if (loopType == LoopType.Yoyo && (toLoop & 1) == 1) frac = 1 - frac;

        // The ends are set exactly, never approximated by the ease.
        T value;
        if (frac >= 1) value = endValue;
        else if (frac <= 0) value = startValue;
        else value = Lerp(startValue, endValue, EaseAt((float)frac));

        if (loopType == LoopType.Incremental && toLoop > 0)
            value = Add(value, Scale(Sub(endValue, startValue), (float)toLoop));
        Set(value);
    }

    T Get() => getter != null ? getter() : ownerGetter!(owner!);

    void Set(T value)
    {
        if (setter != null) setter(value);
        else ownerSetter!(owner!, value);
    }

    internal override void Reset(Ease defaultEase)
    {
        base.Reset(defaultEase);
        getter = null;
        setter = null;
        owner = null;
        ownerGetter = null;
        ownerSetter = null;
        duration = 0;
        startValue = endValue = givenEnd = fromValue = default;
        hasFrom = relative = false;
    }

    // Arithmetic specialised per value type; the JIT folds the type tests away.
    static T Lerp(T a, T b, float t)
    {
        if (typeof(T) == typeof(float))
        {
            var x = As<float>(a);
            return From(x + (As<float>(b) - x) * t);
        }
        if (typeof(T) == typeof(Vector2)) return From(Vector2.Lerp(As<Vector2>(a), As<Vector2>(b), t));
        if (typeof(T) == typeof(Vector3)) return From(Vector3.Lerp(As<Vector3>(a), As<Vector3>(b), t));
        var ca = As<Color>(a);
        return From(ca + (As<Color>(b) - ca) * t);
    }

    static T Add(T a, T b)
    {
        if (typeof(T) == typeof(float)) return From(As<float>(a) + As<float>(b));
        if (typeof(T) == typeof(Vector2)) return From(As<Vector2>(a) + As<Vector2>(b));
        if (typeof(T) == typeof(Vector3)) return From(As<Vector3>(a) + As<Vector3>(b));
        return From(As<Color>(a) + As<Color>(b));
    }

    static T Sub(T a, T b)
    {
        if (typeof(T) == typeof(float)) return From(As<float>(a) - As<float>(b));
        if (typeof(T) == typeof(Vector2)) return From(As<Vector2>(a) - As<Vector2>(b));
        if (typeof(T) == typeof(Vector3)) return From(As<Vector3>(a) - As<Vector3>(b));
        return From(As<Color>(a) - As<Color>(b));
    }

    static T Scale(T a, float k)
    {
        if (typeof(T) == typeof(float)) return From(As<float>(a) * k);
        if (typeof(T) == typeof(Vector2)) return From(As<Vector2>(a) * k);
        if (typeof(T) == typeof(Vector3)) return From(As<Vector3>(a) * k);
        return From(As<Color>(a) * k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static TValue As<TValue>(T value) => Unsafe.As<T, TValue>(ref value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T From<TValue>(TValue value) => Unsafe.As<TValue, T>(ref value);
}
