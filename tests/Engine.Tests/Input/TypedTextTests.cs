namespace Colorlace.Engine.Tests;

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

    sealed class Asker : Component
    {
        public bool asking = true;
        protected override void Update()
        {
            if (asking) Runtime.Input.RequestTextInput();
        }
    }

    [Fact]
    public void TextInputIsWantedWhileSomethingAsksAndAFrameLonger()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Input.WantsTextInput);
        var asker = new Node("Field").Add<Asker>();
        host.Step(2);
        Assert.True(host.Input.WantsTextInput);
        asker.asking = false;
        host.Step();
        Assert.True(host.Input.WantsTextInput);
        host.Step();
        Assert.False(host.Input.WantsTextInput);
    }
}
