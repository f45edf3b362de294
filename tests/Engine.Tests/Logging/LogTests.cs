

namespace Colorlace.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public async Task ACaptureSeesItsOwnFlowAndItsChildTasksButNotUnrelatedFlows()
    {
        using var capture = Log.Capture();
        Log.Info("one");
        await Task.Run(() => Log.Warning("child"), TestContext.Current.CancellationToken);
        using (ExecutionContext.SuppressFlow())
        {
            var unrelated = new Thread(() => Log.Info("unrelated"));
            unrelated.Start();
            unrelated.Join();
        }
        Log.Error("two");

        Assert.Equal(["one", "child", "two"], capture.Messages);
        Assert.Equal(["two"], capture.Errors);
        Assert.Equal(["child"], capture.Warnings);
    }

    [Fact]
    public void ASinkThatThrowsDoesNotBreakTheCaller()
    {
        using var sink = Log.AddSink(_ => throw new InvalidOperationException());
        using var capture = Log.Capture();
        Log.Info("still written");
        Assert.True(capture.Contains("still written"));
    }
}
