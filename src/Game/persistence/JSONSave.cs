using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Persistence;

/// <summary>
/// A record kept as one JSON text under one preference key. Loaded once when built; written back one
/// second after the first change of a burst, with the state at the end of that second. A write still
/// waiting when the application quits is made before it ends, and a write asked for while no routine
/// can run (the application is shutting down) is made at once.
/// </summary>
public class JSONSave<T> : IShutdownFlush where T : class, new()
{
    public const float SAVE_DELAY = 1f;

    /// <summary>Where the text of a save that could not be read is kept.</summary>
    public const string DAMAGED_SUFFIX = ".Damaged";

    public T save;
    public readonly StringPP saveString;
    public bool isSaveScheduled;

    readonly IPreferenceStore? store;
    CoroutineManager? runner;
    RoutineHandle? routine;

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

    void Load()
    {
        var text = saveString.Value;
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            JsonUtility.FromJsonOverwrite(text, save);
        }
        catch (ArgumentException e)
        {
            // A damaged text must not stop the game: keep it for inspection and start from defaults.
            var backupKey = Key + DAMAGED_SUFFIX;
            new StringPP(backupKey, null, store).Value = text;
            save = new T();
            Log.Error($"[Save] The save \"{Key}\" is not valid JSON ({e.Message}); it was kept as \"{backupKey}\" and the defaults are used.");
        }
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

    /// <summary>Writes the record now and forgets a scheduled write.</summary>
    void Write()
    {
        try
        {
            saveString.Value = JsonUtility.ToJson(save);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The next Save() tries again; a failed write must not block every later one.
            Log.Error($"[Save] Could not write the save \"{Key}\": {e.Message}");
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
        if (!isSaveScheduled) return;
        var scheduled = routine;
        var owner = runner;
        Write();
        if (scheduled != null && owner.IsAlive()) owner.StopCoroutine(scheduled);
    }
}
