using Colorlace.Engine;

namespace Colorlace.Game.Tests.Persistence;

/// <summary>
/// A store whose writes fail while <see cref="broken"/> is set, with the error <paramref name="failure"/> makes
/// (a full disk, a read-only folder); reads and deletes always work.
/// </summary>
sealed class FailingWritesStore(Func<Exception> failure) : IPreferenceStore
{
    public readonly MemoryPreferenceStore inner = new();
    public bool broken;
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string? GetString(string key, string? defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Check(() => inner.SetInt(key, value));
    public void SetFloat(string key, float value) => Check(() => inner.SetFloat(key, value));
    public void SetString(string key, string? value) => Check(() => inner.SetString(key, value));
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    void Check(Action write)
    {
        if (broken) throw failure();
        write();
    }
}
