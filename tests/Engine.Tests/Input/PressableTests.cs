namespace Colorlace.Engine.Tests;

/// <summary>The window shows a hand over what can be pressed or dragged, the arrow elsewhere.</summary>
public class PressableTests
{
    sealed class Pressable : Component, IPointerClickHandler, IPressable
    {
        public bool enabled = true;
        public bool IsPressable => enabled;
        public void OnPointerClick(PointerEventData e) { }
    }

    [Fact]
    public void TheMouseIsOverAPressableOnlyWhereOneCanBePressed()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Image(canvas.Node, "Button", 0, 0, 100, 100);
        var pressable = button.Node.Add<Pressable>();
        Ui.Image(button.Node, "Label", 10, 10, 20, 20);   // a child of the button is part of it
        Ui.Image(canvas.Node, "Shade", 200, 0, 100, 100).Node.Add<ClickCounter>();   // clickable, but not a control
        host.Step();
        var events = UiSystem.Ensure(host.Runtime).Events;

        host.PointerMove(Ui.Screen(host, 15, 15));
        Assert.True(events.PointerOverPressable);
        host.PointerMove(Ui.Screen(host, 250, 50));
        Assert.False(events.PointerOverPressable);
        host.PointerMove(Ui.Screen(host, 50, 50));
        Assert.True(events.PointerOverPressable);

        pressable.enabled = false;   // a button that cannot be pressed now
        host.PointerMove(Ui.Screen(host, 51, 50));
        Assert.False(events.PointerOverPressable);
        pressable.enabled = true;
        button.Node.SetActive(false);
        host.PointerMove(Ui.Screen(host, 52, 50));
        Assert.False(events.PointerOverPressable);
    }
}
