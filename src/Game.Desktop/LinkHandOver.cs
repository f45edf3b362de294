using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;
using Colorlace.Engagement;
using Colorlace.Engine;

namespace Colorlace.Desktop;

/// <summary>
/// Hands a <c>colorlace://</c> link from a second start to the game that holds the data folder's lock, over a local
/// pipe named after the folder. The pipe is the current user's only: the system creates it for this user alone and
/// checks the user of the other end on both sides (on Unix a socket with the user's permissions and a check of the
/// peer's credentials), so no other account can send the game a link or pose as the game.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    /// <summary>The most a link message may hold; anything longer is cut and then refused as too long.</summary>
    public const int MAX_MESSAGE = DeepLink.MAX_LENGTH + 2;
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    // the name is worked out on the listening thread: the user's name and the hash cost the first frame ~10 ms
    readonly Func<string> nameOfPipe;
    readonly Action<string> deliver;
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;

    LinkHandOver(Func<string> nameOfPipe, Action<string> deliver)
    {
        this.nameOfPipe = nameOfPipe;
        this.deliver = deliver;
        thread = new Thread(Serve) { IsBackground = true, Name = "Link hand-over" };
        thread.Start();
    }

    /// <summary>The pipe's name for a data folder (and the user), short enough for a socket path.</summary>
    public static string PipeName(string dataFolder)
    {
        var key = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar) + "\n" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return "colorlace-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>Starts listening for the links of later starts on this data folder (the caller holds its lock).</summary>
    public static LinkHandOver Listen(string dataFolder, Action<string> deliver) => new(() => PipeName(dataFolder), deliver);

    /// <summary>The byte the game answers with once it has taken a link.</summary>
    const byte TAKEN = (byte)'k';

    /// <summary>
    /// Sends a link to the game running on the data folder; true once the game said it took it, false when none
    /// answered in time. A connection the game dropped before answering (it was between two listens) is tried again.
    /// </summary>
    public static bool TrySend(string dataFolder, string link)
    {
        var deadline = DateTime.UtcNow + ConnectTimeout;
        var bytes = Encoding.UTF8.GetBytes(link + "\n");
        string? problem = null;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new NamedPipeClientStream(".", PipeName(dataFolder), PipeDirection.InOut, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
                client.Connect(Remaining(deadline));
                client.Write(bytes, 0, Math.Min(bytes.Length, MAX_MESSAGE * 4));
                client.Flush();
                using var wait = new CancellationTokenSource(Remaining(deadline));
                var answer = new byte[1];
                if (client.ReadAsync(answer, wait.Token).AsTask().GetAwaiter().GetResult() == 1 && answer[0] == TAKEN) return true;
                problem = "the game closed the connection before taking the link";
            }
            catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException or OperationCanceledException)
            {
                problem = e.Message;
                if (e is TimeoutException or OperationCanceledException) break;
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

    void Serve()
    {
        var token = stop.Token;
        var failures = 0;
        var pipeName = nameOfPipe();
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var server = new NamedPipeServerStream(pipeName, PipeDirection.InOut, 1, PipeTransmissionMode.Byte,
                    PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
                server.WaitForConnectionAsync(token).GetAwaiter().GetResult();
                failures = 0;
                var text = ReadMessage(server, token);
                if (text == null) continue;
                deliver(text);
                server.Write([TAKEN]);
                server.Flush();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a peer of another user, one that went away, or a pipe that cannot be made: nothing was delivered.
                // Said once; a pipe that keeps failing is tried less and less often, up to once a minute.
                if (failures++ == 0) Log.Warning("[DeepLinks] A link hand-over failed: " + e.Message);
                var wait = TimeSpan.FromMilliseconds(Math.Min(60_000, 200 * Math.Pow(2, Math.Min(failures, 9))));
                if (token.WaitHandle.WaitOne(wait)) return;
            }
        }
    }

    /// <summary>The first line sent, at most <see cref="MAX_MESSAGE"/> characters; null when nothing came in time.</summary>
    static string? ReadMessage(NamedPipeServerStream server, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[MAX_MESSAGE * 4];
        var filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                var read = server.ReadAsync(buffer.AsMemory(filled), timeout.Token).AsTask().GetAwaiter().GetResult();
                if (read == 0) break;
                filled += read;
                if (Array.IndexOf(buffer, (byte)'\n', 0, filled) >= 0) break;
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            if (filled == 0) return null;
        }
        var text = Encoding.UTF8.GetString(buffer, 0, filled);
        var end = text.IndexOf('\n');
        if (end >= 0) text = text[..end];
        text = text.TrimEnd('\r');
        return text.Length > MAX_MESSAGE ? text[..MAX_MESSAGE] : text;
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
    }
}
