using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Economy;
using Colorlace.Progression;

namespace Colorlace.Persistence;

/// <summary>The record mirrored to the cloud: level progress and the economy.</summary>
public class CloudSaveData
{
    public LevelPacksSave levelSaveData = new();
    public EconomySave economySaveData = new();
}

/// <summary>A cloud storage backend. Its completions must arrive on the main thread.</summary>
public interface ICloudSave
{
    /// <summary>A name used in messages.</summary>
    string ID { get; }

    event Action<bool>? OnSave;
    event Action<bool>? OnLoad;

    void Save(string json);
    void Load(Action<string> loaded);
}

/// <summary>
/// Mirrors level progress and the economy to a cloud backend and hands a loaded record to the owners to
/// merge. No backend is attached in this edition: initialization reports so, and saves and loads are skipped.
/// </summary>
public class CloudSaveManager : Singleton<CloudSaveManager>
{
    public const string SAVE_KEY = "Game.save";

    public CloudSaveData saveData = new();
    public ICloudSave? cloudSave;
    public bool isBusy;
    public Action? OnDataFetched;
    public Action<CloudSaveData>? MergeDataEvent;
    public bool initialized;
    bool reportedNoBackend;

    protected override void Awake() => Initialize();

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        saveData = new CloudSaveData();
        cloudSave = AttachBackend();
        if (cloudSave == null)
        {
            // No backend is the normal case of this edition: said once, not at every call that initializes.
            // at debug level: a player's terminal has no use for it (--verbose shows it)
            if (!reportedNoBackend) Log.Debug("Cloud save not implemented");
            reportedNoBackend = true;
            return;
        }
        Log.Info("Cloud save manager init");
        cloudSave.OnLoad += OnLoadCompleted;
        cloudSave.OnSave += OnSaveCompleted;
        isBusy = true;
        initialized = true;
        cloudSave.Load(CloudSaveLoaded);
    }

    /// <summary>The backend registered with the runtime; this edition registers none.</summary>
    protected virtual ICloudSave? AttachBackend() => Node.Runtime?.Services.Get<ICloudSave>();

    public void Save(bool instant = false)
    {
        if (cloudSave == null) return;
        Initialize();
        if (instant)
        {
            cloudSave.Save(JsonUtility.ToJson(saveData));
            return;
        }
        if (isBusy) return;
        isBusy = true;
        StartRoutine(SaveLater());
    }

    IEnumerator SaveLater()
    {
        yield return Wait.Seconds(1f);
        cloudSave?.Save(JsonUtility.ToJson(saveData));
    }

    public void OnLoadCompleted(bool success) => isBusy = false;

    public void OnSaveCompleted(bool success) => isBusy = false;

    public void CloudSaveLoaded(string json)
    {
        Initialize();
        CloudSaveData data;
        try
        {
            data = JsonUtility.FromJson<CloudSaveData>(json ?? "");
        }
        catch (ArgumentException e)
        {
            Log.Error("Error while loading " + cloudSave?.ID + ": " + e.Message);
            return;
        }
        Log.Info(JsonUtility.ToJson(data));
        MergeDataEvent.Dispatch(data);
        if (!OnDataFetched.Dispatch()) Log.Warning("OnDataFetched not Implemented");
    }

    public void Merge(CloudSaveData data)
    {
        Initialize();
        MergeDataEvent.Dispatch(data);
    }
}
