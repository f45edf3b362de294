/*
 * Keeps preferences in one dictionary, where the runtime type of a stored value serves as its
 * kind. Non-null sets go through Set and number reads through Get. Dictionary access takes one
 * lock, so a change and its write count move together.
 */
namespace Colorlace.Engine;

/// <summary>A preference store that lives in memory only: for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly object gate = new();

    /// <summary>Number of writes (set and delete calls) seen, for tests that count store writes.</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// Copies the keys under the lock, so a caller can enumerate them while other threads write.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return [.. values.Keys]; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string? GetString(string key, string? defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public string? GetValueText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string? value)
    {
        // A null is never stored; it becomes a delete, which still adds one to WriteCount.
        if (value == null) DeleteKey(key);
        else Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Counts the call even when the key was absent.
        lock (gate) { values.Remove(key); WriteCount++; }
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); WriteCount++; }
    }

    T Get<T>(string key, T defaultValue) where T : struct
    {
        ArgumentNullException.ThrowIfNull(key);
        // The type must match exactly, with no conversion: after SetInt("a", 3), GetFloat("a", 1f)
        // returns 1, not 3.
        lock (gate) return values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Overwrites whatever kind the key held before.
        lock (gate) { values[key] = value; WriteCount++; }
    }
}
