using System.Data.Common;

namespace Colorlace.Engine;

/// <summary>Which errors of a preference store mean "the disk or folder let us down", and how to say so.</summary>
public static class PreferenceStoreErrors
{
    /// <summary>A full disk, an I/O error, a read-only or vanished folder, a store already closed at exit.</summary>
    public static bool IsStorageFailure(Exception e) =>
        e is DbException or IOException or UnauthorizedAccessException or ObjectDisposedException;

    /// <summary>The error in a few words, for the log and the player's notice.</summary>
    public static string Describe(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode switch
        {
            13 => "the disk is full",
            8 => "the data folder is read-only",
            10 => "the disk reported an input/output error",
            14 => "the preference database cannot be opened",
            3 or 23 => "the data folder cannot be written (no permission)",
            _ => s.Message,
        },
        ObjectDisposedException => "the preference database is already closed",
        _ => e.Message,
    };
}

/// <summary>
/// The store the running game writes to: every write goes to the durable store beneath; a write it cannot
/// make (a full disk, a folder turned read-only, an I/O error) is kept in memory instead, so the game plays
/// on with what it wrote, and <see cref="WriteFailed"/> says why. Nothing here throws on a storage failure: a
/// preference written in the middle of a screen's start must not stop it. Those who need to know whether a
/// value reached the disk (a won level) ask <see cref="TrySetString"/>.
/// </summary>
public sealed class FailSafePreferenceStore(IPreferenceStore durable) : IPreferenceStore, IDisposable
{
    string? memoryOnly;

    /// <summary>
    /// A store for a run whose database could not be opened for writing: it reads <paramref name="readable"/> (what
    /// could still be read of the database) and keeps every write in memory, each answered as not kept, for
    /// <paramref name="reason"/>.
    /// </summary>
    public static FailSafePreferenceStore InMemoryOnly(MemoryPreferenceStore readable, string reason) =>
        new(readable) { memoryOnly = reason };

    /// <summary>True when nothing of this run reaches the disk (the database could not be opened for writing).</summary>
    public bool IsMemoryOnly => memoryOnly != null;

    // key → value kept in memory only (null: deleted in memory only)
    readonly Dictionary<string, object?> unsaved = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool failing, clearedInMemory;

    /// <summary>Raised (with the reason) for every write that was kept in memory only.</summary>
    public event Action<string>? WriteFailed;

    /// <summary>The store beneath.</summary>
    public IPreferenceStore Durable => durable;

    /// <summary>Number of keys whose latest value is in memory only.</summary>
    public int UnsavedCount { get { lock (gate) return unsaved.Count; } }

    /// <summary>The keys whose latest value is in memory only.</summary>
    public IReadOnlyCollection<string> UnsavedKeys { get { lock (gate) return [.. unsaved.Keys]; } }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var value)) return value != null;
            return !clearedInMemory && Read(() => durable.HasKey(key), false);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var value)) return value is int i ? i : defaultValue;
            return clearedInMemory ? defaultValue : Read(() => durable.GetInt(key, defaultValue), defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var value)) return value is float f ? f : defaultValue;
            return clearedInMemory ? defaultValue : Read(() => durable.GetFloat(key, defaultValue), defaultValue);
        }
    }

    public string? GetString(string key, string? defaultValue = "")
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var value)) return value is string s ? s : defaultValue;
            return clearedInMemory ? defaultValue : Read(() => durable.GetString(key, defaultValue), defaultValue);
        }
    }

    public string? GetValueText(string key)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var value))
                return value == null ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            return clearedInMemory ? null : Read(() => durable.GetValueText(key), null);
        }
    }

    public void SetInt(string key, int value) => Write(key, value, () => durable.SetInt(key, value), out _);
    public void SetFloat(string key, float value) => Write(key, value, () => durable.SetFloat(key, value), out _);
    public void SetString(string key, string? value) => Write(key, value, () => durable.SetString(key, value), out _);
    public void DeleteKey(string key) => Write(key, null, () => durable.DeleteKey(key), out _);

    public bool TrySetString(string key, string? value, out string? problem) =>
        Write(key, value, () => durable.SetString(key, value), out problem);

    public void DeleteAll()
    {
        lock (gate)
        {
            unsaved.Clear();
            try
            {
                if (memoryOnly != null) throw new IOException(memoryOnly);
                durable.DeleteAll();
                clearedInMemory = false;
            }
            catch (Exception e) when (PreferenceStoreErrors.IsStorageFailure(e))
            {
                clearedInMemory = true;
                Failed("everything", e);
            }
        }
    }

    bool Write(string key, object? value, Action write, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            try
            {
                // after a cleared store could not be cleared on disk, the old values beneath must not come back
                if (memoryOnly != null)
                {
                    unsaved[key] = value;
                    problem = memoryOnly;
                    WriteFailed?.Invoke(memoryOnly);
                    return false;
                }
                if (clearedInMemory) throw new IOException("the store could not be cleared on disk");
                write();
                unsaved.Remove(key);
                if (failing) Log.Info($"[Preferences] Writes reach the disk again (\"{key}\"); {unsaved.Count} values are still kept in memory only.");
                failing = false;
                problem = null;
                return true;
            }
            catch (Exception e) when (PreferenceStoreErrors.IsStorageFailure(e))
            {
                unsaved[key] = value;
                problem = PreferenceStoreErrors.Describe(e);
                Failed(key, e);
                return false;
            }
        }
    }

    void Failed(string key, Exception e)
    {
        var reason = PreferenceStoreErrors.Describe(e);
        if (!failing) Log.Error($"[Preferences] Could not write \"{key}\" ({e.Message}); it is kept for this run only, and so is every value that cannot be written.");
        failing = true;
        try { WriteFailed?.Invoke(reason); }
        catch (Exception handler) { Log.Exception(handler); }
    }

    bool readsFailing;

    T Read<T>(Func<T> read, T fallback)
    {
        try
        {
            var value = read();
            readsFailing = false;
            return value;
        }
        catch (Exception e) when (PreferenceStoreErrors.IsStorageFailure(e))
        {
            // said once until reads work again
            if (!readsFailing) Log.Warning($"[Preferences] A read failed ({e.Message}); the default is used.");
            readsFailing = true;
            return fallback;
        }
    }

    public void Dispose() => (durable as IDisposable)?.Dispose();
}
