namespace Colorlace.Analytics;

/// <summary>
/// Firebase Analytics on this machine: events and user properties go to the local analytics files
/// (and from there to the collector, when one is configured). Without a log (tests, tools) they go nowhere.
/// </summary>
public sealed class LocalFirebaseAnalytics(AnalyticsEventLog? log) : IFirebaseAnalytics
{
    public void LogEvent(string name, FirebaseParameter[] parameters) => log?.WriteFirebaseEvent(FirebaseAnalyticsService.ID, name, parameters);

    public void SetUserProperty(string name, string value) => log?.WriteUserProperty(FirebaseAnalyticsService.ID, name, value);
}

/// <summary>The platform's analytics event service on this machine: custom events go to the local analytics files.</summary>
public sealed class LocalOrbisAnalytics(AnalyticsEventLog? log) : IOrbisAnalytics
{
    public const int MAX_PARAMETERS = 64;

    public AnalyticsResult CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        if (parameters.Count > MAX_PARAMETERS) return AnalyticsResult.TooManyItems;
        // While collection is off the event is taken and dropped, as the platform does; that is no error.
        log?.WriteEvent(OrbisAnalyticsService.ID, name, parameters);
        return AnalyticsResult.Ok;
    }
}
