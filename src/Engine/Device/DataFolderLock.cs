using System.Globalization;
using System.Runtime.InteropServices;

namespace Colorlace.Engine;

/// <summary>
/// The one running game that owns a data folder. Two games on one folder would overwrite each other's
/// progress, so the game holds an exclusive lock on <c>colorlace.lock</c> in the folder for as long as it
/// runs; a second start finds it held and can tell the player (or hand its request to the holder).
/// <para>
/// The lock is the operating system's (an advisory <c>flock</c> on Unix, a file opened without sharing on
/// Windows): it goes with the process, so a game that is killed or crashes leaves no stale lock behind.
/// The file holds the holder's process id, for messages. Tools that only read the folder take no lock.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "colorlace.lock";

    FileStream? stream;

    DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    public bool IsHeld => stream != null;

    /// <summary>
    /// Takes the folder's lock. Returns null when another process holds it; <paramref name="holder"/> is then
    /// that process's id when it could be read. A lock file the user may read but not write is locked all the
    /// same (a lock needs no write); where none can be opened in the folder (a read-only folder without one),
    /// the lock is taken on a file for the folder's real path in the user's runtime folder
    /// (<paramref name="runtimeFolder"/>, by default <see cref="UserFolders.RuntimeFolder(out string?)"/>), so two
    /// games of this user still cannot share the folder. Other failures raise <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out int? holder, string? runtimeFolder = null)
    {
        holder = null;
        var path = Path.Combine(folder, FileName);
        if (OperatingSystem.IsWindows()) return Acquired(path, OpenExclusiveOnWindows(path), out holder);
        try { return Acquired(path, OpenLockedOnUnix(path, write: true), out holder); }
        catch (UnauthorizedAccessException) { }
        try
        {
            if (File.Exists(path)) return Acquired(path, OpenLockedOnUnix(path, write: false), out holder);
        }
        catch (UnauthorizedAccessException) { }
        var runtime = runtimeFolder ?? UserFolders.RuntimeFolder(out _)
            ?? throw new UnauthorizedAccessException($"cannot open {path}, and there is no private folder for a lock elsewhere");
        var elsewhere = Path.Combine(runtime, "lock-" + UserFolders.KeyOf(folder));
        return Acquired(elsewhere, OpenLockedOnUnix(elsewhere, write: true), out holder);
    }

    static DataFolderLock? Acquired(string path, FileStream? file, out int? holder)
    {
        holder = null;
        if (file == null)
        {
            holder = ReadHolder(path);
            return null;
        }
        // a lock file opened to read only keeps the last holder's id: nothing to write
        if (!file.CanWrite) return new DataFolderLock(path, file);
        try
        {
            StorageFaults.CheckFile(StorageOperation.Write, path);
            file.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(id);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk has no room for the id, which only serves messages: the lock is held all the same
            try { file.SetLength(0); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        return new DataFolderLock(path, file);
    }

    /// <summary>The process id written by the folder's current or last holder, or null.</summary>
    public static int? ReadHolder(string lockFile)
    {
        try
        {
            using var file = OperatingSystem.IsWindows()
                ? new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)
                : OpenUnix(lockFile, write: false);
            if (file == null) return null;
            using var reader = new StreamReader(file);
            return int.TryParse(reader.ReadLine(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static FileStream? OpenExclusiveOnWindows(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read); }
        catch (IOException) when (File.Exists(path)) { return null; }
    }

    // The file is opened by hand: FileStream's own advisory locking would take a shared lock first, and two
    // starts upgrading shared locks at once could both fail.
    static FileStream? OpenLockedOnUnix(string path, bool write)
    {
        var file = OpenUnix(path, write) ?? throw new FileNotFoundException($"{path} is gone", path);
        const int LOCK_EX = 2, LOCK_NB = 4;
        var handle = file.SafeFileHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return file;
            var error = Marshal.GetLastPInvokeError();
            file.Dispose();
            // EWOULDBLOCK (11 on Linux, 35 on macOS): somebody else holds it.
            if (error is 11 or 35) return null;
            throw new IOException($"cannot lock {path} (error {error})");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    static FileStream? OpenUnix(string path, bool write)
    {
        var mac = OperatingSystem.IsMacOS();
        int O_RDONLY = 0, O_RDWR = 2, O_CREAT = mac ? 0x200 : 0x40, O_CLOEXEC = mac ? 0x1000000 : 0x80000;
        var flags = (write ? O_RDWR | O_CREAT : O_RDONLY) | O_CLOEXEC;
        var fd = open(path, flags, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ENOENT: nothing to read; EACCES/EPERM/EROFS: the folder cannot be written.
            if (!write && error == 2) return null;
            if (error is 13 or 1 or 30) throw new UnauthorizedAccessException($"cannot open {path} (error {error})");
            throw new IOException($"cannot open {path} (error {error})");
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), write ? FileAccess.ReadWrite : FileAccess.Read);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    /// <summary>Lets go of the folder (the file stays; it is reused by the next holder).</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
