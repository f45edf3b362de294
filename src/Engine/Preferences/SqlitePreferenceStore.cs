using Microsoft.Data.Sqlite;

namespace Colorlace.Engine;

/// <summary>
/// The preference store of an installation: one SQLite database file (by default
/// <c>preferences.db</c> in the user data folder) with one row per key.
/// <para>
/// Durability: the database runs in WAL mode with <c>synchronous=FULL</c>, and every set or delete
/// is its own transaction, so the value is on disk when the call returns (a crash or power cut right
/// after it cannot lose it).
/// </para>
/// <para>
/// Recovery: a file that SQLite reads as malformed or as no database at all (garbage, truncated, wrong schema,
/// failing the integrity check) is moved aside as <c>NAME.damaged-YYYYMMDD-HHMMSS</c> (UTC), kept for
/// inspection, and a fresh database is started; an error is logged. A file that cannot be read or written
/// for now (a full disk, an I/O error, a read-only folder, a folder in the way of the log) is not damage: it is
/// left alone and opening fails (<see cref="OpenOrFallBack(string, out string?)"/> then plays from memory). A
/// database that is merely locked by another running copy of the game is never moved.
/// </para>
/// <para>
/// On <see cref="Dispose"/> the write-ahead log is folded into the database and removed, so after a clean
/// exit <c>preferences.db</c> alone holds everything (what a player copies as a backup).
/// </para>
/// Thread-safe; all calls are serialised on one connection.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    // SQLite result codes: the two that mean "this file is not a healthy database", and the ones injected faults raise.
    const int SqliteError = 1, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13, SqliteNotADb = 26;

    readonly object gate = new();
    SqliteConnection? connection;
    SqliteCommand getCommand = null!, setCommand = null!, hasCommand = null!, deleteCommand = null!, deleteAllCommand = null!;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged database found at open was moved to; null when the file was healthy.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>
    /// Loads SQLite (its native library and the provider) with a database in memory, touching no file, so that the
    /// store's real open later finds it loaded: a start runs this on a worker before it knows its data folder.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException)
        {
            // the real open reports what is wrong
        }
    }

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>/preferences.db.</summary>
    public static SqlitePreferenceStore OpenInFolder(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    /// <summary>
    /// Opens the store in the data folder for a game to play on: the database behind a
    /// <see cref="FailSafePreferenceStore"/>, so a write the disk refuses later is kept in memory instead of
    /// stopping the game. When the database cannot be opened for writing (read-only folder, full disk, I/O
    /// error), logs the error and returns a store in memory only (<see cref="FailSafePreferenceStore.InMemoryOnly"/>)
    /// holding what could still be read of it, so the game starts with the player's progress, every write is
    /// answered as not kept, and nothing on disk is touched.
    /// </summary>
    public static IPreferenceStore OpenOrFallBack(string dataFolder) => OpenOrFallBack(dataFolder, out _);

    /// <summary>As <see cref="OpenOrFallBack(string)"/>; <paramref name="problem"/> says why when the memory store was returned.</summary>
    public static IPreferenceStore OpenOrFallBack(string dataFolder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataFolder, DefaultFileName);
        try { return new FailSafePreferenceStore(new SqlitePreferenceStore(path)); }
        catch (Exception e) when (PreferenceStoreErrors.IsStorageFailure(e))
        {
            var memory = new MemoryPreferenceStore();
            var copied = CopyReadable(path, memory);
            var kept = copied > 0 ? $"the {copied} values it holds are used, and preferences" : "preferences";
            Log.Error($"[Preferences] Cannot open the preference database {path} for writing ({e.Message}); {kept} of this run will not be kept.");
            problem = $"{PreferenceStoreErrors.Describe(e)}: nothing of this run can be saved in {dataFolder}";
            return FailSafePreferenceStore.InMemoryOnly(memory, problem);
        }
    }

    /// <summary>
    /// Copies what a database that cannot be opened for writing still holds into <paramref name="target"/>:
    /// opened read-only, or as an unchanging file when not even its shared-memory index can be made. Returns
    /// how many values were copied (0 when there is no file or it cannot be read).
    /// </summary>
    static int CopyReadable(string path, IPreferenceStore target)
    {
        if (!File.Exists(path)) return 0;
        foreach (var source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                    { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT key, kind, value FROM preferences;";
                using var reader = command.ExecuteReader();
                var copied = 0;
                while (reader.Read())
                {
                    var key = reader.GetString(0);
                    var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
                    switch ((PreferenceKind)reader.GetInt64(1))
                    {
                        case PreferenceKind.Int when value is long l: target.SetInt(key, (int)l); break;
                        case PreferenceKind.Float: target.SetFloat(key, value is double d ? (float)d : value is long n ? n : float.NaN); break;
                        case PreferenceKind.String when value is string text: target.SetString(key, text); break;
                        default: continue;
                    }
                    copied++;
                }
                return copied;
            }
            catch (SqliteException) { /* try the next way, or give up: the game starts from defaults */ }
        }
        return 0;
    }

    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        try
        {
            Open();
        }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            MovedAsidePath = MoveAside(FilePath);
            Log.Error($"[Preferences] The preference database {FilePath} is damaged or unreadable ({e.Message}); " +
                      $"it was moved to {MovedAsidePath} and a fresh database was started.");
            OpenOrClose();
        }
        catch
        {
            Close();
            throw;
        }
    }

    void OpenOrClose()
    {
        try { Open(); }
        catch
        {
            Close();
            throw;
        }
    }

    // Only what SQLite reads as malformed or as no database is damage; an I/O error, a full disk, a missing
    // permission or a folder in the way says nothing about the file and must never move it aside.
    static bool IsDamage(Exception e) => e switch
    {
        DamagedDatabaseException => true,
        SqliteException s => s.SqliteErrorCode is SqliteCorrupt or SqliteNotADb,
        _ => false,
    };

    /// <summary>The error SQLite raises on such a disk.</summary>
    static SqliteException Injected(StorageFault fault, string what) => fault switch
    {
        StorageFault.DiskFull => new SqliteException($"SQLite Error 13: 'database or disk is full' ({what}).", SqliteFull),
        StorageFault.ReadOnly => new SqliteException($"SQLite Error 8: 'attempt to write a readonly database' ({what}).", SqliteReadOnly),
        _ => new SqliteException($"SQLite Error 10: 'disk I/O error' ({what}).", SqliteIoErr),
    };

    void Open()
    {
        // No pooling: the file must really be closed when the store is disposed or moved aside.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        if (StorageFaults.Next(StorageOperation.Open, FilePath) is { } fault) throw Injected(fault, "open");
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // SQLite quietly opens a file it may not write read-only; every write would then fail.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SqliteException("SQLite Error 8: 'attempt to write a readonly database' (the file or its folder cannot be written).", SqliteReadOnly);
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new DamagedDatabaseException($"integrity check failed: {result}");
        }
        Execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        // A table of that name with other columns is a damaged file too; this select fails on it.
        try { Execute("SELECT key, kind, value FROM preferences LIMIT 0;"); }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            throw new DamagedDatabaseException("the preferences table has another shape: " + e.Message);
        }

        getCommand = Prepare("SELECT kind, value FROM preferences WHERE key = $key;");
        hasCommand = Prepare("SELECT 1 FROM preferences WHERE key = $key;");
        setCommand = Prepare("INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        setCommand.Parameters.Add("$kind", SqliteType.Integer);
        setCommand.Parameters.Add("$value", SqliteType.Blob);
        deleteCommand = Prepare("DELETE FROM preferences WHERE key = $key;");
        deleteAllCommand = connection.CreateCommand();
        deleteAllCommand.CommandText = "DELETE FROM preferences;";
    }

    SqliteCommand Prepare(string sql)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        return command;
    }

    void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) { }
    }

    static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        // The write-ahead log belongs to the damaged file: keep it beside it. The shared-memory index is rebuilt.
        if (File.Exists(path + "-wal")) File.Move(path + "-wal", target + "-wal");
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return target;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            hasCommand.Parameters["$key"].Value = key;
            return hasCommand.ExecuteScalar() != null;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var (kind, value) = Read(key);
        return kind == PreferenceKind.Int && value is long l ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var (kind, value) = Read(key);
        if (kind != PreferenceKind.Float) return defaultValue;
        // SQLite keeps NaN as NULL.
        return value is double d ? (float)d : value is long l ? l : float.NaN;
    }

    public string? GetString(string key, string? defaultValue = "")
    {
        var (kind, value) = Read(key);
        return kind == PreferenceKind.String && value is string s ? s : defaultValue;
    }

    public string? GetValueText(string key)
    {
        var (kind, value) = Read(key);
        if (kind == null) return null;
        return value switch
        {
            null => "",
            byte[] bytes => "bytes " + Convert.ToHexString(bytes),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public void SetInt(string key, int value) => Write(key, PreferenceKind.Int, (long)value);
    public void SetFloat(string key, float value) => Write(key, PreferenceKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string? value)
    {
        if (value == null) DeleteKey(key);
        else Write(key, PreferenceKind.String, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            deleteCommand.Parameters["$key"].Value = key;
            Change(deleteCommand);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureOpen();
            Change(deleteAllCommand);
        }
    }

    (PreferenceKind? kind, object? value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            getCommand.Parameters["$key"].Value = key;
            using var reader = getCommand.ExecuteReader();
            if (!reader.Read()) return (null, null);
            var kind = (PreferenceKind)reader.GetInt64(0);
            return (kind, reader.IsDBNull(1) ? null : reader.GetValue(1));
        }
    }

    void Write(string key, PreferenceKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            setCommand.Parameters["$key"].Value = key;
            setCommand.Parameters["$kind"].Value = (long)kind;
            var parameter = setCommand.Parameters["$value"];
            parameter.SqliteType = value switch { long => SqliteType.Integer, double => SqliteType.Real, string => SqliteType.Text, _ => SqliteType.Blob };
            parameter.Value = value;
            Change(setCommand);
        }
    }

    /// <summary>Runs one change as its own transaction (durable when this returns).</summary>
    void Change(SqliteCommand command)
    {
        if (StorageFaults.Next(StorageOperation.Write, FilePath) is { } fault) throw Injected(fault, "write");
        // Without an injector the statement commits by itself; with one, the commit is a step of its own
        // that can fail (the sync of the log), which leaves the change undone.
        if (StorageFaults.Next(StorageOperation.Sync, FilePath) is not { } syncFault)
        {
            command.ExecuteNonQuery();
            return;
        }
        Execute("BEGIN IMMEDIATE;");
        command.ExecuteNonQuery();
        Execute("ROLLBACK;");
        throw Injected(syncFault, "sync");
    }

    void EnsureOpen() => ObjectDisposedException.ThrowIf(connection == null, this);

    void Close()
    {
        foreach (var command in new[] { getCommand, setCommand, hasCommand, deleteCommand, deleteAllCommand })
            command?.Dispose();
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (connection == null) return;
            try { Execute("PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { /* the data is already durable in the log; folding it in is a nicety */ }
            Close();
        }
    }

    sealed class DamagedDatabaseException(string message) : Exception(message);
}
