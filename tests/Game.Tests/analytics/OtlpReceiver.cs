using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Colorlace.Game.Tests.Analytics;

/// <summary>One log record as an OTLP receiver decoded it, with the resource attributes of its batch.</summary>
sealed record ReceivedRecord(ulong TimeUnixNano, string? Body, Dictionary<string, object?> Attributes, Dictionary<string, object?> Resource)
{
    public string Id => (string)Attributes["event.id"]!;
    public string Name => (string)Attributes["event.name"]!;
}

/// <summary>
/// An OpenTelemetry Collector's OTLP/HTTP logs endpoint on 127.0.0.1, for the analytics tests: it takes
/// POSTs of protobuf (gzip or plain) and decodes the fields the game sends (resource attributes, each record's
/// time, body and attributes). <see cref="Mode"/> makes it a receiver that fails: a server error, one that
/// takes the request and never answers, or one that drops the connection.
/// </summary>
sealed class OtlpReceiver(int port = 0) : LoopbackHttpServer(port)
{
    public enum Behaviour { Accept, ServerError, Hang, Drop, BadRequest }

    readonly List<ReceivedRecord> records = [];
    readonly List<string> heads = [];
    int posts;

    public volatile Behaviour Mode = Behaviour.Accept;

    /// <summary>The address the game is given: the collector's base address.</summary>
    public string Url => $"http://127.0.0.1:{Port}";
    public int Posts => Volatile.Read(ref posts);
    public List<ReceivedRecord> Records { get { lock (records) return [.. records]; } }
    public List<string> Heads { get { lock (records) return [.. heads]; } }

    /// <summary>A port where nothing listens now (taken and given back at once), for a receiver that comes up later.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    protected override async Task<Response?> Respond(Request request, CancellationToken cancel)
    {
        Interlocked.Increment(ref posts);
        switch (Mode)
        {
            case Behaviour.Hang:
                await Task.Delay(Timeout.Infinite, cancel);
                return null;
            case Behaviour.Drop:
                return null;
            case Behaviour.ServerError:
                return new Response(500, "Internal Server Error", null, []);
            case Behaviour.BadRequest:
                return new Response(400, "Bad Request", null, []);
        }
        if (request.Path != "/v1/logs") return new Response(404, "Not Found", null, []);
        var body = request.Body;
        if (request.Head.Contains("Content-Encoding: gzip", StringComparison.OrdinalIgnoreCase))
        {
            using var unzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            unzip.CopyTo(plain);
            body = plain.ToArray();
        }
        var decoded = DecodeRequest(body);
        lock (records)
        {
            heads.Add(request.Head);
            records.AddRange(decoded);
        }
        return new Response(200, "OK", "application/x-protobuf", []);
    }

    // ---- the few OTLP messages the game fills, read with a minimal protobuf wire reader ----------------

    static List<ReceivedRecord> DecodeRequest(byte[] message)
    {
        var result = new List<ReceivedRecord>();
        foreach (var (field, resourceLogs) in Fields(message))
        {
            if (field != 1) continue;                       // ExportLogsServiceRequest.resource_logs
            var resource = new Dictionary<string, object?>();
            var scopes = new List<byte[]>();
            foreach (var (f, value) in Fields((byte[])resourceLogs))
            {
                if (f == 1)                                 // ResourceLogs.resource
                    foreach (var (rf, attribute) in Fields((byte[])value))
                        if (rf == 1) AddKeyValue(resource, (byte[])attribute);
                if (f == 2) scopes.Add((byte[])value);      // ResourceLogs.scope_logs
            }
            foreach (var scope in scopes)
                foreach (var (sf, record) in Fields(scope))
                    if (sf == 2) result.Add(DecodeRecord((byte[])record, resource));   // ScopeLogs.log_records
        }
        return result;
    }

    static ReceivedRecord DecodeRecord(byte[] message, Dictionary<string, object?> resource)
    {
        ulong time = 0;
        string? body = null;
        var attributes = new Dictionary<string, object?>();
        foreach (var (field, value) in Fields(message))
            switch (field)
            {
                case 1: time = (ulong)value; break;                             // time_unix_nano (fixed64)
                case 5: body = AnyValue((byte[])value) as string; break;         // body
                case 6: AddKeyValue(attributes, (byte[])value); break;          // attributes
            }
        return new ReceivedRecord(time, body, attributes, resource);
    }

    static void AddKeyValue(Dictionary<string, object?> into, byte[] message)
    {
        string? key = null;
        object? value = null;
        foreach (var (field, v) in Fields(message))
        {
            if (field == 1) key = Encoding.UTF8.GetString((byte[])v);
            if (field == 2) value = AnyValue((byte[])v);
        }
        if (key != null) into[key] = value;
    }

    static object? AnyValue(byte[] message)
    {
        foreach (var (field, value) in Fields(message))
            switch (field)
            {
                case 1: return Encoding.UTF8.GetString((byte[])value);
                case 2: return (ulong)value != 0;
                case 3: return (long)(ulong)value;
                case 4: return BitConverter.Int64BitsToDouble((long)(ulong)value);
            }
        return null;
    }

    /// <summary>The fields of a message: varints and fixed numbers as ulong, length-delimited ones as bytes.</summary>
    static IEnumerable<(int Field, object Value)> Fields(byte[] message)
    {
        var at = 0;
        while (at < message.Length)
        {
            var tag = Varint(message, ref at);
            var field = (int)(tag >> 3);
            switch ((int)(tag & 7))
            {
                case 0: yield return (field, Varint(message, ref at)); break;
                case 1: yield return (field, BitConverter.ToUInt64(message, at)); at += 8; break;
                case 2:
                    var length = (int)Varint(message, ref at);
                    yield return (field, message.AsSpan(at, length).ToArray());
                    at += length;
                    break;
                case 5: yield return (field, (ulong)BitConverter.ToUInt32(message, at)); at += 4; break;
                default: throw new InvalidDataException("wire type " + (tag & 7) + " is not OTLP's");
            }
        }
    }

    static ulong Varint(byte[] message, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = message[at++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }
}
