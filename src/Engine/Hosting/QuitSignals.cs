using System.Runtime.InteropServices;

namespace Colorlace.Engine;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) as a request to quit: the host's loop ends its frame and quits the usual
/// way, so every scheduled save is written and the process exits with its own code. Dispose to stop listening.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];

    QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            // The handler runs on another thread: it only raises the flag the main loop reads.
            try { registrations.Add(PosixSignalRegistration.Create(signal, c => { c.Cancel = true; quit(); })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public static QuitSignals Listen(Action quit) => new(quit);

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
