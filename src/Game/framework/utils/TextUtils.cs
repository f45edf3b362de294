using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>The game's name from an application identifier: its last dot-separated part.</summary>
public static class GameName
{
    public static string FromBundleID(string? bundleID)
    {
        var last = (bundleID ?? "").Split('.')[^1];
        return string.IsNullOrEmpty(last) ? "Unknown" : last;
    }
}

/// <summary>The store page of an application.</summary>
public static class StoreURL
{
    public const string PREFIX = "market://details?id=";

    public static string GetStoreURL(string applicationID) => PREFIX + applicationID;
}

/// <summary>Reading values out of links (deep links, store referrers).</summary>
public static class URLUtils
{
    /// <summary>
    /// The value after the first "name=" in the text, cut at the first "&amp;" and then at the first "?",
    /// trimmed; the empty text (logged) when the name does not occur.
    /// </summary>
    public static string GetQueryValue(string text, string name)
    {
        try
        {
            var key = name + "=";
            var at = text.IndexOf(key, StringComparison.Ordinal);
            if (at < 0) throw new ArgumentException($"'{name}' does not occur in '{text}'.");
            var value = text[(at + key.Length)..];
            var amp = value.IndexOf('&');
            if (amp >= 0) value = value[..amp];
            var question = value.IndexOf('?');
            if (question >= 0) value = value[..question];
            return value.Trim();
        }
        catch (ArgumentException e)
        {
            Log.Info("[Utils.Parse] An error has occured: " + e.Message);
            return "";
        }
    }
}

public static class EnumExtensions
{
    /// <summary>How many names an enumeration has; 0 (logged) for a type that is not one.</summary>
    public static int NumItems(this Type type)
    {
        if (!type.IsEnum)
        {
            Log.Error("Cannot call this method on non-enum!");
            return 0;
        }
        return Enum.GetNames(type).Length;
    }

    public static int NumItems<T>() where T : struct, Enum => Enum.GetNames<T>().Length;
}
