/*
 * Checks the tween shortcuts for colour, alpha, fill, size and material values on rendering and UI
 * components. The host steps a quarter of a second at a time, so a tween of 0.5 s ends on the
 * second step. xUnit makes a new instance of the class for each test, which gives every test its
 * own host, disposed afterwards.
 */
namespace Colorlace.Engine.Tests.Tweening;

public class ColorTweenTests : IDisposable
{
    readonly HeadlessHost host = new(step: 0.25f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void ColourAndFadeShortcutsReachTheirValues()
    {
        var sprite = new Node("Fill").Add<SpriteRenderer>(s => s.Color = Color.White);
        var faded = new Node("Ring").Add<SpriteRenderer>(s => s.Color = new Color(1, 0, 0, 1));
        var image = new Node("Icon").Add<Image>();
        var text = new Node("Title").Add<Text>(t => t.Color = new Color(0, 0, 1, 0));
        var group = new Node("Window").Add<CanvasGroup>();
        var hint = new Node("Hint").Add<SpriteRenderer>(s => s.Size = new System.Numerics.Vector2(1, 2));
        var target = Color.FromHex("#3366CCFF");

        sprite.ColorTo(target, 0.5f);
        faded.FadeTo(0, 0.5f);
        image.ColorTo(target, 0.5f).SetEase(Ease.InQuart);
        image.FillTo(0.25f, 0.5f);
        text.FadeTo(0.75f, 0.5f);
        group.FadeTo(0, 0.5f);
        hint.MaterialFloatTo(0.4f, 0.5f);
        hint.SizeTo(new System.Numerics.Vector2(3, 0.5f), 0.5f);
        // Halfway through, the material value must lie strictly between its ends, which rules out
        // a jump straight to 0.4.
        host.Step(1);
        Assert.InRange(hint.MaterialFloat, 0.01f, 0.39f);
        host.Step(1);

        Assert.Equal(target, sprite.Color);
        Assert.Equal(new Color(1, 0, 0, 0), faded.Color); // only the alpha moved
        Assert.Equal(target, image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(new Color(0, 0, 1, 0.75f), text.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.4f, hint.MaterialFloat);
        Assert.Equal(new System.Numerics.Vector2(3, 0.5f), hint.Size);
    }

    [Fact]
    public void AColourTweenHalfwayMixesTheChannels()
    {
        var sprite = new Node("Tile").Add<SpriteRenderer>(s => s.Color = Color.Black);
        sprite.ColorTo(Color.White, 1).SetEase(Ease.Linear);
        // Two steps make 0.5 s of 1 s, so each colour channel stands at 0.5; alpha is 1 at both
        // ends and stays there.
        host.Step(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), sprite.Color);
    }

    [Fact]
    public void AWindowFadeIgnoringTheTimeScaleIsKilledWithItsGroup()
    {
        var group = new Node("Fade").Add<CanvasGroup>(g => g.Alpha = 0);
        var fade = group.FadeTo(1, 1).SetEase(Ease.Linear).SetUpdate(independentOfTimeScale: true).SetDelay(0.25f);
        host.Time.TimeScale = 0;
        // Three steps are 0.75 s of unscaled time. The delay takes 0.25 s, which leaves 0.5 s of a
        // linear fade, so alpha is 0.5 although the game time stands still.
        host.Step(3);
        Assert.Equal(0.5f, group.Alpha);

        Tweens.Kill(group);
        // Enough further time to finish the fade, had the kill not stopped it.
        host.Step(4);
        Assert.Equal(0.5f, group.Alpha);
        Assert.False(fade.IsActive);
    }
}
