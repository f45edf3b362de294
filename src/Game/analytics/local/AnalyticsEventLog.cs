using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Colorlace.Engine;

namespace Colorlace.Analytics;

/// <summary>How the local analytics files are kept.</summary>
public sealed record AnalyticsLogOptions
{
    public const string FolderName = "analytics";
    public const string CollectorVariable = "COLORLACE_ANALYTICS_URL";

    /// <summary>The folder of the day files (<c>&lt;data&gt;/analytics</c>).</summary>
    public required string Folder { get; init; }

    /// <summary>A day's file is continued in a new part once it would grow past this size.</summary>
    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>The oldest files are removed once the folder holds more than this.</summary>
    public long MaxFolderBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>How long events may wait in memory before the writer takes them.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Events waiting for the writer beyond this are dropped (the disk is stuck).</summary>
    public int MaxQueued { get; init; } = 20_000;

    /// <summary>Where batches are posted as well, or null for the local files alone.</summary>
    public string? CollectorUrl { get; init; }

    public AnalyticsCollectorOptions Collector { get; init; } = new();

    public static AnalyticsLogOptions ForDataFolder(string dataFolder, string? collectorUrl) =>
        new() { Folder = Path.Combine(dataFolder, FolderName), CollectorUrl = collectorUrl };

    /// <summary>The collector address of the command line, else of the environment; throws for anything but http(s).</summary>
    public static string? CollectorUrlFrom(string? commandLine)
    {
        var url = string.IsNullOrWhiteSpace(commandLine) ? Environment.GetEnvironmentVariable(CollectorVariable) : commandLine;
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (!(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new ArgumentException($"the analytics collector address must be an http or https address, not '{url}'");
        return url;
    }
}

/// <summary>One line waiting for the writer: an event or a user property as one back end received it.</summary>
sealed class AnalyticsRecord
{
    public DateTime Time;
    public string Service = "";
    public string Name = "";
    /// <summary>FirebaseParameter[] or KeyValuePair&lt;string, object?&gt;[]; null for a user property.</summary>
    public object? Parameters;
    public string? PropertyValue;
}

/// <summary>
/// The local analytics client: every event a back end receives becomes one JSON line in the file of its
/// UTC day under <c>&lt;data&gt;/analytics/</c>:
/// <code>{"time":"2026-12-25T09:30:12.345Z","id":"3f…-1a","schema":2,"install":"…","run":"…","service":"orbis","event":"GameEnd","params":{"version":"0.1.0","packID":0,"time":12.5}}
/// {"time":"…","id":"…","schema":2,"install":"…","run":"…","service":"firebase","userProperty":"UA_Source","value":"organic"}</code>
/// Integers are written without a point and floats always with one, so the types read back. The game's
/// thread only queues; a background writer formats, appends, starts a new part when a file grows too large
/// and removes the oldest files when the folder does. With a collector address, the
/// <see cref="AnalyticsCollector"/> sends the files' lines on from there. Nothing at all is written while
/// analytics collection is off.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    public const string InstallFileName = "installation";
    /// <summary>The version of the line format: 2 gave every line its "id" and "schema".</summary>
    public const int SCHEMA = 2;

    readonly AnalyticsLogOptions options;
    readonly DataCollection collection;
    readonly ConcurrentQueue<AnalyticsRecord> queue = new();
    readonly AutoResetEvent wake = new(false);
    readonly Thread writer;
    readonly object gate = new();
    readonly ArrayBufferWriter<byte> line = new(1024);
    readonly string run = Guid.NewGuid().ToString("N")[..16];
    long enqueued, written, dropped, sequence;
    volatile bool stopping;
    string? install;
    FileStream? stream;
    string? streamPath;
    DateOnly streamDay;
    long folderBytes = -1;
    bool warnedWrite, warnedFull;

    public AnalyticsEventLog(AnalyticsLogOptions options, DataCollection collection)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(collection);
        if (options.MaxFileBytes <= 0 || options.MaxFolderBytes < options.MaxFileBytes)
            throw new ArgumentException("the folder must have room for at least one whole file");
        this.options = options;
        this.collection = collection;
        if (options.CollectorUrl != null) Collector = new AnalyticsCollector(options.CollectorUrl, options.Folder, options.Collector, () => install ?? ExistingInstallID());
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer", Priority = ThreadPriority.BelowNormal };
        writer.Start();
    }

