using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Colorlace.Engine;

public sealed partial class Node
{
    /// <summary>
    /// Copies this node and its subtree, components included, under <paramref name="parent"/> (or at the root of
    /// the scene new nodes go to). Component fields are copied; those that refer to nodes or components inside the
    /// copied subtree are pointed at the copies, also inside arrays and lists (which are copied, one level deep).
    /// Delegates and other references are shared with the original. Awake and OnEnable run once the whole copy is
    /// in place, in hierarchy order, as for a scene load.
    /// </summary>
    public Node Clone(Node? parent = null, string? name = null)
    {
        ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopySubtree(this, map);
        if (name != null) copy.Name = name;
        foreach (var (original, clone) in map)
            if (clone is Component component) Remap(component, map);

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

    static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(field.FieldType) && field.FieldType != typeof(string))
                    fields.Add(field);
        return [.. fields];
    });

    static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case null: continue;
                case Node or Component:
                    if (map.TryGetValue(value, out var replacement)) field.SetValue(component, replacement);
                    break;
                case Array array when array.Rank == 1:
                    var arrayCopy = (Array)array.Clone();
                    for (var i = 0; i < arrayCopy.Length; i++)
                        if (arrayCopy.GetValue(i) is { } item && map.TryGetValue(item, out var mapped)) arrayCopy.SetValue(mapped, i);
                    field.SetValue(component, arrayCopy);
                    break;
                case IList list when value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
                    foreach (var item in list)
                        listCopy.Add(item != null && map.TryGetValue(item, out var mappedItem) ? mappedItem : item);
                    field.SetValue(component, listCopy);
                    break;
            }
        }
    }
}
