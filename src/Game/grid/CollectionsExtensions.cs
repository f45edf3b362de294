using Velkit.Utils.Structures;

namespace Velkit.Utils.Extensions;

/// <summary>Deep copies of collections whose elements can copy themselves.</summary>
public static class CollectionsExtensions
{
    /// <summary>A new list of every element's copy, in order; null stays null.</summary>
    public static List<T>? DeepClone<T>(this List<T>? list) where T : IDeepCloneable<T>
    {
        if (list == null) return null;
        var result = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++) result.Add(list[i].DeepClone());
        return result;
    }

    /// <summary>A new dictionary with the same keys and copied values, inserted in the source's order; null stays null.</summary>
    public static Dictionary<TKey, TValue>? DeepClone<TKey, TValue>(this Dictionary<TKey, TValue>? dictionary)
        where TKey : notnull where TValue : IDeepCloneable<TValue>
    {
        if (dictionary == null) return null;
        var result = new Dictionary<TKey, TValue>(dictionary.Count);
        foreach (var pair in dictionary) result.Add(pair.Key, pair.Value.DeepClone());
        return result;
    }

    /// <summary>The same for an ordered dictionary; the copy keeps the source's order.</summary>
    public static OrderedDictionary<TKey, TValue>? DeepClone<TKey, TValue>(this OrderedDictionary<TKey, TValue>? dictionary)
        where TKey : notnull where TValue : IDeepCloneable<TValue>
    {
        if (dictionary == null) return null;
        var result = new OrderedDictionary<TKey, TValue>(dictionary.Count);
        foreach (var pair in dictionary) result.Add(pair.Key, pair.Value.DeepClone());
        return result;
    }
}
