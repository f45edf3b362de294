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

/// <summary>A key pressed with Shift or Control counts as pressed with it, however quickly both are let go.</summary>
public sealed class ModifierAtPressTests
{
    // the events of one frame, or of one frame each
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AShiftTabOfOneFrameGoesBackwards(bool oneFrame, bool shift)
    {
        using var host = new HeadlessHost();
        var backwards = new List<bool>();
        void Push(Key key, bool down)
        {
            host.Input.Push(new RawKeyEvent(key, down));
            if (oneFrame) return;
            host.Step();
            if (host.Input.TabPressed(out var b)) backwards.Add(b);
        }
        if (shift) Push(Key.LeftShift, true);
        Push(Key.Tab, true);
        Push(Key.Tab, false);
        if (shift) Push(Key.LeftShift, false);
        if (oneFrame)
        {
            host.Step();
            if (host.Input.TabPressed(out var b)) backwards.Add(b);
        }
        Assert.Equal([shift], backwards);
    }

    [Fact]
    public void OnlyTheModifiersHeldAsTheKeyWentDownCount()
    {
        using var host = new HeadlessHost();
        // Z first, then Control: a Z, not a Ctrl+Z
        host.Input.Push(new RawKeyEvent(Key.Z, true));
        host.Input.Push(new RawKeyEvent(Key.RightControl, true));
        host.Input.Push(new RawKeyEvent(Key.R, true));
        host.Step();
        Assert.False(host.Input.ControlAtPress(Key.Z));
        Assert.True(host.Input.ControlAtPress(Key.R));
        Assert.False(host.Input.ShiftAtPress(Key.R));
        // a key not pressed this frame was pressed with nothing
        host.Step();
        Assert.False(host.Input.ControlAtPress(Key.R));
    }
}
