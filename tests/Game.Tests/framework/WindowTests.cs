using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

/// <summary>The window stack, the fade behind the top window and the back key, over a window canvas without a context.</summary>
public sealed class WindowTests : IDisposable
{
    sealed class PlainWindow : Window
    {
        public override IWindowAnimation GetAnimation() => new FadeWindowAnimation(this);
    }

    sealed class OtherWindow : Window
    {
        public override IWindowAnimation GetAnimation() => new FadeWindowAnimation(this);
    }

    readonly HeadlessHost host = new();
    readonly WindowModel model = new() { windowShown = new WindowShownSignal(), windowHidden = new WindowHiddenSignal() };
    readonly Node canvas;
    readonly WindowFade fade;

    public WindowTests()
    {
        host.Runtime.MakeCurrent();
        canvas = new Node("Windows");
        canvas.Add<RectTransform>();
        canvas.Add<Canvas>();
        canvas.Add<WindowCanvas>();
        var fadeNode = new Node("Fade", canvas);
        fadeNode.Add<RectTransform>(r => r.Stretch());
        fadeNode.Add<Image>(i => i.Color = Color.Black.WithAlpha(0f));
        fade = fadeNode.Add<WindowFade>();
        var back = fadeNode.Add<WindowFadeBackHandler>();
        back.Enabled = false;
        fade.OnShow += () => back.Enabled = true;
        fade.OnHide += () => back.Enabled = false;
        model.Init();
    }

    public void Dispose() => host.Dispose();

    T Make<T>(string name) where T : Window, new()
    {
        var node = new Node(name, canvas);
        node.Add<RectTransform>(r => r.SizeDelta = new System.Numerics.Vector2(400, 300));
        node.Add<Image>();
        return node.Add<T>();
    }

    [Fact]
    public void ADelayedWindowJoinsTheStackWhenItsDelayEnds()
    {
        var shown = new List<Window>();
        model.windowShown.AddListener(shown.Add);
        var window = Make<PlainWindow>("A");
        model.Show(window, 0.5f);
        host.Advance(0.4f);
        Assert.Empty(model.windows);
        Assert.False(window.Node.ActiveSelf);
        host.Advance(0.2f);
        Assert.Same(window, model.GetTop());
        Assert.Equal([window], shown);
    }

    [Fact]
    public void TheFadeLiesBelowTheTopWindowAndGoesWhenTheLastCloses()
    {
        var a = Make<PlainWindow>("A");
        var b = Make<PlainWindow>("B");
        model.Show(a);
        model.Show(b);
        var order = canvas.Children.Select(c => c.Name).ToList();
        Assert.Equal(["A", "Fade", "B"], order);
        host.Advance(0.5f);
        Assert.Equal(fade.fadeAmount, fade.Image.Color.A, 3);
        Assert.True(fade.Image.RaycastTarget);

        model.HideTopWindow();
        order = canvas.Children.Select(c => c.Name).ToList();
        Assert.Equal(["Fade", "A", "B"], order);   // B is leaving, drawn over the fade until it is gone
        model.HideTopWindow();
        host.Advance(0.5f);
        Assert.Empty(model.windows);
        Assert.False(fade.Image.Enabled);
        Assert.False(fade.Image.RaycastTarget);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void HidingByTypeClosesOnlyThatTypeAndKeepsTheOrder()
    {
        var a = Make<PlainWindow>("A");
        var other = Make<OtherWindow>("O");
        var b = Make<PlainWindow>("B");
        foreach (var window in new Window[] { a, other, b }) model.Show(window);
        model.Hide<PlainWindow>();
        Assert.Equal([other], model.windows);
        model.Hide(a);   // not in the stack any more: nothing happens
        Assert.Equal([other], model.windows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyClosesTheTopWindowExactlyWhenATouchOutsideWould(bool hideOnFadeClick)
    {
        var window = Make<PlainWindow>("A");
        window.hideOnFadeClick = hideOnFadeClick;
        model.Show(window);
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(hideOnFadeClick ? 0 : 1, model.windows.Count);
    }

    [Fact]
    public void ASecondBackKeyDuringAClosingWindowsExitReachesTheWindowBelow()
    {
        var a = Make<PlainWindow>("A");
        var b = Make<PlainWindow>("B");
        foreach (var window in new[] { a, b })
        {
            // each window's own back button closes it
            var close = new Node("Close", window.Node);
            close.Add<RectTransform>();
            var button = close.Add<TapButton>();
            close.Add<BackHandler>();
            button.OnClick += () => model.Hide(window);
        }
        model.Show(a);
        model.Show(b);
        host.Step();

        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal([a], model.windows);
        // B is still on its way out
        Assert.True(b.IsAlive());
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Empty(model.windows);
    }

    [Fact]
    public void AWindowWithoutATemplateIsReportedAndNothingIsShown()
    {
        var factory = new Node("Factory").Add<WindowFactory>();
        factory.windowModel = model;
        factory.injectionBinder = new InjectionBinder();
        using var log = Log.Capture();
        var data = factory.CreateWindow<PlainWindow>();
        Assert.Null(data.Instance);
        data.Show();
        Assert.Empty(model.windows);
        Assert.Contains(log.Errors, e => e.Contains("[Windows]") && e.Contains(nameof(PlainWindow)));

        factory.Register(parent => Make<PlainWindow>("T"));
        factory.Register(parent => Make<PlainWindow>("Duplicate"));
        Assert.Contains(log.Errors, e => e.Contains("already registered"));
        factory.CreateWindow<PlainWindow>().Show();
        Assert.Equal("T", model.GetTop()!.Node.Name);
    }
}
