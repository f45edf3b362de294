using System.Text.Json;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>The outcome of the remote services' dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>No check has answered yet.</summary>
    Unknown,
    Available,
    /// <summary>No remote configuration address is set.</summary>
    UnavailableMissing,
    /// <summary>The device reports no network.</summary>
    UnavailableOffline,
    /// <summary>The endpoint did not answer in time.</summary>
    UnavailableTimeout,
    /// <summary>The endpoint answered, but not with a JSON object.</summary>
    UnavailableInvalid,
    /// <summary>The endpoint could not be reached.</summary>
    UnavailableOther,
}

/// <summary>
/// Whether the remote services can be used in this run. The check asks the remote configuration
/// endpoint once, off the main thread; its result is taken over on the main thread of the runtime that
/// asked, so nothing waits for the network. Until an answer is in, the status is
/// <see cref="DependencyStatus.Unknown"/> and the check says no: a service is never taken for there
/// before it has answered.
/// </summary>
public static class FirebaseDependencies
{
    static readonly object Gate = new();
    static DependencyStatus status = DependencyStatus.Unknown;
    static bool initialized;
    static int generation;

    public static DependencyStatus Status { get { lock (Gate) return status; } }

    /// <summary>A check has completed, whatever its result.</summary>
    public static bool Initialized { get { lock (Gate) return initialized; } }

    /// <summary>Starts a check unless one has completed, logs the current status and says whether it is available.</summary>
    public static bool Check()
    {
        DependencyStatus current;
        var switchedOff = false;
        lock (Gate)
        {
            // Without an address there is nothing to ask: the remote configuration is simply off, known at once.
            if (!initialized && RemoteServices.Options.RemoteConfigUrl == null)
            {
                generation++;
                status = DependencyStatus.UnavailableMissing;
                initialized = true;
                switchedOff = true;
            }
            else if (!initialized) StartCheck(generation);
            current = status;
        }
        if (switchedOff)
            Log.Info($"[Config] No remote configuration address is set ({RemoteServicesOptions.CommandLineOption} URL or {RemoteServices.UrlVariable}): the remote configuration is off, the shipped values are used.");
        else if (current != DependencyStatus.UnavailableMissing)
            Log.Info("[FirebaseDependencies] Status: " + current);
        return current == DependencyStatus.Available;
    }

    /// <summary>
    /// Ends a check that has not answered in time: the status becomes <see cref="DependencyStatus.UnavailableTimeout"/>
    /// and the check counts as completed (its late answer, if any, is ignored).
    /// </summary>
    public static void GiveUp(float waitedSeconds)
    {
        lock (Gate)
        {
            if (initialized) return;
            generation++;
            status = DependencyStatus.UnavailableTimeout;
            initialized = true;
        }
        Log.Warning($"[FirebaseDependencies] The dependency check did not answer within {waitedSeconds:0.#} s: going on without the remote services.");
    }

    /// <summary>Forgets every result, for a new setup of the remote services.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            generation++;
            status = DependencyStatus.Unknown;
            initialized = false;
        }
    }

    static void StartCheck(int forGeneration)
    {
        var options = RemoteServices.Options;
        var post = MainThreadQueue.ForCurrentRuntime();
        _ = Task.Run(async () =>
        {
            DependencyStatus result;
            try { result = await Probe(options).ConfigureAwait(false); }
            catch (Exception) { result = DependencyStatus.UnavailableOther; }
            Action complete = () => Complete(forGeneration, result);
            if (post != null) post(complete);
            else complete();
        });
    }

    static void Complete(int forGeneration, DependencyStatus result)
    {
        lock (Gate)
        {
            if (forGeneration != generation) return;
            status = result;
        }
        if (result != DependencyStatus.Available)
            Log.Error($"Could not resolve all Firebase dependencies: {result}");
        lock (Gate)
            if (forGeneration == generation) initialized = true;
    }

    static async Task<DependencyStatus> Probe(RemoteServicesOptions options)
    {
        if (options.RemoteConfigUrl == null) return DependencyStatus.UnavailableMissing;
        if (options.IsNetworkReachable is { } reachable && !reachable()) return DependencyStatus.UnavailableOffline;
        using var deadline = new CancellationTokenSource(options.CheckTimeout);
        try
        {
            using var response = await RemoteServices.Http.GetAsync(options.RemoteConfigUrl, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return DependencyStatus.UnavailableInvalid;
            var body = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid;
        }
        catch (OperationCanceledException) { return DependencyStatus.UnavailableTimeout; }
        catch (JsonException) { return DependencyStatus.UnavailableInvalid; }
        catch (HttpRequestException) { return DependencyStatus.UnavailableOther; }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException) { return DependencyStatus.UnavailableInvalid; }
    }
}
