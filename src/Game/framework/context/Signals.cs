namespace Colorlace.Framework;

/// <summary>
/// What every signal shares: its argument types and the hook through which the context runs the
/// commands bound to it. A dispatch calls the listeners in the order they were added, then the commands.
/// </summary>
public abstract class BaseSignal
{
    internal Action<BaseSignal, object?[]>? commandHook;

    /// <summary>The argument types of a dispatch, in order; commands receive the arguments by these types.</summary>
    public abstract Type[] ParameterTypes { get; }

    protected bool HasCommands => commandHook != null;

    protected void RunCommands(object?[] arguments) => commandHook?.Invoke(this, arguments);
}

/// <summary>
/// An ordered list of callbacks that may change while it is being called: a listener added during a
/// dispatch waits for the next one, a listener removed during a dispatch is not called any more.
/// </summary>
sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> listeners = [];
    TDelegate[] snapshot = [];
    bool dirty;

    public int Count => listeners.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void Remove(TDelegate listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void Clear()
    {
        listeners.Clear();
        dirty = true;
    }

    public bool Contains(TDelegate listener) => listeners.Contains(listener);

    public TDelegate[] Snapshot()
    {
        if (dirty)
        {
            snapshot = [.. listeners];
            dirty = false;
        }
        return snapshot;
    }

    public bool IsStillListening(TDelegate listener) => !dirty || listeners.Contains(listener);
}

public class TapSignal : BaseSignal
{
    static readonly Type[] Types = [];
    static readonly object?[] NoArguments = [];
    readonly ListenerList<Action> listeners = new();

    public override Type[] ParameterTypes => Types;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Dispatch()
    {
        var current = listeners.Snapshot();
        foreach (var listener in current)
            if (listeners.IsStillListening(listener)) listener();
        if (HasCommands) RunCommands(NoArguments);
    }
}

public class TapSignal<T1> : BaseSignal
{
    static readonly Type[] Types = [typeof(T1)];
    readonly ListenerList<Action<T1>> listeners = new();

    public override Type[] ParameterTypes => Types;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T1> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a)
    {
        var current = listeners.Snapshot();
        foreach (var listener in current)
            if (listeners.IsStillListening(listener)) listener(a);
        if (HasCommands) RunCommands([a]);
    }
}

public class TapSignal<T1, T2> : BaseSignal
{
    static readonly Type[] Types = [typeof(T1), typeof(T2)];
    readonly ListenerList<Action<T1, T2>> listeners = new();

    public override Type[] ParameterTypes => Types;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a, T2 b)
    {
        var current = listeners.Snapshot();
        foreach (var listener in current)
            if (listeners.IsStillListening(listener)) listener(a, b);
        if (HasCommands) RunCommands([a, b]);
    }
}

public class TapSignal<T1, T2, T3> : BaseSignal
{
    static readonly Type[] Types = [typeof(T1), typeof(T2), typeof(T3)];
    readonly ListenerList<Action<T1, T2, T3>> listeners = new();

    public override Type[] ParameterTypes => Types;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2, T3> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T1, T2, T3> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a, T2 b, T3 c)
    {
        var current = listeners.Snapshot();
        foreach (var listener in current)
            if (listeners.IsStillListening(listener)) listener(a, b, c);
        if (HasCommands) RunCommands([a, b, c]);
    }
}

public class TapSignal<T1, T2, T3, T4> : BaseSignal
{
    static readonly Type[] Types = [typeof(T1), typeof(T2), typeof(T3), typeof(T4)];
    readonly ListenerList<Action<T1, T2, T3, T4>> listeners = new();

    public override Type[] ParameterTypes => Types;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2, T3, T4> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T1, T2, T3, T4> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a, T2 b, T3 c, T4 d)
    {
        var current = listeners.Snapshot();
        foreach (var listener in current)
            if (listeners.IsStillListening(listener)) listener(a, b, c, d);
        if (HasCommands) RunCommands([a, b, c, d]);
    }
}
