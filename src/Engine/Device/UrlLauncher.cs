using System.ComponentModel;
using System.Diagnostics;

namespace Colorlace.Engine;

/// <summary>
/// Opens web, mail and store links with the desktop's handler. Only http, https, mailto and market
/// links are accepted; the link goes to <c>xdg-open</c> (Linux), <c>open</c> (macOS) or the shell's
/// URL handler (Windows, ShellExecute) as one argument, never through a command interpreter.
/// </summary>
public sealed class UrlLauncher
{
    static readonly HashSet<string> AllowedSchemes = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto", "market" };

    readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts a process; the default really starts it. Tests pass a recorder.</param>
    public UrlLauncher(Func<ProcessStartInfo, bool>? start = null) => this.start = start ?? StartProcess;

    /// <summary>Checks a link: absolute, an allowed scheme, no control characters. Returns the canonical form.</summary>
    public static bool TryValidate(string? url, out string canonical, out string reason)
    {
        canonical = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the link is empty"; return false; }
        if (url.Any(char.IsControl)) { reason = "the link contains control characters"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "the link is not an absolute address"; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme)) { reason = $"links of scheme '{uri.Scheme}' are not opened"; return false; }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) { reason = "the link has no host"; return false; }
        // The link goes on as written: the parsed form would add a "/" after a market link's "details".
        canonical = url.Trim();
        reason = "";
        return true;
    }

    /// <summary>The process that would open the link on this platform.</summary>
    public static ProcessStartInfo CommandFor(string canonicalUrl)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(canonicalUrl) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(canonicalUrl);
        }
        info.RedirectStandardInput = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>Opens the link; false (with a warning logged) when it is refused or no handler could start.</summary>
    public bool Open(string? url)
    {
        if (!TryValidate(url, out var canonical, out var reason))
        {
            Log.Warning($"[Device] Not opening '{url}': {reason}.");
            return false;
        }
        try
        {
            if (start(CommandFor(canonical))) return true;
            Log.Warning($"[Device] No handler opened {canonical}.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[Device] Could not open {canonical}: {e.Message}");
        }
        return false;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null || info.UseShellExecute;
    }
}
