using System.Diagnostics;
using System.Globalization;
using Colorlace.Content;
using Colorlace.Engine;
using SkiaSharp;

namespace Colorlace.Benchmarks;

/// <summary>
/// `bench memory --exe COLORLACE [--vs OTHER] [--levels 1-1..1-30,…] [--png FILE] [--interval 0.5]`: autoplays
/// levels (by default the whole catalogue, pack after pack, then the star pack) in the window, every executable at
/// once on its own fresh data folder, and reads each one's resident memory (VmRSS) every interval. Prints the peak,
/// the memory at the end of every pack and, with --png, draws the curves (memory over the levels played). Memory
/// does not move with the machine's load as time does, so the executables may run side by side. Needs a display:
///
///     xvfb-run -a -s "-screen 0 1200x1400x24" dotnet run -c Release --project bench/Benchmarks -- memory \
///         --exe src/Game.Desktop/bin/Release/net10.0/linux-x64/colorlace --png memory.png
/// </summary>
public static class MemoryBench
{
    /// <summary>One reading: seconds since the start, levels won so far, resident MB.</summary>
    sealed record Reading(double Seconds, int LevelsWon, double Mb);

    sealed class Player
    {
        public required string Executable;
        public required Process Process;
        public required string Data;
        public readonly List<Reading> Readings = [];
        public readonly List<(string Level, int Won)> Wins = [];
        public long PeakMb;
        public int Won;
    }

