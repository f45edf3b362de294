using System.Text.RegularExpressions;

namespace Colorlace.Engine.Tests.Logging;

public class LogFilesTests
{
    [Fact]
    public void TheLogFileTakesEveryLineAndKeepsThePreviousRun()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "logs", LogFiles.FileName);

        using (var first = LogFiles.Start(temp.Path))
        {
            Log.Info("first run " + temp.Path);
            // Flushed per line: readable while the file is still open.
            Assert.Contains("first run " + temp.Path, File.ReadAllText(path));
        }
        using (LogFiles.Start(temp.Path))
        {
            Log.Warning("second run " + temp.Path);
            Log.Error("line one\nline two " + temp.Path);
        }
        Log.Info("after close " + temp.Path);

        var current = File.ReadAllText(path);
        Assert.Contains("WARNING second run " + temp.Path, current);
        Assert.Contains("ERROR line one\n    line two " + temp.Path, current);
        // Log sinks are process-wide: lines of tests running alongside land in these files too, so every
        // check looks for this test's own lines (they carry its folder's name).
        Assert.DoesNotContain("first run " + temp.Path, current);
        Assert.DoesNotContain("after close " + temp.Path, current);
        Assert.DoesNotContain("second run " + temp.Path, File.ReadAllText(path + ".1"));
        Assert.Matches(@"(?m)^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO first run " + Regex.Escape(temp.Path), File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void ALongRunGoesOnInANewFileAtTheCapAndKeepsTheEarlierPartOnce()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "logs", LogFiles.FileName);
        const long cap = 4096;
        using (LogFiles.Start(temp.Path, cap))
        {
            // other tests' lines land in the file too: the cap is on bytes, whoever wrote them
            for (var i = 0; i < 400; i++) Log.Info($"line {i:000} of a long run " + temp.Path);
        }
        var current = new FileInfo(path).Length;
        var earlier = new FileInfo(path + ".0").Length;
        Assert.InRange(current, 1, cap + 1024);        // a line past the cap at most
        Assert.InRange(earlier, cap, cap + 1024);
        Assert.Contains("earlier lines of this run are in colorlace.log.0", File.ReadAllText(path));
        // the two files hold the end of the run, its lines in order and none missing, and not its start; the last
        // line may be in either (the line that passes the cap, this test's or another's, starts a new file)
        var kept = Regex.Matches(File.ReadAllText(path + ".0") + File.ReadAllText(path), @"line (\d{3}) of a long run " + Regex.Escape(temp.Path))
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(kept);
        Assert.Equal(Enumerable.Range(kept[0], 400 - kept[0]), kept);
        Assert.True(kept[0] > 0, "the start of the run was kept: line " + kept[0]);
    }

    [Fact]
    public void StandardErrorTakesTheLinesOfTheChosenLevelsUntilDisposed()
    {
        // Console.Error is process-wide: swap it only here (this class runs its tests one at a time) and look
        // for this test's own lines.
        var token = Guid.NewGuid().ToString("N");
        var captured = new StringWriter();
        var previous = Console.Error;
        Console.SetError(TextWriter.Synchronized(captured));
        try
        {
            using (LogFiles.StartStderr(LogLevel.Warning))
            {
                Log.Info("chatter " + token);
                Log.Warning("careful " + token);
                Log.Error("broken " + token);
            }
            Log.Error("after " + token);
        }
        finally { Console.SetError(previous); }

        var lines = captured.ToString().Split(Environment.NewLine).Where(l => l.Contains(token)).ToList();
        Assert.Equal(["WARNING careful " + token, "ERROR broken " + token], lines);
    }

    [Fact]
    public void AnUnwritableFolderLeavesTheGameRunning()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocked"), "a file where the data folder should be");
        using var sink = LogFiles.Start(temp.File("blocked"));
        Assert.False(sink.IsWriting);
        Log.Info("still fine");
    }
}

public sealed class LogFileOnAFullDiskTests
{
    [Fact]
    public void AFullDiskNeitherBreaksTheLoggerNorTheQuit()
    {
        if (!File.Exists("/dev/full")) return;
        // /dev/full refuses every write as a full disk does
        var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var sink = new LogFileSink("/dev/full", new StreamWriter(stream) { AutoFlush = false });
        sink.Attach();
        Log.Info("a line the disk has no room for");
        var quit = Record.Exception(sink.Dispose);
        Assert.Null(quit);
        Assert.False(sink.IsWriting);
    }
}
