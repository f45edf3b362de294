using Colorlace.Engine;

namespace Colorlace.Analytics;

/// <summary>Something that takes analytics events and user properties: a back end, or the model that fans out to them.</summary>
public interface IAnalyticsService
{
    string ServiceID { get; }
    void LogEvent(AnalyticsEvent analyticsEvent);
    void SetUserProperty(string name, string value);
}

/// <summary>
/// The one analytics service the game talks to: it writes the debug line and hands each event to its back
/// ends in order, skipping those the event excludes. User properties go to every back end.
/// </summary>
public class AnalyticsModel : IAnalyticsService
{
    public readonly List<IAnalyticsService> services = [];

    /// <summary>
    /// What the remote services' dependency check said when analytics started ("AppStart" reports it); null while
    /// the check had not answered yet.
    /// </summary>
    public bool? firebaseDependencies;

    /// <summary>What "AppStart" reports of the dependency check: true, false, or "unknown" before it answered.</summary>
    public const string UNKNOWN_DEPENDENCIES = "unknown";

    public string ServiceID => "";

    public void AddService(IAnalyticsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        services.Add(service);
    }

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        if (Log.IsDebugEnabled) Log.Debug(analyticsEvent.DebugText());
        foreach (var service in services)
        {
            if (analyticsEvent.IsExcluded(service.ServiceID)) continue;
            service.LogEvent(analyticsEvent);
        }
    }

    public void SetUserProperty(string name, string value)
    {
        foreach (var service in services) service.SetUserProperty(name, value);
    }
}
