namespace Colorlace.Engine;

/// <summary>
/// The fluent settings of every tween. They return the tween itself with its own type, so that
/// <c>Sequence.Create().SetLoops(-1).Append(...)</c> and <c>node.ScaleTo(1, 0.2f).SetEase(Ease.OutBack)</c> read
/// as one line.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>
    /// An ease with its parameter: for back eases how far they swing past the end (default 1.70158), for elastic
    /// eases the amplitude (at least 1).
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        tween.SetEase(ease);
        if (ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic) tween.amplitude = overshootOrAmplitude;
        else tween.overshoot = overshootOrAmplitude;
        return tween;
    }

    /// <summary>An elastic ease with its amplitude and period (in fractions of the duration).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        tween.SetEase(ease);
        tween.amplitude = amplitude;
        tween.period = period;
        return tween;
    }

    /// <summary>A custom ease: progress 0..1 to eased progress; the tween's ends stay exact whatever it returns there.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.customEase = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween starts (and captures its start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.CheckConfigurable(nameof(SetDelay));
        tween.delay = TweenManager.CheckDuration(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever) in the given way.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.CheckConfigurable(nameof(SetLoops));
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is a positive count, or -1 for forever.");
        tween.loops = loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>With <paramref name="independentOfTimeScale"/> the tween runs on real frame time, ignoring the game's time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool independentOfTimeScale) where T : Tween
    {
        tween.independentUpdate = independentOfTimeScale;
        return tween;
    }

    /// <summary>Plays the tween faster (above 1) or slower (below 1) than the frame time.</summary>
    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        if (float.IsNaN(timeScale) || timeScale < 0)
            throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "A time scale is not negative.");
        tween.timeScale = timeScale;
        return tween;
    }

    /// <summary>Sets the object that <c>Kill(target)</c> finds this tween by; a node or component also stops the tween when destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        tween.targetNode = target == null ? null : TweenLinks.NodeOf(target);
        return tween;
    }

    /// <summary>
    /// Whether the manager may reuse this tween once it is finished, whatever its <see cref="TweenManager.Recycle"/>
    /// says: true for a tween no code keeps a reference to (a burst of fire-and-forget tweens then stops allocating),
    /// false for one that is kept. A sequence's choice holds for the tweens inside it that made none.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable) where T : Tween
    {
        tween.recyclable = recyclable;
        return tween;
    }

    /// <summary>Runs when the tween starts, after its delay.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Runs every time the tween applies its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end, or is killed with completing; never for a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Runs once when the tween stops, whether it completed or was killed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }
}
