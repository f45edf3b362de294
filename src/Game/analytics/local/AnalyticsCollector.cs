using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Colorlace.Engine;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Colorlace.Analytics;

public sealed record AnalyticsCollectorOptions
{
    /// <summary>At most this many events go in one request.</summary>
    public int BatchSize { get; init; } = 200;

    /// <summary>The wait after the first failed request; it doubles with every further failure, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long one request may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the files are looked at when no new line was announced.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Sends this machine's analytics events to an OpenTelemetry Collector as OTLP log records (OTLP/HTTP with
/// protobuf, gzip), through the OpenTelemetry SDK and its OTLP exporter. The local files are the queue: the
/// sender reads them from where it last stopped (kept in <c>analytics/otlp-sent</c>), so events recorded
/// offline, or while the collector was away, go out once it answers again, in this run or a later one. The
/// place only moves past a batch the collector accepted; every event carries its id ("event.id"), so a receiver
/// can drop the rare batch that arrives twice (accepted, but the answer lost). Everything runs on a thread of
/// its own: the game's thread never waits for the network.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    public const string CursorFileName = "otlp-sent";
    public const string LoggerName = "colorlace.analytics";

    readonly Uri address;
    readonly string folder;
    readonly AnalyticsCollectorOptions options;
    readonly AutoResetEvent wake = new(false);
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;
    readonly OutcomeHandler outcomes;
    Func<string?> installID;
    ILoggerFactory? factory;
    ILogger? logger;
    BatchLogRecordExportProcessor? processor;
    long sent, failures, refused;
    // Notify counts the announcements; the sender keeps the count it had seen before the read that found
    // nothing new, so a wait only ends on a read begun after the lines it waits for were announced
    long announced, idleAfter = -1;
    volatile bool failing;

