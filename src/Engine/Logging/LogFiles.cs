using System.Globalization;
using System.Text;

namespace Colorlace.Engine;

/// <summary>
/// The log sinks the hosts register at start: the log file in the data folder and standard error.
/// <code>
/// using var logFile = LogFiles.Start(stateFolder);   // &lt;state&gt;/logs/colorlace.log, previous run in .1
/// using var console = LogFiles.StartStderr();
/// </code>
/// </summary>
public static class LogFiles
{
    public const string FileName = "colorlace.log";

    /// <summary>The most one log file of a run grows to before its lines go on in a new one (8 MB).</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Starts writing every log line to <c>&lt;stateFolder&gt;/logs/colorlace.log</c>, flushed per line.
    /// The log of the previous run is kept as colorlace.log.1 (the one before is dropped). A run that writes
    /// more than <paramref name="maxBytes"/> moves its file to colorlace.log.0 and goes on in a new one, so a
    /// long run keeps its latest lines in at most twice that. If the file cannot be opened, a warning goes to
    /// stderr and the game runs without a log file.
    /// </summary>
    public static LogFileSink Start(string stateFolder, long maxBytes = DefaultMaxBytes)
    {
        var folder = Path.Combine(stateFolder, "logs");
        var path = Path.Combine(folder, FileName);
        try
        {
            StorageFaults.CheckFile(StorageOperation.Open, path);
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var sink = new LogFileSink(path, LogFileSink.Open(path), maxBytes);
            sink.Attach();
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"WARNING [Log] Cannot write the log file {path}: {e.Message}");
            return new LogFileSink(path, null, maxBytes);
        }
    }

    /// <summary>Writes log lines of at least <paramref name="minimum"/> level to standard error.</summary>
    public static IDisposable StartStderr(LogLevel minimum = LogLevel.Info) =>
        Log.AddSink(entry =>
        {
            if (entry.Level < minimum) return;
            var error = Console.Error;
            lock (error) error.WriteLine(entry.ToString());
        }, minimum);

    /// <summary>One line of the log file: UTC time stamp, level, message.</summary>
    public static string FormatLine(DateTime utc, LogEntry entry) =>
        utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + entry.Level.ToString().ToUpperInvariant() + " " + entry.Message;
}

/// <summary>The open log file; dispose to stop writing and close it.</summary>
public sealed class LogFileSink : IDisposable
{
    readonly object gate = new();
    readonly long maxBytes;
    StreamWriter? writer;
    IDisposable? registration;

    public string FilePath { get; }

    /// <summary>False when the file could not be opened.</summary>
    public bool IsWriting => writer != null;

    internal LogFileSink(string path, StreamWriter? writer, long maxBytes = LogFiles.DefaultMaxBytes)
    {
        FilePath = path;
        this.writer = writer;
        this.maxBytes = Math.Max(1024, maxBytes);
    }

    internal static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };

    internal void Attach() => registration = Log.AddSink(Write);

    void Write(LogEntry entry)
    {
        lock (gate)
        {
            if (writer == null) return;
            StorageFaults.CheckFile(StorageOperation.Write, FilePath);
            // Multi-line messages (exceptions) stay readable: continuation lines are indented.
            writer.WriteLine(LogFiles.FormatLine(DateTime.UtcNow, entry).Replace("\n", "\n    "));
            if (writer.BaseStream is { CanSeek: true } stream && stream.Length > maxBytes) Roll();
        }
    }

    // the file is full: it becomes colorlace.log.0 (an earlier part of this run is dropped) and a new one begins
    void Roll()
    {
        try
        {
            writer!.Dispose();
            File.Move(FilePath, FilePath + ".0", overwrite: true);
            writer = Open(FilePath);
            writer.WriteLine(LogFiles.FormatLine(DateTime.UtcNow, new LogEntry(LogLevel.Info, "[Log] The earlier lines of this run are in " + Path.GetFileName(FilePath) + ".0.")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Console.Error.WriteLine($"WARNING [Log] The log file {FilePath} could not go on: {e.Message}");
        }
    }

    public void Dispose()
    {
        registration?.Dispose();
        registration = null;
        lock (gate)
        {
            // On a full disk the last buffered line cannot be written: the quit goes on without it.
            try
            {
                if (writer != null) StorageFaults.CheckFile(StorageOperation.Sync, FilePath);
                writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Console.Error.WriteLine($"WARNING [Log] The end of the log file {FilePath} could not be written: {e.Message}");
                try { writer?.BaseStream.Dispose(); } catch (Exception) { /* the handle goes with the process */ }
            }
            writer = null;
        }
    }
}
