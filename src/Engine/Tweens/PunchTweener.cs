using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// A punch: the value jumps out by the punch vector and springs back to where it started, swinging past it
/// with shrinking swings. It always ends exactly on the start value.
/// </summary>
public sealed class PunchTweener : Tween
{
    internal const int Kind = 4;

    Func<Vector2>? getter;
    Action<Vector2>? setter;
    object? owner;
    Func<object, Vector2>? ownerGetter;
    Action<object, Vector2>? ownerSetter;
    float duration;
    Vector2 punch, startValue;
    int swings;
    float elasticity;

    internal PunchTweener() { }

    public Vector2 StartValue => startValue;
    public Vector2 PunchVector => punch;

    internal override double LoopTime => duration;
    internal override int PoolKind => Kind;

    internal void Setup(Func<Vector2> get, Action<Vector2> set, Vector2 amount, float seconds, int vibrato, float bounce)
    {
        getter = get ?? throw new ArgumentNullException(nameof(get));
        setter = set ?? throw new ArgumentNullException(nameof(set));
        SetupCommon(amount, seconds, vibrato, bounce);
    }

    internal void Setup(object target, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 amount, float seconds, int vibrato, float bounce)
    {
        owner = target ?? throw new ArgumentNullException(nameof(target));
        ownerGetter = get ?? throw new ArgumentNullException(nameof(get));
        ownerSetter = set ?? throw new ArgumentNullException(nameof(set));
        SetupCommon(amount, seconds, vibrato, bounce);
    }

    void SetupCommon(Vector2 amount, float seconds, int vibrato, float bounce)
    {
        duration = TweenManager.CheckDuration(seconds);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "The vibrato is a number of swings per second and cannot be negative.");
        punch = amount;
        // Vibrato counts swings per second; a punch has at least the swing out and the swing back.
        swings = Math.Max(2, (int)MathF.Round(vibrato * duration));
        elasticity = Math.Clamp(bounce, 0f, 1f);
        ease = Ease.Linear;
    }

    internal override void Startup() => startValue = getter != null ? getter() : ownerGetter!(owner!);

    internal override void Advance(long fromLoop, double fromPos, long toLoop, double toPos, bool fresh, bool silent)
    {
        var frac = duration > 0 ? toPos / duration : 1;
        if (loopType == LoopType.Yoyo && (toLoop & 1) == 1) frac = 1 - frac;
        var value = frac <= 0 || frac >= 1 ? startValue : startValue + punch * Offset(EaseAt((float)frac));
        if (setter != null) setter(value);
        else ownerSetter!(owner!, value);
    }

    /// <summary>Offset as a fraction of the punch at progress f: swing k of n peaks at (n - k) / n, alternating sides.</summary>
    float Offset(float f)
    {
        var x = f * swings;
        var k = Math.Min(swings - 1, (int)x);
        var amplitude = (swings - k) / (float)swings;
        if ((k & 1) == 1) amplitude *= -elasticity;
        return amplitude * MathF.Sin(MathF.PI * (x - k));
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
        punch = startValue = default;
        swings = 0;
        elasticity = 0;
    }
}
