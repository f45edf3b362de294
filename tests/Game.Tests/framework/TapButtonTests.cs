using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

/// <summary>The framework button's feel: press, bounce, the call-to-action pulse and the dimmed state.</summary>
public sealed class TapButtonTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Node list;
    readonly TapButton button;
    readonly Node face;
    int clicks;

    // a list the button lies in: its drag handler turns a long press into a scroll, as a scroll view does
    sealed class DraggableList : Component, IDragHandler
    {
        public void OnDrag(PointerEventData e) { }
    }

    public TapButtonTests()
    {
        host.Runtime.MakeCurrent();
        var canvas = new Node("Canvas");
        canvas.Add<RectTransform>();
        canvas.Add<Canvas>();
        list = new Node("List", canvas);
        list.Add<RectTransform>(r => r.Stretch());
        var node = new Node("Button", list);
        node.Add<RectTransform>(r =>
        {
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(100, 100);
            r.SizeDelta = new Vector2(400, 200);
        });
        node.Add<Image>();
        face = new Node("Face", node);
        face.Add<RectTransform>(r => r.Stretch());
        button = node.Add<TapButton>();
        button.OnClick += () => clicks++;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    Vector2 Inside => new(300, host.Screen.Height - 200);

    /// <summary>The target's scale each frame over <paramref name="seconds"/>.</summary>
    List<float> Watch(float seconds, Node? target = null)
    {
        var scales = new List<float>();
        for (var i = 0; i < host.FramesFor(seconds); i++)
        {
            host.Step();
            scales.Add((target ?? button.Node).LocalScale.X);
        }
        return scales;
    }

    [Fact]
    public void APressShrinksTheButtonAndTheReleaseBouncesPastItsSizeAndBack()
    {
        host.PointerDown(Inside);
        var pressed = Watch(0.1f);
        Assert.Equal(0.8f, pressed[^1], 3);
        Assert.True(pressed[2] <= 0.81f, "the press reaches its scale in 0.05 s");

        host.PointerUp(Inside);
        var released = Watch(0.3f);
        Assert.InRange(released.Max(), 1.19f, 1.2001f);
        Assert.Equal(1f, released[^1], 3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AReleaseAfterADragOnlyScalesBackWithoutTheBounceOrAClick()
    {
        list.Add<DraggableList>();
        host.PointerDown(Inside);
        Watch(0.1f);
        host.PointerMove(Inside + new Vector2(0, 80));
        host.PointerUp(Inside + new Vector2(0, 80));
        var released = Watch(0.3f);
        Assert.True(released.Max() <= 1.0001f, $"no bounce after a drag (max {released.Max()})");
        Assert.Equal(1f, released[^1], 3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ThePressScalesTheAnimationTargetWhenOneIsSet()
    {
        button.animationTarget = face;
        host.PointerDown(Inside);
        Watch(0.1f);
        Assert.Equal(0.8f, face.LocalScale.X, 3);
        Assert.Equal(1f, button.Node.LocalScale.X);
    }

    [Fact]
    public void AButtonWithoutACanvasGroupIsAlwaysInteractable()
    {
        button.Interactable = false;
        Assert.True(button.Interactable);
        host.Click(Inside).Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADisabledButtonIsDimmedNeitherShrinksNorClicksAndComesBackLit()
    {
        var group = button.Node.Add<CanvasGroup>();
        button.Interactable = false;
        Assert.False(group.Interactable);
        Assert.Equal(0.5f, group.Alpha);

        host.PointerDown(Inside);
        Assert.All(Watch(0.1f), s => Assert.Equal(1f, s));
        host.PointerUp(Inside).Step();
        Assert.Equal(0, clicks);

        button.Interactable = true;
        Assert.Equal(1f, group.Alpha);
        host.Click(Inside).Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheCallToActionPulsesTwiceAfterItsDelayAndAgainAfterTheNext()
    {
        button.ctaDelay = 1f;
        button.SetCTA(true);

        var rest = Watch(0.95f);
        Assert.All(rest, s => Assert.Equal(1f, s));
        var pulse = Watch(0.5f);
        // four legs of 0.1 s: up to 1.2, back, up, back
        var peaks = pulse.Where((s, i) => i > 0 && i < pulse.Count - 1 && s > pulse[i - 1] && s >= pulse[i + 1]).ToList();
        Assert.Equal(2, peaks.Count);
        Assert.All(peaks, p => Assert.InRange(p, 1.18f, 1.2001f));
        Assert.Equal(1f, pulse[^1], 3);

        Assert.All(Watch(0.5f), s => Assert.Equal(1f, s, 3));
        Assert.True(Watch(0.7f).Max() > 1.15f, "the next pulse comes after the next rest");
    }

    [Fact]
    public void AButtonBuiltCallingForAttentionPulsesOnceShownAndAgainAfterBeingHidden()
    {
        var node = new Node("Built", list);
        node.Add<RectTransform>();
        var built = node.Add<TapButton>(b => { b.cta = true; b.ctaDelay = 0.5f; });
        Assert.True(Watch(0.7f, node).Max() > 1.15f, "no pulse after the delay");
        node.SetActive(false);
        host.Step();
        node.SetActive(true);
        Assert.Equal(1f, node.LocalScale.X, 3);
        Assert.True(Watch(0.7f, node).Max() > 1.15f, "no pulse after being shown again");
        Assert.True(built.cta);
    }

    [Fact]
    public void SwitchingTheCallToActionOffFinishesARunningPulseAtOnce()
    {
        button.ctaDelay = 0.5f;
        button.SetCTA(true);
        Watch(0.55f);
        Assert.True(button.IsPulsing);
        Assert.NotEqual(1f, button.Node.LocalScale.X);

        button.SetCTA(false);
        Assert.False(button.IsPulsing);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
        Assert.All(Watch(1.5f), s => Assert.Equal(1f, s, 3));
    }

    [Fact]
    public void ADisabledButtonDoesNotCallForAttention()
    {
        button.Node.Add<CanvasGroup>();
        button.ctaDelay = 0.5f;
        button.SetCTA(true);
        button.Interactable = false;
        Assert.All(Watch(1.5f), s => Assert.Equal(1f, s));
        button.Interactable = true;
        Assert.True(Watch(1f).Max() > 1.15f);
    }
}
