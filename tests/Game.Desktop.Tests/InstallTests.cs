using System.Diagnostics;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>tools/install.sh into a home of its own: a desktop entry that validates, the icons, and colorlace:// links that start the installed game.</summary>
[Collection("window")]
public sealed class InstallTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("colorlace-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    static string Repository => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, "..", "..", "..", "..", "..", ".."));

    (int Code, string Output) Sh(string script, params string[] args)
    {
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Repository, script));
        foreach (var a in args) info.ArgumentList.Add(a);
        Isolate(info);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the script hung");
        return (process.ExitCode, output.Result + errors.Result);
    }

    // the installation and the game it starts see this home only
    void Isolate(ProcessStartInfo info)
    {
        info.Environment["HOME"] = home;
        foreach (var variable in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_DIRS", "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "BROWSER" })
            info.Environment.Remove(variable);
    }

    static bool Have(string program) => XvfbSession.Find(program) != null;

    [WindowFact]
    public void AnInstallIntoAHomeOpensColorlaceLinksWithTheInstalledGameAndAnUninstallTakesItAway()
    {
        // the build output stands in for a publish (tools/install.sh publishes itself when given no --from)
        var (code, output) = Sh("tools/install.sh", "--from", Path.GetDirectoryName(GameProcess.Executable)!);
        Assert.True(code == 0, output);
        var program = Path.Combine(home, ".local", "lib", "colorlace", "colorlace");
        var desktop = Path.Combine(home, ".local", "share", "applications", "org.colorlace.colorlace.desktop");
        Assert.True(File.Exists(program));
        Assert.Contains("Exec=" + program + " %u", File.ReadAllLines(desktop));
        Assert.Contains("Icon=org.colorlace.colorlace", File.ReadAllLines(desktop));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "org.colorlace.colorlace.png")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "org.colorlace.colorlace.svg")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", "org.colorlace.colorlace.metainfo.xml")));
        Assert.Equal(Path.Combine(home, ".local", "lib", "colorlace", "colorlace"), new FileInfo(Path.Combine(home, ".local", "bin", "colorlace")).LinkTarget);

        if (Have("xdg-open"))
        {
            using var x = XvfbSession.Start();
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("colorlace://level/1-1");
            Isolate(info);
            info.Environment["DISPLAY"] = x.Display;
            using var opener = Process.Start(info)!;
            // the desktop started the installed program with the link
            int? game = null;
            var clock = Stopwatch.StartNew();
            while (game == null && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                game = RunningCopyOf(program, "colorlace://level/1-1");
                if (game == null) Thread.Sleep(200);
            }
            try
            {
                Assert.True(game != null, "xdg-open started no installed game: " + (opener.HasExited ? opener.StandardError.ReadToEnd() : "still running"));
                var log = Path.Combine(home, ".local", "state", "colorlace", "logs", "colorlace.log");
                while (!(File.Exists(log) && File.ReadAllText(log).Contains("[Desktop] window")) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(200);
                Assert.Contains("data in " + Path.Combine(home, ".local", "share", "colorlace"), File.ReadAllText(log));
            }
            finally
            {
                if (game is { } pid) Process.GetProcessById(pid).Kill();
                opener.WaitForExit(10_000);
            }
        }

        (code, output) = Sh("tools/install.sh", "--uninstall");
        Assert.True(code == 0, output);
        Assert.False(File.Exists(desktop));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "colorlace")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "colorlace")));
        Assert.Empty(Directory.GetFiles(Path.Combine(home, ".local", "share", "icons"), "org.colorlace.colorlace.*", SearchOption.AllDirectories));
        Assert.DoesNotContain("x-scheme-handler/colorlace", File.ReadAllText(Path.Combine(home, ".config", "mimeapps.list")));
    }

    /// <summary>The id of a running process of this program started with this argument, if any.</summary>
    static int? RunningCopyOf(string program, string argument)
    {
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
            try
            {
                var words = File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0');
                if (words.Length > 1 && words[0] == program && words.Contains(argument)) return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    [Fact]
    public void TheIconIsWrittenInEveryThemeSizeAndAsSvgFromOneDrawing()
    {
        var output = new StringWriter();
        Assert.Equal(0, Colorlace.Desktop.Cli.Run(["icons", home], output, new StringWriter()));
        foreach (var size in Colorlace.Engine.Desktop.WindowIcon.ThemeSizes)
        {
            using var png = SkiaSharp.SKBitmap.Decode(Path.Combine(home, "hicolor", $"{size}x{size}", "apps", "org.colorlace.colorlace.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // the tile's dark fill at the centre, the corners left clear
            Assert.True(png.GetPixel(size / 2, size / 2).Alpha > 200, size + ": nothing drawn in the middle");
            Assert.Equal(0, png.GetPixel(0, 0).Alpha);
        }
        var svg = File.ReadAllText(Path.Combine(home, "hicolor", "scalable", "apps", "org.colorlace.colorlace.svg"));
        Assert.Contains("<svg", svg);
        Assert.Contains("#24273A", svg, StringComparison.OrdinalIgnoreCase);   // the tile's colour, as in the PNGs
    }

    [Fact]
    public void TheDesktopEntryAndTheMetainfoValidate()
    {
        var desktop = Path.Combine(home, "org.colorlace.colorlace.desktop");
        File.WriteAllText(desktop, File.ReadAllText(Path.Combine(Repository, "assets", "desktop", "org.colorlace.colorlace.desktop")).Replace("@EXEC@", "/opt/colorlace/colorlace"));
        foreach (var (tool, args) in new[] { ("desktop-file-validate", new[] { desktop }), ("appstreamcli", new[] { "validate", "--no-net", Path.Combine(Repository, "assets", "desktop", "org.colorlace.colorlace.metainfo.xml") }) })
        {
            Assert.True(Have(tool), tool + " is not installed (.ci/run installs it)");
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, tool + ": " + text);
        }
    }
}
