namespace Colorlace.Engine.Tests;

/// <summary>What a text field with the keyboard does each frame: ask for typed text (while <see cref="asking"/>).</summary>
sealed class TextInputAsker : Component
{
    public bool asking = true;
    protected override void Update()
    {
        if (asking) Runtime.Input.RequestTextInput();
    }
}

public class TypedTextTests
{
    [Fact]
    public void TextTypedBetweenFramesIsTheNextFramesInOrderAndGoneAfterIt()
    {
        using var host = new HeadlessHost();
        host.Input.PushText("h");
        host.Input.PushText("é");
        host.Input.PushText("");
        host.Input.PushText("日本");
        host.Step();
        Assert.Equal("hé日本", host.Input.TypedText);
        Assert.True(host.Input.HadEventsThisFrame);
        host.Step();
        Assert.Equal("", host.Input.TypedText);
        Assert.False(host.Input.HadEventsThisFrame);
    }

    [Fact]
    public void TextInputIsWantedWhileSomethingAsksAndAFrameLonger()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Input.WantsTextInput);
        var asker = new Node("Field").Add<TextInputAsker>();
        host.Step(2);
        Assert.True(host.Input.WantsTextInput);
        asker.asking = false;
        host.Step();
        Assert.True(host.Input.WantsTextInput);
        host.Step();
        Assert.False(host.Input.WantsTextInput);
    }
}
