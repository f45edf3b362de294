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
        Assert.Contains("1-1            1      3         0      0      0              40.0 s     100 %", table);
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

    [Fact]
    public void QuitsPacksAndDaysCountOverAStudiosFolderOfManyPlayers()
    {
        // player C quits 1-1 once (back to the level list, then 2-1), wins it on the next try, and leaves 2-1 unfinished;
        // player D, in a folder of its own two levels deep, restarts 2-1 and wins it the next day
        new Day(folder, "2026-12-20")
            .Both("C", "c1", "AppStart")
            .Line("C", "c1", "firebase", "GameStart", ",\"source\":\"AppStart\"" + Level(0, 0))
            .Line("C", "c1", "firebase", "GameStart", ",\"source\":\"LevelButton\"" + Level(1, 0))
            .Line("C", "c1", "firebase", "GameStart", ",\"source\":\"LevelButton\"" + Level(0, 0))
            .Both("C", "c1", "GameEnd", Level(0, 0) + ",\"time\":12.0")
            .Line("C", "c1", "firebase", "GameStart", ",\"source\":\"ResultContinue\"" + Level(1, 0))
            .Save(Path.Combine("studio", "player-c"));
        new Day(folder, "2026-12-20")
            .Both("D", "d1", "AppStart")
            .Line("D", "d1", "firebase", "GameStart", ",\"source\":\"AppStart\"" + Level(1, 0))
            .Line("D", "d1", "firebase", "GameStart", ",\"source\":\"GameplayRestart\"" + Level(1, 0))
            .Save(Path.Combine("studio", "eu", "player-d"));
        new Day(folder, "2026-12-21")
            .Both("D", "d2", "AppStart")
            .Line("D", "d2", "firebase", "GameStart", ",\"source\":\"AppStart\"" + Level(1, 0))
            .Both("D", "d2", "GameEnd", Level(1, 0) + ",\"time\":33.0")
            .Save(Path.Combine("studio", "eu", "player-d"));

        var report = AnalyticsReport.FromFolder(folder);

        Assert.Equal((3, 2, 3), (report.files, report.players, report.runs));
        var level = report.levels.ToDictionary(l => l.name);
        Assert.Equal((2, 1, 0, 1), (level["1-1"].starts, level["1-1"].wins, level["1-1"].restarts, level["1-1"].quits));
        // 2-1: C quit it twice; D restarted it once (no quit), left the restarted try (a quit), won the next day
        Assert.Equal((5, 1, 1, 3), (level["2-1"].starts, level["2-1"].wins, level["2-1"].restarts, level["2-1"].quits));
        Assert.Equal(0.2, level["2-1"].winRate);

        Assert.Equal(["1", "2"], report.packs.Select(p => p.name));
        Assert.Equal((2, 1, 1), (report.packs[0].starts, report.packs[0].wins, report.packs[0].quits));
        Assert.Equal((5, 1, 3), (report.packs[1].starts, report.packs[1].wins, report.packs[1].quits));
        Assert.Equal(33.0, report.packs[1].medianTimeToWin);

        Assert.Equal(["2026-12-20", "2026-12-21"], report.days.Select(d => d.day));
        Assert.Equal((2, 6, 1), (report.days[0].players, report.days[0].starts, report.days[0].wins));
        Assert.Equal((1, 1, 1), (report.days[1].players, report.days[1].starts, report.days[1].wins));

        var table = report.ToTable();
        Assert.Contains("\n2              5      1         1      0      3              33.0 s      20 %", table);
        Assert.Contains("2026-12-21         1       1       1", table);
    }

    [Fact]
    public void ACutLineIsSkippedAndCounted()
    {
        new Day(folder, "2026-12-20").Both("A", "a1", "AppStart").Save();
        File.AppendAllText(Path.Combine(folder, AnalyticsEventLog.FileName(new DateOnly(2026, 12, 20), 0)), "{\"time\":\"2026-12-20T10:0");
        var report = AnalyticsReport.FromFolder(folder);
        Assert.Equal((1, 1), (report.events, report.skippedLines));
    }
}
