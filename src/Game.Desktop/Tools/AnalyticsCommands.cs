using System.Globalization;
using Colorlace.Analytics;
using Colorlace.Engine;

namespace Colorlace.Desktop.Tools;

/// <summary>The analytics tools of the command line: colorlace analytics report | collection.</summary>
public static class AnalyticsCommands
{
    /// <summary>Runs `colorlace analytics ARGS…` (the tests' way in).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Cli.Run(["analytics", .. args], output, errors);

    /// <summary>"2026-12-01": the first day a report counts.</summary>
    public static DateOnly ParseDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day : throw new OptionException("--since must be a date like 2026-12-01, not \"" + text + "\"");

    /// <summary>The report of the analytics files in the data folder (or in a folder of many players' files): a table or JSON, and a chart if asked.</summary>
    public static int Report(string? dataDir, DateOnly? since, bool json, string? chart, TextWriter output, string? files = null)
    {
        if (files != null && !Directory.Exists(files)) throw new OptionException("--files: the folder " + files + " does not exist");
        if (files != null && dataDir != null) throw new OptionException("--files and --data-dir name two places to read: give one");
        if (chart != null)
        {
            if (Directory.Exists(chart)) throw new OptionException("--chart: '" + chart + "' is a folder; give a file name such as " + Path.Combine(chart, "chart.png"));
            var parent = Path.GetDirectoryName(Path.GetFullPath(chart));
            if (parent != null && !Directory.Exists(parent)) throw new OptionException("--chart: the folder " + parent + " does not exist");
        }
        var folder = files ?? Path.Combine(UserDataFolder.Resolve(dataDir), AnalyticsLogOptions.FolderName);
        var report = AnalyticsReport.FromFolder(folder, since);
        output.Write(json ? report.ToJson() + Environment.NewLine : report.ToTable());
        if (chart != null)
        {
            AnalyticsChart.Write(report, chart);
            if (!json) output.WriteLine("chart written to " + chart);
        }
        return 0;
    }

    /// <summary>Switches analytics and crash-report collection of an installation by hand.</summary>
    public static int Collection(bool on, string? dataDir, TextWriter output)
    {
        var folder = UserDataFolder.Ensure(dataDir);
        using var store = SqlitePreferenceStore.OpenInFolder(folder);
        var collection = new DataCollection(store) { AnalyticsEnabled = on, CrashReportsEnabled = on };
        output.WriteLine("analytics and crash-report collection " + (collection.AnalyticsEnabled ? "on" : "off") + " for " + folder);
        return 0;
    }
}
