using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The built game executable, started as a child process with its standard error collected.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly object gate = new();

    GameProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) output.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) output.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Id => process.Id;
    public string Output { get { lock (gate) return output.ToString(); } }

    /// <summary>src/Game.Desktop's build output for the configuration these tests were built in.</summary>
    public static string Executable
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var root = RepositoryRoot();
            var name = OperatingSystem.IsWindows() ? "colorlace.exe" : "colorlace";
            return Path.Combine(root, "src", "Game.Desktop", "bin", configuration, "net10.0", "linux-x64", name);
        }
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Colorlace.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    const string DefaultSignals = "/usr/bin/env";

    public static GameProcess Start(IEnumerable<string> args, string? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // A process inherits ignored signals, and a runner started in the background (nohup, `&` in a script)
        // ignores SIGINT and SIGQUIT; .NET then leaves them ignored and Ctrl+C never reaches the game. env resets
        // them (it execs the game, so the process id stays the game's), so the game starts as from a terminal.
        if (OperatingSystem.IsLinux() && File.Exists(DefaultSignals))
        {
            info.FileName = DefaultSignals;
            info.ArgumentList.Add("--default-signal=INT,QUIT");
            info.ArgumentList.Add(Executable);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["SDL_VIDEO_DRIVER"] = "x11";
        info.Environment.Remove("COLORLACE_RENDERER");
        // the locale of a fresh machine (none set: English, invariant numbers), whatever the runner's shell has;
        // a test that is about the language passes --lang or sets the variables itself
        foreach (var variable in info.Environment.Keys.Where(k => k is "LANG" or "LANGUAGE" || k.StartsWith("LC_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(variable);
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        return new GameProcess(Process.Start(info) ?? throw new InvalidOperationException("the game did not start"));
    }

    /// <summary>Runs the game to its end; returns the exit code.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 90,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var game = Start(args, display, environment);
        var code = game.WaitForExit(timeoutSeconds);
        return (code, game.Output);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s. Output:\n{Output}");
        }
        process.WaitForExit(); // drains the output
        return process.ExitCode;
    }

    /// <summary>Waits for a line of output containing <paramref name="text"/>.</summary>
    public bool WaitForOutput(string text, int timeoutSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text)) return true;
            if (process.HasExited) return Output.Contains(text);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Does <paramref name="act"/> (a click, a drag) until the game answers with a line containing <paramref name="text"/>,
    /// giving each try <paramref name="eachSeconds"/>: on a loaded machine a screen may still be coming in when the first
    /// try arrives, and the game may take a while to answer.
    /// </summary>
    public bool RetryUntilOutput(Action act, string text, int timeoutSeconds = 60, int eachSeconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        do
        {
            act();
            if (WaitForOutput(text, eachSeconds)) return true;
        } while (DateTime.UtcNow < until && !process.HasExited);
        return Output.Contains(text);
    }

    /// <summary>Sends the game a signal ("TERM", "INT") through libc: kill(1) is not on every machine (procps).</summary>
    public void Signal(string name)
    {
        var number = name switch { "TERM" => 15, "INT" => 2, "HUP" => 1, "QUIT" => 3, _ => throw new ArgumentException("no such signal here: " + name) };
        if (kill(process.Id, number) != 0)
            throw new InvalidOperationException($"kill({process.Id}, SIG{name}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.Dispose();
    }
}
