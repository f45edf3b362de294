namespace Colorlace.Engine;

/// <summary>
/// Where the game keeps the player's data (preference database, image cache, logs, analytics files):
/// <list type="bullet">
/// <item>Linux and other Unix: <c>$XDG_DATA_HOME/colorlace</c> when XDG_DATA_HOME is an absolute path,
/// else <c>~/.local/share/colorlace</c>;</item>
/// <item>Windows: <c>%APPDATA%\Colorlace</c>;</item>
/// <item>macOS: <c>~/Library/Application Support/Colorlace</c>.</item>
/// </list>
/// An explicit folder (<c>--data-dir</c>) replaces all of these.
/// </summary>
public static class UserDataFolder
{
    public const string FolderName = "colorlace";

    /// <summary>The folder for this platform and environment; not created.</summary>
    public static string Resolve(string? overrideFolder = null) =>
        Resolve(overrideFolder, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix",
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The rule itself, with the environment passed in (what the tests check).</summary>
    public static string Resolve(string? overrideFolder, Func<string, string?> environment, string platform, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        switch (platform)
        {
            case "windows":
                var appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Colorlace");
            case "macos":
                return Path.Combine(home, "Library", "Application Support", "Colorlace");
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(dataHome, FolderName);
        }
    }

    /// <summary>The folder, created if missing.</summary>
    public static string Ensure(string? overrideFolder = null)
    {
        var folder = Resolve(overrideFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
