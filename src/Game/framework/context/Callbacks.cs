namespace Colorlace.Framework;

/// <summary>Null-safe invocation of callbacks: a callback with no handler is skipped.</summary>
public static class CallbackExtensions
{
    /// <returns>Whether a handler was called.</returns>
    public static bool Dispatch(this Action? callback)
    {
        if (callback == null) return false;
        callback();
        return true;
    }

    public static bool Dispatch<T1>(this Action<T1>? callback, T1 a)
    {
        if (callback == null) return false;
        callback(a);
        return true;
    }

    public static bool Dispatch<T1, T2>(this Action<T1, T2>? callback, T1 a, T2 b)
    {
        if (callback == null) return false;
        callback(a, b);
        return true;
    }

    public static bool Dispatch<T1, T2, T3>(this Action<T1, T2, T3>? callback, T1 a, T2 b, T3 c)
    {
        if (callback == null) return false;
        callback(a, b, c);
        return true;
    }
}
