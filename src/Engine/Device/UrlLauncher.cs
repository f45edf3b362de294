using System.ComponentModel;
using System.Diagnostics;

namespace Colorlace.Engine;

/// <summary>
/// Opens web, mail and store links with the desktop's handler. Only http, https, mailto and market
/// links are accepted (a market link opens the store's web page); the link goes to <c>xdg-open</c> (Linux), <c>open</c> (macOS) or the shell's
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
        if (uri.Scheme.Equals("market", StringComparison.OrdinalIgnoreCase))
            return TryStorePage(url.Trim(), out canonical, out reason);
        // The link goes on as written: the parsed form would add a "/" after a market link's "details".
        canonical = url.Trim();
        reason = "";
        return true;
    }

    public const string MARKET_DETAILS = "market://details?id=";
    public const string STORE_PAGE = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// A desktop has no store application: "market://details?id=ID" opens the store's web page of the same
    /// id. The id must look like an application id (letters, digits, '.' and '_'); other market links are refused.
    /// </summary>
    static bool TryStorePage(string url, out string canonical, out string reason)
    {
        canonical = "";
        if (!url.StartsWith(MARKET_DETAILS, StringComparison.OrdinalIgnoreCase)) { reason = "only store links to an application's page are opened"; return false; }
        var id = url[MARKET_DETAILS.Length..];
        if (id.Length == 0 || id.Length > 150 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
        {
            reason = "the store link does not name an application id";
            return false;
        }
        canonical = STORE_PAGE + id;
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
