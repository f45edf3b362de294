using System.Text.Json;
using Colorlace.Engine;

namespace Colorlace.Config;

/// <summary>Fetch settings of the remote configuration.</summary>
public sealed record RemoteConfigSettings
{
    public const ulong DefaultMinimumFetchIntervalInMilliseconds = 12 * 60 * 60 * 1000;
    public const ulong DefaultFetchTimeoutInMilliseconds = 30_000;

    /// <summary>A fetch sooner than this after the last successful one answers from the values already fetched.</summary>
    public ulong MinimumFetchIntervalInMilliseconds { get; init; } = DefaultMinimumFetchIntervalInMilliseconds;

    /// <summary>How long one fetch may take; 0 means the default of 30 s.</summary>
    public ulong FetchTimeoutInMilliseconds { get; init; } = DefaultFetchTimeoutInMilliseconds;
}

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    /// <summary>No value exists for the key.</summary>
    StaticValue,
    /// <summary>An in-game default (this game sets none).</summary>
    DefaultValue,
    /// <summary>A value fetched from the endpoint and activated.</summary>
    RemoteValue,
}

public readonly record struct ConfigValue(string StringValue, ValueSource Source);

/// <summary>A fetch that did not bring a usable answer: no address, network error, timeout, bad status or bad body.</summary>
public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The remote configuration: fetches one JSON object of (configuration id → JSON text) from the
/// endpoint and answers values by key. A fetched value is a candidate until the game has applied it to
/// its configuration (<see cref="Applied"/>) or refused it (<see cref="Refused"/>); only applied values
/// are kept in <c>remote-config.json</c> in the data folder, so a value activated in an earlier run is there
/// from the start of the next and a refused one never replaces it. Fetches run off the main thread; reading
/// values is safe from any thread.
/// </summary>
public sealed class RemoteConfig
{
    public const string StoreFileName = "remote-config.json";

    readonly RemoteServicesOptions options;
    readonly object gate = new();
    Dictionary<string, string> active;
    // fetched values not yet applied or refused, and the last refused value of each id (not offered again)
    readonly Dictionary<string, string> candidates = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> refused = new(StringComparer.Ordinal);
    RemoteConfigSettings settings = new();
    DateTime lastFetchUtc = DateTime.MinValue;
    Dictionary<string, string>? lastFetched;
    Task<bool>? inFlight;

    public RemoteConfig(RemoteServicesOptions options)
    {
        this.options = options;
        active = LoadActivated();
    }

    public RemoteConfigSettings ConfigSettings
    {
        get { lock (gate) return settings; }
    }

    public Task SetConfigSettingsAsync(RemoteConfigSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(newSettings);
        lock (gate) settings = newSettings;
        return Task.CompletedTask;
    }

    string? StorePath => options.DataFolder == null ? null : Path.Combine(options.DataFolder, StoreFileName);

