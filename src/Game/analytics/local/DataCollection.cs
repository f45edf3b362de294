using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Analytics;

/// <summary>
/// Whether analytics events and crash reports may be collected. Both are off until the player's consent
/// switches them on, and the answer is kept in the preference store, so later starts remember it. Nothing
/// is written to the analytics folder or the crash folder while its switch is off.
/// </summary>
public sealed class DataCollection
{
    readonly IPreferenceStore? store;
    volatile bool analyticsEnabled;
    volatile bool crashReportsEnabled;

    /// <param name="store">Where the switches are kept; null keeps them for this run only.</param>
    public DataCollection(IPreferenceStore? store)
    {
        this.store = store;
        analyticsEnabled = store?.GetInt(StoredKeys.DataCollection.ANALYTICS_ENABLED, 0) > 0;
        crashReportsEnabled = store?.GetInt(StoredKeys.DataCollection.CRASH_REPORTS_ENABLED, 0) > 0;
    }

    /// <summary>The switches of the current runtime, read from its preference store the first time they are asked for.</summary>
    public static DataCollection Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null || runtime.IsDisposed) return Detached;
            return runtime.Services.GetOrAdd(() => new DataCollection(runtime.Services.Get<IPreferenceStore>()));
        }
    }

    static readonly DataCollection Detached = new(null);

    /// <summary>Raised (on the thread that flips it) when analytics collection is switched.</summary>
    public event Action<bool>? AnalyticsChanged;

    public bool AnalyticsEnabled
    {
        get => analyticsEnabled;
        set
        {
            var changed = analyticsEnabled != value;
            analyticsEnabled = value;
            store?.SetInt(StoredKeys.DataCollection.ANALYTICS_ENABLED, value ? 1 : 0);
            if (changed)
            {
                Log.Info("[Analytics] Analytics collection switched " + (value ? "on." : "off."));
                AnalyticsChanged?.Invoke(value);
            }
        }
    }

    public bool CrashReportsEnabled
    {
        get => crashReportsEnabled;
        set
        {
            var changed = crashReportsEnabled != value;
            crashReportsEnabled = value;
            store?.SetInt(StoredKeys.DataCollection.CRASH_REPORTS_ENABLED, value ? 1 : 0);
            if (changed) Log.Info("[Crash] Crash-report collection switched " + (value ? "on." : "off."));
        }
    }
}

/// <summary>Firebase Analytics' collection switch, as the consent flow calls it.</summary>
public static class FirebaseAnalytics
{
    public static void SetAnalyticsCollectionEnabled(bool enabled) => DataCollection.Current.AnalyticsEnabled = enabled;
}

/// <summary>Crash-report collection, as the consent flow switches it.</summary>
public static class Crashlytics
{
    public static bool IsCrashlyticsCollectionEnabled
    {
        get => DataCollection.Current.CrashReportsEnabled;
        set => DataCollection.Current.CrashReportsEnabled = value;
    }
}
