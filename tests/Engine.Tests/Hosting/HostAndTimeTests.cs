using System.Collections;
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class HostAndTimeTests
{
    [Fact]
    public void TimeAdvancesByTheStepScaledForGameTime()
    {
        using var host = new HeadlessHost(step: 0.02f);
        host.Time.TimeScale = 2;
        host.Step(5);
        Assert.Equal(5, host.Time.FrameCount);
        Assert.Equal(0.02f, host.Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.04f, host.Time.DeltaTime, 6);
        Assert.Equal(0.2, host.Time.Elapsed, 5);
        Assert.Equal(0.1, host.Time.UnscaledElapsed, 5);
        Assert.Equal(0.1, host.Time.RealtimeSinceStartup, 5);

        host.Time.TimeScale = 0;
        host.Step();
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(0.2, host.Time.Elapsed, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.TimeScale = -1);
    }

    [Fact]
    public void AStallCountsAsTheMaximumDelta()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(clock);
        runtime.Frame(5f);
        Assert.Equal(runtime.Time.MaximumDeltaTime, runtime.Time.DeltaTime);
        runtime.Frame(-1f);
        Assert.Equal(0f, runtime.Time.DeltaTime);
        clock.Advance(2);
        Assert.Equal(2, runtime.Time.RealtimeSinceStartup, 6);
        runtime.Dispose();
    }

    [Fact]
    public void AdvanceRunsTheFramesThatTheSecondsTake()
    {
        using var host = new HeadlessHost();
        host.Advance(1f);
        Assert.Equal(60, host.Time.FrameCount);
        host.Advance(0.001f);
        Assert.Equal(61, host.Time.FrameCount);
    }

    [Fact]
    public void TheStaticTimeFacadeReadsTheCurrentRuntime()
    {
        using var host = new HeadlessHost(step: 0.5f);
        host.Step(2);
        Assert.Equal(1f, GameTime.Time);
        Assert.Equal(2, GameTime.FrameCount);
        GameTime.TargetFrameRate = 60;
        Assert.Equal(60, host.Time.TargetFrameRate);
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void RuntimesOnDifferentThreadsDoNotInterfere()
    {
        var results = new int[4];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            using var host = new HeadlessHost();
            var counter = new Node("Counter").Add<Counter>();
            for (var frame = 0; frame < 200 + i; frame++)
            {
                host.Step();
                Assert.Same(host.Runtime, Runtime.Current);
            }
            results[i] = counter.Updates + host.FindAll<Counter>().Count * 1000;
        });
        Assert.Equal([1200, 1201, 1202, 1203], results);
    }

    sealed class Probe : IFrameSystem
    {
        public List<string> Calls = [];
        public string Name = "";
        public void Tick(Runtime runtime) => Calls.Add($"{Name}@{runtime.Time.FrameCount}");
    }

    [Fact]
    public void FrameSystemsRunInTheirPhases()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        new Node("N").Add<Recorder>(r => r.Journal = calls);
        foreach (var phase in Enum.GetValues<FramePhase>().Reverse())
            host.Runtime.AddSystem(new Probe { Name = phase.ToString(), Calls = calls }, phase);
        IEnumerator Routine() { while (true) { yield return null; calls.Add("routine"); yield return Wait.EndOfFrame; calls.Add("end-of-frame routine"); } }
        host.Runtime.Routines.Start(Routine());
        calls.Clear();
        host.Step();
        Assert.Equal(["Input@1", "N.Start", "BeforeUpdate@1", "N.Update", "routine", "AfterUpdate@1", "Tweens@1", "N.LateUpdate",
                      "AfterLateUpdate@1", "end-of-frame routine", "EndOfFrame@1", "AfterFrame@1"], calls);
    }

    [Fact]
    public void KeysAreDownAndUpForOneFrame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        new Node("Keys").Add<Recorder>(r => r.OnUpdate = _ =>
            seen.Add($"{host.Input.GetKeyDown(Key.Escape)} {host.Input.GetKey(Key.Escape)} {host.Input.GetKeyUp(Key.Escape)}"));
        host.KeyDown(Key.Escape).Step().KeyUp(Key.Escape).Step().PressKey(Key.Back);
        Assert.Equal(["True True False", "False True False", "False False True", "False False False", "True False True"], seen);
    }

    [Fact]
    public void PointerHelpersFeedTheFramesRawEvents()
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        new Node("Pointer").Add<Recorder>(r => r.OnUpdate = _ =>
            frames.Add(string.Join(",", host.Input.PointerEvents.Select(e => $"{e.Kind}{e.Position.X}"))));
        host.Click(new Vector2(5, 5)).Drag(new Vector2(0, 0), new Vector2(30, 0), steps: 3);
        Assert.Equal(["Down5", "Up5", "Down0", "Move10", "Move20", "Move30", "Up30"], frames);
        Assert.Empty(host.Input.PressedPointers);
    }
    [Theory]
    [InlineData(false)]   // a game with no interface and no colliders
    [InlineData(true)]    // a game whose event system also ends gestures on a focus loss
    public void WindowFocusChangesReachTheGameOnceEachWithOrWithoutAnInterface(bool withInterface)
    {
        using var host = new HeadlessHost();
        if (withInterface) new Node("Canvas").Add<Canvas>();
        var changes = new List<string>();
        host.Input.FocusChanged += focused => changes.Add($"{focused}@{host.Time.FrameCount}");

        host.Input.PushFocus(false);
        host.Step();
        Assert.False(host.Input.HasFocus);
        host.Input.PushFocus(true);
        host.Input.PushFocus(false);
        host.Input.PushFocus(true);
        host.Step(2);

        Assert.True(host.Input.HasFocus);
        Assert.Equal(["False@1", "True@2", "False@2", "True@2"], changes);
    }

    /// <summary>The runtime sizes its table of frame systems from the last phase: a phase added after it would have no slot.</summary>
    [Fact]
    public void EveryFramePhaseHasASlot()
    {
        Assert.Equal(Runtime.PhaseCount, Enum.GetValues<FramePhase>().Length);
        using var host = new HeadlessHost();
        foreach (var phase in Enum.GetValues<FramePhase>()) host.Runtime.AddSystem(new NoSystem(), phase);
    }

    sealed class NoSystem : IFrameSystem
    {
        public void Tick(Runtime runtime) { }
    }
}
