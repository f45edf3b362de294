using System.Diagnostics;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Holds the main loop to a target frame rate. vsync cannot be trusted (it does not hold under a virtual X
/// server, and players switch it off), so the host waits for each frame's deadline itself: asleep, or
/// waiting for window events, never spinning.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>A frame may start this much before its deadline: waits come in whole milliseconds, and the
    /// frame's delta is the real time that passed anyway.</summary>
    const double Slack = 0.001;

    readonly Stopwatch clock = Stopwatch.StartNew();
    double next;
    double last;

    /// <summary>Frames per second; 0 or less means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds since the limiter was made.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Waits until the next frame is due and returns the real seconds since the previous call.
    /// <paramref name="wait"/> waits at most the seconds it is given and may return early (for a window
    /// event); it is called again until the frame is due, unless it answers true (input arrived: the frame
    /// is due at once). Without it the thread sleeps.
    /// </summary>
    public double WaitForNextFrame(Func<double, bool>? wait = null)
    {
        var now = Now;
        if (TargetFrameRate > 0)
        {
            var period = 1.0 / TargetFrameRate;
            if (next == 0 || now - next > period * 4) next = now; // after a stall, do not race to catch up
            next += period;
            if (next - now > period) next = now + period; // the rate went up: the next frame comes no later than its new period
            for (var remaining = next - now; remaining > Slack; remaining = next - Now)
            {
                if (wait == null) Thread.Sleep(TimeSpan.FromSeconds(remaining));
                else if (wait(remaining))
                {
                    next = Now;
                    break;
                }
            }
            now = Now;
        }
        var delta = now - last;
        last = now;
        return delta;
    }
}
