using Colorlace.Engine;
using Colorlace.Publisher;

namespace Colorlace.Game.Tests.Publisher;

using Config = Colorlace.Publisher.Config;

/// <summary>Helpers for tests that talk to the publisher library (process-wide: run them in the puzzle scene collection).</summary>
static class PublisherLibrary
{
    /// <summary>Initializes the bridge in the host's runtime with an app configuration and waits for the initialized report.</summary>
    public static void Initialize(HeadlessHost host, string appConfig = "", Config? config = null)
    {
        host.Runtime.MakeCurrent();
        var done = false;
        config ??= new Config();
        var outer = config.onInitialized;
        config.defaultAppConfig = appConfig;
        config.onInitialized = () => { done = true; outer?.Invoke(); };
        VantorSDK.initialize(config);
        Assert.True(host.RunUntil(() => done, 5f), "the library did not report itself initialized");
    }

    /// <summary>Blocks (real time, bounded) until the dispatcher holds at least <paramref name="count"/> actions.</summary>
    public static void WaitForQueued(int count)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while ((VTSDKDispatcher.Instance?.QueuedCount ?? 0) < count)
        {
            Assert.True(DateTime.UtcNow < until, "the library's callback did not arrive");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a checkpoint and steps the host until its answer has arrived.</summary>
    public static CheckpointResult Run(HeadlessHost host, Checkpoint checkpoint)
    {
        CheckpointResult? answer = null;
        VantorSDK.run(checkpoint, r => answer = r);
        Assert.True(host.RunUntil(() => answer != null, 5f), "no answer to " + checkpoint);
        return answer!;
    }
}
