using System.Globalization;
using System.Text;

namespace Colorlace.Analytics;

/// <summary>A place in the analytics files: a day file's name and the byte offset of the next line in it.</summary>
public readonly record struct AnalyticsPlace(string File, long Offset);

/// <summary>A line on its way to the collector, with the place just after it.</summary>
public sealed record PendingAnalyticsLine(AnalyticsLine Line, AnalyticsPlace Next);

/// <summary>
/// Where the sender stopped in the analytics files (<c>analytics/otlp-sent</c>: a file name and an offset), and
/// the reading of the lines after it. Only whole lines are taken (the writer may be appending one); a file that
/// the folder's cap has removed is passed over, and a damaged line is passed over as the report does.
/// </summary>
public static class AnalyticsCursor
{
    public static string PathIn(string folder) => Path.Combine(folder, AnalyticsCollector.CursorFileName);

    public static AnalyticsPlace? Read(string folder)
    {
        try
        {
            var text = File.ReadAllText(PathIn(folder)).Trim();
            var space = text.LastIndexOf(' ');
            if (space <= 0) return null;
            var name = text[..space];
            if (!AnalyticsEventLog.TryParseFileName(name, out _, out _)) return null;
            return long.TryParse(text[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var offset) ? new AnalyticsPlace(name, offset) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Write(string folder, AnalyticsPlace place)
    {
        var path = PathIn(folder);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, place.File + " " + place.Offset.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Up to <paramref name="max"/> whole lines after <paramref name="from"/> (from the first file when null).</summary>
    public static List<PendingAnalyticsLine> ReadBatch(string folder, AnalyticsPlace? from, int max)
    {
        var batch = new List<PendingAnalyticsLine>();
        var files = AnalyticsEventLog.DayFiles(folder);
        var start = 0;
        long offset = 0;
        if (from is { } place)
        {
            if (!AnalyticsEventLog.TryParseFileName(place.File, out var day, out var part)) return batch;
            start = files.FindIndex(f => (f.Day, f.Part).CompareTo((day, part)) >= 0);
            if (start < 0) return batch;
            if (Path.GetFileName(files[start].Path) == place.File) offset = place.Offset;
        }
        var buffer = new byte[64 * 1024];
        for (var i = start; i < files.Count && batch.Count < max; i++, offset = 0)
        {
            var name = Path.GetFileName(files[i].Path);
            FileStream stream;
            try { stream = new FileStream(files[i].Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (FileNotFoundException) { continue; }
            using (stream)
            {
                if (offset > stream.Length) continue;
                stream.Position = offset;
                var pending = new List<byte>();
                int read;
                while (batch.Count < max && (read = stream.Read(buffer)) > 0)
                {
                    var begin = 0;
                    for (var k = 0; k < read && batch.Count < max; k++)
                    {
                        if (buffer[k] != (byte)'\n') continue;
                        pending.AddRange(buffer.AsSpan(begin, k - begin).ToArray());
                        var lineStart = offset;
                        offset += pending.Count + 1;
                        var text = Encoding.UTF8.GetString(pending.ToArray());
                        pending.Clear();
                        begin = k + 1;
                        if (text.Length == 0) continue;
                        if (AnalyticsLogReader.Parse(text) is { } line)
                        {
                            // a line of an older edition has no id: its place in the files names it for good
                            if (line.Id.Length == 0) line.Id = line.Install + "-" + name + "-" + lineStart.ToString(CultureInfo.InvariantCulture);
                            batch.Add(new PendingAnalyticsLine(line, new AnalyticsPlace(name, offset)));
                        }
                        else if (batch.Count > 0) batch[^1] = batch[^1] with { Next = new AnalyticsPlace(name, offset) };
                    }
                    if (batch.Count >= max) break;
                    pending.AddRange(buffer.AsSpan(begin, read - begin).ToArray());
                }
                // what is left unterminated in the newest file is being written: it waits for its end
            }
        }
        return batch;
    }
}
