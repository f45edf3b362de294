using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Colorlace.Engine;
using Colorlace.Persistence;
using Colorlace.Progression;

namespace Colorlace.Benchmarks;

/// <summary>
/// `bench durability`: runs the real game N times on a fresh data folder, letting autoplay win levels through
/// the whole game, and kills it with SIGKILL at a random moment; then starts the game again on that folder
/// and checks what survived. Reports: stores damaged (the restart had to move the database aside), starts
/// failed (the restart did not reach its level), wins lost (a win the log reported before the kill that the
/// store no longer holds) and the oldest lost win (how long before the kill it was reported).
///
///     dotnet run -c Release --project bench/Benchmarks -- durability \
///         --game src/Game.Desktop/bin/Release/net10.0/linux-x64/colorlace --runs 100 [--seed 1] [--window]
///
/// With --window the game plays in its window (needs DISPLAY, e.g. under xvfb-run) instead of --headless.
/// </summary>
public static partial class DurabilityBench
{
    [GeneratedRegex(@"\[Gameplay\] Level won with|\[LevelPacksModel\] Stored the win of (?<name>\S+)")]
    private static partial Regex WinLine();

    [GeneratedRegex(@"\[Gameplay\] Level (?<name>\S+) loaded\.")]
    private static partial Regex LoadedLine();

    sealed record Win(string Name, double At);

