using Colorlace.Engine;

namespace Colorlace.Analytics;

public enum FirebaseParameterKind { String, Long, Double }

/// <summary>One parameter as Firebase Analytics takes it: a string, a 64-bit integer or a double.</summary>
public readonly record struct FirebaseParameter(string Name, FirebaseParameterKind Kind, string? StringValue, long LongValue, double DoubleValue)
{
    public static FirebaseParameter Of(string name, string value) => new(name, FirebaseParameterKind.String, value, 0, 0);
    public static FirebaseParameter Of(string name, long value) => new(name, FirebaseParameterKind.Long, null, value, 0);
    public static FirebaseParameter Of(string name, double value) => new(name, FirebaseParameterKind.Double, null, 0, value);

    public object Value => Kind switch
    {
        FirebaseParameterKind.String => StringValue!,
        FirebaseParameterKind.Long => LongValue,
        _ => DoubleValue,
    };
}

/// <summary>What the game asks of Firebase Analytics: log an event, set a user property.</summary>
public interface IFirebaseAnalytics
{
    void LogEvent(string name, FirebaseParameter[] parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>The Firebase back end: converts every parameter to Firebase's types and logs the event there.</summary>
public sealed class FirebaseAnalyticsService(IFirebaseAnalytics firebase) : IAnalyticsService
{
    public const string ID = "firebase";

    public string ServiceID => ID;

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        var parameters = analyticsEvent.parameters;
        var converted = new FirebaseParameter[parameters.Count];
        var count = 0;
        foreach (var (name, value) in parameters)
        {
            if (TryConvert(name, value, out var parameter)) converted[count++] = parameter;
            else Log.Warning("[FirebaseAnalytics] Incorrect type: " + (value?.GetType().ToString() ?? "null") + ".");
        }
        if (count < converted.Length) Array.Resize(ref converted, count);
        firebase.LogEvent(analyticsEvent.eventName, converted);
    }

    /// <summary>A bool becomes "True"/"False", a string stays, an int becomes a 64-bit integer, a float a double.</summary>
    public static bool TryConvert(string name, object? value, out FirebaseParameter parameter)
    {
        switch (value)
        {
            case bool b: parameter = FirebaseParameter.Of(name, b ? "True" : "False"); return true;
            case string s: parameter = FirebaseParameter.Of(name, s); return true;
            case int i: parameter = FirebaseParameter.Of(name, (long)i); return true;
            case float f: parameter = FirebaseParameter.Of(name, (double)f); return true;
            default: parameter = default; return false;
        }
    }

    public void SetUserProperty(string name, string value) => firebase.SetUserProperty(name, value);
}
