using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Colorlace.Desktop;
using Colorlace.Engine;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The socket between a second start and the running game, in one process.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class LinkHandOverTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-handover-").FullName;
    readonly string runtime;

    public LinkHandOverTests()
    {
        runtime = Path.Combine(folder, "run");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string? Take(BlockingCollection<string> received) => received.TryTake(out var link, TimeSpan.FromMinutes(1)) ? link : null;

    LinkHandOver Listen(string dataFolder, BlockingCollection<string> received)
    {
        var listener = LinkHandOver.Listen(dataFolder, received.Add, runtime);
        Assert.NotNull(listener.WaitUntilListening(TimeSpan.FromMinutes(1)));
        return listener;
    }

    [Fact]
    public void LinksSentToAFolderReachItsListenerOneByOneAndALongOneIsCut()
    {
        var received = new BlockingCollection<string>();
        using var listener = Listen(folder, received);

        Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/1-1", runtime));
        Assert.Equal("colorlace://level/1-1", Take(received));
        // one after the other, with no pause: each is taken once the game has answered
        for (var i = 1; i <= 10; i++) Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/1-" + i, runtime));
        for (var i = 1; i <= 10; i++) Assert.Equal("colorlace://level/1-" + i, Take(received));

        Assert.True(LinkHandOver.TrySend(folder, "colorlace://open?source=" + new string('a', 5000), runtime));
        Assert.Equal(LinkHandOver.MAX_MESSAGE, Take(received)!.Length);
    }

    [Fact]
    public void ASharedLevelsLinkArrivesWholeAndReadsBackAsItsLevel()
    {
        var received = new BlockingCollection<string>();
        using var listener = Listen(folder, received);
        var level = Colorlace.Level.SerializedLevelJson.ReadFile(Path.Combine(Colorlace.Engine.Resources.FindDefaultRoot(), "levels", "examples", "crossed-portals.json"));
        var link = Colorlace.Editor.CustomLevelLink.Encode(level) + "?source=friend";

        Assert.True(LinkHandOver.TrySend(folder, link, runtime));

        var text = Take(received);
        Assert.Equal(link, text);
        Assert.True(Colorlace.Engagement.DeepLink.TryParse(text, out var read, out var reason), reason);
        Assert.Equal(Colorlace.Level.SerializedLevelJson.Write(level), Colorlace.Level.SerializedLevelJson.Write(read!.Shared!));
    }

    [Fact]
    public void ALinkWithALineBreakArrivesWholeSoTheGameRefusesItInsteadOfTakingItsFirstLine()
    {
        var received = new BlockingCollection<string>();
        using var listener = Listen(folder, received);
        Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/1-1\ncolorlace://level/9-9", runtime));
        var text = Take(received);
        Assert.Equal("colorlace://level/1-1\ncolorlace://level/9-9", text);
        Assert.False(Colorlace.Engagement.DeepLink.TryParse(text, out _, out _));
    }

    [Fact]
    public void EachDataFolderHasItsOwnSocketAndAFolderReachedThroughALinkIsTheSameFolder()
    {
        var other = Path.Combine(folder, "other");
        Directory.CreateDirectory(other);
        var linked = Path.Combine(folder, "linked");
        Directory.CreateSymbolicLink(linked, other);
        Assert.NotEqual(LinkHandOver.SocketPath(folder, runtime), LinkHandOver.SocketPath(other, runtime));
        Assert.Equal(LinkHandOver.SocketPath(other, runtime), LinkHandOver.SocketPath(linked + "/", runtime));

        var received = new BlockingCollection<string>();
        using var listener = Listen(other, received);
        Assert.False(LinkHandOver.TrySend(folder, "colorlace://open", runtime));
        Assert.True(LinkHandOver.TrySend(linked, "colorlace://level/2-2", runtime));
        Assert.Equal("colorlace://level/2-2", Take(received));
    }

    public static TheoryData<string> Nuisances() => new() { "connects and leaves", "sends nothing", "sends garbage", "sends too much" };

    [Theory]
    [MemberData(nameof(Nuisances))]
    public void APeerThatMisbehavesNeitherStopsTheListenerNorGetsALink(string nuisance)
    {
        var received = new BlockingCollection<string>();
        using var listener = Listen(folder, received);
        var path = listener.ListeningOn!;
        for (var i = 0; i < 5; i++)
        {
            using var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            peer.Connect(new UnixDomainSocketEndPoint(path));
            switch (nuisance)
            {
                case "sends garbage": peer.Send([0xff, 0xfe, 0x00, 0x0a]); break;
                case "sends too much": peer.Send(new byte[LinkHandOver.MAX_MESSAGE * 8]); break;
            }
            if (nuisance != "sends nothing") peer.Shutdown(SocketShutdown.Both);
        }
        // still there, for the next real start
        Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/3-3", runtime));
        // what the nuisances sent (if anything) went to the game's link check, which refuses it
        string? link;
        while ((link = Take(received)) != null && link != "colorlace://level/3-3")
            Assert.False(Colorlace.Engagement.DeepLink.TryParse(link, out _, out _));
        Assert.Equal("colorlace://level/3-3", link);
    }

    [Fact]
    public void ASocketLeftByAGameThatIsGoneIsReplacedAndAFolderNoSocketCanBeMadeInEndsQuietly()
    {
        var stale = LinkHandOver.SocketPath(folder, runtime);
        // what a killed game leaves: the socket's file, nobody behind it
        File.WriteAllText(stale, "");
        var received = new BlockingCollection<string>();
        using (Listen(folder, received))
        {
            Assert.True(LinkHandOver.TrySend(folder, "colorlace://open", runtime));
            Assert.Equal("colorlace://open", Take(received));
        }
        Assert.False(File.Exists(stale), "the socket outlived its game");

        using var log = Log.Capture();
        using var nowhere = LinkHandOver.Listen(folder, received.Add, Path.Combine(folder, "missing"));
        Assert.Null(nowhere.WaitUntilListening(TimeSpan.FromSeconds(10)));
        Assert.False(LinkHandOver.TrySend(folder, "colorlace://open", Path.Combine(folder, "missing")));
    }
}
