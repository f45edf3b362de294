using System.Text.RegularExpressions;
using Colorlace.Scenes;

namespace Colorlace.Engagement;

using Velkit.Utils.Structures;

/// <summary>What a link asks for.</summary>
public enum DeepLinkAction { Open, Level, Daily, Custom }

/// <summary>
/// A <c>colorlace://</c> link: <c>colorlace://open</c> brings the game up, <c>colorlace://level/3-10</c> opens a level
/// (named as the game shows it, "star-2" or "666-2" for a star level), <c>colorlace://daily/2027-01-04</c> that date's
/// daily puzzle, <c>colorlace://custom/CODE</c> a whole hand-made level someone shared (<see cref="Editor.CustomLevelLink"/>);
/// <c>?source=NAME</c> says where it came from (its origin; "deeplink" when it says nothing).
/// </summary>
public sealed partial record DeepLink(DeepLinkAction Action, Tuple<int, int>? Level, string Origin, string Text)
{
    /// <summary>The level a custom link carries, read and checked as a level file is.</summary>
    public Level.SerializedLevelModel? Shared { get; init; }

    public const string SCHEME = "colorlace";
    public const string DEFAULT_ORIGIN = "deeplink";
    /// <summary>Links longer than this are refused unread (a shared level's code is the longest part of any).</summary>
    public const int MAX_LENGTH = Editor.CustomLevelLink.MAX_CODE_LENGTH + 200;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,40}$")]
    private static partial Regex OriginPattern();

    /// <summary>Reads a link; false with the reason when it is not one the game knows.</summary>
    public static bool TryParse(string? text, out DeepLink? link, out string reason)
    {
        link = null;
        reason = "";
        if (string.IsNullOrEmpty(text)) return Refuse("it is empty", out reason);
        if (text.Length > MAX_LENGTH) return Refuse("it is longer than " + MAX_LENGTH + " characters", out reason);
        if (text.Any(char.IsControl)) return Refuse("it holds control characters", out reason);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, SCHEME, StringComparison.OrdinalIgnoreCase))
            return Refuse("it is not a " + SCHEME + ":// link", out reason);
        if (uri.UserInfo.Length > 0 || !uri.IsDefaultPort || uri.Fragment.Length > 0) return Refuse("it has parts a game link never has", out reason);

        var origin = DEFAULT_ORIGIN;
        var query = uri.Query.TrimStart('?');
        if (query.Length > 0)
        {
            foreach (var pair in query.Split('&'))
            {
                var equals = pair.IndexOf('=');
                var name = equals < 0 ? pair : pair[..equals];
                var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
                if (name != "source") return Refuse("it has an unknown parameter \"" + Printable(name) + "\"", out reason);
                if (!OriginPattern().IsMatch(value)) return Refuse("its source is not a short name of letters, digits, '.', '-' and '_'", out reason);
                origin = value;
            }
        }

        var path = uri.AbsolutePath.Trim('/');
        switch (uri.Host.ToLowerInvariant())
        {
            case "open" when path.Length == 0:
                link = new DeepLink(DeepLinkAction.Open, null, origin, text);
                return true;
            case "level":
                var name = Uri.UnescapeDataString(path);
                if (name.StartsWith("star-", StringComparison.OrdinalIgnoreCase)) name = "666-" + name[5..];
                try
                {
                    link = new DeepLink(DeepLinkAction.Level, AutoplayDirector.ParseLevel(name), origin, text);
                    return true;
                }
                catch (FormatException e)
                {
                    return Refuse("its level: " + e.Message, out reason);
                }
            case "daily":
                if (!Content.DailyLevels.TryParse(Uri.UnescapeDataString(path), out var date))
                    return Refuse("its date \"" + Printable(path) + "\" is not a date like 2027-01-04", out reason);
                if (Content.DailyLevels.DayOf(date) < 0)
                    return Refuse("there is no daily puzzle before " + Content.DailyLevels.Name(Content.DailyLevels.EPOCH), out reason);
                link = new DeepLink(DeepLinkAction.Daily, Progression.DailyPuzzle.Address(date), origin, text);
                return true;
            case "custom":
                try
                {
                    link = new DeepLink(DeepLinkAction.Custom, null, origin, text) { Shared = Editor.CustomLevelLink.Decode(path) };
                    return true;
                }
                catch (Level.LevelDataException e)
                {
                    return Refuse("its level: " + e.Message.TrimEnd('.'), out reason);
                }
            default:
                return Refuse("it asks for \"" + Printable(uri.Host + "/" + path) + "\", which the game does not know (open, level/P-L, daily/YYYY-MM-DD, custom/CODE)", out reason);
        }
    }

    static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }

    /// <summary>A piece of a link fit for one log line: control characters out, at most 80 characters.</summary>
    public static string Printable(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > 80 ? clean[..80] + "…" : clean;
    }
}
