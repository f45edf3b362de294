using System.Collections;
using System.Globalization;
using System.Text;

namespace Colorlace.Analytics;

/// <summary>
/// The parameters of one event: names with a string, int, float or bool value, in the order they were
/// added, each name once. There are rarely more than ten, so a short list beats a dictionary.
/// </summary>
public sealed class AnalyticsParameters : IReadOnlyList<KeyValuePair<string, object?>>
{
    public const int INITIAL_CAPACITY = 10;

    readonly List<KeyValuePair<string, object?>> entries = new(INITIAL_CAPACITY);

    public int Count => entries.Count;
    public KeyValuePair<string, object?> this[int index] => entries[index];

    /// <summary>Adds a parameter; a name that is already there keeps its place and takes the new value.</summary>
    public void Add(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var at = IndexOf(name);
        if (at >= 0) entries[at] = new(name, value);
        else entries.Add(new(name, value));
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool TryGetValue(string name, out object? value)
    {
        var at = IndexOf(name);
        value = at >= 0 ? entries[at].Value : null;
        return at >= 0;
    }

    public object? this[string name] => TryGetValue(name, out var value) ? value : null;

    int IndexOf(string name)
    {
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Key == name) return i;
        return -1;
    }

    public List<KeyValuePair<string, object?>>.Enumerator GetEnumerator() => entries.GetEnumerator();
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => entries.GetEnumerator();
}

/// <summary>
/// One analytics event: a name, typed parameters and the back ends that must not receive it. Built in one
/// chain: <c>AnalyticsEvent.Create("GameEnd").Parameter("stars", 3).DontLogTo(OrbisAnalyticsService.ID)</c>.
/// </summary>
public sealed class AnalyticsEvent
{
    public string eventName;
    public readonly AnalyticsParameters parameters = new();
    public readonly List<string> excludedServices = [];

    AnalyticsEvent(string eventName) => this.eventName = eventName;

    public static AnalyticsEvent Create(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return new AnalyticsEvent(eventName);
    }

    public AnalyticsEvent Parameter(string name, string value) => Add(name, value);
    public AnalyticsEvent Parameter(string name, int value) => Add(name, value);
    public AnalyticsEvent Parameter(string name, float value) => Add(name, value);
    public AnalyticsEvent Parameter(string name, bool value) => Add(name, value);

    public AnalyticsEvent DontLogTo(string serviceID)
    {
        excludedServices.Add(serviceID);
        return this;
    }

    public bool IsExcluded(string serviceID) => excludedServices.Contains(serviceID);

    AnalyticsEvent Add(string name, object value)
    {
        parameters.Add(name, value);
        return this;
    }

    /// <summary>The debug log's text: the name, then one "name=value" line per parameter.</summary>
    public string DebugText()
    {
        var text = new StringBuilder();
        text.Append("[Analytics] Logging analytics event: ").Append(eventName).Append('\n');
        foreach (var (name, value) in parameters)
            text.Append(name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }
}
