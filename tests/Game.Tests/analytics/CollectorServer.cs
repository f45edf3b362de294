using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Colorlace.Game.Tests.Analytics;

/// <summary>
/// A collector on 127.0.0.1 for the analytics tests: it reads each POST's body and keeps its lines, and
/// answers with <see cref="Status"/>; with <see cref="Hold"/> it takes requests and never answers until it
/// is disposed (a collector that hangs). It stops by itself after a minute at the latest.
/// </summary>
sealed class CollectorServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    readonly List<string> lines = [];
    readonly Task loop;
    int posts;

    public volatile int Status = 200;
    public volatile bool Hold;

    public CollectorServer()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/collect";
    public int Posts => Volatile.Read(ref posts);
    public List<string> Lines { get { lock (lines) return [.. lines]; } }

    /// <summary>An address where nothing listens (a port taken and given back at once).</summary>
    public static string UnreachableUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/collect";
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[65536];
                var received = new List<byte>();
                int headEnd;
                while ((headEnd = IndexOfHeadEnd(received)) < 0)
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0) return;
                    received.AddRange(buffer.AsSpan(0, read).ToArray());
                }
                var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
                var length = head.Split("\r\n").Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(h => int.Parse(h["Content-Length:".Length..].Trim())).FirstOrDefault();
                while (received.Count - headEnd - 4 < length)
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0) return;
                    received.AddRange(buffer.AsSpan(0, read).ToArray());
                }
                Interlocked.Increment(ref posts);
                if (Hold)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var status = Status;
                if (status is >= 200 and < 300)
                {
                    var body = Encoding.UTF8.GetString(received.GetRange(headEnd + 4, length).ToArray());
                    lock (lines) lines.AddRange(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                }
                var answer = $"HTTP/1.1 {status} X\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