    /// <param name="url">the collector's OTLP/HTTP base address (its /v1/logs is asked), or the logs address itself</param>
    /// <param name="folder">the analytics folder whose files are sent</param>
    /// <param name="installID">this installation's id, once it is known</param>
    public AnalyticsCollector(string url, string folder, AnalyticsCollectorOptions options, Func<string?> installID)
    {
        address = LogsAddress(url);
        this.folder = folder;
        this.options = options;
        this.installID = installID;
        outcomes = new OutcomeHandler(stop.Token, options.RequestTimeout) { InnerHandler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), AllowAutoRedirect = false } };
        thread = new Thread(SendLoop) { IsBackground = true, Name = "Analytics sender", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>The address the log records are posted to: a collector's base address gets the standard /v1/logs.</summary>
    public static Uri LogsAddress(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme is not ("http" or "https")) throw new ArgumentException("the collector address must be http or https");
        if (uri.AbsolutePath.EndsWith("/v1/logs", StringComparison.Ordinal)) return uri;
        var builder = new UriBuilder(uri) { Path = uri.AbsolutePath.TrimEnd('/') + "/v1/logs" };
        return builder.Uri;
    }

    public Uri Address => address;

    /// <summary>Events the collector has accepted in this run.</summary>
    public long SentCount => Interlocked.Read(ref sent);

    /// <summary>Requests that failed so far (no answer, a timeout, or a server error).</summary>
    public long FailureCount => Interlocked.Read(ref failures);

    /// <summary>Events the collector refused as such (a 4xx answer): they are not sent again.</summary>
    public long RefusedCount => Interlocked.Read(ref refused);

    /// <summary>New lines are in the files.</summary>
    public void Notify()
    {
        Interlocked.Increment(ref announced);
        wake.Set();
    }

    /// <summary>Waits until every line in the files has gone out, or the timeout passes; true if it all went.</summary>
    public bool WaitUntilSent(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        Notify();
        var asked = Interlocked.Read(ref announced);
        while (DateTime.UtcNow < deadline)
        {
            if (Interlocked.Read(ref idleAfter) >= asked) return true;
            Thread.Sleep(10);
        }
        return Interlocked.Read(ref idleAfter) >= asked;
    }

    void SendLoop()
    {
        var backoff = options.FirstBackoff;
        var streak = 0;
        var token = stop.Token;
        var cursor = AnalyticsCursor.Read(folder);
        while (!token.IsCancellationRequested)
        {
            List<PendingAnalyticsLine> batch;
            var seen = Interlocked.Read(ref announced);
            try { batch = AnalyticsCursor.ReadBatch(folder, cursor, options.BatchSize); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { batch = []; }
            if (batch.Count == 0)
            {
                Interlocked.Exchange(ref idleAfter, seen);
                WaitHandle.WaitAny([wake, token.WaitHandle], options.PollInterval);
                continue;
            }
            var outcome = Send(batch);
            if (token.IsCancellationRequested) break;
            if (outcome != Outcome.Failed)
            {
                var next = batch[^1].Next;
                cursor = next;
                try { AnalyticsCursor.Write(folder, next); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[Analytics] Cannot keep the collector's place in " + folder + ": " + e.Message); }
                if (outcome == Outcome.Accepted) Interlocked.Add(ref sent, batch.Count);
                else
                {
                    Interlocked.Add(ref refused, batch.Count);
                    Log.Warning("[Analytics] The analytics collector refused " + batch.Count + " events; they are kept in the local files only.");
                }
                if (streak > 0) Log.Info("[Analytics] The analytics collector answers again.");
                streak = 0;
                failing = false;
                backoff = options.FirstBackoff;
                continue;
            }
            Interlocked.Increment(ref failures);
            failing = true;
            if (++streak == 1)
                Log.Warning("[Analytics] The analytics collector " + address + " cannot be reached; the events wait in the local files and are sent when it answers.");
            WaitHandle.WaitAny([token.WaitHandle], backoff);
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, options.MaxBackoff.Ticks));
        }
    }

    enum Outcome { Accepted, Refused, Failed }

    Outcome Send(List<PendingAnalyticsLine> batch)
    {
        try
        {
            EnsureExporter();
            outcomes.Mark();
            foreach (var pending in batch) Emit(pending.Line);
            var flushed = FlushSettled();
            var last = outcomes.LastSince();
            if (!flushed || last == null) return Outcome.Failed;
            var code = last.Value;
            if (code is >= 200 and < 300) return Outcome.Accepted;
            // a collector that rejects the records themselves would reject them forever
            if (code is >= 400 and < 500 and not (408 or 429)) return Outcome.Refused;
            return Outcome.Failed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Analytics] Sending analytics events failed: " + e.Message);
            return Outcome.Failed;
        }
    }

    /// <summary>
    /// Waits until the export of the emitted batch has ended. The request itself gives up after the request
    /// timeout, but a busy machine can take longer to get there: a batch judged failed while it is still on its
    /// way would go out a second time, after the next one. So the wait goes on past the usual time (until the
    /// sender stops or a long limit passes) instead of guessing.
    /// </summary>
    bool FlushSettled()
    {
        var limit = DateTime.UtcNow + options.RequestTimeout * 4 + TimeSpan.FromSeconds(30);
        var step = (int)options.RequestTimeout.TotalMilliseconds + 1000;
        while (!processor!.ForceFlush(step))
            if (stop.IsCancellationRequested || DateTime.UtcNow > limit) return false;
        // the flush ends once the records are taken for export, which can be before their request is answered
        while (!outcomes.Settled)
        {
            if (stop.IsCancellationRequested || DateTime.UtcNow > limit) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    void EnsureExporter()
    {
        if (processor != null) return;
        var exporter = new OtlpLogExporter(new OtlpExporterOptions
        {
            Endpoint = address,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            Compression = OtlpExportCompression.GZip,
            TimeoutMilliseconds = (int)options.RequestTimeout.TotalMilliseconds,
            HttpClientFactory = () => new HttpClient(outcomes, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan },
        });
        // a batch goes out when it is flushed, never half of it on a timer
        processor = new BatchLogRecordExportProcessor(exporter, maxQueueSize: options.BatchSize * 2 + 2,
            scheduledDelayMilliseconds: int.MaxValue, exporterTimeoutMilliseconds: (int)options.RequestTimeout.TotalMilliseconds,
            maxExportBatchSize: options.BatchSize + 1);
        var resource = ResourceBuilder.CreateEmpty()
            .AddService("colorlace", serviceVersion: AnalyticsDataHelper.Version, serviceInstanceId: installID() ?? "unknown", autoGenerateServiceInstanceId: false)
            .AddAttributes(new Dictionary<string, object>
            {
                ["os.type"] = OsType(),
                ["host.arch"] = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(),
                ["colorlace.platform"] = "desktop",
            });
        factory = LoggerFactory.Create(b => b.AddOpenTelemetry(o =>
        {
            o.SetResourceBuilder(resource);
            o.AddProcessor(new StampProcessor());
            o.AddProcessor(processor);
        }));
        logger = factory.CreateLogger(LoggerName);
    }

    static string OsType() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "darwin" : "unknown";

    // the message of a record is the event's name
    static readonly Func<IReadOnlyList<KeyValuePair<string, object?>>, Exception?, string> NoMessage = (_, _) => StampProcessor.Body ?? "";

    void Emit(AnalyticsLine line)
    {
        StampProcessor.Time = line.Time;
        StampProcessor.Body = line.Event ?? USER_PROPERTY;
        logger!.Log(Microsoft.Extensions.Logging.LogLevel.Information, default, Attributes(line), null, NoMessage);
    }

    /// <summary>The name of the record of a user property.</summary>
    public const string USER_PROPERTY = "UserProperty";

    /// <summary>A line's record attributes: its id, name, back end and run, then the event's parameters as they are.</summary>
    public static List<KeyValuePair<string, object?>> Attributes(AnalyticsLine line)
    {
        var attributes = new List<KeyValuePair<string, object?>>(line.Parameters.Count + 6)
        {
            new("event.id", line.Id),
            new("event.name", line.Event ?? USER_PROPERTY),
            new("analytics.service", line.Service),
            new("analytics.run", line.Run),
            new("analytics.schema", (long)line.Schema),
        };
        if (line.UserProperty != null)
        {
            attributes.Add(new("property.name", line.UserProperty));
            attributes.Add(new("property.value", line.Value ?? ""));
        }
        attributes.AddRange(line.Parameters);
        return attributes;
    }

    /// <summary>Gives the record the event's own time and name: it was recorded then, not when it is sent.</summary>
    sealed class StampProcessor : BaseProcessor<LogRecord>
    {
        [ThreadStatic] public static DateTime Time;
        [ThreadStatic] public static string? Body;

        public override void OnEnd(LogRecord data)
        {
            data.Timestamp = Time;
            data.Body = Body;
        }
    }

    /// <summary>Sees every answer of the collector (or its absence), so the sender knows whether a batch arrived.</summary>
    sealed class OutcomeHandler(CancellationToken stopping, TimeSpan requestTimeout) : DelegatingHandler
    {
        volatile int last = NONE;
        long mark, count, started;
        const int NONE = -1;

        public void Mark()
        {
            Interlocked.Exchange(ref mark, Interlocked.Read(ref count));
            last = NONE;
        }

        /// <summary>The status of the last answer since the mark; 0 for a request that got none; null when nothing was asked.</summary>
        public int? LastSince() => Interlocked.Read(ref count) > Interlocked.Read(ref mark) && last != NONE ? last : null;

        /// <summary>A request ended since the mark and none is on its way.</summary>
        public bool Settled => Interlocked.Read(ref count) > Interlocked.Read(ref mark) && Interlocked.Read(ref started) == Interlocked.Read(ref count);

        // the exporter sends synchronously, from the export thread
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref started);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping);
            // a collector that takes the request and never answers must not hold the batch forever
            linked.CancelAfter(requestTimeout);
            try
            {
                var response = base.Send(request, linked.Token);
                last = (int)response.StatusCode;
                return response;
            }
            catch
            {
                last = 0;
                throw;
            }
            finally
            {
                Interlocked.Increment(ref count);
            }
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.Run(() => Send(request, cancellationToken), cancellationToken);
    }

    /// <summary>Gives the events still waiting a short moment to go out (unless the collector is away), then stops.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        if (!failing) WaitUntilSent(TimeSpan.FromSeconds(2));
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(3));
        try { factory?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        outcomes.Dispose();
    }
}
