namespace Colorlace.Game.Desktop.Tests;

/// <summary>The game as a program: an error nobody catches, on the main thread or a worker, leaves a report the next start tells of.</summary>
public sealed class CrashReportTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string[] Reports => Directory.Exists(Path.Combine(folder, "crashes")) ? Directory.GetFiles(Path.Combine(folder, "crashes"), "crash-*.txt") : [];

    [Theory]
    [InlineData("worker")]
    [InlineData("main")]
    public void ACrashKeepsAReportWhenCollectionIsOnAndTheNextStartSaysSoOnce(string thread)
    {
        var (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "120", "--crash", thread]);
        Assert.Equal(70, code);
        Assert.Contains("Colorlace has to stop because of an unexpected error.", output);
        Assert.Empty(Reports);

        GameProcess.Run(["analytics", "collection", "on", "--data-dir", folder]);
        (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "120", "--crash", thread]);
        Assert.Equal(70, code);
        var report = Assert.Single(Reports);
        Assert.Contains("A report was kept in " + report, output);
        var text = File.ReadAllText(report);
        Assert.Contains("An error raised on purpose with --crash.", text);
        Assert.Contains(thread == "worker" ? "thread: Crash test (background)" : "thread: main", text);
        Assert.Contains("[Desktop] Colorlace", text);   // the log's tail goes back to the start

        (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "10"]);
        Assert.True(code == 0, output);
        Assert.Contains("The last time, Colorlace stopped because of an error. A report was kept in " + report, output);
        (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "10"]);
        Assert.DoesNotContain("The last time", output);
    }
}