    public static void Run(string[] args)
    {
        var executables = new List<string>();
        string? levels = null, png = null;
        var interval = 0.5;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--exe" or "--vs" when i + 1 < args.Length: executables.Add(args[++i]); break;
                case "--levels" when i + 1 < args.Length: levels = args[++i]; break;
                case "--png" when i + 1 < args.Length: png = args[++i]; break;
                case "--interval" when i + 1 < args.Length: interval = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("bench memory: unknown option " + args[i]);
            }
        }
        if (executables.Count == 0) throw new ArgumentException("bench memory needs --exe COLORLACE (the built game)");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) { Console.WriteLine("memory: needs a display (run under xvfb-run)"); return; }
        levels ??= WholeCatalogue(executables[0]);
        Console.WriteLine($"memory: autoplay of {levels.Split(',').Length} level ranges in the window, VmRSS every {interval:0.0} s; load average {MachineLoad.Average()}");

        var runs = executables.Select(e => Start(e, levels)).ToList();
        var clock = Stopwatch.StartNew();
        while (runs.Any(r => !r.Process.HasExited))
        {
            foreach (var run in runs.Where(r => !r.Process.HasExited))
            {
                var (rss, hwm) = Memory(run.Process.Id);
                if (rss <= 0) continue;
                lock (run.Wins) run.Readings.Add(new Reading(clock.Elapsed.TotalSeconds, run.Won, rss));
                run.PeakMb = Math.Max(run.PeakMb, hwm);
            }
            Thread.Sleep(TimeSpan.FromSeconds(interval));
        }
        foreach (var run in runs)
        {
            run.Process.WaitForExit();
            Console.WriteLine($"{run.Executable}: exit {run.Process.ExitCode}, {run.Won} levels won in {run.Readings.LastOrDefault()?.Seconds ?? 0:0} s, peak resident {run.PeakMb} MB (VmHWM)");
            // the memory at each pack's end: the last reading before the first level of the next pack was won
            var byPack = run.Wins.GroupBy(w => w.Level.Split('-')[0]).Select(g => (Pack: g.Key, Last: g.Max(w => w.Won))).ToList();
            foreach (var (pack, last) in byPack)
            {
                var inPack = run.Readings.Where(r => r.LevelsWon <= last && r.LevelsWon > last - run.Wins.Count(w => w.Level.Split('-')[0] == pack)).ToList();
                if (inPack.Count == 0) continue;
                Console.WriteLine($"  pack {pack,-3} levels up to {last,3}: resident {inPack.Min(r => r.Mb),6:0.0}–{inPack.Max(r => r.Mb),6:0.0} MB, at its end {inPack[^1].Mb,6:0.0} MB");
            }
            Directory.Delete(run.Data, true);
        }
        if (png != null)
        {
            Chart(runs, png);
            Console.WriteLine("chart written to " + png);
        }
    }

    /// <summary>Every level of the catalogue the executable ships, pack after pack, then the star pack.</summary>
    static string WholeCatalogue(string executable)
    {
        var assets = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(executable))!, "assets");
        var config = LevelContent.LoadCatalogue(assets).Config;
        var parts = new List<string>();
        for (var p = 0; p < config.NumPacks; p++)
        {
            var count = config.GetPack(p)!.levels.Count;
            if (count == 0) continue;
            parts.Add($"{p + 1}-1..{p + 1}-{count}");
        }
        var stars = config.starPack.levels.Count;
        if (stars > 0) parts.Add($"★-1..★-{stars}");
        return string.Join(',', parts);
    }

    static Player Start(string executable, string levels)
    {
        var data = Directory.CreateTempSubdirectory("colorlace-memory-").FullName;
        var info = new ProcessStartInfo(executable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "autoplay", "--levels", levels, "--data-dir", data }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var run = new Player { Executable = executable, Process = process, Data = data };
        process.OutputDataReceived += (_, e) =>
        {
            // "1-10  won   moves 17 …": one line per level played
            if (e.Data is not { } line || !line.Contains(" won ", StringComparison.Ordinal)) return;
            lock (run.Wins)
            {
                run.Won++;
                run.Wins.Add((line.Split(' ', 2)[0], run.Won));
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>(VmRSS, VmHWM) in MB, or zeros once the process is gone.</summary>
    static (double Rss, long Hwm) Memory(int pid)
    {
        double rss = 0;
        long hwm = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line) / 1024;
            }
        }
        catch (IOException) { }
        return (rss, hwm);

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>Resident memory over the levels won, one line per executable, with a grid every 20 MB and every 30 levels.</summary>
    static void Chart(List<Player> runs, string path)
    {
        const int W = 1200, H = 600, Left = 70, Right = 20, Top = 50, Bottom = 50;
        var maxLevels = Math.Max(1, runs.Max(r => r.Readings.Count == 0 ? 0 : r.Readings.Max(x => x.LevelsWon)));
        var maxMb = Math.Ceiling(runs.Max(r => r.Readings.Count == 0 ? 0 : r.Readings.Max(x => x.Mb)) / 20 + 1) * 20;
        using var surface = SKSurface.Create(new SKImageInfo(W, H))!;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var grid = new SKPaint { Color = new SKColor(0xDD, 0xDD, 0xDD), StrokeWidth = 1 };
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        float X(double won) => Left + (float)(won / maxLevels * (W - Left - Right));
        float Y(double mb) => H - Bottom - (float)(mb / maxMb * (H - Top - Bottom));
        for (var mb = 0.0; mb <= maxMb; mb += 20)
        {
            canvas.DrawLine(Left, Y(mb), W - Right, Y(mb), grid);
            canvas.DrawText($"{mb:0} MB", 8, Y(mb) + 5, SKTextAlign.Left, font, ink);
        }
        for (var won = 0; won <= maxLevels; won += 30)
        {
            canvas.DrawLine(X(won), Top, X(won), H - Bottom, grid);
            canvas.DrawText(won.ToString(CultureInfo.InvariantCulture), X(won), H - Bottom + 20, SKTextAlign.Center, font, ink);
        }
        canvas.DrawText("levels won", W / 2f, H - 10, SKTextAlign.Center, font, ink);
        SKColor[] colours = [new(0xD3, 0x2F, 0x2F), new(0x19, 0x76, 0xD2), new(0x38, 0x8E, 0x3C), new(0xF5, 0x7C, 0x00)];
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            using var line = new SKPaint { Color = colours[i % colours.Length], StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var curve = new SKPathBuilder();
            // within a level the readings spread over its share of the axis, by time
            var readings = run.Readings;
            for (var k = 0; k < readings.Count; k++)
            {
                var level = readings[k].LevelsWon;
                var first = readings.FindIndex(r => r.LevelsWon == level);
                var last = readings.FindLastIndex(r => r.LevelsWon == level);
                var x = level + (last > first ? (double)(k - first) / (last - first + 1) : 0);
                if (k == 0) curve.MoveTo(X(x), Y(readings[k].Mb));
                else curve.LineTo(X(x), Y(readings[k].Mb));
            }
            using var detached = curve.Detach();
            canvas.DrawPath(detached, line);
            using var label = new SKPaint { Color = line.Color, IsAntialias = true };
            canvas.DrawText($"{run.Executable} (peak {run.PeakMb} MB)", Left + 10, 20 + i * 18, SKTextAlign.Left, font, label);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
