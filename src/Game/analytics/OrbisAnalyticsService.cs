using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Analytics;

/// <summary>The answer of the platform's analytics event service.</summary>
public enum AnalyticsResult { Ok, NotInitialized, AnalyticsDisabled, TooManyItems, SizeLimitReached, TooManyRequests, InvalidData, UnsupportedPlatform }

/// <summary>The platform's built-in analytics event service: a custom event with a name and its parameters.</summary>
public interface IOrbisAnalytics
{
    AnalyticsResult CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}

[Serializable]
public sealed class OrbisUserProperty
{
    public string name = "";
    public string value = "";
}

/// <summary>The user properties the Orbis back end adds to every event, in order of first setting.</summary>
[Serializable]
public sealed class OrbisUserProperties : IRepairableSave
{
    public List<OrbisUserProperty> properties = [];

    public void Repair(List<string> problems)
    {
        properties = SaveRepair.NotNull(properties, "properties", problems)!;
        SaveRepair.DropNulls(properties!, "properties", problems);
        var unnamed = properties.RemoveAll(p => p.name == null);
        if (unnamed > 0) problems.Add($"properties: {unnamed} without a name dropped");
        foreach (var property in properties)
        {
            if (property.value != null) continue;
            property.value = "";
            problems.Add($"properties \"{property.name}\": null value read as empty");
        }
    }
}

/// <summary>
/// The back end of the platform's own analytics service. It adds the stored user properties to every event
/// it receives; a user property keeps the first value it was given.
/// </summary>
public sealed class OrbisAnalyticsService : JSONSave<OrbisUserProperties>, IAnalyticsService
{
    public const string ID = "orbis";

    readonly IOrbisAnalytics platform;

    public OrbisAnalyticsService(IOrbisAnalytics platform, IPreferenceStore? store = null) : base(StoredKeys.OrbisAnalytics.SAVE, store)
        => this.platform = platform;

    public string ServiceID => ID;

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        // The event is shared: back ends after this one see the user properties too (Firebase comes first).
        foreach (var property in save.properties)
            if (!analyticsEvent.parameters.Contains(property.name)) analyticsEvent.parameters.Add(property.name, property.value);
        var result = platform.CustomEvent(analyticsEvent.eventName, analyticsEvent.parameters);
        if (result != AnalyticsResult.Ok) Log.Warning("[Analytics] Orbis analytics error: " + result + ".");
    }

    public void SetUserProperty(string name, string value)
    {
        foreach (var property in save.properties)
            if (property.name == name) return;
        save.properties.Add(new OrbisUserProperty { name = name, value = value });
        Save();
    }
}
