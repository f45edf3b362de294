using System.Net.Sockets;
using System.Text;
using Colorlace.Engagement;
using Colorlace.Engine;

namespace Colorlace.Desktop;

/// <summary>
/// Hands a <c>colorlace://</c> link from a second start to the game that holds the data folder's lock, over a
/// local socket named after the folder's real path. The socket lives in the user's private runtime folder
/// (<see cref="UserFolders.RuntimeFolder(out string?)"/>: mode 0700 and proven the user's own), so no other
/// account can reach it, take its name first or replace it; both ends also check that the other end is the
/// same user (the peer's credentials), and a link from anybody else is dropped unread. The game binds the
/// socket once and keeps it for the whole run; no socket error on either side escapes to the game.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    /// <summary>The most a link message may hold; anything longer is cut and then refused as too long.</summary>
    public const int MAX_MESSAGE = DeepLink.MAX_LENGTH + 2;
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The byte the game answers with once it has taken a link.</summary>
    const byte TAKEN = (byte)'k';

    // the socket's path is worked out on the listening thread: the real path and the hash cost the first frame time
    readonly string dataFolder;
    readonly string? runtimeFolder;
    readonly Action<string> deliver;
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;
    readonly ManualResetEventSlim bound = new();

    LinkHandOver(string dataFolder, string? runtimeFolder, Action<string> deliver)
    {
        this.dataFolder = dataFolder;
        this.runtimeFolder = runtimeFolder;
        this.deliver = deliver;
        thread = new Thread(Serve) { IsBackground = true, Name = "Link hand-over" };
        thread.Start();
    }

    /// <summary>Where the socket of a data folder is, in <paramref name="runtimeFolder"/>; short enough for a socket path.</summary>
    public static string SocketPath(string dataFolder, string runtimeFolder) =>
        Path.Combine(runtimeFolder, "links-" + UserFolders.KeyOf(dataFolder) + ".sock");

    /// <summary>
    /// The socket of a data folder in <paramref name="runtimeFolder"/>, by default this user's runtime folder; null
    /// (with the reason) when the user has none.
    /// </summary>
    public static string? SocketPath(string dataFolder, string? runtimeFolder, out string? problem)
    {
        problem = null;
        var folder = runtimeFolder ?? UserFolders.RuntimeFolder(out problem);
        return folder == null ? null : SocketPath(dataFolder, folder);
    }

    /// <summary>
    /// Starts listening for the links of later starts on this data folder (the caller holds its lock), in
    /// <paramref name="runtimeFolder"/> (by default this user's runtime folder).
    /// </summary>
    public static LinkHandOver Listen(string dataFolder, Action<string> deliver, string? runtimeFolder = null)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("links are handed over on Unix only");
        return new LinkHandOver(dataFolder, runtimeFolder, deliver);
    }

    /// <summary>The socket's path once it is bound (null before, or when it could not be); waits at most <paramref name="timeout"/>.</summary>
    public string? WaitUntilListening(TimeSpan timeout) => bound.Wait(timeout) ? ListeningOn : null;

    /// <summary>The path of the bound socket, or null.</summary>
    public string? ListeningOn { get; private set; }

    /// <summary>
    /// Sends a link to the game running on the data folder; true once the game said it took it, false when none
    /// answered in time or the other end is not this user's. A game still starting (its socket not yet bound) is
    /// tried again until the time is up.
    /// </summary>
    public static bool TrySend(string dataFolder, string link, string? runtimeFolder = null)
    {
        var deadline = DateTime.UtcNow + ConnectTimeout;
        var path = SocketPath(dataFolder, runtimeFolder, out var problem);
        var bytes = Encoding.UTF8.GetBytes(link);
        while (path != null && DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                using (var wait = new CancellationTokenSource(Remaining(deadline)))
                    client.ConnectAsync(new UnixDomainSocketEndPoint(path), wait.Token).AsTask().GetAwaiter().GetResult();
                if (!IsSameUser(client, out var peer))
                {
                    problem = $"the socket {path} belongs to another user ({peer})";
                    break;
                }
                client.Send(bytes.AsSpan(0, Math.Min(bytes.Length, MAX_MESSAGE * 4)));
                client.Shutdown(SocketShutdown.Send);
                var answer = new byte[1];
                using (var wait = new CancellationTokenSource(Remaining(deadline)))
                    if (client.ReceiveAsync(answer, SocketFlags.None, wait.Token).AsTask().GetAwaiter().GetResult() == 1 && answer[0] == TAKEN)
                        return true;
                problem = "the game closed the connection before taking the link";
            }
            catch (OperationCanceledException)
            {
                problem = "no answer in time";
                break;
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                // nobody bound yet (the game is starting) or a socket left by a game that is gone
                problem = e.Message;
            }
            Thread.Sleep(50);
        }
        Log.Warning("[DeepLinks] The running game did not take the link: " + (problem ?? "no answer"));
        return false;
    }

    static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.FromMilliseconds(10) ? left : TimeSpan.FromMilliseconds(10);
    }

    /// <summary>Whether the other end of a connected socket runs as this user (checked on Linux; elsewhere the private folder alone vouches).</summary>
    static bool IsSameUser(Socket socket, out long peer)
    {
        peer = -1;
        if (!OperatingSystem.IsLinux()) return true;
        // SOL_SOCKET, SO_PEERCRED: struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> credentials = stackalloc byte[12];
        if (socket.GetRawSocketOption(1, 17, credentials) < 12) return false;
        peer = BitConverter.ToUInt32(credentials[4..8]);
        return peer == UserFolders.UserId;
    }

    void Serve()
    {
        var token = stop.Token;
        Socket? listener = null;
        try
        {
            var path = SocketPath(dataFolder, runtimeFolder, out var problem);
            if (path == null)
            {
                Log.Warning("[DeepLinks] Later starts cannot hand links to this game: " + problem);
                return;
            }
            listener = Bind(path);
            ListeningOn = path;
            bound.Set();
            var failures = 0;
            while (!token.IsCancellationRequested)
            {
                Socket connection;
                try
                {
                    connection = listener.AcceptAsync(token).AsTask().GetAwaiter().GetResult();
                    failures = 0;
                }
                catch (OperationCanceledException) { return; }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    // Said once; a socket that keeps failing is tried less and less often, up to once a minute.
                    if (failures++ == 0) Log.Warning("[DeepLinks] Waiting for a link hand-over failed: " + e.Message);
                    if (token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(Math.Min(60_000, 100 * Math.Pow(2, Math.Min(failures, 10)))))) return;
                    continue;
                }
                // each start on its own: one that sends nothing must not keep the next one waiting
                Task.Run(() => Handle(connection, token));
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[DeepLinks] Later starts cannot hand links to this game: " + e.Message);
        }
        finally
        {
            bound.Set();
            if (listener != null)
            {
                listener.Dispose();
                try { if (ListeningOn != null) File.Delete(ListeningOn); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    // The folder is this user's alone and the caller holds the data folder's lock: a socket file already there was
    // left by a game on this folder that is gone, and is replaced.
    static Socket Bind(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(8);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    void Handle(Socket connection, CancellationToken token)
    {
        try
        {
            if (!IsSameUser(connection, out var peer))
            {
                Log.Warning($"[DeepLinks] A link from another user ({peer}) was dropped unread.");
                return;
            }
            var text = ReadMessage(connection, token);
            if (string.IsNullOrEmpty(text)) return;
            deliver(text);
            connection.Send([TAKEN]);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a start that went away before the answer, or sent garbage: what arrived was handed to the game's checks
            Log.Warning("[DeepLinks] A link hand-over failed: " + e.Message);
        }
        finally
        {
            connection.Dispose();
        }
    }

    /// <summary>
    /// What was sent, at most <see cref="MAX_MESSAGE"/> characters (longer is cut, and then refused as too long);
    /// a line break inside stays in, so the link is refused whole rather than cut at it. Null when nothing came in time.
    /// </summary>
    static string? ReadMessage(Socket connection, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[MAX_MESSAGE * 4];
        var filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                var read = connection.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, timeout.Token).AsTask().GetAwaiter().GetResult();
                if (read == 0) break;
                filled += read;
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            if (filled == 0) return null;
        }
        var text = Encoding.UTF8.GetString(buffer, 0, filled);
        return text.Length > MAX_MESSAGE ? text[..MAX_MESSAGE] : text;
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
        bound.Dispose();
    }
}
