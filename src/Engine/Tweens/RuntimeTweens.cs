namespace Colorlace.Engine;

/// <summary>The tween manager of a runtime, created on first use and ticked as the runtime's tween phase.</summary>
public static class RuntimeTweens
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's tweens; they advance once per frame after routines and before LateUpdate.</summary>
        public TweenManager Tweens => runtime.Services.Get<TweenManager>() ?? Attach(runtime);
    }

    static TweenManager Attach(Runtime runtime)
    {
        var manager = new TweenManager();
        runtime.Services.Set(manager);
        runtime.AddSystem(manager, FramePhase.Tweens);
        return manager;
    }
}

/// <summary>
/// Tweens of the running game (<see cref="Runtime.Current"/>) by target: <c>Tweens.Kill(this)</c> in a view stops
/// everything it started.
/// </summary>
public static class Tweens
{
    /// <summary>Kills the tweens of <paramref name="target"/> (of a node: also those of its components), and sequences holding them.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    /// <summary>Kills the tweens of <paramref name="root"/>, its components and every node below it.</summary>
    public static int KillTree(Node root, bool complete = false) => TweenManager.Current.KillTree(root, complete);

    /// <summary>Jumps the tweens of <paramref name="target"/> to their end, runs OnComplete and kills them.</summary>
    public static int Complete(object target) => TweenManager.Current.Complete(target);

    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);

    public static int Pause(object target) => TweenManager.Current.Pause(target);

    public static int Play(object target) => TweenManager.Current.Play(target);

    /// <summary>Sizes the running game's tween lists for this many tweens and sequences at once.</summary>
    public static void SetCapacity(int tweens, int sequences) => TweenManager.Current.SetCapacity(tweens, sequences);
}
