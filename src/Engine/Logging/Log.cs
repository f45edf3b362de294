namespace Colorlace.Engine;

/// <summary>How much a line matters. <see cref="Debug"/> lines reach only the sinks that ask for them and the captures.</summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "WARNING " + Message,
        LogLevel.Error => "ERROR " + Message,
        LogLevel.Debug => "DEBUG " + Message,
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
    static (Action<LogEntry> Sink, LogLevel Minimum)[] sinks = [];
    static int debugSinks;
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>
    /// A line for developers (the analytics debug line): kept by captures and by sinks registered for debug
    /// lines, skipped by the log file and standard error, so it costs no file write.
    /// </summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Whether a debug line would reach anyone; callers skip building an expensive text when it would not.</summary>
    public static bool IsDebugEnabled => CurrentCapture.Value != null || Volatile.Read(ref debugSinks) > 0;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (var capture = CurrentCapture.Value; capture != null; capture = capture.Outer)
            capture.Add(entry);
        foreach (var (sink, minimum) in sinks)
        {
            if (level < minimum) continue;
            try { sink(entry); }
            catch { /* a broken sink must never break the caller */ }
        }
    }

    /// <summary>Registers a sink for every line of at least <paramref name="minimum"/> level; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink, LogLevel minimum = LogLevel.Info)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks, (sink, minimum)];
            if (minimum <= LogLevel.Debug) debugSinks++;
        }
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
            lock (SinkLock)
            {
                foreach (var s in sinks)
                    if (s.Sink == sink && s.Minimum <= LogLevel.Debug) debugSinks--;
                sinks = [.. sinks.Where(s => s.Sink != sink)];
            }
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
