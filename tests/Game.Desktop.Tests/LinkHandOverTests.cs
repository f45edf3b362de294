using System.Collections.Concurrent;
using Colorlace.Desktop;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The pipe between a second start and the running game, in one process.</summary>
public sealed class LinkHandOverTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-handover-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string? Take(BlockingCollection<string> received) => received.TryTake(out var link, TimeSpan.FromSeconds(10)) ? link : null;

    [Fact]
    public void LinksSentToAFolderReachItsListenerOneByOneAndALongOneIsCut()
    {
        var received = new BlockingCollection<string>();
        using var listener = LinkHandOver.Listen(folder, received.Add);

        Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/1-1"));
        Assert.Equal("colorlace://level/1-1", Take(received));
        Assert.True(LinkHandOver.TrySend(folder, "colorlace://open?source=x"));
        Assert.Equal("colorlace://open?source=x", Take(received));
        // one after the other, with no pause: each is taken once the game has answered, none is lost between two listens
        for (var i = 1; i <= 10; i++) Assert.True(LinkHandOver.TrySend(folder, "colorlace://level/1-" + i));
        for (var i = 1; i <= 10; i++) Assert.Equal("colorlace://level/1-" + i, Take(received));

        Assert.True(LinkHandOver.TrySend(folder, "colorlace://open?source=" + new string('a', 5000)));
        Assert.Equal(LinkHandOver.MAX_MESSAGE, Take(received)!.Length);
    }

    [Fact]
    public void EachDataFolderHasItsOwnPipeAndNobodyListeningMeansNoHandOver()
    {
        var other = Path.Combine(folder, "other");
        Assert.NotEqual(LinkHandOver.PipeName(folder), LinkHandOver.PipeName(other));
        Assert.Equal(LinkHandOver.PipeName(folder), LinkHandOver.PipeName(folder + Path.DirectorySeparatorChar));

        var received = new BlockingCollection<string>();
        using var listener = LinkHandOver.Listen(folder, received.Add);
        Assert.False(LinkHandOver.TrySend(other, "colorlace://open"));
        Assert.Empty(received);
    }
}
