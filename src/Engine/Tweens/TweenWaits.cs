namespace Colorlace.Engine;

public static class TweenWaits
{
    /// <summary>
    /// For routines: <c>yield return tween.WaitForCompletion();</c> resumes once the tween has completed or been
    /// killed (a killed tween never completes, and a routine must not hang on it).
    /// </summary>
    public static IWait WaitForCompletion(this Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return new TweenWait(tween, tween.generation);
    }

    sealed class TweenWait(Tween tween, int generation) : IWait
    {
        public bool KeepWaiting => tween.generation == generation && !tween.killed && !tween.completed;
    }
}
