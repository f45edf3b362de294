using System.Runtime.InteropServices;

namespace Colorlace.Engine;

/// <summary>
/// The folders of the current user beside the data folder, and the two path rules every part that opens
/// something there shares: a data folder is known by its real path (symbolic links resolved, once, at start),
/// and the runtime folder (the hand-over socket's) is one only this user can reach.
/// </summary>
public static class UserFolders
{
    /// <summary>
    /// The folder of logs, crash reports and the window's place: <c>$XDG_STATE_HOME/colorlace</c> (by default
    /// <c>~/.local/state/colorlace</c>); with --data-dir the data folder itself, so one folder holds a whole run.
    /// Not created.
    /// </summary>
    public static string StateFolder(string? dataFolderOverride = null) =>
        Resolve(dataFolderOverride, "XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.GetEnvironmentVariable, Platform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder of downloaded pictures: <c>$XDG_CACHE_HOME/colorlace</c> (by default <c>~/.cache/colorlace</c>); with --data-dir the data folder. Not created.</summary>
    public static string CacheFolder(string? dataFolderOverride = null) =>
        Resolve(dataFolderOverride, "XDG_CACHE_HOME", ".cache", Environment.GetEnvironmentVariable, Platform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    static string Platform => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix";

    /// <summary>
    /// The rule of the state and cache folders with the environment passed in (what the tests check): the override,
    /// else the XDG variable when it is an absolute path (the XDG rules ignore a relative one), else its default
    /// under the home folder; the platform's own places on Windows and macOS.
    /// </summary>
    public static string Resolve(string? overrideFolder, string variable, string homeDefault, Func<string, string?> environment, string platform, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var cache = variable == "XDG_CACHE_HOME";
        switch (platform)
        {
            case "windows":
                var local = environment("LOCALAPPDATA");
                return Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local, "Colorlace", cache ? "Cache" : "State");
            case "macos":
                return Path.Combine(home, "Library", cache ? "Caches" : "Logs", "Colorlace");
            default:
                var xdg = environment(variable);
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, homeDefault);
                return Path.Combine(root, UserDataFolder.FolderName);
        }
    }

    /// <summary>
    /// Moves the files of <paramref name="from"/> (and its subfolders) into <paramref name="to"/> when they are
    /// different folders: what an older version kept in the data folder goes where it belongs now. A file that
    /// exists at the target already stays where it was; the old folder goes once it is empty. Answers how many
    /// files moved; a file that cannot be moved is left (and logged), the game goes on.
    /// </summary>
    public static int MoveFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return 0;
        if (string.Equals(Path.GetFullPath(from).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(to).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return 0;
        var moved = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).ToList())
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                if (File.Exists(target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target);
                moved++;
            }
            foreach (var folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length).Append(from).ToList())
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Folders] Could not move everything from {from} to {to}: {e.Message}");
        }
        if (moved > 0) Log.Info($"[Folders] Moved {moved} files from {from} to {to}.");
        return moved;
    }

    /// <summary>The real path of a folder that exists: every symbolic link on the way resolved, no trailing separator.</summary>
    public static string RealPath(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows()) return Path.TrimEndingDirectorySeparator(full);
        var resolved = realpath(full, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return Path.TrimEndingDirectorySeparator(full);
        try { return Marshal.PtrToStringUTF8(resolved) ?? full; }
        finally { free(resolved); }
    }

    /// <summary>
    /// A short name for a folder, the same through every path that reaches it: 16 hex digits of a hash of its real
    /// path. What is kept per data folder outside it (its socket, a lock made elsewhere) is named with it.
    /// </summary>
    public static string KeyOf(string folder) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(RealPath(folder))), 0, 8).ToLowerInvariant();

    /// <summary>The user's numeric id on Unix (−1 elsewhere).</summary>
    public static long UserId => OperatingSystem.IsWindows() ? -1 : geteuid();

    /// <summary>
    /// A folder for this run's sockets that no other user can reach: <c>$XDG_RUNTIME_DIR/colorlace</c>, else
    /// <c>colorlace-UID</c> in the temporary folder, made with mode 0700. A folder of that name that is not this
    /// user's (somebody made it first to catch what goes in) is refused: null, with the reason in
    /// <paramref name="problem"/>. Found again by every start, so a second start reaches the first one's socket.
    /// </summary>
    public static string? RuntimeFolder(out string? problem) =>
        RuntimeFolder(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Path.GetTempPath(), out problem);

    /// <summary>The rule of <see cref="RuntimeFolder(out string?)"/> with the environment passed in (what the tests check).</summary>
    public static string? RuntimeFolder(string? xdgRuntimeDir, string temp, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            problem = "no private runtime folder on this system";
            return null;
        }
        return PrivateFolder(xdgRuntimeDir, temp, out problem);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static string? PrivateFolder(string? xdgRuntimeDir, string temp, out string? problem)
    {
        problem = null;
        var candidates = new List<string>();
        // the XDG rules: an absolute path, owned by the user, mode 0700; anything else is not used
        if (!string.IsNullOrEmpty(xdgRuntimeDir) && Path.IsPathRooted(xdgRuntimeDir) && IsPrivate(xdgRuntimeDir))
            candidates.Add(Path.Combine(xdgRuntimeDir, UserDataFolder.FolderName));
        candidates.Add(Path.Combine(temp, $"{UserDataFolder.FolderName}-{UserId}"));
        foreach (var folder in candidates)
        {
            try
            {
                if (!Directory.Exists(folder))
                    Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (new DirectoryInfo(folder).LinkTarget != null) throw new IOException($"{folder} is a symbolic link");
                if (OwnerOf(folder) is { } owner && owner != UserId) throw new IOException($"{folder} belongs to user {owner}");
                // only the owner may change a folder's mode: that it works proves the folder is this user's
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (!IsPrivate(folder)) throw new IOException($"{folder} stays open to others");
                return folder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{folder} is not this user's own folder ({e.Message})";
            }
        }
        return null;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool IsPrivate(string folder)
    {
        try
        {
            const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            return Directory.Exists(folder) && (File.GetUnixFileMode(folder) & Others) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The user id owning a path (the link itself for a link), or null where it cannot be told: read from
    /// <c>struct stat</c>, whose layout is known here for Linux on x64 and Arm64.
    /// </summary>
    public static long? OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var offset = RuntimeInformation.ProcessArchitecture switch { Architecture.X64 => 28, Architecture.Arm64 => 24, _ => -1 };
        if (offset < 0) return null;
        var stat = Marshal.AllocHGlobal(256);
        try { return lstat(path, stat) == 0 ? (uint)Marshal.ReadInt32(stat, offset) : null; }
        finally { Marshal.FreeHGlobal(stat); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr buffer);

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr pointer);

    [DllImport("libc")]
    static extern uint geteuid();
}
