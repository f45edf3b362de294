using System.Text.Json;
using SkiaSharp;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The game as a program: nothing is collected until collection is switched on; then a win is in the report.</summary>
public sealed class AnalyticsCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-analytics-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Analytics => Path.Combine(folder, "analytics");

    [Fact]
    public void APlainStartWritesNoAnalyticsAndACollectingOneIsInTheReportAndItsChart()
    {
        var (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--frames", "60"]);
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(Analytics), "nothing may be written before collection is switched on");

        (code, output) = GameProcess.Run(["analytics", "collection", "on", "--data-dir", folder]);
        Assert.True(code == 0, output);
        (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--solve", "--frames", "600"]);
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level won", output);
        Assert.NotEmpty(Directory.GetFiles(Analytics, "events-*.jsonl"));

        var chart = Path.Combine(folder, "chart.png");
        (code, output) = GameProcess.Run(["analytics", "report", "--data-dir", folder, "--json", "--chart", chart]);
        Assert.True(code == 0, output);
        using var json = JsonDocument.Parse(output[output.IndexOf('{')..(output.LastIndexOf('}') + 1)]);
        var level = json.RootElement.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("name").GetString() == "1-1");
        Assert.Equal(1, level.GetProperty("wins").GetInt32());
        // the start is recorded too, though no remote address was given: consent decides, not the remote check
        Assert.Equal(1, level.GetProperty("starts").GetInt32());
        Assert.True(level.GetProperty("medianTimeToWin").GetDouble() > 0);
        Assert.Equal(1, json.RootElement.GetProperty("funnel")[1].GetProperty("players").GetInt32());

        using var picture = SKBitmap.Decode(chart);
        Assert.Equal((1200, 1000), (picture.Width, picture.Height));
        // the start-up bar of the funnel runs the whole track in the funnel's blue; the 1-2 bar stays empty
        var bar = picture.GetPixel(900, 120);
        Assert.Equal(new SKColor(0x4F, 0xC3, 0xF7), new SKColor(bar.Red, bar.Green, bar.Blue));
        var empty = picture.GetPixel(900, 120 + 2 * 34);
        Assert.NotEqual(new SKColor(0x4F, 0xC3, 0xF7), new SKColor(empty.Red, empty.Green, empty.Blue));

        (code, output) = GameProcess.Run(["analytics", "report", "--data-dir", folder]);
        Assert.True(code == 0, output);
        Assert.Contains("1-1 won", output);
    }

    [Fact]
    public void ACollectorThatCannotBeReachedLeavesThePlayAndTheLocalFilesAsTheyAre()
    {
        GameProcess.Run(["analytics", "collection", "on", "--data-dir", folder]);
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var (code, output) = GameProcess.Run(["--headless", "--skip-intro", "--data-dir", folder, "--solve", "--frames", "600",
            "--analytics-url", $"http://127.0.0.1:{port}/collect"]);
        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Level won", output);
        Assert.Contains("[Analytics] The analytics collector", output);
        var lines = Directory.GetFiles(Analytics, "events-*.jsonl").SelectMany(File.ReadAllLines).ToList();
        Assert.Contains(lines, l => l.Contains("\"event\":\"AppStart\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"GameEnd\""));
    }

    [Theory]
    [InlineData("report", "--since", "yesterday")]
    [InlineData("report", "--bogus")]
    [InlineData("collection", "maybe")]
    [InlineData("frobnicate")]
    [InlineData("report", "--chart")]
    public void BadArgumentsSayWhatIsWrong(params string[] args)
    {
        var (code, output) = GameProcess.Run(["analytics", .. args, "--data-dir", folder]);
        Assert.Equal(2, code);
        Assert.Contains("colorlace analytics", output);
    }

    [Fact]
    public void AFolderOfManyPlayersFilesIsReadWithFilesAndAMissingOneIsRefused()
    {
        var studio = Path.Combine(folder, "studio");
        foreach (var player in new[] { "a", "b" })
        {
            Directory.CreateDirectory(Path.Combine(studio, player));
            File.WriteAllText(Path.Combine(studio, player, "events-2026-12-20.jsonl"),
                $"{{\"time\":\"2026-12-20T10:00:00.000Z\",\"install\":\"{player}\",\"run\":\"r\",\"service\":\"orbis\",\"event\":\"AppStart\",\"params\":{{}}}}\n");
        }
        var output = new StringWriter();
        Assert.Equal(0, Colorlace.Desktop.Tools.AnalyticsCommands.Run(["report", "--files", studio], output, new StringWriter()));
        Assert.StartsWith("2 player(s), 2 run(s), 2 event(s) in 2 file(s)", output.ToString());

        var errors = new StringWriter();
        Assert.Equal(2, Colorlace.Desktop.Tools.AnalyticsCommands.Run(["report", "--files", Path.Combine(folder, "nowhere")], new StringWriter(), errors));
        Assert.Contains("--files: the folder", errors.ToString());
    }

    [Fact]
    public void AChartThatIsAFolderIsRefusedInPlainWords()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Colorlace.Desktop.Tools.AnalyticsCommands.Run(["report", "--data-dir", folder, "--chart", folder], new StringWriter(), errors));
        Assert.Contains("--chart: '" + folder + "' is a folder", errors.ToString());
    }
}
