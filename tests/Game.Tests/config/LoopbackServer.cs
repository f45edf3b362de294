using System.Text;

namespace Colorlace.Game.Tests.Config;

/// <summary>
/// The remote configuration endpoint of the tests: it answers every GET with the current <see cref="Status"/>
/// and <see cref="Body"/>, after <see cref="Delay"/>.
/// </summary>
public sealed class LoopbackServer : LoopbackHttpServer
{
    int requests;

    public volatile int Status = 200;
    public volatile string Body = "{}";
    public TimeSpan Delay = TimeSpan.Zero;

    public LoopbackServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
    }

    public string Url => $"http://127.0.0.1:{Port}/remote-config";
    public int Requests => Volatile.Read(ref requests);

    protected override async Task<Response?> Respond(Request request, CancellationToken cancel)
    {
        Interlocked.Increment(ref requests);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancel);
        var status = Status;
        return new Response(status, status == 200 ? "OK" : "Error", "application/json", Encoding.UTF8.GetBytes(Body));
    }
}
