using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Persistence;

/// <summary>A stored record that can check and mend what a stored text put into it.</summary>
public interface IRepairableSave
{
    /// <summary>Makes every value usable and adds a short description of each repair (naming the field) to <paramref name="problems"/>.</summary>
    void Repair(List<string> problems);
}

/// <summary>Helpers for records that mend what they read.</summary>
public static class SaveRepair
{
    /// <summary>The value clamped to [min, max]; a repair is recorded when it had to move.</summary>
    public static int Clamp(int value, int min, int max, string field, List<string> problems)
    {
        if (value >= min && value <= max) return value;
        var clamped = Math.Clamp(value, min, max);
        problems.Add($"{field} {value} read as {clamped}");
        return clamped;
    }

    /// <summary>An empty list for a null one; a repair is recorded when it was null.</summary>
    public static List<TItem> NotNull<TItem>(List<TItem>? list, string field, List<string> problems)
    {
        if (list != null) return list;
        problems.Add($"{field} null read as empty");
        return [];
    }

    /// <summary>Drops the null entries of a list whose positions carry no meaning.</summary>
    public static void DropNulls<TItem>(List<TItem?> list, string field, List<string> problems) where TItem : class
    {
        var dropped = list.RemoveAll(item => item == null);
        if (dropped > 0) problems.Add($"{field}: {dropped} null entries dropped");
    }

    /// <summary>
    /// Replaces the null entries of a list indexed by id (pack or level) with fresh records, so the entries
    /// after them keep their ids.
    /// </summary>
    public static void ReplaceNulls<TItem>(List<TItem?> list, string field, List<string> problems) where TItem : class, new()
    {
        var replaced = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null) continue;
            list[i] = new TItem();
            replaced++;
        }
        if (replaced > 0) problems.Add($"{field}: {replaced} null entries read as empty records");
    }
}

/// <summary>
/// A record kept as one JSON text under one preference key. Loaded once when built; written back one
/// second after the first change of a burst, with the state at the end of that second. A write still
/// waiting when the application quits is made before it ends, and a write asked for while no routine
/// can run (the application is shutting down) is made at once.
/// </summary>
public class JSONSave<T> : IShutdownFlush where T : class, new()
{
    public const float SAVE_DELAY = 1f;

    /// <summary>
    /// The longest text a save may hold (a whole catalogue of progress is a few dozen kilobytes); a longer one is
    /// not parsed, so a bloated save cannot hold up the start or every later write.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 1 << 20;

    /// <summary>Where the text of a save that could not be read is kept.</summary>
    public const string DAMAGED_SUFFIX = ".Damaged";

    public T save;
    public readonly StringPP saveString;
    public bool isSaveScheduled;

    readonly IPreferenceStore? store;
    CoroutineManager? runner;
    RoutineHandle? routine;
    bool failing;

    public JSONSave(string key) : this(key, null) { }

    public JSONSave(string key, IPreferenceStore? store)
    {
        this.store = store;
        saveString = new StringPP(key, "", store);
        save = new T();
        Load();
        Save();
    }

    public string Key => saveString.Key;

    IPreferenceStore Store => store ?? Preferences.Store;

    void Load()
    {
        var text = saveString.Value;
        if (string.IsNullOrEmpty(text))
        {
            // A key that holds a number or bytes instead of text is somebody else's value: keep it, do not overwrite it silently.
            if (Store.HasKey(Key) && Store.GetString(Key, null) == null)
                KeepDamaged(Store.GetValueText(Key) ?? "", "does not hold text", LogLevel.Error);
            return;
        }
        if (text.Length > MAX_TEXT_LENGTH)
        {
            KeepDamaged(text, $"holds {text.Length} characters, more than the {MAX_TEXT_LENGTH} a save may hold", LogLevel.Error);
            return;
        }
        var problems = new List<string>();
        try
        {
            // a value that does not fit costs only its own field: the rest of the progress is kept
            JsonUtility.FromJsonOverwrite(text, save, problems);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // A damaged text must not stop the game: keep it for inspection and start from defaults.
            save = new T();
            KeepDamaged(text, $"is not valid JSON ({e.Message})", LogLevel.Error);
            return;
        }
        Repair(save, problems);
        if (problems.Count > 0)
            KeepDamaged(text, "held values that cannot be used (" + string.Join("; ", problems) + "); they were repaired", LogLevel.Warning);
    }

    /// <summary>
    /// Makes a freshly read record usable: null lists become empty, null entries go, numbers are clamped to
    /// their meaning. Each repair is named in <paramref name="problems"/>. The default asks the record itself.
    /// </summary>
    protected virtual void Repair(T record, List<string> problems)
    {
        if (record is IRepairableSave repairable) repairable.Repair(problems);
    }

    void KeepDamaged(string text, string problem, LogLevel level)
    {
        var backupKey = Key + DAMAGED_SUFFIX;
        new StringPP(backupKey, null, store).Value = text;
        var outcome = level == LogLevel.Error ? "the defaults are used" : "the rest was kept";
        Log.Write(level, $"[Save] The save \"{Key}\" {problem}; the stored text was kept as \"{backupKey}\" and {outcome}.");
    }

    /// <summary>Schedules a write one second from now, unless one is already scheduled.</summary>
    public void Save()
    {
        if (isSaveScheduled) return;
        var manager = CoroutineManager.Instance;
        if (manager == null || manager.IsShuttingDown)
        {
            Write();
            return;
        }
        runner = manager;
        manager.FlushOnShutdown(this);
        routine = manager.StartCoroutine(SaveCor());
        // A runner that cannot run routines (its object inactive) must not swallow the write.
        if (!isSaveScheduled) Write();
    }

    IEnumerator SaveCor()
    {
        isSaveScheduled = true;
        yield return Wait.Seconds(SAVE_DELAY);
        Write();
    }

    /// <summary>
    /// Writes the record at once and cancels a scheduled write, which would only repeat it. For the changes
    /// that must never wait, like a won level. True when the record is durable; false (logged, and the player
    /// told) when the store could not keep it, with the reason in <paramref name="problem"/>.
    /// </summary>
    public bool SaveNow(out string? problem)
    {
        var scheduled = routine;
        var owner = runner;
        var kept = Write(out problem);
        if (scheduled != null && owner.IsAlive()) owner.StopCoroutine(scheduled);
        return kept;
    }

    /// <inheritdoc cref="SaveNow(out string?)"/>
    public bool SaveNow() => SaveNow(out _);

    /// <summary>Writes the record now and forgets a scheduled write; true when the store kept it.</summary>
    bool Write() => Write(out _);

    bool Write(out string? problem)
    {
        try
        {
            try
            {
                if (Store.TrySetString(Key, JsonUtility.ToJson(save), out problem))
                {
                    if (failing) Log.Info($"[Save] The save \"{Key}\" was written again.");
                    failing = false;
                    return true;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }
            // The next Save() tries again; a failed write must not block every later one. Said once until one works.
            if (!failing) Log.Error($"[Save] Could not write the save \"{Key}\": {problem}");
            failing = true;
            SaveProblems.Report(problem ?? "a save could not be written");
            return false;
        }
        finally
        {
            isSaveScheduled = false;
            runner?.Forget(this);
            runner = null;
            routine = null;
        }
    }

    void IShutdownFlush.FlushNow()
    {
        if (isSaveScheduled) SaveNow();
    }
}
