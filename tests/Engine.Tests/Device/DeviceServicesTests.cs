/*
 * Covers what the engine asks of the device: opening links, reading the locale, finding the data
 * folder, and reporting network, quit and focus. Process starts, environment variables and the
 * home path are passed in as delegates or arguments, so no browser is opened and the results do
 * not depend on the user's settings. Tests that touch the disk work inside a temporary folder. The
 * desktop and headless services are checked last, through their overrides, events and recorded
 * links.
 */
using System.Diagnostics;

namespace Colorlace.Engine.Tests.Device;

public class DeviceServicesTests
{
    /// <summary>
    /// Schemes are matched without regard to case, web links need a host, and store links need the
    /// details form with a well-formed id. A line break anywhere rejects the link, even after a
    /// valid beginning.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy?lang=en", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org?subject=Hi", true)]
    [InlineData("market://details?id=org.colorlace.colorlace", true)]
    [InlineData("market://details?id=org.x;rm -rf ~", false)]
    [InlineData("market://search?q=colorlace", false)]
    [InlineData("market://details?id=", false)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf ~", false)]
    [InlineData("example.org", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("", false)]
    public void OnlyWebMailAndStoreLinksAreOpened(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate stands in for starting a process: it records the request and reports
        // success, so the list shows whether the launcher got that far.
        var launcher = new UrlLauncher(info => { started.Add(info); return true; });
        using var log = Log.Capture();

        Assert.Equal(opens, launcher.Open(url));
        Assert.Equal(opens ? 1 : 0, started.Count);
        // A refusal must leave exactly one warning as well as return false.
        if (!opens) Assert.Single(log.Warnings);
    }

    [Fact]
    public void TheLinkIsOneArgumentOfTheOpenerNotAShellLine()
    {
        var started = new List<ProcessStartInfo>();
        var launcher = new UrlLauncher(info => { started.Add(info); return true; });
        // The space, semicolon, dollar sign and ampersand would have meaning in a shell; they must
        // arrive unchanged in a single argument.
        launcher.Open("https://example.org/a b;$(touch x)&c=1");

        var info = Assert.Single(started);
        // The opener's name and argument list are checked on the other platforms only.
        if (OperatingSystem.IsWindows()) return;
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        var argument = Assert.Single(info.ArgumentList);
        Assert.Equal("https://example.org/a b;$(touch x)&c=1", argument);
    }

    [Fact]
    public void AFailingOpenerIsReportedNotThrown()
    {
        // Process start throws this exception type when the program cannot be found; Open must
        // turn it into false plus a warning that keeps the message.
        var launcher = new UrlLauncher(_ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));
        using var log = Log.Capture();
        Assert.False(launcher.Open("https://example.org"));
        Assert.Contains(log.Warnings, w => w.Contains("xdg-open not found"));
    }

    /// <summary>
    /// Encoding and modifier suffixes are dropped and a script part is skipped, so zh-Hans-CN
    /// yields zh and cn. A region may be numeric or absent, and C and POSIX fall back to English.
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", "pt", "br")]
    [InlineData("en-US", "en", "us")]
    [InlineData("de_DE@euro", "de", "de")]
    [InlineData("zh-Hans-CN", "zh", "cn")]
    [InlineData("es-419", "es", "419")]
    [InlineData("ar", "ar", "")]
    [InlineData("C", "en", "")]
    [InlineData("POSIX", "en", "")]
    [InlineData("", "en", "")]
    public void LocalesParseToLowerCaseLanguageAndRegion(string text, string language, string region)
    {
        var locale = Locale.Parse(text);
        Assert.Equal((language, region), (locale.Language, locale.Region));
    }

    /// <summary>
    /// On unix an absolute XDG_DATA_HOME is used with the app folder appended; an unset or relative
    /// value falls back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("unix", "/data/xdg", "/data/xdg/colorlace")]
    [InlineData("unix", null, "/home/p/.local/share/colorlace")]
    [InlineData("unix", "relative/path", "/home/p/.local/share/colorlace")]
    [InlineData("macos", null, "/home/p/Library/Application Support/Colorlace")]
    public void TheDataFolderFollowsThePlatformRules(string platform, string? xdgDataHome, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // The null first argument means no explicit folder, which lets the platform rules decide.
        var folder = UserDataFolder.Resolve(null, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, platform, "/home/p");
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void AnExplicitDataFolderWins()
    {
        using var temp = new TempFolder();
        // The explicit path is returned as given, without an app folder appended, although the
        // environment delegate offers another value.
        Assert.Equal(temp.Path, UserDataFolder.Resolve(temp.Path, _ => "/ignored", "unix", "/home/p"));
        var services = new DesktopDeviceServices(temp.File("data"));
        Assert.Equal(temp.File("data"), services.PersistentDataPath);
        // Constructing the services is enough to create the folder; nothing has been written to it
        // yet.
        Assert.True(Directory.Exists(temp.File("data")));
    }

    [Fact]
    public void OverridesReplaceTheDeviceAnswers()
    {
        using var temp = new TempFolder();
        var services = new DesktopDeviceServices(temp.Path) { LocaleOverride = new Locale("FR", "CA"), NetworkOverride = false };
        IDeviceServices device = services;
        // The code is lower-cased and joined with a hyphen, although the override was given in
        // capitals.
        Assert.Equal("fr-ca", device.Locale.Code);
        Assert.False(device.IsNetworkReachable);
        Assert.Equal(NetworkReachability.NotReachable, device.Reachability);
        Assert.Equal("org.colorlace.colorlace", device.AppIdentifier);
        Assert.Matches(@"^\d+\.\d+\.\d+", device.AppVersion);
        // The version must carry no build metadata, which semantic versioning puts after a plus
        // sign.
        Assert.DoesNotContain("+", device.AppVersion);
    }

    [Fact]
    public void QuitAndFocusAreEvents()
    {
        using var temp = new TempFolder();
        var services = new HeadlessDeviceServices(temp.Path);
        var quits = 0;
        var focus = new List<bool>();
        services.QuitRequested += () => quits++;
        services.FocusChanged += focus.Add;

        services.RequestQuit();
        services.NotifyFocusChanged(false);
        services.NotifyFocusChanged(true);

        Assert.Equal(1, quits);
        Assert.True(services.IsQuitRequested);
        // Focus changes arrive in the order they were notified, lost and then regained.
        Assert.Equal([false, true], focus);
    }

    [Fact]
    public void HeadlessServicesRecordAcceptedLinksOnly()
    {
        using var temp = new TempFolder();
        var services = new HeadlessDeviceServices(temp.Path);
        Assert.True(services.OpenUrl("market://details?id=org.example.game"));
        Assert.False(services.OpenUrl("file:///tmp/x"));
        // An accepted store link is recorded in its web form, and the refused file link leaves no
        // entry.
        Assert.Equal(["https://play.google.com/store/apps/details?id=org.example.game"], services.OpenedUrls);

        services.NetworkOverride = false;
        Assert.False(((IDeviceServices)services).IsNetworkReachable);
    }
}
