using System.Data.Common;
using System.Globalization;
using DuckDB.NET.Data;
using Colorlace.Progression;

namespace Colorlace.Analytics;

/// <summary>
/// The report's figures, computed by DuckDB (an embedded analytical engine) straight from the JSON-lines files:
/// one data folder, or a folder holding many players' files in any layout of subfolders, read in parallel and
/// never held in memory as objects. An event that reached both back ends counts once: an event the platform's
/// service receives is counted from its lines, one it never receives ("GameStart") from firebase's.
/// </summary>
static class AnalyticsQuery
{
    public static void Fill(AnalyticsReport report, string folder, DateOnly? since)
    {
        var files = AnalyticsLogReader.DayFilesUnder(folder, since);
        report.files = files.Count;
        if (files.Count == 0) return;

        using var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        // a studio's folder holds tens of thousands of files: the engine finds them itself by a pattern, unless
        // the folder's own name would read as one
        var list = folder.IndexOfAny(['*', '?', '[', ']', '{', '}']) < 0
            ? Quote(Path.Combine(Path.GetFullPath(folder), "**", "events-*.jsonl"))
            : string.Join(", ", files.Select(Quote));
        var from = since is { } day ? " WHERE t >= TIMESTAMP '" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "'" : "";
        Execute(connection, """
            CREATE TEMP TABLE raw AS
            SELECT TRY_CAST(time AS TIMESTAMP) AS t, install, run, service, event,
                   params.packID AS pack, params.levelID AS level, params."time" AS seconds, params.source AS source
            FROM read_json([FILES], format = 'newline_delimited', ignore_errors = true,
                 columns = {time: 'VARCHAR', install: 'VARCHAR', run: 'VARCHAR', service: 'VARCHAR', event: 'VARCHAR',
                            params: 'STRUCT(packID BIGINT, levelID BIGINT, "time" DOUBLE, source VARCHAR)'})
            """.Replace("FILES", list));
        report.skippedLines = (int)Scalar(connection, "SELECT count(*) FROM raw WHERE t IS NULL");
        Execute(connection, $"CREATE TEMP TABLE lines AS SELECT * FROM raw{(from.Length > 0 ? from : " WHERE t IS NOT NULL")}{(from.Length > 0 ? " AND t IS NOT NULL" : "")}");
        Execute(connection, """
            CREATE TEMP TABLE runs AS
            SELECT install, run, bool_or(service = 'firebase') AS records_starts FROM lines GROUP BY install, run;
            CREATE TEMP TABLE events AS
            WITH kinds AS (SELECT event, bool_or(service = 'orbis') AS platform FROM lines WHERE event IS NOT NULL GROUP BY event)
            SELECT l.* FROM lines l JOIN kinds k USING (event)
            WHERE (k.platform AND l.service = 'orbis') OR (NOT k.platform AND l.service <> 'orbis');
            """);
        report.events = (int)Scalar(connection, "SELECT count(*) FROM events");
        report.runs = (int)Scalar(connection, "SELECT count(*) FROM runs");
        report.runsWithStarts = (int)Scalar(connection, "SELECT count(*) FROM runs WHERE records_starts");
        report.players = (int)Scalar(connection, "SELECT count(DISTINCT install) FROM runs");

        // Each level start is followed in its run by its win, by a restart of it, or by neither: a quit (another
        // level was chosen, or the game was left).
        Execute(connection, """
            CREATE TEMP TABLE plays AS
            SELECT e.*, r.records_starts,
                   lead(event) OVER w AS next_event, lead(pack) OVER w AS next_pack, lead(level) OVER w AS next_level, lead(source) OVER w AS next_source
            FROM events e JOIN runs r USING (install, run)
            WHERE event IN ('GameStart', 'GameEnd', 'HintsEnable') AND pack IS NOT NULL AND level IS NOT NULL
            WINDOW w AS (PARTITION BY install, run, (event <> 'HintsEnable') ORDER BY t);
            """);
        const string figures = """
            count(*) FILTER (WHERE event = 'GameStart') AS starts,
            count(*) FILTER (WHERE event = 'GameEnd') AS wins,
            count(*) FILTER (WHERE event = 'GameStart' AND source IN ('GameplayRestart', 'ResultRestart')) AS restarts,
            count(*) FILTER (WHERE event = 'HintsEnable') AS hints,
            count(*) FILTER (WHERE event = 'GameStart' AND NOT COALESCE(
                (next_event = 'GameEnd' AND next_pack = pack AND next_level = level) OR
                (next_event = 'GameStart' AND next_pack = pack AND next_level = level AND next_source IN ('GameplayRestart', 'ResultRestart')), false)) AS quits,
            median(seconds) FILTER (WHERE event = 'GameEnd') AS median_time,
            count(*) FILTER (WHERE event = 'GameEnd' AND records_starts) AS wins_with_starts
            """;
        foreach (var row in Rows(connection, $"SELECT pack, level, {figures} FROM plays GROUP BY pack, level ORDER BY pack, level"))
        {
            var entry = new LevelReport { packID = (int)(long)row[0]!, levelID = (int)(long)row[1]! };
            entry.name = LevelUtils.GetLevelName(entry.packID, entry.levelID);
            Figures(entry, row, 2);
            report.levels.Add(entry);
        }
        foreach (var row in Rows(connection, $"SELECT pack, {figures} FROM plays GROUP BY pack ORDER BY pack"))
        {
            var entry = new PackReport { packID = (int)(long)row[0]! };
            entry.name = LevelUtils.GetLevelName(entry.packID, 0)[..^2];
            Figures(entry, row, 1);
            report.packs.Add(entry);
        }
        foreach (var row in Rows(connection, """
            SELECT CAST(t AS DATE) AS day, count(DISTINCT install) AS players,
                   count(*) FILTER (WHERE event = 'GameStart' AND pack IS NOT NULL) AS starts,
                   count(*) FILTER (WHERE event = 'GameEnd' AND pack IS NOT NULL) AS wins
            FROM events GROUP BY day ORDER BY day
            """))
            report.days.Add(new DayReport
            {
                day = ((DateOnly)row[0]!).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                players = (int)(long)row[1]!,
                starts = (int)(long)row[2]!,
                wins = (int)(long)row[3]!,
            });

        // the first-play funnel: players who started the game, then those of them who won each of 1-1 … 1-10
        var started = (int)Scalar(connection, "SELECT count(DISTINCT install) FROM events WHERE event = 'AppStart'");
        var won = new Dictionary<long, int>();
        foreach (var row in Rows(connection, $"""
            SELECT level, count(DISTINCT install) FROM events
            WHERE event = 'GameEnd' AND pack = 0 AND level < {AnalyticsReport.FUNNEL_LEVELS}
              AND install IN (SELECT install FROM events WHERE event = 'AppStart')
            GROUP BY level
            """))
            won[(long)row[0]!] = (int)(long)row[1]!;
        report.SetFunnel(started, level => won.GetValueOrDefault(level));
    }

    static void Figures(LevelFigures entry, object?[] row, int at)
    {
        entry.starts = (int)(long)row[at]!;
        entry.wins = (int)(long)row[at + 1]!;
        entry.restarts = (int)(long)row[at + 2]!;
        entry.hintsUsed = (int)(long)row[at + 3]!;
        entry.quits = (int)(long)row[at + 4]!;
        entry.medianTimeToWin = row[at + 5] is double median ? median : null;
        var winsWithStarts = (long)row[at + 6]!;
        entry.winRate = entry.starts > 0 ? (double)winsWithStarts / entry.starts : null;
    }

    static string Quote(string path) => "'" + path.Replace("'", "''") + "'";

    static void Execute(DuckDBConnection connection, string sql)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
        if (Environment.GetEnvironmentVariable("COLORLACE_REPORT_TIMES") != null) Console.Error.WriteLine($"{clock.Elapsed.TotalSeconds:0.00} s  {sql.Trim()[..40]}");
    }

    static long Scalar(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static List<object?[]> Rows(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
