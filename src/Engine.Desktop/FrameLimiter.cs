using System.Diagnostics;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Holds the main loop to a target frame rate. vsync cannot be trusted (it does not hold under a virtual X
/// server, and players switch it off), so the host waits for each frame's deadline itself: asleep, or
/// waiting for window events, never spinning. The first frame is not waited for (it is shown as soon as it is
/// drawn); input brings the next frame forward, but never closer to the last one than a display refresh.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>A frame may start this much before its deadline: waits come in whole milliseconds, and the
    /// frame's delta is the real time that passed anyway.</summary>
    const double Slack = 0.001;

    readonly Func<double> clock;
    readonly Action<double> sleep;
    bool started;
    double next;
    double last;

    /// <summary>A limiter on the real clock, sleeping the thread when it has no event wait.</summary>
    public FrameLimiter()
    {
        var watch = Stopwatch.StartNew();
        clock = () => watch.Elapsed.TotalSeconds;
        sleep = seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>A limiter on a clock of the caller's (seconds) and its way of sleeping.</summary>
    public FrameLimiter(Func<double> clock, Action<double> sleep)
    {
        this.clock = clock;
        this.sleep = sleep;
    }

    /// <summary>Frames per second; 0 or less means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The display's refresh rate (frames per second): frames that input brings forward come no faster.</summary>
    public double RefreshRate { get; set; } = 60;

    /// <summary>Seconds on the limiter's clock (since it was made, for the real clock).</summary>
    public double Now => clock();

    /// <summary>
    /// Waits until the next frame is due and returns the real seconds since the previous call.
    /// <paramref name="wait"/> waits at most the seconds it is given and may return early (for a window
    /// event); it is called again until the frame is due. When it answers true (input arrived), the frame is
    /// due at once, or a display refresh after the previous frame if that is later. Without it the thread sleeps.
    /// </summary>
    public double WaitForNextFrame(Func<double, bool>? wait = null)
    {
        var now = Now;
        if (!started)
        {
            // the first frame: nothing was shown yet, so there is nothing to wait for
            started = true;
            next = now;
        }
        else if (TargetFrameRate > 0)
        {
            var period = 1.0 / TargetFrameRate;
            if (now - next > period * 4) next = now; // after a stall, do not race to catch up
            next += period;
            if (next - now > period) next = now + period; // the rate went up: the next frame comes no later than its new period
            var earliest = RefreshRate > 0 ? last + 1.0 / RefreshRate : now;
            for (var remaining = next - now; remaining > Slack; remaining = next - Now)
            {
                if (wait == null) sleep(remaining);
                else if (wait(remaining)) next = Math.Min(next, Math.Max(earliest, Now));
            }
            now = Now;
        }
        var delta = now - last;
        last = now;
        return delta;
    }
}
