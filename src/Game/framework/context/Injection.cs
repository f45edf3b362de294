using System.Collections.Concurrent;
using System.Reflection;

namespace Colorlace.Framework;

/// <summary>Marks a field that the context fills with the instance bound to the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class InjectAttribute : Attribute;

/// <summary>Marks the one method called right after an object's fields were injected.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class PostConstructAttribute : Attribute;

/// <summary>A binding that cannot be satisfied: a missing binding, a class without a no-argument constructor.</summary>
public sealed class InjectionException(string message) : Exception(message);

/// <summary>
/// What the container knows about a class: how to make one and which fields it wants.
/// Built by reflection once per type and kept for the whole run, so injecting is a plain loop.
/// </summary>
public sealed class InjectionInfo
{
    static readonly ConcurrentDictionary<Type, InjectionInfo> Cache = new();

    public Type Type { get; }
    public IReadOnlyList<FieldInfo> Fields { get; }
    public MethodInfo? PostConstruct { get; }
    readonly ConstructorInfo? constructor;

    InjectionInfo(Type type)
    {
        Type = type;
        var fields = new List<FieldInfo>();
        // Base classes first, so a mediator's view field is filled before its own fields.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (field.IsDefined(typeof(InjectAttribute), false)) fields.Add(field);
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!method.IsDefined(typeof(PostConstructAttribute), false)) continue;
                if (method.GetParameters().Length != 0)
                    throw new InjectionException($"[PostConstruct] method {type.FullName}.{method.Name} must take no arguments.");
                PostConstruct = method;
            }
        }
        Fields = fields;
        if (!type.IsAbstract && !type.IsInterface)
            constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public static InjectionInfo Of(Type type) => Cache.GetOrAdd(type, static t => new InjectionInfo(t));

    public bool HasInjections => Fields.Count > 0 || PostConstruct != null;

    public object Create()
    {
        if (constructor == null)
            throw new InjectionException($"{Type.FullName} cannot be created by the context: it needs a no-argument constructor.");
        return constructor.Invoke(null);
    }
}

public enum BindingKind { Factory, Singleton, Value }

/// <summary>One injection binding: a key type and how its instance is obtained.</summary>
public sealed class InjectionBinding
{
    internal InjectionBinding(Type key)
    {
        Key = key;
        Concrete = key;
    }

    public Type Key { get; }
    public Type Concrete { get; private set; }
    public BindingKind Kind { get; private set; } = BindingKind.Factory;
    internal object? instance;
    internal bool valueInjected;

    /// <summary>Instances of the key are made from this class.</summary>
    public InjectionBinding To<TConcrete>() => To(typeof(TConcrete));

    public InjectionBinding To(Type concrete)
    {
        if (!Key.IsAssignableFrom(concrete))
            throw new InjectionException($"{concrete.FullName} cannot be bound to {Key.FullName}: it does not implement it.");
        Concrete = concrete;
        return this;
    }

    /// <summary>One shared instance, made and injected on the first request.</summary>
    public InjectionBinding ToSingleton()
    {
        if (Kind == BindingKind.Value) return this;
        Kind = BindingKind.Singleton;
        return this;
    }

    /// <summary>An object that already exists (a configuration, a scene object, a loaded asset).</summary>
    public InjectionBinding ToValue(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Key.IsInstanceOfType(value))
            throw new InjectionException($"A {value.GetType().FullName} cannot be bound as {Key.FullName}.");
        Kind = BindingKind.Value;
        Concrete = value.GetType();
        instance = value;
        valueInjected = false;
        return this;
    }
}

public interface IInjectionBinder
{
    InjectionBinding Bind<T>();
    InjectionBinding Bind(Type key);
    InjectionBinding? GetBinding<T>();
    InjectionBinding? GetBinding(Type key);
    void Unbind<T>();
    void Unbind(Type key);
    T GetInstance<T>();
    object GetInstance(Type key);
    /// <summary>Fills every marked field of an existing object and calls its post-construct method.</summary>
    T InjectInto<T>(T target) where T : notnull;
}

public sealed class InjectionBinder : IInjectionBinder
{
    readonly Dictionary<Type, InjectionBinding> bindings = [];

    public InjectionBinding Bind<T>() => Bind(typeof(T));

    /// <summary>Binds a key anew; an earlier binding of the same key is replaced.</summary>
    public InjectionBinding Bind(Type key)
    {
        var binding = new InjectionBinding(key);
        bindings[key] = binding;
        return binding;
    }

    public InjectionBinding? GetBinding<T>() => GetBinding(typeof(T));
    public InjectionBinding? GetBinding(Type key) => bindings.GetValueOrDefault(key);
    public void Unbind<T>() => Unbind(typeof(T));
    public void Unbind(Type key) => bindings.Remove(key);

    public T GetInstance<T>() => (T)GetInstance(typeof(T));

    public object GetInstance(Type key) => Resolve(key, null);

    object Resolve(Type key, FieldInfo? wantedBy)
    {
        if (!bindings.TryGetValue(key, out var binding))
        {
            var who = wantedBy == null ? "" : $" (wanted by {wantedBy.DeclaringType?.Name}.{wantedBy.Name})";
            throw new InjectionException($"No binding for {key.FullName}{who}.");
        }
        switch (binding.Kind)
        {
            case BindingKind.Value:
                if (!binding.valueInjected)
                {
                    binding.valueInjected = true;
                    Inject(binding.instance!);
                }
                return binding.instance!;
            case BindingKind.Singleton:
                if (binding.instance != null) return binding.instance;
                var info = InjectionInfo.Of(binding.Concrete);
                var singleton = info.Create();
                // Cached before its fields are filled, so two singletons may refer to each other.
                binding.instance = singleton;
                Inject(singleton, info);
                return singleton;
            default:
                var factoryInfo = InjectionInfo.Of(binding.Concrete);
                var made = factoryInfo.Create();
                Inject(made, factoryInfo);
                return made;
        }
    }

    public T InjectInto<T>(T target) where T : notnull
    {
        Inject(target);
        return target;
    }

    void Inject(object target) => Inject(target, InjectionInfo.Of(target.GetType()));

    internal void Inject(object target, InjectionInfo info)
    {
        var fields = info.Fields;
        for (var i = 0; i < fields.Count; i++)
            fields[i].SetValue(target, Resolve(fields[i].FieldType, fields[i]));
        info.PostConstruct?.Invoke(target, null);
    }

    /// <summary>Fills the fields of <paramref name="target"/> except the ones already given (dispatch arguments).</summary>
    internal void InjectExcept(object target, InjectionInfo info, bool[] given)
    {
        var fields = info.Fields;
        for (var i = 0; i < fields.Count; i++)
            if (!given[i]) fields[i].SetValue(target, Resolve(fields[i].FieldType, fields[i]));
        info.PostConstruct?.Invoke(target, null);
    }
}
