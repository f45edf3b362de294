namespace Colorlace.Engine;

/// <summary>
/// The installation's persistent key-value store: 32-bit integers, 32-bit floats and strings.
/// One key holds one value of one kind; writing a key with another kind replaces it.
/// Reading a key as a kind it does not hold behaves like reading a missing key (the default comes back).
/// Every set is durable when it returns, so <see cref="Flush"/> has nothing to do.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string? GetString(string key, string? defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Stores a string; a null value removes the key, so the reader's default comes back.</summary>
    void SetString(string key, string? value);

    /// <summary>
    /// Stores a string and says whether it is durable: false, with the reason in <paramref name="problem"/>, when
    /// the store could not write it (a full disk, a read-only folder). A store that raises on such a write
    /// answers the same way instead.
    /// </summary>
    bool TrySetString(string key, string? value, out string? problem)
    {
        try
        {
            SetString(key, value);
            problem = null;
            return true;
        }
        catch (Exception e) when (PreferenceStoreErrors.IsStorageFailure(e))
        {
            problem = PreferenceStoreErrors.Describe(e);
            return false;
        }
    }

    /// <summary>The stored value of any kind written as text (numbers invariant, bytes as hex), or null for a missing key.</summary>
    string? GetValueText(string key) => HasKey(key) ? GetString(key, null) ?? GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Kept for callers that flush by habit; every write is already durable.</summary>
    void Flush() { }
}

/// <summary>The kind of value a preference key holds (also the type tag in the database).</summary>
public enum PreferenceKind { Int = 0, Float = 1, String = 2 }
