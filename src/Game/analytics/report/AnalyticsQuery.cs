using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using DuckDB.NET.Data;
using Colorlace.Progression;

namespace Colorlace.Analytics;

/// <summary>
/// The report's figures, computed by DuckDB (an embedded analytical engine) over the JSON-lines files of one data
/// folder, or of a folder holding many players' files in any layout of subfolders. The lines are parsed in parallel
/// and appended to the engine's table in bulk; every figure is then one query. An event that reached both back ends
/// counts once: an event the platform's service receives is counted from its lines, one it never receives
/// ("GameStart") from firebase's.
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
        report.skippedLines = Load(connection, files, since);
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

    /// <summary>One line as the engine's table holds it: ids for the installation and run, the fields the report reads.</summary>
    readonly record struct Row(DateTime Time, int Install, int Run, string Service, string? Event, long? Pack, long? Level, double? Seconds, string? Source);

    /// <summary>
    /// Reads every file into the table <c>lines</c>. The engine's own JSON reader pays a fixed price per file, which a
    /// studio's folder (a file per player and day: hundreds of thousands) makes the bulk of the work; so the files are
    /// read and their lines parsed here on several threads, and handed to the engine in bulk through its appender.
    /// Returns the lines that were not whole (cut by a crash).
    /// </summary>
    static int Load(DuckDBConnection connection, List<string> files, DateOnly? since)
    {
        Execute(connection, "CREATE TEMP TABLE lines (t TIMESTAMP, install INTEGER, run INTEGER, service VARCHAR, event VARCHAR, pack BIGINT, level BIGINT, seconds DOUBLE, source VARCHAR)");
        var installs = new Ids<string>();
        var runs = new Ids<(int, string)>();
        var from = since is { } day ? day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) : DateTime.MinValue;
        var skipped = 0;
        using var batches = new System.Collections.Concurrent.BlockingCollection<List<Row>>(boundedCapacity: 256);
        var producer = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, path =>
                {
                    byte[] bytes;
                    try { bytes = File.ReadAllBytes(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
                    var rows = new List<Row>(bytes.Length / 200 + 1);
                    var cut = 0;
                    var rest = bytes.AsSpan();
                    while (rest.Length > 0)
                    {
                        var end = rest.IndexOf((byte)'\n');
                        var line = end < 0 ? rest : rest[..end];
                        rest = end < 0 ? default : rest[(end + 1)..];
                        if (line.IsEmpty) continue;
                        if (ParseLine(line, installs, runs) is { } row) { if (row.Time >= from) rows.Add(row); }
                        else cut++;
                    }
                    if (cut > 0) Interlocked.Add(ref skipped, cut);
                    batches.Add(rows);
                });
            }
            finally { batches.CompleteAdding(); }
        });
        using (var appender = connection.CreateAppender("lines"))
        {
            foreach (var rows in batches.GetConsumingEnumerable())
                foreach (var r in rows)
                {
                    var row = appender.CreateRow().AppendValue(r.Time).AppendValue(r.Install).AppendValue(r.Run).AppendValue(r.Service);
                    if (r.Event != null) row.AppendValue(r.Event); else row.AppendNullValue();
                    if (r.Pack is { } pack) row.AppendValue(pack); else row.AppendNullValue();
                    if (r.Level is { } level) row.AppendValue(level); else row.AppendNullValue();
                    if (r.Seconds is { } seconds) row.AppendValue(seconds); else row.AppendNullValue();
                    if (r.Source != null) row.AppendValue(r.Source); else row.AppendNullValue();
                    row.EndRow();
                }
        }
        producer.GetAwaiter().GetResult();
        return skipped;
    }

    /// <summary>The fields of one line the report reads; null for a line that is not whole or not of this format.</summary>
    static Row? ParseLine(ReadOnlySpan<byte> line, Ids<string> installs, Ids<(int, string)> runs)
    {
        var reader = new Utf8JsonReader(line);
        DateTime? time = null;
        string? install = null, run = null, service = null, name = null, source = null;
        long? pack = null, level = null;
        double? seconds = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("params"))
                {
                    if (!reader.Read()) return null;
                    if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); continue; }
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        if (reader.ValueTextEquals("packID")) { reader.Read(); pack = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var p) ? p : null; }
                        else if (reader.ValueTextEquals("levelID")) { reader.Read(); level = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var l) ? l : null; }
                        else if (reader.ValueTextEquals("time")) { reader.Read(); seconds = reader.TokenType == JsonTokenType.Number ? reader.GetDouble() : null; }
                        else if (reader.ValueTextEquals("source")) { reader.Read(); source = reader.TokenType == JsonTokenType.String ? reader.GetString() : null; }
                        else { reader.Read(); reader.Skip(); }
                    }
                    continue;
                }
                var field = reader.ValueTextEquals("time") ? 1 : reader.ValueTextEquals("install") ? 2 : reader.ValueTextEquals("run") ? 3
                    : reader.ValueTextEquals("service") ? 4 : reader.ValueTextEquals("event") ? 5 : 0;
                reader.Read();
                if (field == 0 || reader.TokenType != JsonTokenType.String) { reader.Skip(); continue; }
                switch (field)
                {
                    case 1: time = reader.TryGetDateTime(out var t) ? t.ToUniversalTime() : null; break;
                    case 2: install = reader.GetString(); break;
                    case 3: run = reader.GetString(); break;
                    case 4: service = reader.GetString(); break;
                    case 5: name = reader.GetString(); break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read() && reader.TokenType != JsonTokenType.None) return null;
        }
        catch (JsonException) { return null; }
        if (time == null) return null;
        var installID = installs.Of(install ?? "");
        var runID = runs.Of((installID, run ?? ""));
        return new Row(time.Value, installID, runID, service ?? "", name, pack, level, seconds, source);
    }

    /// <summary>A number for each distinct key, handed out from several threads.</summary>
    sealed class Ids<TKey> where TKey : notnull
    {
        readonly System.Collections.Concurrent.ConcurrentDictionary<TKey, int> ids = new();
        int next;

        public int Of(TKey key) => ids.TryGetValue(key, out var id) ? id : ids.GetOrAdd(key, _ => Interlocked.Increment(ref next));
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
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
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
