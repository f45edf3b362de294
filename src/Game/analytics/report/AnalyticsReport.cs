using System.Globalization;
using System.Text;
using System.Text.Json;
using Colorlace.Progression;

namespace Colorlace.Analytics;

/// <summary>What the players of the analytics files did with one level.</summary>
public sealed class LevelReport
{
    public int packID;
    public int levelID;
    public string name = "";
    /// <summary>Level loads ("GameStart"); only runs with the firebase back end record them.</summary>
    public int starts;
    public int wins;
    /// <summary>Loads by a restart button (of the gameplay screen or of the result window).</summary>
    public int restarts;
    public int hintsUsed;
    /// <summary>Median seconds from the level's load to its win; null without a win.</summary>
    public double? medianTimeToWin;
    /// <summary>Wins per start over the runs that record starts; null when none does.</summary>
    public double? winRate;
    internal int winsInRunsWithStarts;
    internal readonly List<double> times = [];
}

/// <summary>One step of the first-play funnel: how many players got this far.</summary>
public sealed class FunnelStep
{
    public string step = "";
    public int players;
    /// <summary>Of the players who started the game.</summary>
    public double share;
}

/// <summary>
/// The designer's view of the analytics files: per level, starts, wins, restarts, hints used and the median
/// time to win; and the first-play funnel (start-up, then each of the levels 1-1 to 1-10 won), so one sees
/// where players stop. A player is an installation; an event that reached both back ends counts once.
/// </summary>
public sealed class AnalyticsReport
{
    public const int FUNNEL_LEVELS = 10;

    public int files;
    public int events;
    public int skippedLines;
    public int players;
    public int runs;
    public int runsWithStarts;
    public string? since;
    public List<LevelReport> levels = [];
    public List<FunnelStep> funnel = [];

    public static AnalyticsReport FromFolder(string analyticsFolder, DateOnly? since = null)
    {
        var read = AnalyticsLogReader.ReadFolder(analyticsFolder, since);
        var report = From(read.Lines);
        report.files = read.Files;
        report.skippedLines = read.SkippedLines;
        report.since = since?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return report;
    }

    /// <summary>
    /// The report over lines in written order. The back ends write one event one after the other, so the
    /// lines of one event are neighbours in their run: same name, different back ends.
    /// </summary>
    public static AnalyticsReport From(IEnumerable<AnalyticsLine> lines)
    {
        var report = new AnalyticsReport();
        var events = new List<AnalyticsLine>();
        var runs = new Dictionary<string, (string Install, bool Firebase)>();
        var lastOfRun = new Dictionary<string, (AnalyticsLine Line, HashSet<string> Services)>();
        foreach (var line in lines)
        {
            var runKey = line.Install + "/" + line.Run;
            var known = runs.GetValueOrDefault(runKey, (Install: line.Install, Firebase: false));
            runs[runKey] = (line.Install, known.Firebase || line.Service == FirebaseAnalyticsService.ID);
            if (line.Event == null) continue;
            if (lastOfRun.TryGetValue(runKey, out var last) && last.Line.Event == line.Event && !last.Services.Contains(line.Service))
            {
                last.Services.Add(line.Service);
                continue;
            }
            lastOfRun[runKey] = (line, [line.Service]);
            events.Add(line);
        }

        var levels = new SortedDictionary<(int, int), LevelReport>();
        LevelReport Level(int pack, int level)
        {
            if (!levels.TryGetValue((pack, level), out var entry))
                levels[(pack, level)] = entry = new LevelReport { packID = pack, levelID = level, name = LevelUtils.GetLevelName(pack, level) };
            return entry;
        }

        var started = new HashSet<string>();
        var won = new Dictionary<int, HashSet<string>>();
        foreach (var e in events)
        {
            var runKey = e.Install + "/" + e.Run;
            var recordsStarts = runs[runKey].Firebase;
            var pack = e.Int("packID");
            var level = e.Int("levelID");
            switch (e.Event)
            {
                case "AppStart":
                    started.Add(e.Install);
                    break;
                case "GameStart" when pack != null && level != null:
                    var entry = Level(pack.Value, level.Value);
                    entry.starts++;
                    if (e.Text("source") is nameof(GameStartSource.GameplayRestart) or nameof(GameStartSource.ResultRestart)) entry.restarts++;
                    break;
                case "GameEnd" when pack != null && level != null:
                    var winEntry = Level(pack.Value, level.Value);
                    winEntry.wins++;
                    if (recordsStarts) winEntry.winsInRunsWithStarts++;
                    if (e.Number("time") is { } time) winEntry.times.Add(time);
                    if (pack == 0 && level < FUNNEL_LEVELS)
                    {
                        if (!won.TryGetValue(level.Value, out var who)) won[level.Value] = who = [];
                        who.Add(e.Install);
                    }
                    break;
                case "HintsEnable" when pack != null && level != null:
                    Level(pack.Value, level.Value).hintsUsed++;
                    break;
            }
        }

        foreach (var entry in levels.Values)
        {
            entry.medianTimeToWin = Median(entry.times);
            entry.winRate = entry.starts > 0 ? (double)entry.winsInRunsWithStarts / entry.starts : null;
        }
        report.levels = [.. levels.Values];
        report.events = events.Count;
        report.runs = runs.Count;
        report.runsWithStarts = runs.Values.Count(r => r.Firebase);
        report.players = runs.Values.Select(r => r.Install).Distinct().Count();

        var starters = Math.Max(started.Count, 1);
        report.funnel.Add(new FunnelStep { step = "start-up", players = started.Count, share = started.Count > 0 ? 1 : 0 });
        for (var l = 0; l < FUNNEL_LEVELS; l++)
        {
            var count = won.TryGetValue(l, out var who) ? who.Count(started.Contains) : 0;
            report.funnel.Add(new FunnelStep { step = LevelUtils.GetLevelName(0, l) + " won", players = count, share = (double)count / starters });
        }
        return report;
    }

    static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public string ToTable()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"{players} player(s), {runs} run(s), {events} event(s) in {files} file(s)");
        if (since != null) text.Append(c, $" since {since}");
        text.AppendLine();
        if (skippedLines > 0) text.AppendLine(c, $"{skippedLines} line(s) that were not whole were skipped.");
        text.AppendLine();
        text.AppendLine("level     starts   wins  restarts  hints  median time to win  win rate");
        foreach (var l in levels)
        {
            var median = l.medianTimeToWin is { } m ? m.ToString("0.0", c) + " s" : "-";
            var rate = l.winRate is { } r ? (r * 100).ToString("0", c) + " %" : "-";
            text.AppendLine(c, $"{l.name,-8} {l.starts,7} {l.wins,6} {l.restarts,9} {l.hintsUsed,6} {median,19} {rate,9}");
        }
        if (levels.Count == 0) text.AppendLine("(no level was played)");
        text.AppendLine();
        text.AppendLine("first play        players  share");
        foreach (var s in funnel) text.AppendLine(c, $"{s.step,-16} {s.players,8} {(s.share * 100).ToString("0", c) + " %",6}");
        if (runsWithStarts < runs)
        {
            text.AppendLine();
            text.AppendLine(c, $"Level starts reach the firebase back end only, which runs when the remote services answer: {runsWithStarts} of {runs} run(s) recorded them.");
        }
        return text.ToString();
    }
}
