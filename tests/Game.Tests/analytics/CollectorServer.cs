using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Colorlace.Game.Tests.Analytics;

/// <summary>
/// A collector on 127.0.0.1 for the analytics tests: it reads each POST's body and keeps its lines, and
/// answers with <see cref="Status"/>; with <see cref="Hold"/> it takes requests and never answers until it
/// is disposed (a collector that hangs).
/// </summary>
sealed class CollectorServer : LoopbackHttpServer
{
    readonly List<string> lines = [];
    int posts;

    public volatile int Status = 200;
    public volatile bool Hold;

    public string Url => $"http://127.0.0.1:{Port}/collect";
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

    protected override async Task<Response?> Respond(Request request, CancellationToken cancel)
    {
        Interlocked.Increment(ref posts);
        if (Hold)
        {
            await Task.Delay(Timeout.Infinite, cancel);
            return null;
        }
        var status = Status;
        if (status is >= 200 and < 300)
            lock (lines) lines.AddRange(Encoding.UTF8.GetString(request.Body).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return new Response(status, "X", null, []);
    }
}
