using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>A virtual X screen (with Mesa's software GL) for the window smoke tests.</summary>
public sealed class XvfbSession : IDisposable
{
    readonly Process server;

    XvfbSession(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Why the smoke tests cannot run here, or null when they can.</summary>
    public static string? MissingTools
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window smoke tests run on Linux only";
            var missing = new[] { "Xvfb", "xdotool" }.Where(p => Find(p) == null).ToList();
            return missing.Count == 0 ? null
                : $"window smoke tests skipped: {string.Join(" and ", missing)} not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri)";
        }
    }

    /// <summary>
    /// Starts a server on a free display. Xvfb picks the number itself (-displayfd): it takes each number's lock
    /// atomically and writes the number it holds once it accepts clients, so parallel test runs on this machine
    /// never share a screen and nothing waits on a guessed number's socket file.
    /// </summary>
    public static XvfbSession Start()
    {
        var failures = new List<string>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var info = new ProcessStartInfo(Find("Xvfb")!)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            var number = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var errors = new System.Text.StringBuilder();
            var server = new Process { StartInfo = info };
            server.OutputDataReceived += (_, e) => number.TrySetResult(e.Data?.Trim());
            server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            server.Start();
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // generous: a loaded machine may take a while to start a server; the wait ends as soon as it is ready
            if (number.Task.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(number.Task.Result, out var display))
                return new XvfbSession(server, $":{display}");
            Stop(server);
            lock (errors) failures.Add(errors.ToString().Trim());
        }
        throw new InvalidOperationException("Xvfb did not start: " + string.Join(" / ", failures));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Asks the server to quit (SIGTERM lets it remove its lock and socket), killing it only if it hangs.</summary>
    static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            kill(server.Id, 15);
            if (!server.WaitForExit(3000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        server.Dispose();
    }

    /// <summary>The game's window id, once it is mapped.</summary>
    public string GameWindow() => XDoTool("search", "--sync", "--name", "^Colorlace$").Split('\n')[0];

    /// <summary>
    /// Presses and releases the left button at (<paramref name="x"/>, <paramref name="y"/>) of the game's window
    /// (pixels from its top-left corner), as a player's click.
    /// </summary>
    public void ClickInGameWindow(int x, int y)
    {
        XDoTool("mousemove", "--window", GameWindow(), x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        XDoTool("mousedown", "1");
        Thread.Sleep(150);
        XDoTool("mouseup", "1");
    }

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo(Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    public void Dispose() => Stop(server);
}

/// <summary>A fact that needs a virtual X screen; skipped with the reason when Xvfb or xdotool is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (XvfbSession.MissingTools is string reason) Skip = reason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (XvfbSession.MissingTools is string reason) Skip = reason;
    }
}
