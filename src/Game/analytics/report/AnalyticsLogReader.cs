using System.Globalization;
using System.Text.Json;

namespace Colorlace.Analytics;

/// <summary>One line of the analytics files, read back: an event (with its typed parameters) or a user property.</summary>
public sealed class AnalyticsLine
{
    public DateTime Time;
    /// <summary>The event's own id (unique across installations); empty on lines of an older edition.</summary>
    public string Id = "";
    /// <summary>The line format's version: 1 for lines without one.</summary>
    public int Schema = 1;
    public string Install = "";
    public string Run = "";
    public string Service = "";
    /// <summary>The event's name; null for a user property.</summary>
    public string? Event;
    public string? UserProperty;
    public string? Value;
    /// <summary>Parameters in file order: integers as long, floats as double, bools, strings, or null.</summary>
    public readonly List<KeyValuePair<string, object?>> Parameters = [];

    public object? this[string name]
    {
        get
        {
            foreach (var (key, value) in Parameters)
                if (key == name) return value;
            return null;
        }
    }

    public int? Int(string name) => this[name] switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
        _ => null,
    };

    public double? Number(string name) => this[name] switch
    {
        long l => l,
        double d => d,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => null,
    };

    public string? Text(string name) => this[name] switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString(),
    };
}

/// <summary>Reads the analytics files back. A line that is not whole (cut by a crash) is skipped and counted.</summary>
public static class AnalyticsLogReader
{
    public sealed class Result
    {
        public readonly List<AnalyticsLine> Lines = [];
        public int SkippedLines;
        public int Files;
    }

    /// <summary>
    /// Every line of every day file under <paramref name="folder"/> (its subfolders too, so files gathered
    /// from several players can sit side by side), from <paramref name="since"/> on, in written order.
    /// </summary>
    public static Result ReadFolder(string folder, DateOnly? since = null)
    {
        var result = new Result();
        foreach (var path in DayFilesUnder(folder, since))
        {
            result.Files++;
            foreach (var text in File.ReadLines(path))
            {
                if (text.Length == 0) continue;
                var line = Parse(text);
                if (line == null) { result.SkippedLines++; continue; }
                if (since is { } from && DateOnly.FromDateTime(line.Time) < from) continue;
                result.Lines.Add(line);
            }
        }
        // Lines stay in written order (files by day, then part): the lines of one run must keep their order
        // even if the clock was set back while it ran.
        return result;
    }

    /// <summary>The day files under a folder and its subfolders, each folder's oldest first; those before <paramref name="since"/> left out.</summary>
    public static List<string> DayFilesUnder(string folder, DateOnly? since = null)
    {
        var paths = new List<string>();
        if (!Directory.Exists(folder)) return paths;
        var folders = new[] { folder }.Concat(Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories));
        foreach (var directory in folders)
            foreach (var (path, day, _) in AnalyticsEventLog.DayFiles(directory))
                if (since is not { } first || day >= first) paths.Add(path);
        return paths;
    }

    /// <summary>One line, or null when it is not a line of this format.</summary>
    public static AnalyticsLine? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                return null;
            var line = new AnalyticsLine
            {
                Time = utc,
                Id = StringOf(root, "id") ?? "",
                Schema = root.TryGetProperty("schema", out var schema) && schema.TryGetInt32(out var version) ? version : 1,
                Install = StringOf(root, "install") ?? "",
                Run = StringOf(root, "run") ?? "",
                Service = StringOf(root, "service") ?? "",
                Event = StringOf(root, "event"),
                UserProperty = StringOf(root, "userProperty"),
                Value = StringOf(root, "value"),
            };
            if (line.Event == null && line.UserProperty == null) return null;
            if (root.TryGetProperty("params", out var parameters) && parameters.ValueKind == JsonValueKind.Object)
                foreach (var p in parameters.EnumerateObject()) line.Parameters.Add(new(p.Name, ValueOf(p.Value)));
            return line;
        }
        catch (JsonException) { return null; }
    }

    static string? StringOf(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    static object? ValueOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when IsInteger(value.GetRawText()) && value.TryGetInt64(out var l) => l,
        JsonValueKind.Number => value.GetDouble(),
        _ => null,
    };

    static bool IsInteger(string raw) => raw.IndexOfAny(['.', 'e', 'E']) < 0;
}
