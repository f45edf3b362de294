using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// A start that will open the window overlaps SDL's own start (its video and event systems take tens of
/// milliseconds) with the program's work before the window (reading the command line, the data folder, the game's
/// set-up): SDL starts on the main thread while the program runs on a worker, and the window's loop
/// (<see cref="DesktopHost.Run"/>) is handed back to the main thread, where SDL expects it.
/// </summary>
public static class WindowStart
{
    static BlockingCollection<Action>? mainThreadWork;
    static int workerThreadId;

    /// <summary>Runs <paramref name="program"/> on a worker while SDL starts here; returns its exit code (or throws what it threw).</summary>
    public static int Run(Func<int> program)
    {
        var started = false;
        try { return Run(program, () => started = StartSdl()); }
        // a run that never opened its window (a link handed to the running game, a mistake on the command line)
        // still ends SDL; after a window it has ended already, and a second end does nothing
        finally { if (started) SDL_Quit(); }
    }

    /// <summary>
    /// Runs <paramref name="program"/> on a worker while <paramref name="startHere"/> runs on this thread, which then
    /// runs what the program hands it (<see cref="OnMainThread"/>) until the program ends.
    /// </summary>
    public static int Run(Func<int> program, Action startHere)
    {
        using var work = new BlockingCollection<Action>();
        var code = 0;
        ExceptionDispatchInfo? failure = null;
        // as deep a stack as the main thread's: everything but the window's loop runs there
        var worker = new Thread(() =>
        {
            try { code = program(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { work.CompleteAdding(); }
        }, 16 * 1024 * 1024) { Name = "Start" };
        mainThreadWork = work;
        workerThreadId = worker.ManagedThreadId;
        worker.Start();
        try
        {
            startHere();
            foreach (var action in work.GetConsumingEnumerable()) action();
            worker.Join();
        }
        finally
        {
            mainThreadWork = null;
            workerThreadId = 0;
        }
        failure?.Throw();
        return code;
    }

    /// <summary>The hints SDL must have before it starts, then its video and event systems; false when there is no display.</summary>
    static bool StartSdl()
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        return SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO | SDL.SDL_InitFlags.SDL_INIT_EVENTS);
    }

    /// <summary>
    /// Runs <paramref name="body"/> on the main thread: handed over and waited for when called on the worker of a
    /// <see cref="Run(Func{int})"/>, else at once.
    /// </summary>
    public static int OnMainThread(Func<int> body)
    {
        var work = mainThreadWork;
        if (work == null || Environment.CurrentManagedThreadId != workerThreadId) return body();
        var result = 0;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }
}
