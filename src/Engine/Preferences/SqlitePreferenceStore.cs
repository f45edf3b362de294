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
/// Recovery: a file that is not a readable preference database (garbage, truncated, wrong schema,
/// failing the integrity check) is moved aside as <c>NAME.damaged-YYYYMMDD-HHMMSS</c> (UTC), kept for
/// inspection, and a fresh database is started; an error is logged. A database that is merely locked
/// by another running copy of the game is never moved.
/// </para>
/// Thread-safe; all calls are serialised on one connection.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    // SQLite result codes that mean "this file is not a healthy database" (or cannot be read at all).
    const int SqliteError = 1, SqlitePerm = 3, SqliteIoErr = 10, SqliteCorrupt = 11, SqliteCantOpen = 14,
        SqliteNotADb = 26;

    readonly object gate = new();
    SqliteConnection? connection;
    SqliteCommand getCommand = null!, setCommand = null!, hasCommand = null!, deleteCommand = null!, deleteAllCommand = null!;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged database found at open was moved to; null when the file was healthy.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>/preferences.db.</summary>
    public static SqlitePreferenceStore OpenInFolder(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    /// <summary>
    /// Opens the store in the data folder; if even a fresh database cannot be made there (folder not
    /// writable, disk full), logs the error and returns a memory store so the game still starts.
    /// </summary>
    public static IPreferenceStore OpenOrFallBack(string dataFolder) => OpenOrFallBack(dataFolder, out _);

    /// <summary>As <see cref="OpenOrFallBack(string)"/>; <paramref name="problem"/> says why when the memory store was returned.</summary>
    public static IPreferenceStore OpenOrFallBack(string dataFolder, out string? problem)
    {
        problem = null;
        try { return OpenInFolder(dataFolder); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] Cannot open a preference database in {dataFolder} ({e.Message}); preferences of this run will not be kept.");
            problem = $"the data folder {dataFolder} cannot be written";
            return new MemoryPreferenceStore();
        }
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

    static bool IsDamage(Exception e) => e switch
    {
        DamagedDatabaseException => true,
        SqliteException s => s.SqliteErrorCode is SqliteError or SqlitePerm or SqliteIoErr or SqliteCorrupt
            or SqliteCantOpen or SqliteNotADb,
        _ => false,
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
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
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
        Execute("SELECT key, kind, value FROM preferences LIMIT 0;");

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
            deleteCommand.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureOpen();
            deleteAllCommand.ExecuteNonQuery();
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
            setCommand.ExecuteNonQuery();
        }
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