    public static void Run(string[] args)
    {
        string? game = null;
        var runs = 100;
        var seed = 1;
        var window = false;
        double earliest = 0.3, latest = 8.0;
        // the eight numbered packs: more than a headless run wins before the latest kill
        var levels = string.Join(",", Enumerable.Range(1, 8).Select(p => $"{p}-1..{p}-30"));
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--levels" when i + 1 < args.Length: levels = args[++i]; break;
                case "--latest" when i + 1 < args.Length: latest = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default:
                    Console.Error.WriteLine("durability: unknown option " + args[i]);
                    Console.Error.WriteLine("usage: durability --game EXE [--runs N] [--seed S] [--levels LIST] [--latest SECONDS] [--window]");
                    Environment.Exit(2);
                    break;
            }
        }
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("durability: --game EXE must name the built game (src/Game.Desktop/bin/…/colorlace)");
            Environment.Exit(2);
        }
        var random = new Random(seed);
        int damaged = 0, failedStarts = 0, lostWins = 0, reportedWins = 0;
        double oldestLost = 0;
        var root = Directory.CreateTempSubdirectory("colorlace-durability-").FullName;
        Console.WriteLine($"durability: {runs} runs of {(window ? "the window" : "the headless game")}, SIGKILL between {earliest} and {latest} s, seed {seed}");
        try
        {
            for (var run = 1; run <= runs; run++)
            {
                var folder = Path.Combine(root, "run-" + run.ToString(CultureInfo.InvariantCulture));
                var killAt = earliest + random.NextDouble() * (latest - earliest);
                var wins = PlayAndKill(game, folder, levels, window, killAt);
                var restart = Restart(game, folder);
                if (restart.Damaged) damaged++;
                if (!restart.Started) failedStarts++;
                var lost = wins.Where(w => !IsStored(folder, w.Name)).ToList();
                reportedWins += wins.Count;
                lostWins += lost.Count;
                foreach (var w in lost) oldestLost = Math.Max(oldestLost, killAt - w.At);
                Console.WriteLine($"run {run,3}: killed at {killAt,5:0.00} s after {wins.Count,3} wins; " +
                                  $"{(restart.Started ? "restart ok" : "RESTART FAILED")}{(restart.Damaged ? ", STORE DAMAGED" : "")}" +
                                  (lost.Count > 0 ? $", LOST {string.Join(" ", lost.Select(w => w.Name))}" : ""));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine();
        Console.WriteLine($"runs: {runs}, wins reported before the kill: {reportedWins}");
        Console.WriteLine($"stores damaged: {damaged}");
        Console.WriteLine($"starts failed: {failedStarts}");
        Console.WriteLine($"wins lost: {lostWins}");
        Console.WriteLine($"oldest lost win: {(lostWins == 0 ? "none" : $"{oldestLost:0.000} s before the kill")}");
    }

    static ProcessStartInfo Game(string game, string folder, IEnumerable<string> args, bool window)
    {
        var info = new ProcessStartInfo(game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        if (!window) info.ArgumentList.Add("--headless");
        return info;
    }

    /// <summary>Runs autoplay and kills it after <paramref name="killAt"/> seconds; the wins the log reported before that.</summary>
    static List<Win> PlayAndKill(string game, string folder, string levels, bool window, double killAt)
    {
        var wins = new List<Win>();
        var gate = new object();
        var clock = Stopwatch.StartNew();
        var killed = false;
        using var process = new Process { StartInfo = Game(game, folder, ["autoplay", "--levels", levels], window) };
        void Read(string? line)
        {
            if (line == null) return;
            var match = WinLine().Match(line);
            if (!match.Success) return;
            lock (gate)
            {
                if (killed) return;
                // "Level won" is the first report of a win; the stored line names it.
                if (match.Groups["name"].Success)
                {
                    var name = match.Groups["name"].Value;
                    var pending = wins.FindIndex(w => w.Name == "");
                    if (pending >= 0) wins[pending] = wins[pending] with { Name = name };
                    else wins.Add(new Win(name, clock.Elapsed.TotalSeconds));
                }
                else wins.Add(new Win("", clock.Elapsed.TotalSeconds));
            }
        }
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.OutputDataReceived += (_, e) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var remaining = killAt - clock.Elapsed.TotalSeconds;
        if (remaining > 0 && process.WaitForExit(TimeSpan.FromSeconds(remaining))) { }
        lock (gate) killed = true;
        if (!process.HasExited)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        // A win reported without its name (killed between the two lines) is looked for by the level it was playing.
        lock (gate) return wins.Select(w => w.Name == "" ? w with { Name = LastLoaded(folder) ?? "?" } : w).ToList();
    }

    static string? LastLoaded(string folder)
    {
        var log = Path.Combine(folder, "logs", "colorlace.log");
        if (!File.Exists(log)) return null;
        return File.ReadLines(log).Select(l => LoadedLine().Match(l)).Where(m => m.Success).Select(m => m.Groups["name"].Value).LastOrDefault();
    }

    /// <summary>Starts the game again on the folder: did it reach its level, and did it find the store damaged?</summary>
    static (bool Started, bool Damaged) Restart(string game, string folder)
    {
        var info = Game(game, folder, ["--skip-intro", "--frames", "300"], window: false);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            return (false, false);
        }
        var output = stderr.Result;
        var damaged = output.Contains("is damaged or unreadable", StringComparison.Ordinal)
                      || output.Contains(JSONSave<LevelPacksSave>.DAMAGED_SUFFIX, StringComparison.Ordinal);
        return (process.ExitCode == 0 && LoadedLine().IsMatch(output), damaged);
    }

    static bool IsStored(string folder, string name)
    {
        var (pack, level) = Parse(name);
        using var store = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName));
        if (pack == StarPack.ID)
        {
            var stars = store.GetString(StoredKeys.StarPack.SAVE, "");
            return !string.IsNullOrEmpty(stars) && JsonUtility.FromJson<LevelPackSaveData>(stars).GetLevel(level)!.IsCompleted;
        }
        var text = store.GetString(StoredKeys.LevelPacks.SAVE, "");
        return !string.IsNullOrEmpty(text) && JsonUtility.FromJson<LevelPacksSave>(text).GetPack(pack)!.GetLevel(level)!.IsCompleted;
    }

    static (int Pack, int Level) Parse(string name)
    {
        var parts = name.Split('-');
        var pack = parts[0] is "★" ? StarPack.ID : int.Parse(parts[0], CultureInfo.InvariantCulture) - 1;
        return (pack, int.Parse(parts[1], CultureInfo.InvariantCulture) - 1);
    }
}
