namespace Colorlace.Engine;

/// <summary>Something a routine can yield to wait on: it resumes once <see cref="KeepWaiting"/> turns false
/// (checked once per frame, after Update).</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of game time, or of unscaled time. The instance holds no progress,
/// so one instance may be cached and yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds, bool realtime = false)
{
    public float Seconds { get; } = seconds;
    public bool Realtime { get; } = realtime;
    public override string ToString() => Realtime ? $"Wait.RealSeconds({Seconds})" : $"Wait.Seconds({Seconds})";
}

/// <summary>Resumes in the next frame, after Update.</summary>
public sealed class WaitForNextFrame
{
    internal static readonly WaitForNextFrame Instance = new();
    WaitForNextFrame() { }
}

/// <summary>Resumes at the end of the frame, after LateUpdate (in the current frame when yielded before then).</summary>
public sealed class WaitForEndOfFrame
{
    internal static readonly WaitForEndOfFrame Instance = new();
    WaitForEndOfFrame() { }
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>Waits a number of frames from the one it is first yielded in, resuming after Update of the last.
/// It remembers that frame, so yield a new one each time.</summary>
public sealed class WaitForFrames(int frames) : IWait
{
    int? until;

    public bool KeepWaiting
    {
        get
        {
            var now = Runtime.RequireCurrent().Time.FrameCount;
            until ??= now + frames;
            return now < until;
        }
    }
}

/// <summary>What routines yield: <c>yield return Wait.Seconds(0.3f)</c>.</summary>
public static class Wait
{
    /// <summary>Game seconds (scaled by the time scale). Zero or less waits one frame.</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Unscaled seconds: the time scale does not slow this down.</summary>
    public static WaitForSeconds RealSeconds(float seconds) => new(seconds, realtime: true);

    /// <summary>The same as <c>yield return null</c>.</summary>
    public static WaitForNextFrame NextFrame => WaitForNextFrame.Instance;

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    /// <summary><paramref name="frames"/> frames (1 is the same as <see cref="NextFrame"/>; 0 or less does not wait).</summary>
    public static WaitForFrames Frames(int frames) => new(frames);

    public static WaitUntil Until(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)));

    public static WaitWhile While(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)));
}