    public string Folder => options.Folder;
    public string RunID => run;

    /// <summary>The collector the lines are posted to, if an address was given.</summary>
    public AnalyticsCollector? Collector { get; }

    /// <summary>Events not written because the writer fell too far behind.</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Events written to the files so far.</summary>
    public long WrittenCount => Interlocked.Read(ref written);

    public bool IsCollecting => collection.AnalyticsEnabled && !stopping;

    /// <summary>Queues an event with Firebase's parameters (the array is kept, not copied).</summary>
    internal void WriteFirebaseEvent(string service, string name, FirebaseParameter[] parameters) =>
        Enqueue(service, name, parameters, null);

    /// <summary>Queues an event; its parameters are copied as they are now.</summary>
    public void WriteEvent(string service, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (!IsCollecting) return;
        var copy = new KeyValuePair<string, object?>[parameters.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = parameters[i];
        Enqueue(service, name, copy, null);
    }

    public void WriteUserProperty(string service, string name, string value) => Enqueue(service, name, null, value ?? "");

    void Enqueue(string service, string name, object? parameters, string? propertyValue)
    {
        if (!IsCollecting) return;
        // Counted, not asked of the queue: waiting = queued − written − lost.
        if (Interlocked.Read(ref enqueued) - Interlocked.Read(ref written) - Interlocked.Read(ref lost) >= options.MaxQueued)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        queue.Enqueue(new AnalyticsRecord { Time = DateTime.UtcNow, Service = service, Name = name, Parameters = parameters, PropertyValue = propertyValue });
        Interlocked.Increment(ref enqueued);
    }

    /// <summary>Waits until every event queued before the call is in the files; false if that took longer than the timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref enqueued);
        var deadline = DateTime.UtcNow + timeout;
        wake.Set();
        lock (gate)
        {
            while (Interlocked.Read(ref written) + Interlocked.Read(ref lost) < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    long lost;

    void WriteLoop()
    {
        var batch = new List<AnalyticsRecord>(256);
        while (true)
        {
            wake.WaitOne(options.FlushInterval);
            while (queue.TryDequeue(out var record)) batch.Add(record);
            if (batch.Count > 0)
            {
                var ok = WriteBatch(batch);
                lock (gate)
                {
                    if (ok) Interlocked.Add(ref written, batch.Count);
                    else Interlocked.Add(ref lost, batch.Count);
                    Monitor.PulseAll(gate);
                }
                batch.Clear();
            }
            if (stopping && queue.IsEmpty) break;
        }
        CloseStream();
        lock (gate) Monitor.PulseAll(gate);
    }

    bool WriteBatch(List<AnalyticsRecord> batch)
    {
        try
        {
            Directory.CreateDirectory(options.Folder);
            install ??= ReadOrMakeInstallID();
            // what earlier runs left counts against the cap: measured before this run's first line
            if (folderBytes < 0) KeepFolderUnderCap();
            foreach (var record in batch)
            {
                line.ResetWrittenCount();
                Format(record);
                var bytes = line.WrittenSpan;
                var target = StreamFor(DateOnly.FromDateTime(record.Time), bytes.Length + 1);
                StorageFaults.CheckFile(StorageOperation.Write, target.Name);
                target.Write(bytes);
                target.WriteByte((byte)'\n');
                folderBytes += bytes.Length + 1;
            }
            if (stream != null) StorageFaults.CheckFile(StorageOperation.Sync, stream.Name);
            stream?.Flush();
            KeepFolderUnderCap();
            Collector?.Notify();
            warnedWrite = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warnedWrite) Log.Warning("[Analytics] Cannot write the analytics files in " + options.Folder + ": " + e.Message);
            warnedWrite = true;
            CloseStream();
            return false;
        }
    }

    /// <summary>The id kept in the folder, if there is one yet.</summary>
    string? ExistingInstallID()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(options.Folder, InstallFileName)).Trim();
            return text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    string ReadOrMakeInstallID()
    {
        var path = Path.Combine(options.Folder, InstallFileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit)) return text;
        }
        var id = Guid.NewGuid().ToString("N");
        File.WriteAllText(path, id);
        return id;
    }

    static readonly Regex DayFile = new(@"^events-(\d{4}-\d{2}-\d{2})(?:\.(\d+))?\.jsonl$", RegexOptions.CultureInvariant);

    /// <summary>The name of a day's file, part 0 being the first.</summary>
    public static string FileName(DateOnly day, int part) =>
        "events-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + (part == 0 ? "" : "." + part.ToString(CultureInfo.InvariantCulture)) + ".jsonl";

    /// <summary>Whether a name is a day file's, and which day and part it holds.</summary>
    public static bool TryParseFileName(string name, out DateOnly day, out int part)
    {
        day = default;
        part = 0;
        var match = DayFile.Match(name);
        if (!match.Success || !DateOnly.TryParseExact(match.Groups[1].Value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)) return false;
        part = match.Groups[2].Success && int.TryParse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        return true;
    }

    /// <summary>The analytics files of a folder, oldest first (by day, then part).</summary>
    public static List<(string Path, DateOnly Day, int Part)> DayFiles(string folder)
    {
        var files = new List<(string, DateOnly, int)>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFiles(folder))
            if (TryParseFileName(Path.GetFileName(path), out var day, out var part)) files.Add((path, day, part));
        files.Sort((a, b) => a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : a.Item3.CompareTo(b.Item3));
        return files;
    }

    FileStream StreamFor(DateOnly day, int length)
    {
        if (stream != null && streamDay == day && stream.Length + length <= options.MaxFileBytes) return stream;
        CloseStream();
        // The day's last part, or a new part once it is full.
        var part = 0;
        foreach (var file in DayFiles(options.Folder))
            if (file.Day == day) part = Math.Max(part, file.Part);
        var path = Path.Combine(options.Folder, FileName(day, part));
        if (File.Exists(path) && new FileInfo(path).Length + length > options.MaxFileBytes && new FileInfo(path).Length > 0)
            path = Path.Combine(options.Folder, FileName(day, part + 1));
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        streamPath = path;
        streamDay = day;
        return stream;
    }

    void CloseStream()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
        streamPath = null;
    }

    void KeepFolderUnderCap()
    {
        if (folderBytes < 0 || folderBytes > options.MaxFolderBytes)
        {
            StorageFaults.CheckFile(StorageOperation.Open, options.Folder);
            var files = DayFiles(options.Folder);
            folderBytes = files.Sum(f => new FileInfo(f.Path).Length);
            foreach (var file in files)
            {
                if (folderBytes <= options.MaxFolderBytes) break;
                if (file.Path == streamPath) continue;
                var size = new FileInfo(file.Path).Length;
                File.Delete(file.Path);
                folderBytes -= size;
                if (!warnedFull) Log.Info("[Analytics] The analytics folder is full: the oldest files are removed (" + Path.GetFileName(file.Path) + ").");
                warnedFull = true;
            }
        }
    }

    void Format(AnalyticsRecord record)
    {
        using var json = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        json.WriteString("time", record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        // the run's random id and a count: unique across installations, so a receiver can drop a batch it got twice
        json.WriteString("id", run + "-" + (++sequence).ToString("x", CultureInfo.InvariantCulture));
        json.WriteNumber("schema", SCHEMA);
        json.WriteString("install", install);
        json.WriteString("run", run);
        json.WriteString("service", record.Service);
        if (record.Parameters == null)
        {
            json.WriteString("userProperty", record.Name);
            json.WriteString("value", record.PropertyValue);
        }
        else
        {
            json.WriteString("event", record.Name);
            json.WriteStartObject("params");
            if (record.Parameters is FirebaseParameter[] firebase)
                foreach (var p in firebase) WriteValue(json, p.Name, p.Value);
            else
                foreach (var (name, value) in (KeyValuePair<string, object?>[])record.Parameters) WriteValue(json, name, value);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        json.WritePropertyName(name);
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f: WriteFloat(json, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f)); break;
            case double d: WriteFloat(json, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d)); break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // A float keeps its point ("12.0"), so that a reader tells it from an integer.
    static void WriteFloat(Utf8JsonWriter json, string text, bool finite)
    {
        if (!finite) { json.WriteStringValue(text); return; }
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        json.WriteRawValue(text, skipInputValidation: true);
    }

    /// <summary>Writes what is queued, stops the writer and lets the collector post for a moment.</summary>
    public void Dispose()
    {
        if (stopping) return;
        Flush(TimeSpan.FromSeconds(5));
        stopping = true;
        wake.Set();
        writer.Join(TimeSpan.FromSeconds(5));
        Collector?.Dispose();
    }
}
