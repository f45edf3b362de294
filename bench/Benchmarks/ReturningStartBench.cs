using System.Diagnostics;
using System.Globalization;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>
/// `returning-start --exe GAME [--runs N]`: how long a returning player (the consent answered before) waits from
/// starting the game to its first level loaded under the play button, in the real window. Each run is timed twice:
/// left alone, and with the player pressing Space every 100 ms (xdotool), which takes them past each logo as soon
/// as it lets them. The time counts from the process's own start to the log line of the loaded level.
/// </summary>
static class ReturningStartBench
{
    const string LOADED = "[Gameplay] Level ";

    public static void Run(string[] args)
    {
        string? exe = null;
        var runs = 5;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (exe == null) { Console.WriteLine("returning-start: --exe GAME is needed"); return; }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) { Console.WriteLine("returning-start: needs a display (run under xvfb-run)"); return; }
        var pressing = HasXdotool();
        if (!pressing) Console.WriteLine("returning-start: xdotool is missing; only the untouched start is timed");

        foreach (var press in pressing ? new[] { false, true } : [false])
        {
            var times = new List<double>();
            for (var run = 0; run < runs; run++)
                if (TimeToLevel(exe, press) is double s) times.Add(s);
            if (times.Count == 0) { Console.WriteLine($"{Mode(press)}: the level never loaded"); continue; }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Mode(press)}: start to the first level loaded, median {times[times.Count / 2]:0.000} s, best {times[0]:0.000} s, worst {times[^1]:0.000} s over {times.Count} runs"));
        }
    }

    static string Mode(bool press) => press ? "returning player pressing a key" : "returning player left alone";

    static double? TimeToLevel(string exe, bool press)
    {
        var data = Directory.CreateTempSubdirectory("colorlace-returning-").FullName;
        try
        {
            using (var store = SqlitePreferenceStore.OpenInFolder(data)) store.SetInt("first_boot", 1);
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
            using var game = Process.Start(info)!;
            // the log goes to the standard error; the output is drained so the game never blocks on it
            game.OutputDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            var started = game.StartTime;
            double? loaded = null;
            using var done = new CancellationTokenSource();
            var presser = press ? Task.Run(() => PressSpace(game.Id, done.Token)) : Task.CompletedTask;
            var deadline = DateTime.Now.AddSeconds(30);
            while (DateTime.Now < deadline && game.StandardError.ReadLine() is { } line)
            {
                if (!line.Contains(LOADED, StringComparison.Ordinal) || !line.Contains(" loaded", StringComparison.Ordinal)) continue;
                loaded = (DateTime.Now - started).TotalSeconds;
                break;
            }
            done.Cancel();
            presser.Wait();
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            return loaded;
        }
        finally { Directory.Delete(data, true); }
    }

    static void PressSpace(int pid, CancellationToken stop)
    {
        string? window = null;
        while (!stop.IsCancellationRequested)
        {
            window ??= Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window != null) Xdotool("key", "--window", window, "space");
            stop.WaitHandle.WaitOne(100);
        }
    }

    static bool HasXdotool()
    {
        try { Xdotool("version"); return true; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
