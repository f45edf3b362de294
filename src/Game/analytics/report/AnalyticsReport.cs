using System.Globalization;
using System.Text;
using System.Text.Json;
using Colorlace.Progression;

namespace Colorlace.Analytics;

/// <summary>What the players of the analytics files did with some levels: one level, or a whole pack.</summary>
public abstract class LevelFigures
{
    /// <summary>Level loads ("GameStart"); only runs with the firebase back end record them.</summary>
    public int starts;
    public int wins;
    /// <summary>Loads by a restart button (of the gameplay screen or of the result window).</summary>
    public int restarts;
    public int hintsUsed;
    /// <summary>Starts followed in their run by neither their win nor a restart: the player went elsewhere, or left.</summary>
    public int quits;
    /// <summary>Median seconds from the level's load to its win; null without a win.</summary>
    public double? medianTimeToWin;
    /// <summary>Wins per start over the runs that record starts; null when none does.</summary>
    public double? winRate;
}

/// <summary>What the players did with one level.</summary>
public sealed class LevelReport : LevelFigures
{
    public int packID;
    public int levelID;
    public string name = "";
}

/// <summary>What the players did with the levels of one pack.</summary>
public sealed class PackReport : LevelFigures
{
    public int packID;
    public string name = "";
}

/// <summary>One UTC day of the files: players seen, level starts and wins.</summary>
public sealed class DayReport
{
    public string day = "";
    public int players;
    public int starts;
    public int wins;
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
/// The designer's view of the analytics files: per level and per pack, starts, wins, restarts, hints used, quits
/// and the median time to win; per day, players, starts and wins; and the first-play funnel (start-up, then each
/// of the levels 1-1 to 1-10 won), so one sees where players stop. A player is an installation; an event that
/// reached both back ends counts once.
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

    public List<PackReport> packs = [];
    public List<DayReport> days = [];

    /// <summary>
    /// The report over every analytics file under a folder: one data folder's <c>analytics</c>, or a folder of many
    /// players' files in any layout of subfolders (as a studio collects them), from <paramref name="since"/> on.
    /// </summary>
    public static AnalyticsReport FromFolder(string folder, DateOnly? since = null)
    {
        var report = new AnalyticsReport { since = since?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) };
        AnalyticsQuery.Fill(report, folder, since);
        if (report.funnel.Count == 0) report.SetFunnel(0, _ => 0);
        return report;
    }

    /// <summary>The first-play funnel from the players who started the game and those of them who won each level of it.</summary>
    internal void SetFunnel(int started, Func<int, int> wonLevel)
    {
        funnel.Clear();
        var starters = Math.Max(started, 1);
        funnel.Add(new FunnelStep { step = "start-up", players = started, share = started > 0 ? 1 : 0 });
        for (var l = 0; l < FUNNEL_LEVELS; l++)
        {
            var count = wonLevel(l);
            funnel.Add(new FunnelStep { step = LevelUtils.GetLevelName(0, l) + " won", players = count, share = (double)count / starters });
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    static void Row(StringBuilder text, string name, LevelFigures l)
    {
        var c = CultureInfo.InvariantCulture;
        var median = l.medianTimeToWin is { } m ? m.ToString("0.0", c) + " s" : "-";
        var rate = l.winRate is { } r ? (r * 100).ToString("0", c) + " %" : "-";
        text.AppendLine(c, $"{name,-8} {l.starts,7} {l.wins,6} {l.restarts,9} {l.hintsUsed,6} {l.quits,6} {median,19} {rate,9}");
    }

    public string ToTable()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"{players} player(s), {runs} run(s), {events} event(s) in {files} file(s)");
        if (since != null) text.Append(c, $" since {since}");
        text.AppendLine();
        if (skippedLines > 0) text.AppendLine(c, $"{skippedLines} line(s) that were not whole were skipped.");
        text.AppendLine();
        text.AppendLine("level     starts   wins  restarts  hints  quits  median time to win  win rate");
        foreach (var l in levels) Row(text, l.name, l);
        if (levels.Count == 0) text.AppendLine("(no level was played)");
        if (packs.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("pack      starts   wins  restarts  hints  quits  median time to win  win rate");
            foreach (var p in packs) Row(text, p.name, p);
        }
        if (days.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("day          players  starts    wins");
            foreach (var d in days) text.AppendLine(c, $"{d.day,-10} {d.players,9} {d.starts,7} {d.wins,7}");
        }
        text.AppendLine();
        text.AppendLine("first play        players  share");
        foreach (var s in funnel) text.AppendLine(c, $"{s.step,-16} {s.players,8} {(s.share * 100).ToString("0", c) + " %",6}");
        if (runsWithStarts < runs)
        {
            text.AppendLine();
            text.AppendLine(c, $"Level starts reach the firebase back end only: {runsWithStarts} of {runs} run(s) recorded them.");
        }
        return text.ToString();
    }
}
