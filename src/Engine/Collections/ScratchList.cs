namespace Colorlace.Engine;

/// <summary>
/// Lists lent for the length of one call on the calling thread, so that per-frame walks (what to draw, what is under
/// the pointer, which canvases to lay out) allocate nothing once the frames are steady. A walk that nests (a picture
/// drawn while a canvas is drawn) rents a list of its own: rent, use, give back, in that order.
/// </summary>
public static class ScratchList<T>
{
    [ThreadStatic] static Stack<List<T>>? spare;

    /// <summary>An empty list; give it back with <see cref="Return"/> when done.</summary>
    public static List<T> Rent() => spare is { Count: > 0 } lists ? lists.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next <see cref="Rent"/> on this thread.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        (spare ??= new Stack<List<T>>()).Push(list);
    }

    /// <summary>Rents a list for a using block: <c>using var lent = ScratchList&lt;T&gt;.Lend(out var list);</c></summary>
    public static Lease Lend(out List<T> list)
    {
        list = Rent();
        return new Lease(list);
    }

    public readonly struct Lease(List<T> list) : IDisposable
    {
        public void Dispose() => Return(list);
    }
}
