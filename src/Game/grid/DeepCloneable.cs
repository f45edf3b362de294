namespace Velkit.Utils.Structures;

/// <summary>Something that can hand out an independent copy of itself.</summary>
public interface IDeepCloneable<out T>
{
    T DeepClone();
}
