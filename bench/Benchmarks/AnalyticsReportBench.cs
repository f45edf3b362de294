using System.Diagnostics;
using System.Globalization;
using System.Text;
using Colorlace.Analytics;

namespace Colorlace.Benchmarks;

/// <summary>
/// How long the analytics report takes over a studio's folder of many players' files. It first writes the
/// players' files in the game's own line format (one folder per player, one file per UTC day; each player plays
/// runs of levels through the packs: starts, hints, restarts, wins and quits, with both back ends' lines), unless the
/// folder already holds them, then times <see cref="AnalyticsReport.FromFolder"/> over it.
/// <code>dotnet run -c Release --project bench/Benchmarks -- analytics-report [--players 1000] [--events 10000] [--folder DIR] [--runs 3]</code>
/// </summary>
public static class AnalyticsReportBench
{
    public static void Run(string[] args)
    {
        int players = 1000, events = 10_000, runs = 3;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": events = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--folder": folder = args[++i]; break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        folder ??= Path.Combine(Path.GetTempPath(), $"colorlace-report-bench-{players}x{events}");
        if (!Directory.Exists(folder))
        {
            var clock = Stopwatch.StartNew();
            var bytes = Generate(folder, players, events);
            Console.WriteLine($"wrote {players} players × {events} lines ({bytes / 1e6:0} MB) into {folder} in {clock.Elapsed.TotalSeconds:0.0} s");
        }
        else Console.WriteLine("using the files already in " + folder);

        for (var r = 0; r < runs; r++)
        {
            var clock = Stopwatch.StartNew();
            var report = AnalyticsReport.FromFolder(folder);
            clock.Stop();
            Console.WriteLine($"report {r + 1}: {clock.Elapsed.TotalSeconds:0.00} s — {report.players} players, {report.runs} runs, {report.events} events in {report.files} files, {report.levels.Count} levels");
            if (r == runs - 1) Console.Write(report.ToTable()[..Math.Min(1500, report.ToTable().Length)]);
        }
    }

    /// <summary>Writes the players' files; returns the bytes written.</summary>
    public static long Generate(string folder, int players, int linesPerPlayer)
    {
        long total = 0;
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, p =>
        {
            var written = WritePlayer(Path.Combine(folder, "players", "player-" + p.ToString("D5", CultureInfo.InvariantCulture)), p, linesPerPlayer);
            Interlocked.Add(ref total, written);
        });
        return total;
    }

    static long WritePlayer(string folder, int player, int lines)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(player * 7919 + 1);
        var install = player.ToString("x8", CultureInfo.InvariantCulture) + "00000000000000000000000000";
        var time = new DateTime(2026, 11, 1, 8, 0, 0, DateTimeKind.Utc).AddMinutes(random.Next(0, 60 * 24 * 5));
        var text = new StringBuilder(1 << 20);
        var day = DateOnly.FromDateTime(time);
        long bytes = 0;
        var count = 0;
        var sequence = 0;
        var pack = 0;
        var level = 0;
        string run = "";
        // how well this player plays: the chance to win a level at each try
        var skill = 0.55 + random.NextDouble() * 0.4;

        void Flush()
        {
            if (text.Length == 0) return;
            var path = Path.Combine(folder, AnalyticsEventLog.FileName(day, 0));
            File.AppendAllText(path, text.ToString());
            bytes += Encoding.UTF8.GetByteCount(text.ToString());
            text.Clear();
        }

        void Line(string service, string name, string parameters)
        {
            var now = DateOnly.FromDateTime(time);
            if (now != day) { Flush(); day = now; }
            text.Append("{\"time\":\"").Append(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
                .Append("\",\"id\":\"").Append(run).Append('-').Append((++sequence).ToString("x", CultureInfo.InvariantCulture))
                .Append("\",\"schema\":2,\"install\":\"").Append(install).Append("\",\"run\":\"").Append(run)
                .Append("\",\"service\":\"").Append(service).Append("\",\"event\":\"").Append(name)
                .Append("\",\"params\":{\"version\":\"0.1.0\",\"date\":\"").Append(time.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)).Append('"')
                .Append(parameters).Append("}}\n");
            count++;
        }

        void Both(string name, string parameters)
        {
            Line("firebase", name, parameters);
            Line("orbis", name, parameters + ",\"UA_Source\":\"default\"");
        }

        string Level() => ",\"packID\":" + pack.ToString(CultureInfo.InvariantCulture) + ",\"levelID\":" + level.ToString(CultureInfo.InvariantCulture);

        while (count < lines)
        {
            // a run: the game starts, a few levels are played, then the player leaves for a while
            run = random.NextInt64().ToString("x16", CultureInfo.InvariantCulture);
            sequence = 0;
            Both("AppStart", ",\"firebaseDependencies\":\"unknown\"");
            var levelsThisRun = random.Next(1, 12);
            var source = "AppStart";
            for (var l = 0; l < levelsThisRun && count < lines; l++)
            {
                time = time.AddSeconds(random.Next(2, 20));
                Line("firebase", "GameStart", ",\"source\":\"" + source + "\"" + Level() + ",\"skin\":\"default\",\"music\":true,\"sfx\":true");
                if (random.NextDouble() < 0.15) { time = time.AddSeconds(random.Next(5, 40)); Both("HintsEnable", Level()); }
                var seconds = 5 + random.NextDouble() * (20 + 8 * pack);
                time = time.AddSeconds(seconds);
                var roll = random.NextDouble();
                if (roll < skill)
                {
                    Both("GameEnd", Level() + ",\"totalStars\":3,\"stars\":" + random.Next(1, 4).ToString(CultureInfo.InvariantCulture) +
                                    ",\"skin\":\"default\",\"time\":" + seconds.ToString("0.0##", CultureInfo.InvariantCulture));
                    source = "ResultContinue";
                    if (++level >= 30) { level = 0; pack = Math.Min(pack + 1, 9); }
                }
                else if (roll < skill + (1 - skill) * 0.6) source = "GameplayRestart";
                else break;   // a quit: the player leaves the level and the game
            }
            time = time.AddMinutes(random.Next(20, 60 * 20));
        }
        Flush();
        return bytes;
    }
}
