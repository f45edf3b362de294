namespace Colorlace.Engine;

/// <summary>
/// A reference to one use of a tween that stays right when the tween is recycled: once that tween has ended and
/// gone back to its manager's pool, the handle sees it as finished and killing through it does nothing, so a
/// reused tween playing for someone else is never touched. Keep one of these instead of the tween itself where a
/// recyclable tween is stopped later (a tip's slide, replaced at every pointer move).
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int generation;

    public TweenHandle(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        this.tween = tween;
        generation = tween.generation;
    }

    /// <summary>True while the tween this handle was made for is still playing (or paused).</summary>
    public bool IsActive => tween != null && tween.generation == generation && tween.IsActive;

    /// <summary>Kills the tween when it is still this handle's; see <see cref="Tween.Kill(bool)"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Kill(complete);
    }
}
