using Colorlace.Analytics;

namespace Colorlace.Game.Tests.Analytics;

/// <summary>Firebase Analytics that keeps what it was given.</summary>
sealed class RecordingFirebase : IFirebaseAnalytics
{
    public readonly List<(string Name, FirebaseParameter[] Parameters)> Events = [];
    public readonly List<(string Name, string Value)> UserProperties = [];

    public void LogEvent(string name, FirebaseParameter[] parameters) => Events.Add((name, parameters));
    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));

    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>The platform's analytics service that keeps what it was given and answers <see cref="Answer"/>.</summary>
sealed class RecordingOrbis : IOrbisAnalytics
{
    public readonly List<(string Name, List<KeyValuePair<string, object?>> Parameters)> Events = [];
    public AnalyticsResult Answer = AnalyticsResult.Ok;

    public AnalyticsResult CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        Events.Add((name, [.. parameters]));
        return Answer;
    }

    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>A back end under any id that keeps the events it receives.</summary>
sealed class RecordingService(string id) : IAnalyticsService
{
    public readonly List<string> Events = [];
    public readonly List<AnalyticsEvent> Logged = [];
    public readonly List<(string, string)> UserProperties = [];

    public string ServiceID => id;

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        Events.Add(analyticsEvent.eventName);
        Logged.Add(analyticsEvent);
    }
    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));
}
