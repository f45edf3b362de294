using System.Text;
using Colorlace.Analytics;

namespace Colorlace.Game.Tests.Analytics;

/// <summary>
/// A folder of analytics files by hand: player A (with the firebase back end) plays 1-1 and 1-2 with a
/// restart and a hint; player B (no firebase, so no level starts) wins 1-1 on one day and only starts the
/// game on an earlier day.
/// </summary>
public sealed class AnalyticsReportTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-report-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    sealed class Day(string folder, string date)
    {
        readonly StringBuilder text = new();
        int second;

        public Day Line(string install, string run, string service, string name, string parameters = "")
        {
            var time = $"{date}T10:{second / 60:00}:{second % 60:00}.000Z";
            second++;
            text.Append($"{{\"time\":\"{time}\",\"install\":\"{install}\",\"run\":\"{run}\",\"service\":\"{service}\",\"event\":\"{name}\",\"params\":{{\"version\":\"0.1.0\"{parameters}}}}}\n");
            return this;
        }

        /// <summary>An event that reached both back ends: the firebase line, then the orbis line.</summary>
        public Day Both(string install, string run, string name, string parameters = "") =>
            Line(install, run, "firebase", name, parameters).Line(install, run, "orbis", name, parameters);

        public void Save(string? subfolder = null)
        {
            var target = subfolder == null ? folder : Path.Combine(folder, subfolder);
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, AnalyticsEventLog.FileName(DateOnly.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), 0)), text.ToString());
        }
    }

    static string Level(int pack, int level) => $",\"packID\":{pack},\"levelID\":{level}";

    void WriteFixture()
    {
        new Day(folder, "2026-12-20")
            .Both("A", "a1", "AppStart")
            .Line("A", "a1", "firebase", "GameStart", ",\"source\":\"AppStart\"" + Level(0, 0))
            .Both("A", "a1", "GameEnd", Level(0, 0) + ",\"time\":20.0")
            .Line("A", "a1", "firebase", "GameStart", ",\"source\":\"ResultContinue\"" + Level(0, 1))
            .Both("A", "a1", "HintsEnable", Level(0, 1))
            .Line("A", "a1", "firebase", "GameStart", ",\"source\":\"GameplayRestart\"" + Level(0, 1))
            .Both("A", "a1", "GameEnd", Level(0, 1) + ",\"time\":30.0")
            .Save();
        new Day(folder, "2026-12-21")
            .Line("B", "b2", "orbis", "AppStart")
            .Line("B", "b2", "orbis", "GameEnd", Level(0, 0) + ",\"time\":40.0")
            .Line("B", "b2", "orbis", "GameEnd", Level(0, 0) + ",\"time\":50.0")
            .Save("player-b");
        new Day(folder, "2026-11-01").Line("B", "b1", "orbis", "AppStart").Save("player-b");
    }

    [Fact]
    public void PerLevelCountsTheFunnelAndTheRunsWithoutStarts()
    {
        WriteFixture();
        var report = AnalyticsReport.FromFolder(folder);
        Assert.Equal((3, 2, 3, 1), (report.files, report.players, report.runs, report.runsWithStarts));

        var first = report.levels[0];
        Assert.Equal(("1-1", 1, 3, 0, 0), (first.name, first.starts, first.wins, first.restarts, first.hintsUsed));
        Assert.Equal(40.0, first.medianTimeToWin);           // 20, 40, 50
        Assert.Equal(1.0, first.winRate);                    // of the runs that record starts: 1 win, 1 start
        var second = report.levels[1];
        Assert.Equal(("1-2", 2, 1, 1, 1), (second.name, second.starts, second.wins, second.restarts, second.hintsUsed));
        Assert.Equal(30.0, second.medianTimeToWin);
        Assert.Equal(0.5, second.winRate);
        Assert.Equal(2, report.levels.Count);

        Assert.Equal(["start-up", "1-1 won", "1-2 won", "1-3 won"], report.funnel.Take(4).Select(s => s.step));
        Assert.Equal([2, 2, 1, 0], report.funnel.Take(4).Select(s => s.players));
        Assert.Equal(0.5, report.funnel[2].share);
        Assert.Equal(11, report.funnel.Count);

        var table = report.ToTable();
        Assert.Contains("1-1            1      3         0      0              40.0 s     100 %", table);
        Assert.Contains("1 of 3 run(s) recorded them", table);
    }

    [Fact]
    public void SinceLeavesEarlierDaysOutAndTheJsonCarriesTheSameFigures()
    {
        WriteFixture();
        var report = AnalyticsReport.FromFolder(folder, new DateOnly(2026, 12, 1));
        Assert.Equal((2, 2), (report.files, report.runs));
        using var json = System.Text.Json.JsonDocument.Parse(report.ToJson());
        var root = json.RootElement;
        Assert.Equal("2026-12-01", root.GetProperty("since").GetString());
        var levels = root.GetProperty("levels");
        Assert.Equal("1-2", levels[1].GetProperty("name").GetString());
        Assert.Equal(1, levels[1].GetProperty("restarts").GetInt32());
        Assert.Equal(30.0, levels[1].GetProperty("medianTimeToWin").GetDouble());
        Assert.Equal(2, root.GetProperty("funnel")[1].GetProperty("players").GetInt32());
    }

    [Fact]
    public void AnEmptyFolderGivesAnEmptyReport()
    {
        var report = AnalyticsReport.FromFolder(Path.Combine(folder, "missing"));
        Assert.Equal(0, report.events);
        Assert.Empty(report.levels);
        Assert.All(report.funnel, s => Assert.Equal(0, s.players));
        Assert.Contains("(no level was played)", report.ToTable());
    }
}
