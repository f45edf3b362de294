using System.Net;
using System.Text;
using Colorlace.Engine;

namespace Colorlace.Analytics;

public sealed record AnalyticsCollectorOptions
{
    /// <summary>Lines waiting to be posted beyond this are dropped, oldest first (they stay in the local files).</summary>
    public int MaxPending { get; init; } = 5_000;

    /// <summary>At most this many lines go in one post.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>The wait after the first failed post; it doubles with every further failure, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long one post may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Posts analytics lines to a collector in batches, from a background task: the body is the lines
/// themselves, one JSON object a line (<c>application/x-ndjson</c>). A failed post is tried again after a
/// growing wait; while the collector is away, lines wait in a bounded queue. The local files never depend
/// on the collector: a line is written there before it is queued here.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // A collector that moves must say so with its own address, not by redirects.
        AllowAutoRedirect = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly Uri address;
    readonly AnalyticsCollectorOptions options;
    readonly LinkedList<string> pending = new();
    readonly object gate = new();
    readonly SemaphoreSlim arrived = new(0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    long sent, dropped, failures;
    volatile bool failing;

    public AnalyticsCollector(string url, AnalyticsCollectorOptions options)
    {
        address = new Uri(url, UriKind.Absolute);
        if (address.Scheme is not ("http" or "https")) throw new ArgumentException("the collector address must be http or https");
        this.options = options;
        loop = Task.Run(SendLoop);
    }

    public Uri Address => address;

    /// <summary>Lines the collector has accepted.</summary>
    public long SentCount => Interlocked.Read(ref sent);

    /// <summary>Lines given up because the queue was full.</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Posts that failed so far.</summary>
    public long FailureCount => Interlocked.Read(ref failures);

    public int PendingCount { get { lock (gate) return pending.Count; } }

    public void Enqueue(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return;
        lock (gate)
        {
            foreach (var line in lines)
            {
                if (pending.Count >= options.MaxPending)
                {
                    pending.RemoveFirst();
                    dropped++;
                }
                pending.AddLast(line);
            }
        }
        arrived.Release();
    }

    async Task SendLoop()
    {
        var backoff = options.FirstBackoff;
        var streak = 0;
        var token = stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var batch = TakeBatch();
                if (batch.Count == 0)
                {
                    await arrived.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }
                var outcome = await Post(batch, token).ConfigureAwait(false);
                if (outcome == Outcome.Accepted || outcome == Outcome.Refused)
                {
                    Remove(batch.Count);
                    if (outcome == Outcome.Accepted) Interlocked.Add(ref sent, batch.Count);
                    if (streak > 0 && outcome == Outcome.Accepted) Log.Info("[Analytics] The analytics collector answers again.");
                    streak = 0;
                    failing = false;
                    backoff = options.FirstBackoff;
                    continue;
                }
                Interlocked.Increment(ref failures);
                failing = true;
                if (++streak == 1)
                    Log.Warning("[Analytics] The analytics collector " + address + " cannot be reached; events wait and are tried again.");
                await Task.Delay(backoff, token).ConfigureAwait(false);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, options.MaxBackoff.Ticks));
            }
        }
        catch (OperationCanceledException) { }
    }

    List<string> TakeBatch()
    {
        lock (gate) return [.. pending.Take(options.BatchSize)];
    }

    void Remove(int count)
    {
        lock (gate)
            for (var i = 0; i < count && pending.Count > 0; i++) pending.RemoveFirst();
    }

    enum Outcome { Accepted, Refused, Failed }

    async Task<Outcome> Post(List<string> batch, CancellationToken token)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(options.RequestTimeout);
        try
        {
            using var content = new StringContent(string.Join('\n', batch) + "\n", Encoding.UTF8, "application/x-ndjson");
            using var response = await Http.PostAsync(address, content, deadline.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return Outcome.Accepted;
            // A collector that rejects the lines themselves would reject them forever: they stay in the files only.
            var code = (int)response.StatusCode;
            if (code is >= 400 and < 500 && response.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
            {
                Log.Warning("[Analytics] The analytics collector refused " + batch.Count + " events (" + code + "); they are kept in the local files only.");
                return Outcome.Refused;
            }
            return Outcome.Failed;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested) { return Outcome.Failed; }
        catch (HttpRequestException) { return Outcome.Failed; }
    }

    /// <summary>Waits until nothing is pending or the timeout passes; true if everything was posted.</summary>
    public bool WaitUntilSent(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (PendingCount == 0) return true;
            Thread.Sleep(10);
        }
        return PendingCount == 0;
    }

    /// <summary>Gives pending lines a short moment to go out, then stops.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        if (!failing) WaitUntilSent(TimeSpan.FromSeconds(2));
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
