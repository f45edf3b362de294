using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

public class SignalCommandTests
{
    public sealed class Journal { public readonly List<string> lines = []; }

    public sealed class ScoredSignal : TapSignal<int, string> { }
    public sealed class PairSignal : TapSignal<int, int> { }
    public sealed class PingSignal : TapSignal { }

    public sealed class RecordScoreCommand : TapCommand
    {
        [Inject] public int score;
        [Inject] public string who = null!;
        [Inject] public Journal journal = null!;
        public override void Execute() => journal.lines.Add($"record {who} {score}");
    }

    public sealed class AnnounceCommand : TapCommand
    {
        [Inject] public string who = null!;
        [Inject] public Journal journal = null!;
        public override void Execute() => journal.lines.Add($"announce {who}");
    }

    public sealed class PairCommand : TapCommand
    {
        [Inject] public int first;
        [Inject] public int second;
        [Inject] public Journal journal = null!;
        public override void Execute() => journal.lines.Add($"{first},{second}");
    }

    public sealed class WaitingCommand : TapCommand
    {
        public static WaitingCommand? last;
        [Inject] public Journal journal = null!;
        public override void Execute()
        {
            Retain();
            last = this;
            journal.lines.Add("waiting");
        }
    }

    public sealed class PingCommand : TapCommand
    {
        [Inject] public Journal journal = null!;
        public override void Execute() => journal.lines.Add("ping command");
    }

    static (InjectionBinder injection, SignalCommandBinder commands, Journal journal) Container()
    {
        var injection = new InjectionBinder();
        var journal = new Journal();
        injection.Bind<Journal>().ToValue(journal);
        var commands = new SignalCommandBinder { injectionBinder = injection };
        return (injection, commands, journal);
    }

    [Fact]
    public void ListenersRunInOrderBeforeTheCommandsWhichRunInBindingOrder()
    {
        var (injection, commands, journal) = Container();
        commands.Bind<ScoredSignal>().To<RecordScoreCommand>().To<AnnounceCommand>();
        var signal = injection.GetInstance<ScoredSignal>();
        signal.AddListener((s, w) => journal.lines.Add($"listener 1 {w}"));
        signal.AddListener((s, w) => journal.lines.Add($"listener 2 {s}"));

        signal.Dispatch(3, "ada");

        Assert.Equal(["listener 1 ada", "listener 2 3", "record ada 3", "announce ada"], journal.lines);
    }

    [Fact]
    public void ABoundSignalIsOneInjectableInstance()
    {
        var (injection, commands, _) = Container();
        commands.Bind<PingSignal>().To<PingCommand>();
        Assert.Same(injection.GetInstance<PingSignal>(), injection.GetInstance<PingSignal>());
    }

    [Fact]
    public void ASignalBoundAsSingletonEarlierKeepsItsInstanceWhenCommandsAreBound()
    {
        var (injection, commands, journal) = Container();
        injection.Bind<PingSignal>().ToSingleton();
        var early = injection.GetInstance<PingSignal>();
        commands.Bind<PingSignal>().To<PingCommand>();
        early.Dispatch();
        Assert.Equal(["ping command"], journal.lines);
    }

    [Fact]
    public void ArgumentsOfOneTypeGoToFieldsOfThatTypeInOrder()
    {
        var (injection, commands, journal) = Container();
        commands.Bind<PairSignal>().To<PairCommand>();
        injection.GetInstance<PairSignal>().Dispatch(1, 2);
        injection.GetInstance<PairSignal>().Dispatch(5, 6);
        Assert.Equal(["1,2", "5,6"], journal.lines);
    }

    [Fact]
    public void EveryDispatchMakesFreshCommands()
    {
        var (injection, commands, _) = Container();
        commands.Bind<PingSignal>().To<WaitingCommand>();
        injection.GetInstance<PingSignal>().Dispatch();
        var first = WaitingCommand.last;
        injection.GetInstance<PingSignal>().Dispatch();
        Assert.NotSame(first, WaitingCommand.last);
    }

    [Fact]
    public void ARetainedCommandStaysUntilReleasedAndTheNextCommandDoesNotWait()
    {
        var (injection, commands, journal) = Container();
        commands.Bind<PingSignal>().To<WaitingCommand>().To<PingCommand>();

        injection.GetInstance<PingSignal>().Dispatch();

        Assert.Equal(["waiting", "ping command"], journal.lines);
        Assert.Equal(1, commands.RetainedCount);
        var waiting = WaitingCommand.last!;
        waiting.Release();
        waiting.Release();
        Assert.Equal(0, commands.RetainedCount);
        Assert.False(waiting.IsRetained);
    }

    [Fact]
    public void AListenerRemovedDuringADispatchIsNotCalledAndOneAddedWaitsForTheNext()
    {
        var signal = new PingSignal();
        var calls = new List<string>();
        Action? second = null;
        Action late = () => calls.Add("late");
        Action first = () =>
        {
            calls.Add("first");
            signal.RemoveListener(second!);
            signal.AddListener(late);
        };
        second = () => calls.Add("second");
        signal.AddListener(first);
        signal.AddListener(second);

        signal.Dispatch();
        Assert.Equal(["first"], calls);

        calls.Clear();
        signal.RemoveListener(first);
        signal.Dispatch();
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void ASignalWithoutCommandsOrListenersDispatchesQuietly()
    {
        new TapSignal<int, int, int, int>().Dispatch(1, 2, 3, 4);
        var (_, commands, _) = Container();
        Assert.Throws<InjectionException>(() => commands.Bind(typeof(Journal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallbacksAreInvokedNullSafely(bool withHandler)
    {
        var got = 0;
        Action<int>? callback = withHandler ? v => got = v : null;
        Assert.Equal(withHandler, callback.Dispatch(5));
        Assert.Equal(withHandler ? 5 : 0, got);
        Action<int, int, int>? three = null;
        Assert.False(three.Dispatch(1, 2, 3));
    }
}
