using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Colorlace.Game.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (a free port) for tests: it reads each request's head and, by its
/// Content-Length, its body, lets <see cref="Respond"/> decide the answer, writes it and closes the
/// connection. It stops by itself after a minute at the latest.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    readonly Task loop;
    bool disposed;

    public readonly record struct Request(string Path, string Head, byte[] Body);

    /// <summary>How an answer tells where its body ends: its length in the head, the connection closing, or chunks.</summary>
    public enum BodyFraming { ContentLength, UntilClose, Chunked }

    public readonly record struct Response(int Status, string Reason, string? ContentType, byte[] Body, BodyFraming Framing = BodyFraming.ContentLength);

    /// <param name="port">0 for a free port; another to come up where a client already expects a server</param>
    protected LoopbackHttpServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The answer to one request, or null to close the connection without one.</summary>
    protected abstract Task<Response?> Respond(Request request, CancellationToken cancel);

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
                var cancel = stop.Token;
                var stream = client.GetStream();
                var buffer = new byte[65536];
                var received = new List<byte>();
                int headEnd;
                while ((headEnd = IndexOfHeadEnd(received)) < 0)
                {
                    var read = await stream.ReadAsync(buffer, cancel);
                    if (read == 0) return;
                    received.AddRange(buffer.AsSpan(0, read).ToArray());
                }
                var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
                var length = head.Split("\r\n").Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(h => int.Parse(h["Content-Length:".Length..].Trim())).FirstOrDefault();
                byte[] body;
                if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
                {
                    byte[]? whole;
                    while ((whole = Dechunk(received, headEnd + 4)) == null)
                    {
                        var read = await stream.ReadAsync(buffer, cancel);
                        if (read == 0) return;
                        received.AddRange(buffer.AsSpan(0, read).ToArray());
                    }
                    body = whole;
                }
                else
                {
                    while (received.Count - headEnd - 4 < length)
                    {
                        var read = await stream.ReadAsync(buffer, cancel);
                        if (read == 0) return;
                        received.AddRange(buffer.AsSpan(0, read).ToArray());
                    }
                    body = received.GetRange(headEnd + 4, length).ToArray();
                }
                var path = head.Split(' ') is { Length: > 1 } words ? words[1] : "/";
                if (await Respond(new Request(path, head, body), cancel) is not { } answer) return;
                var type = answer.ContentType == null ? "" : $"Content-Type: {answer.ContentType}\r\n";
                var framing = answer.Framing switch
                {
                    BodyFraming.ContentLength => $"Content-Length: {answer.Body.Length}\r\n",
                    BodyFraming.Chunked => "Transfer-Encoding: chunked\r\n",
                    _ => "",
                };
                var start = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\n{type}{framing}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(start), cancel);
                if (answer.Framing != BodyFraming.Chunked) await stream.WriteAsync(answer.Body, cancel);
                else
                {
                    for (var at = 0; at < answer.Body.Length; at += 8192)
                    {
                        var chunk = answer.Body.AsMemory(at, Math.Min(8192, answer.Body.Length - at));
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n"), cancel);
                        await stream.WriteAsync(chunk, cancel);
                        await stream.WriteAsync("\r\n"u8.ToArray(), cancel);
                    }
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
                }
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    /// <summary>A chunked body once all of it is in (its last, empty chunk read), else null.</summary>
    static byte[]? Dechunk(List<byte> bytes, int start)
    {
        var body = new List<byte>();
        var at = start;
        while (true)
        {
            var lineEnd = -1;
            for (var i = at; i + 1 < bytes.Count; i++)
                if (bytes[i] == '\r' && bytes[i + 1] == '\n') { lineEnd = i; break; }
            if (lineEnd < 0) return null;
            var sizeText = Encoding.ASCII.GetString(bytes.GetRange(at, lineEnd - at).ToArray()).Split(';')[0].Trim();
            var size = Convert.ToInt32(sizeText, 16);
            if (size == 0) return body.ToArray();
            if (bytes.Count < lineEnd + 2 + size + 2) return null;
            body.AddRange(bytes.GetRange(lineEnd + 2, size));
            at = lineEnd + 2 + size + 2;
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
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
