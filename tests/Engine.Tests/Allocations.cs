using System.Diagnostics;

namespace Colorlace.Engine.Tests;

/// <summary>What steady-state work allocates on the calling thread.</summary>
static class Allocations
{
    /// <summary>
    /// The fewest bytes one run of <paramref name="window"/> allocates on this thread. Windows are run until one
    /// allocates nothing, for at most <paramref name="maxWindows"/> windows or 20 seconds. An allocation per
    /// frame shows in every window; the runtime's own one-off allocations (methods moving up a JIT tier,
    /// types initialised late) land in a few windows only, and on a busy machine they take longer to settle,
    /// so a fixed handful of windows is not enough.
    /// </summary>
    public static long LeastPerWindow(Action window, int maxWindows = 400)
    {
        var least = long.MaxValue;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxWindows && least > 0 && (i < 3 || clock.Elapsed < TimeSpan.FromSeconds(20)); i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
