using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;

namespace Colorlace.Game.Tests.Engagement;

public sealed class PromptWindowTests : IDisposable
{
    readonly SceneFixture fixture = new();
    HeadlessHost Host => fixture.Host;

    public void Dispose() => fixture.Dispose();

    InternetRequiredWindow Internet => InternetRequiredWindow.Instance!;

    void PressOkay<T>(OverlayWindow<T> window) where T : OverlayWindow<T>
    {
        Host.Tap(window.okayButton!.Node);
        Host.Advance(OverlayWindow<T>.DURATION + 0.1f);
    }

    [Fact]
    public void TheRetryFormRunsItsCallbackOnceWhenClosed()
    {
        var retries = 0;
        Internet.Show_Retry(() => retries++);
        Host.Advance(0.5f);
        Assert.True(Internet.IsShowing);
        Assert.True(Internet.ShowsRetry);
        Assert.Equal(1f, Internet.canvasGroup!.Alpha);

        PressOkay(Internet);
        Assert.Equal(1, retries);
        Assert.False(Internet.IsShowing);

        // a later acknowledge-only notice must not retry what the earlier one asked for
        Internet.Show_Okay();
        Host.Advance(0.5f);
        Assert.False(Internet.ShowsRetry);
        PressOkay(Internet);
        Assert.Equal(1, retries);
        Assert.False(Internet.IsShowing);
    }

    [Fact]
    public void ARetryThatFailsAgainShowsTheWindowAgainWithItsOwnCallback()
    {
        var online = false;
        var checks = 0;
        void Check()
        {
            checks++;
            if (!online) Internet.Show_Retry(Check);
        }
        Check();
        Host.Advance(0.5f);
        PressOkay(Internet);
        Assert.Equal(2, checks);
        Assert.True(Internet.IsShowing, "still offline: the window came back");
        online = true;
        Host.Advance(0.5f);
        PressOkay(Internet);
        Assert.Equal(3, checks);
        Assert.False(Internet.IsShowing);
    }

    [Fact]
    public void TheWindowDropsInFromAboveStretchedAndRaisesItsEvents()
    {
        var shown = 0;
        var hidden = 0;
        Internet.OnShowEvent += () => shown++;
        Internet.OnHideEvent += () => hidden++;
        Internet.Show_Okay();
        var panel = Internet.windowRect!;
        // the rectangle that moves is the one the panel is drawn in
        Assert.Single(panel.Node.Components.OfType<RectTransform>());
        Assert.Same(panel.Node.Get<Image>()!.RectTransform, panel);
        var rest = panel.WorldRect.Y;
        Host.Step(4);   // three frame ends, then the drop starts
        Assert.True(panel.AnchoredPosition.Y > 500f, $"starts above its place, at {panel.AnchoredPosition.Y}");
        Assert.True(panel.Node.Get<Image>()!.RectTransform.WorldRect.Y > rest + 400f, "the drawn panel starts above its place");
        Assert.True(panel.Node.LocalScale.Y > 1.2f);
        Host.Advance(OverlayWindow<InternetRequiredWindow>.DURATION);
        Assert.Equal(0f, panel.AnchoredPosition.Y, 1f);
        Assert.Equal(1f, panel.Node.LocalScale.Y, 3);
        Assert.Equal(1, shown);

        Internet.Hide();
        Assert.Equal(1, hidden);
        Host.Advance(0.07f);
        Assert.True(panel.AnchoredPosition.Y > 0f, "rises a little first");
        Host.Advance(0.18f);
        Assert.True(panel.AnchoredPosition.Y < -300f, "then falls away below");
        Host.Advance(0.1f);
        Assert.False(Internet.IsShowing);
        Internet.Hide();   // not showing: nothing more
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void TheInfoWindowShowsWhatItIsGivenAndForgetsItsCallback()
    {
        var info = InfoWindow.Instance!;
        var closed = 0;
        info.Show("Hold on", "The publisher asks you to wait.", () => closed++);
        Host.Advance(0.5f);
        Assert.Equal(("Hold on", "The publisher asks you to wait."), (info.titleText!.Value, info.descriptionText!.Value));
        PressOkay(info);
        info.Show("Again", "No callback this time.", null);
        Host.Advance(0.5f);
        PressOkay(info);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheWindowsOutliveSceneLoadsAndADuplicateGoesAway()
    {
        var first = Internet;
        Host.Scenes.Load(new ActionScene("Next"));
        Host.Step();
        Assert.Same(first, InternetRequiredWindow.Instance);
        PromptWindows.Tree().Build();
        Host.Step();
        Assert.Single(Host.FindAll<InternetRequiredWindow>(includeInactive: true));
        Assert.Single(Host.FindAll<InfoWindow>(includeInactive: true));
    }

    [Fact]
    public void MissingRectanglesAreReportedAndAFixedDistanceUsed()
    {
        var window = fixture.Create("Bare").Add<InfoWindow>();
        using var log = Log.Capture();
        window.Show("t", "d", null);
        Host.Step(4);
        Assert.Contains(log.Warnings, w => w.StartsWith("[InfoWindow] The rectangle references are missing"));
    }

    [Fact]
    public void BeforeTheApplicationRunsThePromptsSpeakTheDevicesLanguage()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-prompts-").FullName;
        try
        {
            Host.Runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(folder) { DeviceLocaleValue = Locale.Parse("de-DE") });
            Internet.Show_Okay();
            Host.Advance(0.5f);
            var texts = Internet.Node.GetAllInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
            Assert.Contains("Keine Verbindung", texts);
            Assert.DoesNotContain("IDS_NO_INTERNET", texts);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
