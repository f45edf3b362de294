namespace Colorlace.Engine;

/// <summary>The storage operations a fault can be injected into.</summary>
public enum StorageOperation { Open, Write, Sync }

/// <summary>The kinds of failure a disk hands back.</summary>
public enum StorageFault { DiskFull, IoError, ReadOnly }

/// <summary>
/// Failure injection for everything that touches the disk (the preference database, the log file, the
/// analytics files, the lock file): code about to open, write or sync calls <see cref="Check"/>, which does
/// nothing unless a test has installed an injector for the current flow of execution. The injector is
/// asked about each operation in turn and may answer with a fault; the caller raises the error its layer meets
/// on such a disk (an <see cref="IOException"/> for a file, SQLite's own error for the database). That lets a
/// test fail the N-th write of a whole play and see what the game makes of it.
/// </summary>
public static class StorageFaults
{
    static readonly AsyncLocal<Func<StorageOperation, string, StorageFault?>?> Current = new();

    /// <summary>Asks <paramref name="injector"/> about every storage operation of this flow until disposed.</summary>
    public static IDisposable Inject(Func<StorageOperation, string, StorageFault?> injector)
    {
        var outer = Current.Value;
        Current.Value = injector;
        return new Restore(outer);
    }

    /// <summary>The fault injected into this operation on <paramref name="path"/>, if any.</summary>
    public static StorageFault? Next(StorageOperation operation, string path) => Current.Value?.Invoke(operation, path);

    /// <summary>Raises the file error of a fault injected into this operation on <paramref name="path"/>, if any.</summary>
    public static void CheckFile(StorageOperation operation, string path)
    {
        if (Next(operation, path) is { } fault) throw FileError(fault, path);
    }

    /// <summary>The error a file operation meets on such a disk.</summary>
    public static Exception FileError(StorageFault fault, string path) => fault switch
    {
        StorageFault.DiskFull => new IOException($"No space left on device : '{path}'", unchecked((int)0x8007001C)),
        StorageFault.ReadOnly => new UnauthorizedAccessException($"Access to the path '{path}' is denied (read-only file system)."),
        _ => new IOException($"Input/output error : '{path}'"),
    };

    sealed class Restore(Func<StorageOperation, string, StorageFault?>? outer) : IDisposable
    {
        public void Dispose() => Current.Value = outer;
    }
}
