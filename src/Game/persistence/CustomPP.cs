using Colorlace.Engine;

namespace Colorlace.Persistence;

/// <summary>
/// The preference store the game reads and writes: the one registered with the current runtime
/// (the host registers the installation's database, tests a store of their own).
/// </summary>
public static class Preferences
{
    static readonly MemoryPreferenceStore Unregistered = new();
    static int warned;

    public static IPreferenceStore Store
    {
        get
        {
            if (Runtime.Current?.Services.Get<IPreferenceStore>() is { } store) return store;
            if (Interlocked.Exchange(ref warned, 1) == 0)
                Log.Error("[Preferences] No preference store is registered with the runtime; values of this run will not be kept.");
            return Unregistered;
        }
    }
}

/// <summary>
/// One stored preference value. Nothing is cached: every read goes to the store and every write goes
/// straight to it, so two wrappers of one key always agree.
/// </summary>
public abstract class CustomPP<T>
{
    readonly IPreferenceStore? store;

    protected CustomPP(string key, T defaultValue, IPreferenceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
        DefaultValue = defaultValue;
        this.store = store;
    }

    public string Key { get; }
    public T DefaultValue { get; }

    protected IPreferenceStore Store => store ?? Preferences.Store;

    public abstract T Value { get; set; }

    public static implicit operator T(CustomPP<T> preference) => preference.Value;

    public override string ToString() => $"{Key} = {Value}";
}

/// <summary>A flag stored as the integer 1 or 0; any stored integer above 0 reads as true.</summary>
public sealed class BoolPP(string key, bool defaultValue, IPreferenceStore? store = null) : CustomPP<bool>(key, defaultValue, store)
{
    public override bool Value
    {
        get => Store.GetInt(Key, DefaultValue ? 1 : 0) > 0;
        set => Store.SetInt(Key, value ? 1 : 0);
    }
}

public sealed class IntPP(string key, int defaultValue, IPreferenceStore? store = null) : CustomPP<int>(key, defaultValue, store)
{
    public override int Value
    {
        get => Store.GetInt(Key, DefaultValue);
        set => Store.SetInt(Key, value);
    }
}

public sealed class FloatPP(string key, float defaultValue, IPreferenceStore? store = null) : CustomPP<float>(key, defaultValue, store)
{
    public override float Value
    {
        get => Store.GetFloat(Key, DefaultValue);
        set => Store.SetFloat(Key, value);
    }
}

public sealed class StringPP(string key, string? defaultValue, IPreferenceStore? store = null) : CustomPP<string?>(key, defaultValue, store)
{
    public override string? Value
    {
        get => Store.GetString(Key, DefaultValue);
        set => Store.SetString(Key, value);
    }
}
