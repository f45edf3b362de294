using System.Globalization;
using System.Text;
using Colorlace.Engine;

namespace Colorlace.Analytics;

/// <summary>
/// Keeps a report of an error that ends the game: a text file under <c>&lt;data&gt;/crashes/</c> with the time,
/// the version, the thread, the exception and the log's last lines, written only while crash-report
/// collection is on. Nothing is sent anywhere. The next start says once that a report was kept.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FolderName = "crashes";
    public const string AnnouncedFileName = "announced";
    public const int TAIL_LINES = 200;

    public const string CrashTitle = "Colorlace stopped";
    public const string CrashMessage = "Colorlace has to stop because of an unexpected error. We are sorry.";

    readonly string folder;
    readonly DataCollection collection;
    readonly string version;
    readonly LogTail tail;
    readonly bool ownsTail;
    int reported;

    /// <param name="tail">The log's last lines, kept since the process began; without one the reporter keeps its own from now on.</param>
    public CrashReporter(string dataFolder, DataCollection collection, string version, LogTail? tail = null)
    {
        folder = Path.Combine(dataFolder, FolderName);
        this.collection = collection;
        this.version = version;
        ownsTail = tail == null;
        this.tail = tail ?? new LogTail(TAIL_LINES);
    }

    public string Folder => folder;

    /// <summary>Shows the short message before the game quits (a message box in a window, standard error without one).</summary>
    public Action<string, string>? ShowMessage { get; set; }

    /// <summary>Runs before the message: what must reach the disk (the analytics files) is written here.</summary>
    public Action? BeforeExit { get; set; }

    /// <summary>Reports every exception that no thread caught; the process ends after it.</summary>
    public CrashReporter Install()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        return this;
    }

    /// <summary>The exit code of a game ended by an error.</summary>
    public const int EXIT_CODE = 70;

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        Crash(e.ExceptionObject as Exception ?? new Exception(Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture)), Thread.CurrentThread);
        // Ending here, with the report kept, spares the runtime's abort (and a core dump where those are on).
        if (e.IsTerminating) Environment.Exit(EXIT_CODE);
    }

    /// <summary>The end of the game by an error: keeps the report, writes what must be written, shows the message.</summary>
    public string? Crash(Exception exception, Thread? thread = null)
    {
        // Two threads failing at once make one report and one message.
        if (Interlocked.Exchange(ref reported, 1) == 1) return null;
        Log.Error("[Crash] " + exception);
        var path = Report(exception, thread);
        try { BeforeExit?.Invoke(); }
        catch (Exception) { /* the game is ending anyway */ }
        var message = CrashMessage + (path != null ? "\n\nA report was kept in " + path + " (it is not sent anywhere)." : "");
        try { ShowMessage?.Invoke(CrashTitle, message); }
        catch (Exception) { }
        return path;
    }

    /// <summary>Writes the report file and answers its path; null when crash collection is off or the file cannot be written.</summary>
    public string? Report(Exception exception, Thread? thread = null)
    {
        if (!collection.CrashReportsEnabled)
        {
            Log.Info("[Crash] Crash-report collection is off: no report is kept.");
            return null;
        }
        var now = DateTime.UtcNow;
        var text = new StringBuilder();
        text.AppendLine("Colorlace crash report");
        text.AppendLine("time: " + now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.AppendLine("version: " + version);
        text.AppendLine("thread: " + Describe(thread));
        text.AppendLine();
        text.AppendLine("exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        var lines = tail.Lines;
        text.AppendLine($"log (last {lines.Length} lines):");
        foreach (var line in lines) text.AppendLine(line);
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text.ToString());
            Log.Error("[Crash] A crash report was kept in " + path + ".");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Crash] The crash report could not be written: " + e.Message);
            return null;
        }
    }

    static string Describe(Thread? thread)
    {
        if (thread == null) return "main";
        var name = string.IsNullOrEmpty(thread.Name) ? "thread " + thread.ManagedThreadId.ToString(CultureInfo.InvariantCulture) : thread.Name;
        return name + (thread.IsBackground ? " (background)" : "");
    }

    /// <summary>
    /// The reports kept since the last start said so, newest last; they are marked as told, so the next
    /// start stays silent about them.
    /// </summary>
    public List<string> TakeUnannouncedReports()
    {
        var reports = Reports(folder);
        if (reports.Count == 0) return [];
        // the marker, or a second one beside it when something else took its name (a folder called "announced")
        string[] markers = [Path.Combine(folder, AnnouncedFileName), Path.Combine(folder, AnnouncedFileName + ".last")];
        var told = markers.Select(ReadMarker).Max(StringComparer.Ordinal) ?? "";
        var fresh = reports.Where(r => string.CompareOrdinal(Path.GetFileName(r), told) > 0).ToList();
        if (fresh.Count == 0) return [];
        string? problem = null;
        foreach (var marker in markers)
        {
            try
            {
                File.WriteAllText(marker, Path.GetFileName(fresh[^1]));
                problem = null;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem ??= e.Message; }
        }
        if (problem != null) Log.Warning("[Crash] The next start cannot know this report was told: " + problem);
        return fresh;
    }

    static string ReadMarker(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>The crash reports of a crash folder, oldest first.</summary>
    public static List<string> Reports(string crashFolder) =>
        Directory.Exists(crashFolder)
            ? [.. Directory.GetFiles(crashFolder, "crash-*.txt").Order(StringComparer.Ordinal)]
            : [];

    /// <summary>Tells the player once about the reports kept since the last start; the text, or null when there is none.</summary>
    public string? AnnounceKeptReports()
    {
        var fresh = TakeUnannouncedReports();
        if (fresh.Count == 0) return null;
        var message = "The last time, Colorlace stopped because of an error. A report was kept in " + fresh[^1] + " (it is not sent anywhere).";
        Log.Warning("[Crash] " + message);
        return message;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        if (ownsTail) tail.Dispose();
    }
}

/// <summary>The last lines of the log, kept in memory as the log file has them.</summary>
public sealed class LogTail : IDisposable
{
    readonly Queue<string> lines = new();
    readonly int capacity;
    readonly IDisposable sink;

    public LogTail(int capacity)
    {
        this.capacity = capacity;
        sink = Log.AddSink(Remember);
    }

    public string[] Lines { get { lock (lines) return [.. lines]; } }

    void Remember(LogEntry entry)
    {
        var line = LogFiles.FormatLine(DateTime.UtcNow, entry);
        lock (lines)
        {
            lines.Enqueue(line);
            while (lines.Count > capacity) lines.Dequeue();
        }
    }

    public void Dispose() => sink.Dispose();
}
