using System.Reflection;

namespace Colorlace.Engine;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDeviceServices
{
    /// <summary>The device language and region (or the override).</summary>
    Locale Locale { get; }

    /// <summary>Opens an http, https, mailto or market link with the system's handler; false if refused or failed.</summary>
    bool OpenUrl(string url);

    /// <summary>The application version, e.g. "0.1.0".</summary>
    string AppVersion { get; }

    /// <summary>"org.colorlace.colorlace".</summary>
    string AppIdentifier { get; }

    NetworkReachability Reachability { get; }
    bool IsNetworkReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>The player's data folder (exists).</summary>
    string PersistentDataPath { get; }

    /// <summary>Puts a text on the system clipboard (a headless host keeps it); false when the system refused it.</summary>
    bool SetClipboardText(string text);

    /// <summary>The text last put on the clipboard through <see cref="SetClipboardText"/>, if any.</summary>
    string? ClipboardText { get; }

    /// <summary>The folder of downloaded pictures and other things that can be fetched again (the data folder unless set).</summary>
    string CachePath => PersistentDataPath;

    /// <summary>Raised by <see cref="RequestQuit"/>; the host ends the main loop.</summary>
    event Action? QuitRequested;
    void RequestQuit();

    /// <summary>Raised by <see cref="RequestRaise"/>; a windowed host brings its window to the front.</summary>
    event Action? RaiseRequested;
    /// <summary>Asks for the game's window in front of the others (a link opened the game that was already running).</summary>
    void RequestRaise();

    /// <summary>
    /// Asked when the player closes the window: answers true when the game asks the player first (the
    /// window stays open until the game quits), false or null to close at once. Signals always quit at once.
    /// </summary>
    Func<bool>? CloseRequested { get; set; }

    /// <summary>Raised with true when the application gains focus, false when it loses it.</summary>
    event Action<bool>? FocusChanged;
}

/// <summary>
/// The shared behaviour of the device services: overrides for locale and network, quit and focus events.
/// </summary>
public abstract class DeviceServicesBase : IDeviceServices
{
    public const string Identifier = "org.colorlace.colorlace";

    /// <summary>When set, replaces the device locale (a --locale option, tests).</summary>
    public Locale? LocaleOverride { get; set; }

    /// <summary>When set, replaces the reachability probe: false for --offline, true to force online.</summary>
    public bool? NetworkOverride { get; set; }

    public Locale Locale => LocaleOverride ?? DeviceLocale();
    string? version;

    /// <summary>The entry assembly's version, read once (it is asked for with every analytics event).</summary>
    public virtual string AppVersion => version ??= VersionOf(Assembly.GetEntryAssembly());
    public string AppIdentifier => Identifier;
    public abstract string PersistentDataPath { get; }

    /// <summary>The cache folder the host chose; the data folder while unset.</summary>
    public string? CacheFolder { get; set; }
    public string CachePath => CacheFolder ?? PersistentDataPath;

    public NetworkReachability Reachability => NetworkOverride switch
    {
        true => NetworkReachability.ReachableViaLocalAreaNetwork,
        false => NetworkReachability.NotReachable,
        null => ProbeNetwork(),
    };

    public abstract bool OpenUrl(string url);

    public string? ClipboardText { get; private set; }

    public bool SetClipboardText(string text)
    {
        ClipboardText = text;
        return PutOnClipboard(text);
    }

    /// <summary>Hands the text to the system's clipboard; a device without one keeps it here only.</summary>
    protected virtual bool PutOnClipboard(string text) => true;

    protected abstract Locale DeviceLocale();
    protected abstract NetworkReachability ProbeNetwork();

    public event Action? QuitRequested;
    public event Action<bool>? FocusChanged;

    public Func<bool>? CloseRequested { get; set; }

    /// <summary>The host reports that the player closed the window; true when the game asks first instead.</summary>
    public bool InterceptClose()
    {
        try { return CloseRequested?.Invoke() == true; }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>True once <see cref="RequestQuit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    public void RequestQuit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public event Action? RaiseRequested;

    public void RequestRaise() => RaiseRequested?.Invoke();

    /// <summary>The host reports a focus change of its window.</summary>
    public void NotifyFocusChanged(bool focused) => FocusChanged?.Invoke(focused);

    /// <summary>The informational version of an assembly without the source revision, else its version.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>The device services of a desktop computer.</summary>
public class DesktopDeviceServices : DeviceServicesBase
{
    readonly UrlLauncher launcher;
    readonly Lazy<string> dataPath;

    /// <param name="dataFolderOverride">The --data-dir folder, or null for the platform's user data folder.</param>
    /// <param name="launcher">Opens links; tests pass one that records instead of starting processes.</param>
    public DesktopDeviceServices(string? dataFolderOverride = null, UrlLauncher? launcher = null)
    {
        this.launcher = launcher ?? new UrlLauncher();
        dataPath = new Lazy<string>(() => UserDataFolder.Ensure(dataFolderOverride));
    }

    public override string PersistentDataPath => dataPath.Value;
    public override bool OpenUrl(string url) => launcher.Open(url);

    /// <summary>
    /// The user's language: on Unix the POSIX variables LC_ALL, LC_MESSAGES and LANG (in that order, as
    /// the C library reads them), elsewhere the UI culture of the process.
    /// </summary>
    protected override Locale DeviceLocale()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
                if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value) return Locale.Parse(value);
        }
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        return culture.Name.Length == 0 ? Locale.English : Locale.Parse(culture.Name);
    }

    protected override NetworkReachability ProbeNetwork() => NetworkProbe.Probe();
}

/// <summary>
/// Device services for tests and headless runs: everything set by hand, links recorded instead of opened
/// (after the same validation as on the desktop).
/// </summary>
public sealed class HeadlessDeviceServices : DeviceServicesBase
{
    readonly List<string> openedUrls = [];
    readonly string dataPath;

    public HeadlessDeviceServices(string dataFolder)
    {
        dataPath = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(dataPath);
        NetworkOverride = true;
    }

    public Locale DeviceLocaleValue { get; set; } = Locale.English;
    public string Version { get; set; } = "0.1.0";

    /// <summary>Links that were accepted, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public override string AppVersion => Version;
    public override string PersistentDataPath => dataPath;

    public override bool OpenUrl(string url)
    {
        if (!UrlLauncher.TryValidate(url, out var canonical, out var reason))
        {
            Log.Warning($"[Device] Not opening '{url}': {reason}.");
            return false;
        }
        openedUrls.Add(canonical);
        return true;
    }

    protected override Locale DeviceLocale() => DeviceLocaleValue;
    protected override NetworkReachability ProbeNetwork() => NetworkReachability.ReachableViaLocalAreaNetwork;
}
