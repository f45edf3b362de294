using SDL;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Device services of the desktop host: the locale from SDL's preferred locales, links opened through SDL
/// (after the same checks as everywhere), the user data folder, the network probe.
/// </summary>
public sealed unsafe class SdlDeviceServices : DeviceServicesBase
{
    readonly Lazy<string> dataPath;
    readonly UrlLauncher fallbackLauncher = new();

    public SdlDeviceServices(string? dataFolderOverride = null)
        => dataPath = new Lazy<string>(() => UserDataFolder.Ensure(dataFolderOverride));

    public override string PersistentDataPath => dataPath.Value;

    public override bool OpenUrl(string url)
    {
        if (!UrlLauncher.TryValidate(url, out var canonical, out var reason))
        {
            Log.Warning($"[Device] Not opening '{url}': {reason}.");
            return false;
        }
        if (SDL_OpenURL(canonical)) return true;
        Log.Warning($"[Device] SDL could not open {canonical} ({SDL_GetError()}); trying the desktop's handler.");
        return fallbackLauncher.Open(canonical);
    }

    protected override bool PutOnClipboard(string text)
    {
        if (SDL_SetClipboardText(text)) return true;
        Log.Warning($"[Device] SDL could not put the text on the clipboard ({SDL_GetError()}).");
        return false;
    }

    protected override Locale DeviceLocale()
    {
        var preferred = PreferredLocale();
        if (preferred != null) return preferred.Value;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value) return Locale.Parse(value);
        return Locale.English;
    }

    /// <summary>The first of the user's preferred locales as SDL reports them, or null.</summary>
    public static Locale? PreferredLocale()
    {
        int count;
        var locales = SDL_GetPreferredLocales(&count);
        if (locales == null) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var language = PtrToStringUTF8(locales[i]->language);
                if (string.IsNullOrEmpty(language) || language is "C" or "POSIX") continue;
                var country = PtrToStringUTF8(locales[i]->country) ?? "";
                return new Locale(language, country);
            }
            return null;
        }
        finally
        {
            SDL_free(locales);
        }
    }

    protected override NetworkReachability ProbeNetwork() => NetworkProbe.Probe();
}
