namespace Colorlace.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "WARNING " + Message,
        LogLevel.Error => "ERROR " + Message,
        _ => Message,
    };
}

/// <summary>
/// The one logging facade of the game. Lines go to every registered sink (stderr, the log file)
/// and to every open <see cref="LogCapture"/> of the current logical flow, which is what tests read.
/// </summary>
public static class Log
{
    static readonly object SinkLock = new();
    static Action<LogEntry>[] sinks = [];
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (var capture = CurrentCapture.Value; capture != null; capture = capture.Outer)
            capture.Add(entry);
        foreach (var sink in sinks)
        {
            try { sink(entry); }
            catch { /* a broken sink must never break the caller */ }
        }
    }

    /// <summary>Registers a sink for every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (SinkLock) sinks = [.. sinks, sink];
        return new SinkHandle(sink);
    }

    /// <summary>Starts capturing the lines written on this logical flow (thread or async chain).</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }

    sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (SinkLock) sinks = [.. sinks.Where(s => s != sink)];
        }
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = [];
    readonly object gate = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return [.. entries]; } }
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToList();
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    public IReadOnlyList<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    internal void Add(LogEntry entry) { lock (gate) entries.Add(entry); }

    public void Clear() { lock (gate) entries.Clear(); }

    public void Dispose() => Log.EndCapture(this);
}
