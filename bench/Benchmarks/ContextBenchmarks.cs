/*
 * Measures two costs of the application context: building and starting one, and dispatching a
 * signal bound to two commands. BenchContext binds the shared Tally and the scored signal, then
 * adds M<T> closed over 29 different types, so one generic module yields 29 separate sets of
 * model, config, signal, command, view and mediator. Setup starts one context for the dispatch
 * benchmark, while the start benchmark builds a new one on each call.
 */
using BenchmarkDotNet.Attributes;
using Colorlace.Framework;

namespace Colorlace.Benchmarks;

/// <summary>
/// The application context's start (29 modules, each binding a few models, signals with commands and
/// view mediators, as the game's modules do) and one signal dispatch that runs two commands.
/// </summary>
[MemoryDiagnoser]
public class ContextBenchmarks
{
    TapSignal<int, string> scored = null!;
    BenchContext started = null!;

    [GlobalSetup]
    public void Setup()
    {
        started = new BenchContext();
        started.Start();
        // Resolved once here, so the lookup stays out of the measured dispatch.
        scored = started.injectionBinder.GetInstance<ScoredSignal>();
    }

    [Benchmark]
    public Context StartContextWith29Modules()
    {
        var context = new BenchContext();
        context.Start();
        return context;
    }

    [Benchmark]
    public int DispatchSignalRunningTwoCommands()
    {
        // With "level" as the name, each command adds 1 to the static count, so one dispatch
        // raises it by 2; the first command also adds 3 to total.
        scored.Dispatch(3, "level");
        return Tally.count;
    }
}

/// <summary>
/// The static count runs on across contexts and is never reset, whereas total belongs to one
/// instance.
/// </summary>
public sealed class Tally { public static int count; public int total; }
public sealed class ScoredSignal : TapSignal<int, string>;
public sealed class SharedSignal : TapSignal;
public sealed class StoreScoreCommand : TapCommand
{
    [Inject] public int stars;
    [Inject] public string name = null!;
    [Inject] public Tally tally = null!;
    public override void Execute() { tally.total += stars; Tally.count++; }
}
public sealed class ReportScoreCommand : TapCommand
{
    [Inject] public string name = null!;
    [Inject] public Tally tally = null!;
    public override void Execute() => Tally.count += name.Length > 0 ? 1 : 0;
}

public sealed class BenchInitializer : IContextInitializer
{
    [Inject] public Tally tally = null!;
    public void InitializeContext() { }
}

public class M<T> : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<BenchModel<T>>().ToSingleton();
        injectionBinder.Bind(typeof(BenchConfig<T>)).ToValue(new BenchConfig<T>());
        BindSignalToCommand<BenchSignal<T>, BenchCommand<T>>();
        // SharedSignal is not generic, so all 29 modules bind their own command to this same
        // signal type.
        BindSignalToCommand<SharedSignal, BenchCommand<T>>();
        mediationBinder.Bind<BenchView<T>>().To<BenchMediator<T>>();
    }

    /// <summary>
    /// Requests the singleton model, so that resolving it and its injected Tally and config counts
    /// towards the start.
    /// </summary>
    public override void Initialize() => GetInstance<BenchModel<T>>();
}

public sealed class BenchConfig<T> { public int limit = 3; }
public sealed class BenchModel<T> { [Inject] public Tally tally = null!; [Inject] public BenchConfig<T> config = null!; }
public sealed class BenchSignal<T> : TapSignal;
public sealed class BenchCommand<T> : TapCommand { [Inject] public BenchModel<T> model = null!; public override void Execute() { } }
public sealed class BenchView<T> : TapView;
public sealed class BenchMediator<T> : TapMediator<BenchView<T>>;

public sealed class BenchContext : TapContext<BenchInitializer>
{
    protected override void AddCoreBindings()
    {
        base.AddCoreBindings();
        injectionBinder.Bind<Tally>().ToSingleton();
    }

    protected override void MapBindings() => commandBinder.Bind<ScoredSignal>().To<StoreScoreCommand>().To<ReportScoreCommand>();

    protected override void AddModules()
    {
        // The type arguments only keep the modules' bindings distinct; repeating one would bind
        // the same closed types again. Adding or removing one makes the 29 in the benchmark's name
        // wrong.
        Add<M<byte>>(); Add<M<sbyte>>(); Add<M<short>>(); Add<M<ushort>>(); Add<M<int>>(); Add<M<uint>>();
        Add<M<long>>(); Add<M<ulong>>(); Add<M<float>>(); Add<M<double>>(); Add<M<decimal>>(); Add<M<char>>();
        Add<M<bool>>(); Add<M<string>>(); Add<M<object>>(); Add<M<DateTime>>(); Add<M<TimeSpan>>(); Add<M<Guid>>();
        Add<M<Uri>>(); Add<M<Version>>(); Add<M<Type>>(); Add<M<Half>>(); Add<M<nint>>(); Add<M<nuint>>();
        Add<M<DateOnly>>(); Add<M<TimeOnly>>(); Add<M<Int128>>(); Add<M<UInt128>>(); Add<M<Exception>>();
    }
}
