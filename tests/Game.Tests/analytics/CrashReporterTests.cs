using Colorlace.Analytics;
using Colorlace.Engine;

namespace Colorlace.Game.Tests.Analytics;

public sealed class CrashReporterTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-crash-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    string Crashes => Path.Combine(data, CrashReporter.FolderName);

    static Exception Thrown()
    {
        try { throw new InvalidOperationException("the board lost a tile"); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void ACrashInAHeadlessGameKeepsItsReportAndShowsTheMessageOnce()
    {
        var collection = new DataCollection(new MemoryPreferenceStore()) { CrashReportsEnabled = true };
        // other tests log from their own threads meanwhile: a tail long enough that their lines cannot push ours out
        using var tail = new LogTail(100_000);
        using var reporter = new CrashReporter(data, collection, "1.2.3", tail);
        var shown = new List<(string Title, string Message)>();
        var flushed = 0;
        reporter.ShowMessage = (title, message) => shown.Add((title, message));
        reporter.BeforeExit = () => flushed++;

        using var host = new HeadlessHost();
        host.Scenes.Register("Crashing", () => new ActionScene("Crashing", scene => scene.Create("Board").Add<Crashing>(c => c.reporter = reporter)));
        host.Scenes.Load("Crashing");
        Log.Info("[Gameplay] Level 1-3 loaded.");
        host.Step(3);

        var report = Assert.Single(CrashReporter.Reports(Crashes));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Colorlace crash report\n", text.ReplaceLineEndings("\n"));
        Assert.Matches(@"time: \d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z", text);
        Assert.Contains("version: 1.2.3", text);
        Assert.Contains("System.InvalidOperationException: the board lost a tile", text);
        Assert.Contains("INFO [Gameplay] Level 1-3 loaded.", text);
        Assert.Equal(1, flushed);
        var (title, message) = Assert.Single(shown);
        Assert.Equal(CrashReporter.CrashTitle, title);
        Assert.Contains(report, message);

        // a second failure of the same run makes no second report
        Assert.Null(reporter.Crash(Thrown()));
        Assert.Single(CrashReporter.Reports(Crashes));
    }

    sealed class Crashing : Component
    {
        public CrashReporter reporter = null!;
        protected override void Update()
        {
            if (Time.FrameCount == 2) reporter.Crash(Thrown());
        }
    }

    [Fact]
    public void WithCrashCollectionOffNothingIsWritten()
    {
        using var reporter = new CrashReporter(data, new DataCollection(new MemoryPreferenceStore()), "1.2.3");
        var shown = new List<string>();
        reporter.ShowMessage = (_, message) => shown.Add(message);
        Assert.Null(reporter.Crash(Thrown()));
        Assert.False(Directory.Exists(Crashes));
        // the player is still told why the game ends
        Assert.Equal(CrashReporter.CrashMessage, Assert.Single(shown));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNextStartSaysOnceThatAReportWasKept(bool markerTakenByAFolder)
    {
        var collection = new DataCollection(new MemoryPreferenceStore()) { CrashReportsEnabled = true };
        using (var crashed = new CrashReporter(data, collection, "1.2.3")) crashed.Crash(Thrown());
        var kept = Assert.Single(CrashReporter.Reports(Crashes));
        if (markerTakenByAFolder) Directory.CreateDirectory(Path.Combine(Crashes, CrashReporter.AnnouncedFileName));

        using var next = new CrashReporter(data, collection, "1.2.3");
        using var log = Log.Capture();
        Assert.Contains(kept, next.AnnounceKeptReports());
        Assert.Null(next.AnnounceKeptReports());
        Assert.Null(new CrashReporter(data, collection, "1.2.3").AnnounceKeptReports());
        Assert.Single(log.Warnings, w => w.StartsWith("[Crash] The last time, Colorlace stopped"));
    }
}
