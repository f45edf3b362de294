using System.Collections;

namespace Colorlace.Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly List<string> journal = [];
    readonly HeadlessHost host = new(step: 0.1f);

    // also clears the thread's current runtime, which tests that run next on this thread would otherwise inherit
    public void Dispose() => host.Dispose();

    Recorder Runner(string name = "Runner") => new Node(name).Add<Recorder>(r => r.Journal = journal);

    void Note(string what) => journal.Add($"{what}@{host.Time.FrameCount}");

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWaitThenResumesAfterUpdate()
    {
        var runner = Runner();
        IEnumerator Routine()
        {
            Note("first");
            yield return null;
            Note("second");
            yield return Wait.NextFrame;
            Note("third");
        }
        runner.StartRoutine(Routine());
        Assert.Equal(["Runner.Awake", "Runner.OnEnable", "first@0"], journal);
        host.Step(3);
        Assert.Equal(["Runner.Start", "Runner.Update", "second@1", "Runner.LateUpdate",
                      "Runner.Update", "third@2", "Runner.LateUpdate", "Runner.Update", "Runner.LateUpdate"], journal[3..]);
    }

    [Fact]
    public void ARoutineStartedInUpdateWaitsForTheNextFrameButNotForTheEndOfThisOne()
    {
        IEnumerator Routine()
        {
            Note("started");
            yield return Wait.EndOfFrame;
            Note("end of frame");
            yield return Wait.EndOfFrame;
            Note("end of next frame");
            yield return null;
            Note("next frame");
        }
        var started = false;
        var runner = Runner();
        runner.OnUpdate = self => { if (!started) { started = true; self.StartRoutine(Routine()); } };
        host.Step(3);
        Assert.Equal(["Runner.Start", "Runner.Update", "started@1", "Runner.LateUpdate", "end of frame@1",
                      "Runner.Update", "Runner.LateUpdate", "end of next frame@2",
                      "Runner.Update", "next frame@3", "Runner.LateUpdate"], journal[2..]);
    }

    [Fact]
    public void GameSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        var runner = Runner();
        host.Time.TimeScale = 0.5f;
        IEnumerator Game() { yield return Wait.Seconds(0.5f); Note("game"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.5f); Note("real"); }
        runner.StartRoutine(Game());
        runner.StartRoutine(Real());
        host.Step(12);
        Assert.Equal(["real@5", "game@10"], journal.Where(j => j.Contains('@')));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void FramesWaitsThatManyFrames(int frames, int resumedIn)
    {
        IEnumerator Routine() { yield return Wait.Frames(frames); Note("after"); }
        host.Runtime.Routines.Start(Routine());
        host.Step(4);
        Assert.Equal([$"after@{resumedIn}"], journal);
    }

    [Fact]
    public void AZeroSecondWaitTakesOneFrame()
    {
        var runner = Runner();
        IEnumerator Routine() { yield return Wait.Seconds(0); Note("after"); }
        runner.StartRoutine(Routine());
        host.Step();
        Assert.Contains("after@1", journal);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndTheParentContinuesInTheSameFrame()
    {
        IEnumerator Child(string name)
        {
            Note($"{name} begins");
            yield return null;
            Note($"{name} ends");
        }
        IEnumerator Parent()
        {
            Note("parent begins");
            yield return Child("a");
            Note("parent between");
            yield return Child("b");
            Note("parent ends");
        }
        host.Runtime.Routines.Start(Parent());
        host.Step(2);
        Assert.Equal(["parent begins@0", "a begins@0", "a ends@1", "parent between@1", "b begins@1", "b ends@2", "parent ends@2"], journal);
    }

    [Fact]
    public void UntilWhileAndAnotherRoutineAreWaitedFor()
    {
        var gate = false;
        IEnumerator Slow() { yield return Wait.Seconds(0.5f); Note("slow done"); }
        IEnumerator Watcher(RoutineHandle slow)
        {
            yield return Wait.Until(() => gate);
            Note("gate open");
            yield return Wait.While(() => gate);
            Note("gate closed");
            yield return slow;
            Note("slow awaited");
        }
        var slow = host.Runtime.Routines.Start(Slow());
        host.Runtime.Routines.Start(Watcher(slow));
        host.Step();
        gate = true;
        host.Step();
        gate = false;
        host.Step(3);
        Assert.Equal(["gate open@2", "gate closed@3", "slow done@5", "slow awaited@5"], journal);
    }

    [Fact]
    public void AWaitAlreadySatisfiedCostsNoFrame()
    {
        IEnumerator Done() { yield break; }
        IEnumerator Routine()
        {
            yield return Wait.Until(() => true);
            yield return host.Runtime.Routines.Start(Done());
            Note("through");
        }
        host.Runtime.Routines.Start(Routine());
        Assert.Equal(["through@0"], journal);
    }

    [Fact]
    public void RoutinesStopByHandleAllAtOnceAndWithTheirRunner()
    {
        IEnumerator Forever(string name) { while (true) { Note(name); yield return null; } }
        var runner = Runner();
        var a = runner.StartRoutine(Forever("a"));
        runner.StartRoutine(Forever("b"));
        var other = Runner("Other");
        other.StartRoutine(Forever("c"));
        journal.Clear();

        runner.StopRoutine(a);
        Assert.False(a.IsRunning);
        host.Step();
        Assert.Equal(["b@1", "c@1"], journal.Where(j => j.Contains('@')));

        runner.StopAllRoutines();
        other.Node.Destroy();
        journal.Clear();
        host.Step();
        Assert.DoesNotContain(journal, j => j.Contains('@'));
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void DeactivatingTheNodeStopsItsRoutinesButDisablingTheComponentDoesNot()
    {
        IEnumerator Forever(string name) { while (true) { yield return null; Note(name); } }
        var runner = Runner();
        var keeps = runner.StartRoutine(Forever("keeps"));
        runner.Enabled = false;
        host.Step();
        Assert.True(keeps.IsRunning);

        runner.Node.SetActive(false);
        Assert.False(keeps.IsRunning);
        using var log = Log.Capture();
        Assert.False(runner.StartRoutine(Forever("never")).IsRunning);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStoppedWhileOthersGoOn()
    {
        using var log = Log.Capture();
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Healthy() { yield return null; Note("healthy"); }
        var faulty = host.Runtime.Routines.Start(Faulty());
        host.Runtime.Routines.Start(Healthy());
        host.Step();
        Assert.False(faulty.IsRunning);
        Assert.Equal(["healthy@1"], journal);
        Assert.Contains(log.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void StoppingARoutineRunsItsFinallyBlocks()
    {
        IEnumerator Inner() { try { yield return Wait.Seconds(10); } finally { Note("inner cleaned"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { Note("outer cleaned"); } }
        var handle = host.Runtime.Routines.Start(Outer());
        handle.Stop();
        Assert.Equal(["inner cleaned@0", "outer cleaned@0"], journal);
    }

    [Fact]
    public void ARoutineMayStopItselfAndTheRootRunnerStopsOnlyItsOwn()
    {
        RoutineHandle? self = null;
        IEnumerator StopsItself() { yield return null; self!.Stop(); Note("after stop"); yield return null; Note("never"); }
        IEnumerator OnComponent() { while (true) { yield return null; Note("component"); } }
        self = host.Runtime.Routines.Start(StopsItself());
        var owned = Runner().StartRoutine(OnComponent());
        host.Step(2);
        host.Runtime.Routines.StopAll();
        Assert.True(owned.IsRunning);
        Assert.Equal(["after stop@1", "component@1", "component@2"], journal.Where(j => j.Contains('@')));
    }

    [Fact]
    public void ALaunchedRoutineRunsAsAStartedOneAndStopsWithItsOwner()
    {
        var runner = Runner();
        IEnumerator Routine(string name)
        {
            Note(name + " first");
            yield return Wait.Seconds(0.15f);
            Note(name + " second");
            yield return null;
            Note(name + " third");
        }
        runner.LaunchRoutine(Routine("a"));
        host.Step(2);
        runner.LaunchRoutine(Routine("b"));
        host.Step(1);
        runner.Node.SetActive(false);
        host.Step(3);

        // b stops with its runner before its second step
        Assert.Equal(["a first@0", "a second@2", "b first@2", "a third@3"], journal.Where(j => !j.StartsWith("Runner.")));
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void LaunchingRoutinesOneAfterAnotherAllocatesNothingForThem()
    {
        var relauncher = new Node("Relauncher").Add<Relauncher>();
        host.Step(10);

        Assert.Equal(0, Allocations.LeastPerWindow(() => host.Step(20)));
        Assert.True(relauncher.Routine.Launches > 10, $"{relauncher.Routine.Launches} launches");
    }

    /// <summary>Launches its one routine again in every Update after the last launch has ended.</summary>
    sealed class Relauncher : Component
    {
        public readonly Rewinding Routine = new();

        protected override void Update()
        {
            if (Routine.Busy) return;
            Routine.Busy = true;
            LaunchRoutine(Routine);
        }
    }

    /// <summary>A routine that waits one frame and ends; it can be launched again afterwards, so no new object is needed.</summary>
    sealed class Rewinding : IEnumerator, IDisposable
    {
        int step;
        public bool Busy;
        public int Launches;
        public object? Current => null;
        public bool MoveNext() => step++ == 0;
        public void Reset() { }
        public void Dispose()
        {
            step = 0;
            Busy = false;
            Launches++;
        }
    }

    [Fact]
    public void SteadyWaitingDoesNotAllocate()
    {
        var cached = Wait.Seconds(100);
        IEnumerator Frames() { while (true) yield return null; }
        IEnumerator Seconds() { while (true) yield return cached; }
        IEnumerator EndOfFrames() { while (true) yield return Wait.EndOfFrame; }
        for (var i = 0; i < 50; i++)
        {
            host.Runtime.Routines.Start(Frames());
            host.Runtime.Routines.Start(Seconds());
            host.Runtime.Routines.Start(EndOfFrames());
        }
        host.Step(5);
        Assert.Equal(0, Allocations.LeastPerWindow(() => host.Step(100)));
        Assert.Equal(150, host.Runtime.Routines.Count);
    }
}
