using System.Runtime.InteropServices;

namespace Colorlace.Engine;

/// <summary>
/// The folders of the current user beside the data folder, and the two path rules every part that opens
/// something there shares: a data folder is known by its real path (symbolic links resolved, once, at start),
/// and the runtime folder (the hand-over socket's) is one only this user can reach.
/// </summary>
public static class UserFolders
{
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
