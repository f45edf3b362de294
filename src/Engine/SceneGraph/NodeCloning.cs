using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Colorlace.Engine;

/// <summary>Marks a component field that <see cref="Node.Clone"/> leaves at the fresh instance's value instead of
/// copying it from the original: run-time state such as registries, caches and counters. On an auto-property
/// write <c>[field: NotCloned]</c>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

public sealed partial class Node
{
    /// <summary>
    /// Copies this node and its subtree, components included, under <paramref name="parent"/> (or at the root of
    /// the scene new nodes go to). Each component of the copy is constructed afresh, then gets the original's field
    /// values, except readonly fields (a get-only auto-property included) and fields marked
    /// <see cref="NotClonedAttribute"/>, which keep the fresh instance's value: that is where run-time state
    /// (registries, caches, counters) belongs, while settings are settable fields and properties. References to nodes or components inside the copied subtree point at the copies,
    /// also inside arrays and lists (which are copied, one level deep); delegates and other objects are shared.
    /// Awake and OnEnable run once the whole copy is in place, in hierarchy order, as for a scene load.
    /// </summary>
    public Node Clone(Node? parent = null, string? name = null)
    {
        ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopySubtree(this, map);
        if (name != null) copy.Name = name;
        foreach (var (original, clone) in map)
            if (clone is Component component) CopyFields((Component)original, component, map);

        if (parent != null) copy.SetParent(parent);
        else
        {
            var target = Runtime.Current?.Scenes.SceneForNewNodes ?? scene;
            if (target != null) copy.MoveRootToScene(target);
            else copy.RefreshSubtree();
        }
        return copy;
    }

    /// <summary>Builds the copy detached from any scene, so that no callback runs before the copy is complete.</summary>
    static Node CopySubtree(Node source, Dictionary<object, object> map)
    {
        var copy = new Node(source.Name, scene: null)
        {
            activeSelf = source.activeSelf,
            localPosition = source.localPosition,
            localRotation = source.localRotation,
            localScale = source.localScale,
            Layer = source.Layer,
        };
        copy.activeInHierarchy = copy.activeSelf;
        map[source] = copy;
        foreach (var component in source.components)
        {
            if (component.IsDestroyed) continue;
            var cloned = component.CloneFor(copy);
            copy.components.Add(cloned);
            if (cloned is RectTransform rect && copy.rectTransform == null) copy.rectTransform = rect;
            map[component] = cloned;
        }
        foreach (var child in source.children)
        {
            var childCopy = CopySubtree(child, map);
            childCopy.parent = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The instance fields a copy takes over: those of the component's own classes that are settable and not marked [NotCloned].</summary>
    static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.IsInitOnly && !field.IsDefined(typeof(NotClonedAttribute), inherit: false)) fields.Add(field);
        return [.. fields];
    });

    static void CopyFields(Component original, Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(original.GetType()))
            field.SetValue(copy, Translate(field.GetValue(original), map));
    }

    static object? Translate(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Node or Component:
                return map.TryGetValue(value, out var replacement) ? replacement : value;
            case Array array when array.Rank == 1 && !array.GetType().GetElementType()!.IsValueType:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                    if (arrayCopy.GetValue(i) is { } item && map.TryGetValue(item, out var mapped)) arrayCopy.SetValue(mapped, i);
                return arrayCopy;
            case Array array:
                return array.Clone();
            case IList list when value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list)
                    listCopy.Add(item != null && map.TryGetValue(item, out var mappedItem) ? mappedItem : item);
                return listCopy;
            default:
                return value;
        }
    }
}
