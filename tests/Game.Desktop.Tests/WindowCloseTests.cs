using System.Diagnostics;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>
/// The little X client that closes a window the way a window manager does, built from native/wm-close.c with
/// the C compiler the first time a test needs it.
/// </summary>
static class WmClose
{
    static readonly Lazy<string> built = new(Build);

    /// <summary>Why the helper cannot be built here (no compiler, no X11 headers), or null when it can.</summary>
    public static string? Missing =>
        XvfbSession.MissingTools
        ?? (XvfbSession.Find("gcc") == null ? "window close tests skipped: gcc not installed" : null)
        ?? (File.Exists("/usr/include/X11/Xlib.h") ? null : "window close tests skipped: libx11-dev not installed");

    static string Build()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "native", "wm-close.c");
        var folder = Directory.CreateTempSubdirectory("colorlace-wmclose-").FullName;
        // the helper lives as long as the test run; each run builds its own, so none is left behind
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } };
        var output = Path.Combine(folder, "wm-close");
        var info = new ProcessStartInfo(XvfbSession.Find("gcc")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-O1", "-o", output, source, "-lX11" }) info.ArgumentList.Add(a);
        using var cc = Process.Start(info)!;
        var errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        if (cc.ExitCode != 0) throw new InvalidOperationException("native/wm-close.c did not build: " + errors);
        return output;
    }

    public static void Send(string display, string window)
    {
        var info = new ProcessStartInfo(built.Value) { UseShellExecute = false };
        info.ArgumentList.Add(window);
        info.Environment["DISPLAY"] = display;
        using var helper = Process.Start(info)!;
        if (!helper.WaitForExit(30_000)) { helper.Kill(); throw new TimeoutException("wm-close did not finish"); }
        if (helper.ExitCode != 0) throw new InvalidOperationException("wm-close failed with " + helper.ExitCode);
    }
}

public sealed class WindowCloseFactAttribute : FactAttribute
{
    public WindowCloseFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (WmClose.Missing is string reason) Skip = reason;
    }
}

[Collection("window")]
public sealed class WindowCloseTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-close-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowCloseFact]
    public void ClosingTheWindowBetweenLevelsQuitsAtOnce()
    {
        using var x = XvfbSession.Start();
        using var game = GameProcess.Start(["--skip-intro", "--level", "2-3", "--data-dir", folder], x.Display);
        Assert.True(game.WaitForOutput("[Gameplay] Level 2-3 loaded.", 60), game.Output);
        var window = x.GameWindow();
        WmClose.Send(x.Display, window);
        Assert.Equal(0, game.WaitForExit(30));
        Assert.Contains("[Desktop] quitting", game.Output);
        Assert.DoesNotContain("[QuitGame]", game.Output);
    }
}
