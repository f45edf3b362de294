/*
 * Runs the analytics commands and turns their outcome into an exit code: 0 for success, 2 for
 * wrong usage or a file that cannot be reached. Run picks the command from the first argument and
 * passes it the rest. Report and Collection parse their own options through Value and signal a
 * mistake by throwing AnalyticsUsageException, which Run prints together with the usage text.
 * Report prints figures built from the analytics folder, while Collection stores both collection
 * switches in the preference store of the data folder.
 */
using System.Globalization;
using Colorlace.Analytics;
using Colorlace.Engine;

namespace Colorlace.Desktop.Tools;

/// <summary>The analytics tools of the command line: colorlace analytics report | collection.</summary>
public static class AnalyticsCommands
{
    public const string USAGE = """
        usage: colorlace analytics <command> [options]

          report [--data-dir D] [--since YYYY-MM-DD] [--json] [--chart FILE.png]
                     per level: starts, wins, restarts, hints used, median time to win; and the first-play
                     funnel (start-up, then levels 1-1 to 1-10 won), from the files in D/analytics (and its
                     subfolders, so files gathered from several players can be read together)
          collection on|off [--data-dir D]
                     switch analytics and crash-report collection of this installation by hand (accepting
                     the consent screen switches both on; declining leaves them off)
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // Calling with no arguments is a mistake, so the usage goes to the error writer with code
        // 2; asking for help is not, so it goes to the output with code 0.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? errors : output).WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            return args[0] switch
            {
                "report" => Report(args[1..], output),
                "collection" => Collection(args[1..], output),
                _ => throw new AnalyticsUsageException("unknown command \"" + args[0] + "\""),
            };
        }
        catch (AnalyticsUsageException e)
        {
            errors.WriteLine("colorlace analytics: " + e.Message);
            errors.WriteLine(USAGE);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The command line itself was fine here, so the usage text is not repeated. Other
            // exception types pass on to the caller.
            errors.WriteLine("colorlace analytics: " + e.Message);
            return 2;
        }
    }

    static int Report(string[] args, TextWriter output)
    {
        string? dataDir = null, chart = null;
        DateOnly? since = null;
        var json = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json": json = true; break;
                case "--data-dir": dataDir = Value(args, ref i); break;
                case "--chart": chart = Value(args, ref i); break;
                case "--since":
                    var text = Value(args, ref i);
                    // The exact format and invariant culture make the result independent of the
                    // machine's language: 2026-12-01 is taken, 2026-12-1 is refused.
                    if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                        throw new AnalyticsUsageException("--since must be a date like 2026-12-01, not \"" + text + "\"");
                    since = day;
                    break;
                default: throw new AnalyticsUsageException("unexpected argument \"" + args[i] + "\"");
            }
        }
        var folder = Path.Combine(UserDataFolder.Resolve(dataDir), AnalyticsLogOptions.FolderName);
        var report = AnalyticsReport.FromFolder(folder, since);
        output.Write(json ? report.ToJson() + Environment.NewLine : report.ToTable());
        if (chart != null)
        {
            AnalyticsChart.Write(report, chart);
            // With --json this line is held back, so that the output stays one JSON document that
            // another program can parse.
            if (!json) output.WriteLine("chart written to " + chart);
        }
        return 0;
    }

    static int Collection(string[] args, TextWriter output)
    {
        if (args.Length == 0 || args[0] is not ("on" or "off")) throw new AnalyticsUsageException("collection needs on or off");
        string? dataDir = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--data-dir") dataDir = Value(args, ref i);
            else throw new AnalyticsUsageException("unexpected argument \"" + args[i] + "\"");
        }
        var on = args[0] == "on";
        var folder = UserDataFolder.Ensure(dataDir);
        using var store = SqlitePreferenceStore.OpenInFolder(folder);
        var collection = new DataCollection(store) { AnalyticsEnabled = on, CrashReportsEnabled = on };
        output.WriteLine("analytics and crash-report collection " + (collection.AnalyticsEnabled ? "on" : "off") + " for " + folder);
        return 0;
    }

    /// <summary>
    /// Expects i at the option's name and moves it onto the value, so the caller's i++ then skips
    /// it: for --chart a.png at 0 it returns a.png and leaves i at 1. A following argument that
    /// starts with "--" counts as a missing value.
    /// </summary>
    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new AnalyticsUsageException(args[i] + " needs a value");
        return args[++i];
    }
}
sealed class AnalyticsUsageException(string message) : Exception(message);
