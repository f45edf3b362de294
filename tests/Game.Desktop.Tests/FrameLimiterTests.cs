using Colorlace.Engine.Desktop;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>The main loop's pacing on a clock of the test's own: each wait or sleep moves it on.</summary>
public class FrameLimiterTests
{
    sealed class Clock
    {
        public double Now;
        public readonly List<double> Frames = [];
    }

    static (FrameLimiter Limiter, Clock Clock) New(int rate = 60, double refresh = 60)
    {
        var clock = new Clock();
        var limiter = new FrameLimiter(() => clock.Now, s => clock.Now += s) { TargetFrameRate = rate, RefreshRate = refresh };
        return (limiter, clock);
    }

    static void Frame(FrameLimiter limiter, Clock clock, Func<double, bool>? wait = null)
    {
        limiter.WaitForNextFrame(wait);
        clock.Frames.Add(clock.Now);
    }

    [Fact]
    public void TheFirstFrameIsNotWaitedForAndTheNextOnesComeAtTheTargetRate()
    {
        var (limiter, clock) = New(rate: 20);
        clock.Now = 0.5;
        var waited = 0;
        for (var i = 0; i < 4; i++) Frame(limiter, clock, s => { waited++; clock.Now += s; return false; });
        Assert.Equal(0.5, clock.Frames[0]);
        Assert.All(clock.Frames.Zip(clock.Frames.Skip(1), (a, b) => b - a), gap => Assert.Equal(0.05, gap, 3));
        Assert.Equal(3, waited);
    }

    /// <summary>
    /// A drag's events arrive every 2 ms: each one ends the wait early, yet the frames come no faster than the
    /// display refreshes. At the idle rate (15 frames a second) input brings the next frame forward to one refresh.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 1 / 60.0)]
    [InlineData(60, 144, 1 / 144.0)]
    [InlineData(15, 60, 1 / 60.0)]
    [InlineData(30, 60, 1 / 60.0)]
    public void InputBringsTheFrameForwardButNoCloserThanARefresh(int rate, double refresh, double gap)
    {
        var (limiter, clock) = New(rate, refresh);
        bool Input(double seconds)
        {
            clock.Now += Math.Min(seconds, 0.002);
            return true;
        }
        for (var i = 0; i < 30; i++) Frame(limiter, clock, Input);
        var gaps = clock.Frames.Zip(clock.Frames.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, gap - 0.0015, gap + 0.0025));
    }

    [Fact]
    public void AfterAStallTheLoopDoesNotRaceToCatchUp()
    {
        var (limiter, clock) = New(rate: 60);
        Frame(limiter, clock);
        Frame(limiter, clock);
        clock.Now += 1.0; // a long frame
        Frame(limiter, clock);
        Frame(limiter, clock);
        Assert.InRange(clock.Frames[^1] - clock.Frames[^2], 1 / 60.0 - 0.0011, 1 / 60.0 + 0.0001);
    }
}
