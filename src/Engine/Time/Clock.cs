using System.Diagnostics;

namespace Colorlace.Engine;

/// <summary>A source of real (wall) time in seconds; hosts use it to measure frame times.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    readonly long origin = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;
}

/// <summary>A clock that moves only when told to; the headless host advances it by its fixed step.</summary>
public sealed class ManualClock(double start = 0) : IClock
{
    public double Now { get; private set; } = start;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock cannot go back");
        Now += seconds;
    }
}
