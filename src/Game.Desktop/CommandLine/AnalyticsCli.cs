using System.CommandLine;
using Colorlace.Desktop.Tools;

namespace Colorlace.Desktop;

/// <summary>`colorlace analytics …`: the options of the analytics tools; the bodies are in <see cref="AnalyticsCommands"/>.</summary>
public static class AnalyticsCli
{
    public static Command Build() => new("analytics", "the report of the analytics files; the collection switch")
    {
        Report(),
        Collection(),
    };

    static Option<string> DataDir() => Cli.Value("--data-dir", "DIR", "the data folder (default: the user data folder)");

    static Command Report()
    {
        var dataDir = DataDir();
        var since = Cli.Value("--since", "YYYY-MM-DD", "count only the events from this day on");
        var json = Cli.Flag("--json", "print the report as JSON");
        var chart = Cli.Value("--chart", "FILE.png", "also draw the funnel and the levels' wins into this picture");
        var files = Cli.Value("--files", "FOLDER", "read a folder of many players' analytics files (any subfolders) instead of DIR/analytics");
        var command = new Command("report",
            "per level and per pack: starts, wins, restarts, hints used, quits, median time to win; per day; and the " +
            "first-play funnel (start-up, then levels 1-1 to 1-10 won), from the files in DIR/analytics and its " +
            "subfolders, or in a folder of many players' files (--files)")
        {
            dataDir, since, json, chart, files,
        };
        command.SetAction(result =>
        {
            DateOnly? day = result.GetValue(since) is { } text ? AnalyticsCommands.ParseDay(text) : null;
            return Guarded(command, result, () => AnalyticsCommands.Report(result.GetValue(dataDir), day, result.GetValue(json), result.GetValue(chart), result.InvocationConfiguration.Output, result.GetValue(files)));
        });
        return command;
    }

    static Command Collection()
    {
        var state = new Argument<string>("on|off") { Description = "on or off" };
        state.AcceptOnlyFromAmong("on", "off");
        var dataDir = DataDir();
        var command = new Command("collection",
            "switch analytics and crash-report collection of this installation by hand (accepting the consent screen " +
            "switches both on; declining leaves them off)")
        {
            state, dataDir,
        };
        command.SetAction(result => Guarded(command, result, () => AnalyticsCommands.Collection(result.GetValue(state) == "on", result.GetValue(dataDir), result.InvocationConfiguration.Output)));
        return command;
    }

    /// <summary>A file or folder that cannot be read or written is one line, not a stack trace.</summary>
    static int Guarded(Command command, ParseResult result, Func<int> body)
    {
        try { return body(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.InvocationConfiguration.Error.WriteLine(Cli.CommandPath(command) + ": " + e.Message);
            return ExitCodes.Usage;
        }
    }
}
