using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Colorlace.Game.Tests.Config;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port) for the remote configuration tests. It answers every GET
/// with the current <see cref="Status"/> and <see cref="Body"/>, after <see cref="Delay"/>, and stops by
/// itself after a minute at the latest.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    readonly Task loop;
    int requests;

    public volatile int Status = 200;
    public volatile string Body = "{}";
    public TimeSpan Delay = TimeSpan.Zero;

    public LoopbackServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/remote-config";
    public int Requests => Volatile.Read(ref requests);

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
                var buffer = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                Interlocked.Increment(ref requests);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop.Token);
                var body = Encoding.UTF8.GetBytes(Body);
                var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
