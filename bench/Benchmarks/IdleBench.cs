using System.Diagnostics;
using System.Globalization;

namespace Colorlace.Benchmarks;

/// <summary>
/// `bench idle --exe COLORLACE [--with 'ARGS'] [--vs OTHER [--with 'ARGS']] [--seconds 30] [--settle 15] [--runs 3] [--no-memory]`
/// (--with: more options for the executable before it): starts the game in its window past the start-up screens
/// (--skip-intro) and leaves it alone; after the settle time, the process's CPU time (all its threads, from
/// /proc) is read over the measured seconds, as a share of one core. Scenarios: a level (the first level of
/// a new player: ambient particles and the tutorial hint) and the level packs tab (a static screen). Then
/// the peak resident memory of 20 s on a level and of autoplaying levels 1-1..1-25 in the window. With
/// --vs the other executable runs the same scenarios in turn (run by run, so both see the same machine).
/// Frames drawn are read from the game's last log line where it prints them. Needs a display:
///
///     xvfb-run -a -s "-screen 0 1200x1400x24" dotnet run -c Release --project bench/Benchmarks -- idle \
///         --exe src/Game.Desktop/bin/Release/net10.0/linux-x64/colorlace
/// </summary>
public static class IdleBench
{
    sealed record Sample(double CpuShare, double? FramesDrawnPerSecond, long PeakMb);

    public static void Run(string[] args)
    {
        var executables = new List<string>();
        var extraArgs = new Dictionary<string, string[]>();
        double seconds = 30, settle = 15;
        var runs = 3;
        var memory = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--exe" or "--vs" when i + 1 < args.Length: executables.Add(args[++i]); break;
                case "--with" when i + 1 < args.Length && executables.Count > 0:
                    extraArgs[executables[^1]] = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--settle" when i + 1 < args.Length: settle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-memory": memory = false; break;
                default: throw new ArgumentException("bench idle: unknown option " + args[i]);
            }
        }
        if (executables.Count == 0) throw new ArgumentException("bench idle needs --exe COLORLACE (the built game)");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) { Console.WriteLine("idle: needs a display (run under xvfb-run)"); return; }

        // past the start-up screens at once: a fresh data folder would otherwise sit on the consent screen
        var scenarios = new (string Name, string[] Args)[] { ("level", ["--skip-intro"]), ("level packs tab", ["--skip-intro", "--tab", "levels"]) };
        Console.WriteLine($"idle: {seconds:0} s measured after {settle:0} s, median of {runs} runs; CPU as a share of one core");
        Console.WriteLine($"{"scenario",-18} {"executable",-40} {"cpu %",8} {"frames/s",9} {"peak MB",8}");
        foreach (var (name, extra) in scenarios)
        {
            var samples = executables.ToDictionary(e => e, _ => new List<Sample>());
            for (var run = 0; run < runs; run++)
                foreach (var exe in executables) samples[exe].Add(Idle(exe, [.. extra, .. extraArgs.GetValueOrDefault(exe, [])], settle, seconds));
            foreach (var exe in executables)
            {
                var list = samples[exe];
                var frames = list.Where(s => s.FramesDrawnPerSecond != null).Select(s => s.FramesDrawnPerSecond!.Value).ToList();
                Console.WriteLine($"{name,-18} {Short(exe),-40} {Median(list.Select(s => s.CpuShare * 100)),8:0.0} " +
                                  $"{(frames.Count > 0 ? Median(frames).ToString("0.0", CultureInfo.InvariantCulture) : "n/a"),9} {Median(list.Select(s => (double)s.PeakMb)),8:0}");
            }
        }
        if (!memory) return;
        Console.WriteLine($"{"peak memory",-18} {"executable",-40} {"20 s level",11} {"autoplay 1-1..1-25",19}");
        var level = executables.ToDictionary(e => e, _ => new List<double>());
        var autoplay = executables.ToDictionary(e => e, _ => new List<double>());
        // Memory does not wander with the machine's load as time does: one run each.
        foreach (var exe in executables)
        {
            level[exe].Add(Idle(exe, ["--skip-intro", .. extraArgs.GetValueOrDefault(exe, [])], 20, 0).PeakMb);
            autoplay[exe].Add(Autoplay(exe, extraArgs.GetValueOrDefault(exe, [])));
        }
        foreach (var exe in executables)
            Console.WriteLine($"{"",-18} {Short(exe),-40} {Median(level[exe]),8:0} MB {Median(autoplay[exe]),16:0} MB");
    }

    static string Short(string path) => path.Length <= 40 ? path : "…" + path[^39..];

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    static Process Start(string exe, IEnumerable<string> args, string data)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data }.Concat(args)) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        return p;
    }

    /// <summary>One run: settle, read CPU time, wait, read it again; then quit the game (SIGTERM) and read its last line.</summary>
    static Sample Idle(string exe, string[] args, double settle, double seconds)
    {
        var data = Directory.CreateTempSubdirectory("colorlace-idle-").FullName;
        try
        {
            using var p = Start(exe, args, data);
            var output = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var (cpu0, wall0) = (CpuSeconds(p.Id), Stopwatch.GetTimestamp());
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (cpu1, wall1) = (CpuSeconds(p.Id), Stopwatch.GetTimestamp());
            var peak = PeakMb(p.Id);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!p.WaitForExit(15000)) p.Kill();
            p.WaitForExit();
            var elapsed = Stopwatch.GetElapsedTime(wall0, wall1).TotalSeconds;
            return new Sample(seconds > 0 ? (cpu1 - cpu0) / elapsed : 0, DrawnPerSecond(output.ToString()), peak);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Frames drawn per second over the whole run, from "… in S s (… N drawn …)" where the game prints it.</summary>
    static double? DrawnPerSecond(string log)
    {
        foreach (var line in log.Split('\n'))
        {
            var at = line.IndexOf("quitting after ", StringComparison.Ordinal);
            var drawn = line.IndexOf(" drawn,", StringComparison.Ordinal);
            if (at < 0 || drawn < 0) continue;
            var words = line[at..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var inAt = Array.IndexOf(words, "in");
            var d = line[..drawn].Split(' ')[^1];
            if (inAt > 0 && double.TryParse(words[inAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
                && double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return n / s;
        }
        return null;
    }

    static double Autoplay(string exe, string[] extra)
    {
        var data = Directory.CreateTempSubdirectory("colorlace-autoplay-").FullName;
        try
        {
            var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "autoplay", "--levels", "1-1..1-25", "--data-dir", data }.Concat(extra)) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            long peak = 0;
            while (!p.WaitForExit(100)) peak = Math.Max(peak, PeakMb(p.Id));
            return peak;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>User and system time of every thread of the process, in seconds.</summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // after the command: state is field 3, utime 14, stime 15 (1-based over the whole line)
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    static long PeakMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