    /// <summary>
    /// The value to apply under <paramref name="key"/>: a fetched candidate, else the value applied before;
    /// an empty static value when there is none.
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (candidates.TryGetValue(key, out var candidate)) return new ConfigValue(candidate, ValueSource.RemoteValue);
            return active.TryGetValue(key, out var value) ? new ConfigValue(value, ValueSource.RemoteValue) : new ConfigValue("", ValueSource.StaticValue);
        }
    }

    /// <summary>The value applied before under <paramref name="key"/>, or null.</summary>
    public string? AppliedValue(string key)
    {
        lock (gate) return active.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>The game laid <paramref name="value"/> over its configuration: it is kept, also for the next run.</summary>
    public void Applied(string key, string value)
    {
        Dictionary<string, string> snapshot;
        lock (gate)
        {
            if (candidates.TryGetValue(key, out var candidate) && candidate == value) candidates.Remove(key);
            if (active.TryGetValue(key, out var old) && old == value) return;
            active[key] = value;
            snapshot = new Dictionary<string, string>(active, StringComparer.Ordinal);
        }
        SaveActivated(snapshot);
    }

    /// <summary>The game refused <paramref name="value"/>: the value applied before stays, and this one is not offered again.</summary>
    public void Refused(string key, string value)
    {
        lock (gate)
        {
            if (candidates.TryGetValue(key, out var candidate) && candidate == value) candidates.Remove(key);
            refused[key] = value;
        }
    }

    public IReadOnlyDictionary<string, string> ActiveValues
    {
        get { lock (gate) return new Dictionary<string, string>(active); }
    }

    /// <summary>
    /// Fetches (unless the last fetch is younger than the minimum interval) and activates. The result is
    /// true when the activated values changed. A failed fetch faults the task and changes nothing.
    /// While a fetch is under way, further calls share it.
    /// </summary>
    public Task<bool> FetchAndActivateAsync()
    {
        lock (gate)
        {
            if (inFlight is { IsCompleted: false }) return inFlight;
            return inFlight = Task.Run(FetchAndActivateCore);
        }
    }

    async Task<bool> FetchAndActivateCore()
    {
        Dictionary<string, string>? fetched;
        RemoteConfigSettings current;
        lock (gate)
        {
            current = settings;
            var throttled = lastFetched != null && (DateTime.UtcNow - lastFetchUtc).TotalMilliseconds < current.MinimumFetchIntervalInMilliseconds;
            fetched = throttled ? lastFetched : null;
        }
        if (fetched == null)
        {
            var timeout = current.FetchTimeoutInMilliseconds == 0 ? RemoteConfigSettings.DefaultFetchTimeoutInMilliseconds : current.FetchTimeoutInMilliseconds;
            fetched = await Fetch(TimeSpan.FromMilliseconds(timeout)).ConfigureAwait(false);
            lock (gate)
            {
                lastFetched = fetched;
                lastFetchUtc = DateTime.UtcNow;
            }
        }
        Dictionary<string, string>? withdrawn = null;
        var changed = false;
        lock (gate)
        {
            foreach (var (key, value) in fetched)
            {
                if (active.TryGetValue(key, out var kept) && kept == value) { candidates.Remove(key); continue; }
                if (refused.TryGetValue(key, out var bad) && bad == value) continue;
                if (candidates.TryGetValue(key, out var pending) && pending == value) continue;
                candidates[key] = value;
                changed = true;
            }
            // An id the endpoint no longer lists is not kept for the next run (this run keeps what it applied).
            var gone = active.Keys.Where(k => !fetched.ContainsKey(k)).ToList();
            if (gone.Count > 0)
            {
                foreach (var key in gone) active.Remove(key);
                withdrawn = new Dictionary<string, string>(active, StringComparer.Ordinal);
            }
        }
        if (withdrawn != null) SaveActivated(withdrawn);
        return changed;
    }

    async Task<Dictionary<string, string>> Fetch(TimeSpan timeout)
    {
        var url = options.RemoteConfigUrl ?? throw new RemoteConfigFetchException("no remote configuration address is set");
        using var deadline = new CancellationTokenSource(timeout);
        string body;
        try
        {
            using var response = await RemoteServices.Http.GetAsync(url, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigFetchException($"the endpoint answered {(int)response.StatusCode} {response.ReasonPhrase}");
            body = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            throw new RemoteConfigFetchException($"no answer within {timeout.TotalSeconds:0.###} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigFetchException(e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            throw new RemoteConfigFetchException("bad address: " + e.Message, e);
        }
        return ParseValues(body);
    }

    /// <summary>
    /// Reads the endpoint's answer: a JSON object whose members are configuration ids. A member holding a
    /// string is that configuration's JSON text; a member holding an object or array is taken as its text.
    /// </summary>
    public static Dictionary<string, string> ParseValues(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException($"the answer is a JSON {document.RootElement.ValueKind}, not an object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            return values;
        }
        catch (JsonException e)
        {
            throw new RemoteConfigFetchException("the answer is not valid JSON: " + e.Message, e);
        }
    }

    Dictionary<string, string> LoadActivated()
    {
        var path = StorePath;
        if (path == null || !File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            return ParseValues(File.ReadAllText(path));
        }
        catch (Exception e) when (e is RemoteConfigFetchException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Config] Ignoring the kept remote configuration {path}: {e.Message}");
            return new(StringComparer.Ordinal);
        }
    }

    void SaveActivated(Dictionary<string, string> values)
    {
        var path = StorePath;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(values));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Config] Could not keep the remote configuration in {path}: {e.Message}");
        }
    }
}
