using System.Diagnostics;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Holds the main loop to a target frame rate. vsync cannot be trusted (it does not hold under a virtual X
/// server, and players switch it off), so the host waits for each frame's deadline itself.
/// </summary>
public sealed class FrameLimiter
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double next;

    /// <summary>Frames per second; 0 or less means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Waits until the next frame is due and returns the real seconds since the previous call.</summary>
    public double WaitForNextFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (TargetFrameRate > 0)
        {
            var period = 1.0 / TargetFrameRate;
            if (next == 0 || now - next > period * 4) next = now; // after a stall, do not race to catch up
            next += period;
            var remaining = next - now;
            // Sleep for the bulk, spin the last millisecond: Thread.Sleep overshoots by up to a tick.
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(64);
            now = clock.Elapsed.TotalSeconds;
        }
        var delta = now - last;
        last = now;
        return delta;
    }

    double last;
}
