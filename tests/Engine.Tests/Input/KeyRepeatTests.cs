using Colorlace.Engine;

namespace Colorlace.Engine.Tests.Input;

/// <summary>An arrow held down repeats after a delay, whatever holds it (a key, a D-pad, a stick); other keys do not.</summary>
public sealed class KeyRepeatTests
{
    /// <summary>Holds the key for some frames at the given frame time and counts the frames it is a press in.</summary>
    static int PressesWhileHeld(Key key, int frames, float step)
    {
        using var host = new HeadlessHost(step);
        var presses = 0;
        host.Input.Push(new RawKeyEvent(key, true));
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (host.Input.GetKeyPress(key)) presses++;
        }
        host.Input.Push(new RawKeyEvent(key, false));
        host.Step();
        Assert.False(host.Input.GetKeyPress(key), "a key let go still repeats");
        return presses;
    }

    [Theory]
    [InlineData(Key.Right, 1, 1)]          // a tap
    [InlineData(Key.Right, 24, 1)]         // 0.4 s: the delay has not passed before the last frame
    [InlineData(Key.Right, 25, 2)]         // the first repeat
    [InlineData(Key.Down, 31, 3)]          // then one every tenth of a second
    [InlineData(Key.Up, 61, 8)]           // a second: the press and seven repeats
    [InlineData(Key.Enter, 61, 1)]         // a held press is one press
    [InlineData(Key.Space, 61, 1)]
    public void AHeldArrowRepeatsAfterADelay(Key key, int frames, int presses) =>
        Assert.Equal(presses, PressesWhileHeld(key, frames, 1f / 60f));

    [Fact]
    public void ASlowFrameRateRepeatsAsOften()
    {
        // at 20 frames a second a second's hold repeats as at 60: the press, then 0.4 s, 0.5 s … 1.0 s
        Assert.Equal(8, PressesWhileHeld(Key.Left, 21, 1f / 20f));
    }

    [Fact]
    public void LettingGoAndPressingAgainStartsTheDelayAgain()
    {
        using var host = new HeadlessHost();
        var presses = 0;
        void Hold(float seconds)
        {
            host.Input.Push(new RawKeyEvent(Key.Right, true));
            for (var i = 0; i < host.FramesFor(seconds); i++)
            {
                host.Step();
                if (host.Input.GetKeyPress(Key.Right)) presses++;
            }
            host.Input.Push(new RawKeyEvent(Key.Right, false));
            host.Step();
        }
        Hold(0.3f);
        Hold(0.3f);
        Hold(0.3f);
        Assert.Equal(3, presses);
        Assert.False(host.Input.GetKeyDown(Key.Right));
    }
}
