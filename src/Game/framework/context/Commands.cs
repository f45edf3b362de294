using System.Reflection;

namespace Colorlace.Framework;

/// <summary>
/// A short action made afresh for every dispatch of the signal it is bound to. A command that must
/// outlive <see cref="Execute"/> (it waits for a window, a scene load) calls <see cref="Retain"/> and
/// later <see cref="Release"/>; the next command of the signal does not wait for it.
/// </summary>
public abstract class Command
{
    internal SignalCommandBinder? binder;

    public bool IsRetained { get; private set; }

    public abstract void Execute();

    public void Retain()
    {
        if (IsRetained) return;
        IsRetained = true;
        binder?.Keep(this);
    }

    public void Release()
    {
        if (!IsRetained) return;
        IsRetained = false;
        binder?.Forget(this);
    }
}

/// <summary>The ordered command types of one signal type.</summary>
public sealed class CommandBinding
{
    internal CommandBinding(Type signalType) => SignalType = signalType;

    public Type SignalType { get; }
    readonly List<Type> commands = [];
    internal CommandPlan[] plans = [];

    public IReadOnlyList<Type> Commands => commands;

    /// <summary>Appends a command; several modules may bind commands to one signal and they all run, in order.</summary>
    public CommandBinding To<TCommand>() where TCommand : Command => To(typeof(TCommand));

    public CommandBinding To(Type commandType)
    {
        if (!typeof(Command).IsAssignableFrom(commandType) || commandType.IsAbstract)
            throw new InjectionException($"{commandType.FullName} is not a command that can be created.");
        commands.Add(commandType);
        plans = [.. plans, new CommandPlan(commandType)];
        return this;
    }
}

/// <summary>How one command type is made: which of its fields take which dispatch argument.</summary>
sealed class CommandPlan(Type commandType)
{
    public readonly InjectionInfo Info = InjectionInfo.Of(commandType);
    Type[]? parameterTypes;
    int[] argumentOfField = [];
    bool[] given = [];

    /// <summary>
    /// For each injected field, the index of the dispatch argument of the same type, or -1.
    /// Arguments of one type go to the fields of that type in declaration order.
    /// </summary>
    public (int[] argumentOfField, bool[] given) For(Type[] types)
    {
        if (ReferenceEquals(types, parameterTypes)) return (argumentOfField, given);
        var fields = Info.Fields;
        var map = new int[fields.Count];
        var taken = new bool[types.Length];
        for (var f = 0; f < fields.Count; f++)
        {
            map[f] = -1;
            for (var a = 0; a < types.Length; a++)
            {
                if (taken[a] || types[a] != fields[f].FieldType) continue;
                map[f] = a;
                taken[a] = true;
                break;
            }
        }
        parameterTypes = types;
        argumentOfField = map;
        given = [.. map.Select(i => i >= 0)];
        return (argumentOfField, given);
    }
}

public interface ICommandBinder
{
    /// <summary>Starts a new binding for a signal type, replacing an earlier one.</summary>
    CommandBinding Bind<TSignal>() where TSignal : BaseSignal;
    CommandBinding Bind(Type signalType);
    CommandBinding? GetBinding<TSignal>() where TSignal : BaseSignal;
    CommandBinding? GetBinding(Type signalType);
    /// <summary>The commands that called Retain and have not called Release yet.</summary>
    int RetainedCount { get; }
}

/// <summary>Binds signals to commands: a dispatch of a bound signal creates and runs its commands in binding order.</summary>
public sealed class SignalCommandBinder : ICommandBinder
{
    [Inject] public IInjectionBinder injectionBinder = null!;

    readonly Dictionary<Type, CommandBinding> bindings = [];
    readonly HashSet<Command> retained = [];

    public int RetainedCount => retained.Count;

    public CommandBinding Bind<TSignal>() where TSignal : BaseSignal => Bind(typeof(TSignal));

    public CommandBinding Bind(Type signalType)
    {
        if (!typeof(BaseSignal).IsAssignableFrom(signalType))
            throw new InjectionException($"{signalType.FullName} is not a signal.");
        var binding = new CommandBinding(signalType);
        bindings[signalType] = binding;
        // A bound signal is itself injectable, as the one instance whose dispatches run the commands.
        if (injectionBinder.GetBinding(signalType) == null) injectionBinder.Bind(signalType).ToSingleton();
        var signal = (BaseSignal)injectionBinder.GetInstance(signalType);
        signal.commandHook = Run;
        return binding;
    }

    public CommandBinding? GetBinding<TSignal>() where TSignal : BaseSignal => GetBinding(typeof(TSignal));
    public CommandBinding? GetBinding(Type signalType) => bindings.GetValueOrDefault(signalType);

    void Run(BaseSignal signal, object?[] arguments)
    {
        if (!bindings.TryGetValue(signal.GetType(), out var binding)) return;
        var types = signal.ParameterTypes;
        var binder = (InjectionBinder)injectionBinder;
        // The list may grow while its commands run; this dispatch runs the commands bound when it began.
        foreach (var plan in binding.plans)
        {
            var command = (Command)plan.Info.Create();
            command.binder = this;
            var (argumentOfField, given) = plan.For(types);
            var fields = plan.Info.Fields;
            for (var f = 0; f < fields.Count; f++)
                if (argumentOfField[f] >= 0) fields[f].SetValue(command, arguments[argumentOfField[f]]);
            binder.InjectExcept(command, plan.Info, given);
            command.Execute();
        }
    }

    internal void Keep(Command command) => retained.Add(command);
    internal void Forget(Command command) => retained.Remove(command);
}

/// <summary>Base of every command of the game.</summary>
public abstract class TapCommand : Command;
