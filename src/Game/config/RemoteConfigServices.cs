using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>A source of remote overrides for configurations.</summary>
public interface IRemoteConfigService
{
    /// <summary>Raised on the main thread when new remote values were activated.</summary>
    Action? OnChanged { get; set; }

    void Init();

    /// <summary>Lays the remote value of a remote configuration over it, if there is one.</summary>
    void TryApplyRemote(AbstractConfig? config);
}

/// <summary>The remote service when the remote services are unavailable: configurations keep their shipped values.</summary>
public sealed class NullRemoteConfigService : IRemoteConfigService
{
    public Action? OnChanged { get; set; }
    public void Init() { }
    public void TryApplyRemote(AbstractConfig? config) { }
}

/// <summary>
/// Remote overrides from the remote configuration endpoint, fetched every five minutes (ten seconds in
/// a development build). Fetches run off the main thread; their results are handled on it.
/// </summary>
public sealed class FirebaseRemoteConfigService : IRemoteConfigService
{
#if DEBUG
    public static bool isDevelopmentBuild = true;
#else
    public static bool isDevelopmentBuild = false;
#endif

    public Action? OnChanged { get; set; }

    /// <summary>Seconds between fetches.</summary>
    public float fetchDelay = isDevelopmentBuild ? 10f : 300f;

    RemoteConfig remoteConfig = null!;
    Action<Action>? toMainThread;

    public RemoteConfig RemoteConfig => remoteConfig;

    public void Init()
    {
        remoteConfig = RemoteServices.RemoteConfig;
        toMainThread = MainThreadQueue.ForCurrentRuntime();
        if (isDevelopmentBuild)
            _ = remoteConfig.SetConfigSettingsAsync(new RemoteConfigSettings { MinimumFetchIntervalInMilliseconds = 5000, FetchTimeoutInMilliseconds = 0 });
        var runner = CoroutineManager.Instance;
        if (runner != null && !runner.IsShuttingDown) runner.StartCoroutine(FetchRoutine());
    }

    IEnumerator FetchRoutine()
    {
        while (true)
        {
            var fetch = remoteConfig.FetchAndActivateAsync();
            fetch.ContinueWith(task => OnMainThread(() => OnFetched(task)), TaskScheduler.Default);
            yield return Wait.Seconds(fetchDelay);
        }
    }

    void OnMainThread(Action action)
    {
        if (toMainThread != null) toMainThread(action);
        else action();
    }

    void OnFetched(Task<bool> task)
    {
        // A failed fetch is not a fetch: say why and keep the values we have.
        if (!task.IsCompletedSuccessfully)
        {
            var reason = task.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Warning("[Config] Remote configs fetch failed: " + reason);
            return;
        }
        Log.Info("[Config] Remote configs fetched.");
        if (task.Result) OnChanged.Dispatch();
    }

    public void TryApplyRemote(AbstractConfig? config)
    {
        if (config == null || !config.IsRemote) return;
        var remote = remoteConfig ?? RemoteServices.RemoteConfig;
        var value = remote.GetValue(config.ConfigID);
        if (value.Source == ValueSource.StaticValue) return;
        try
        {
            config.ApplyJson(value.StringValue);
            remote.Applied(config.ConfigID, value.StringValue);
        }
        catch (ArgumentException e)
        {
            // ApplyJson changes nothing when it refuses: the configuration keeps what it had.
            var keeps = remote.AppliedValue(config.ConfigID) != null ? "the value applied before stays" : "the shipped values stay";
            Log.Warning($"[Config] The remote value of \"{config.ConfigID}\" was refused ({e.Message}); {keeps}.");
            remote.Refused(config.ConfigID, value.StringValue);
        }
    }
}
