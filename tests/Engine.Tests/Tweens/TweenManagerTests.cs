using System.Numerics;

namespace Colorlace.Engine.Tests.Tweening;

public class TweenManagerTests
{
    sealed class Sprite
    {
        public float Alpha;
        public Vector2 Scale = Vector2.One;
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var tweens = new TweenManager(500, 10);
        var sprites = Enumerable.Range(0, 500).Select(_ => new Sprite()).ToArray();
        for (var i = 0; i < 400; i++)
        {
            var s = sprites[i];
            if (i % 2 == 0) tweens.To(() => s.Alpha, v => s.Alpha = v, 1, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            else tweens.To(() => s.Scale, v => s.Scale = v, new Vector2(2, 2), 0.3f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
        }
        for (var i = 400; i < 490; i++)
        {
            var s = sprites[i];
            tweens.Punch(() => s.Scale, v => s.Scale = v, new Vector2(0.1f, 0.1f), 0.2f).SetLoops(-1);
        }
        for (var i = 490; i < 500; i++)
        {
            var s = sprites[i];
            tweens.CreateSequence()
                .Append(tweens.To(() => s.Alpha, v => s.Alpha = v, 1, 0.25f))
                .AppendCallback(() => s.Scale = Vector2.One)
                .Join(tweens.To(() => s.Scale, v => s.Scale = v, Vector2.Zero, 0.5f))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }
        tweens.Run(30, 1 / 60f); // warm up

        var allocated = Allocations.LeastPerWindow(() => tweens.Run(120, 1 / 60f));

        Assert.Equal(0, allocated);
        Assert.Equal(500, tweens.PlayingCount);
    }

    [Fact]
    public void WithRecyclingAFinishedTweenIsReusedInAFreshState()
    {
        var tweens = new TweenManager { Recycle = true };
        var sprite = new Sprite();
        var completed = 0;
        Tweener<float> Fade(float end) =>
            tweens.To(sprite, static s => ((Sprite)s).Alpha, static (s, v) => ((Sprite)s).Alpha = v, end, 0.25f);
        var first = Fade(1f).SetLoops(2).SetDelay(1).OnComplete(() => completed++);
        tweens.Run(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = Fade(0f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, second);
        Assert.Equal(0, allocated);
        Assert.Equal((0f, 1, 1), (second.Delay, second.Loops, completed));
        tweens.Run(2);
        Assert.Equal(0f, sprite.Alpha);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void WithoutRecyclingAKeptReferenceStaysDead()
    {
        var tweens = new TweenManager();
        var sprite = new Sprite();
        var first = tweens.To(() => sprite.Alpha, v => sprite.Alpha = v, 1f, 0.25f);
        tweens.Run(4);
        var second = tweens.To(() => sprite.Alpha, v => sprite.Alpha = v, 0f, 0.25f);

        first.Kill();
        Assert.NotSame(first, second);
        Assert.True(second.IsActive);
    }

    [Fact]
    public void TheTargetOverloadSetsTheTarget()
    {
        var tweens = new TweenManager();
        var sprite = new Sprite();
        var t = tweens.To(sprite, static s => ((Sprite)s).Alpha, static (s, v) => ((Sprite)s).Alpha = v, 1f, 1f);
        Assert.Same(sprite, t.Target);
        Assert.Equal(1, tweens.Kill(sprite));
    }

    [Fact]
    public void KillAllWithCompletingFinishesEverything()
    {
        var tweens = new TweenManager();
        var a = new Box();
        var b = new Box();
        tweens.Tween(a, 1, 1);
        tweens.CreateSequence().Append(tweens.Tween(b, 2, 1));
        Assert.Equal(2, tweens.KillAll(complete: true));
        Assert.Equal((1f, 2f), (a.Value, b.Value));
        Assert.Equal(0, tweens.PlayingCount);
    }

    [Fact]
    public void CompletingATweenMayStartAnotherOnTheSameTarget()
    {
        var tweens = new TweenManager();
        var view = new object();
        var box = new Box();
        tweens.Tween(box, 1, 1).SetTarget(view).OnComplete(() => tweens.Tween(box, 5, 1).SetTarget(view));

        Assert.Equal(1, tweens.Kill(view, complete: true));
        Assert.Equal(1f, box.Value);
        Assert.True(tweens.IsTweening(view)); // the new one was left alone
    }

    [Fact]
    public void PauseAndPlayByTarget()
    {
        var tweens = new TweenManager();
        var view = new object();
        var box = new Box();
        tweens.Tween(box, 1, 1).SetTarget(view);
        Assert.Equal(1, tweens.Pause(view));
        tweens.Run(4);
        Assert.Equal(0f, box.Value);
        tweens.Play(view);
        tweens.Run(4);
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void TheStaticHelpersUseTheCurrentManager()
    {
        // A fresh thread has no current runtime or manager, whatever other tests left on the pooled test threads.
        Exception? outsideAnyGame = null;
        var thread = new Thread(() => outsideAnyGame = Record.Exception(() => Sequence.Create()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(outsideAnyGame);

        var tweens = new TweenManager();
        var box = new Box();
        using (TweenManager.MakeCurrent(tweens))
        {
            Tween.To(() => box.Value, v => box.Value = v, 1, 1).SetEase(Ease.Linear);
            Sequence.Create().AppendInterval(1);
            Tween.DelayedCall(1, () => { });
        }
        Assert.Equal(3, tweens.PlayingCount);
        tweens.Run(4);
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void WithRecyclingThePoolsKeepNoMoreThanTheirCapacity()
    {
        var tweens = new TweenManager(tweenCapacity: 1, sequenceCapacity: 1) { Recycle = true };
        var box = new Box();
        Tween[] finished = [tweens.Tween(box, 1, 0.1f), tweens.Tween(box, 1, 0.1f), tweens.CreateSequence(), tweens.CreateSequence()];
        tweens.Run(1);
        Assert.All(finished, t => Assert.False(t.IsActive));

        Tween[] next = [tweens.Tween(box, 2, 0.1f), tweens.Tween(box, 2, 0.1f), tweens.CreateSequence(), tweens.CreateSequence()];
        Assert.Equal(1, next[..2].Count(t => finished[..2].Contains(t)));
        Assert.Equal(1, next[2..].Count(t => finished[2..].Contains(t)));
    }

    // whether a finished tween inside a finished sequence is reused: its own choice, else the sequence's, else the manager's
    [Theory]
    [InlineData(false, null, null, false)]
    [InlineData(true, null, null, true)]
    [InlineData(false, true, null, true)]
    [InlineData(true, false, null, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, true)]
    public void ATweenIsReusedByItsOwnChoiceElseItsSequencesElseTheManagers(bool managerRecycles, bool? sequenceChoice, bool? childChoice, bool childReused)
    {
        var tweens = new TweenManager { Recycle = managerRecycles };
        var box = new Box();
        var child = tweens.Tween(box, 1, 0.1f);
        if (childChoice is { } c) child.SetRecyclable(c);
        var sequence = tweens.CreateSequence().Append(child);
        if (sequenceChoice is { } s) sequence.SetRecyclable(s);
        tweens.Run(2);
        Assert.False(sequence.IsActive);

        var next = tweens.Tween(box, 2, 0.1f);
        var nextSequence = tweens.CreateSequence();

        Assert.Equal(childReused, ReferenceEquals(next, child));
        Assert.Equal(sequenceChoice ?? managerRecycles, ReferenceEquals(nextSequence, sequence));
    }

    [Fact]
    public void AReservedPoolGivesRecyclableTweensWithoutAllocatingEvenTheFirstTime()
    {
        var box = new Box();
        void Burst(TweenManager manager)
        {
            for (var i = 0; i < 20; i++)
            {
                manager.CreateSequence()
                    .Append(manager.To(box, static b => ((Box)b).Vector, static (b, v) => ((Box)b).Vector = v, Vector2.One, 0.1f))
                    .Append(manager.To(box, static b => ((Box)b).Value, static (b, v) => ((Box)b).Value = v, 1f, 0.1f))
                    .SetRecyclable(true);
            }
        }
        // every window bursts on a manager of its own, reserved beforehand: nothing was released into its pools yet
        var managers = new Queue<TweenManager>();
        for (var i = 0; i < 60; i++)
        {
            var manager = new TweenManager();
            manager.Reserve<Vector2>(20);
            manager.Reserve<float>(20);
            manager.ReserveSequences(20);
            managers.Enqueue(manager);
        }
        Burst(new TweenManager()); // the code's first run, on a manager without reserves

        Assert.Equal(0, Allocations.LeastPerWindow(() => Burst(managers.Dequeue()), maxWindows: 59));

        var played = managers.Dequeue();
        Burst(played);
        played.Run(3);
        Assert.Equal((1f, Vector2.One), (box.Value, box.Vector));
        Assert.Equal(0, played.PlayingCount);
    }

    [Fact]
    public void AHandleKillsOnlyTheUseOfTheTweenItWasMadeFor()
    {
        var tweens = new TweenManager();
        var box = new Box();
        var first = tweens.Tween(box, 1, 0.1f).SetRecyclable(true);
        var handle = new TweenHandle(first);
        Assert.True(handle.IsActive);
        tweens.Run(2);
        Assert.False(handle.IsActive);

        // the same object now plays for someone else: the old handle leaves it alone
        var second = tweens.Tween(box, 5, 1f);
        Assert.Same(first, second);
        handle.Kill();
        Assert.True(second.IsActive);
        new TweenHandle(second).Kill();
        Assert.False(second.IsActive);
        default(TweenHandle).Kill();
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void TheRunningGamesCapacityIsSetThroughTheStaticHelper()
    {
        using var host = new HeadlessHost();
        Tweens.SetCapacity(300, 40);
        Assert.Equal(300, host.Runtime.Tweens.TweenCapacity);
        Assert.Equal(40, host.Runtime.Tweens.SequenceCapacity);
    }

    [Fact]
    public void NegativeCapacitiesAreRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TweenManager().SetCapacity(-1, 0));
}
