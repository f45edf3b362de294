using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Colorlace.Desktop.Tools;
using Colorlace.Engine;

namespace Colorlace.Desktop;

/// <summary>The exit codes of the game and of every tool (the README's table lists them).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The tool ran and its answer is no: a level not won, a check that failed, no seed found.</summary>
    public const int Failed = 1;
    /// <summary>The command line, or a file or folder it names, cannot be used; nothing was done.</summary>
    public const int Usage = 2;
    /// <summary>Another game runs on the same data folder.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>No window can be opened (no display, no video driver).</summary>
    public const int NoWindowSystem = Colorlace.Engine.Desktop.DesktopHost.NoWindowSystem;
    /// <summary>An error of the program itself (the crash report's exit code too).</summary>
    public const int InternalError = Colorlace.Analytics.CrashReporter.EXIT_CODE;
}

/// <summary>A command line that cannot be used: the message is one line for the user.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>
/// The one command line of the game and its tools. <c>colorlace [options]</c> plays; a first word names a tool
/// (level, analytics, autoplay, editor, help). Every command has its own generated --help; errors are one line
/// naming the command, with a suggestion for a mistyped option or command, and exit with <see cref="ExitCodes.Usage"/>.
/// Each tool's options are declared beside its command here, in <c>*Cli.cs</c>; the commands' bodies live apart.
/// </summary>
public static class Cli
{
    public const string Name = "colorlace";
    /// <summary>Help is wrapped to this width, whatever the terminal.</summary>
    public const int HelpWidth = 80;


    /// <summary>The level of log lines that go to standard error in this run (set from --quiet/--verbose).</summary>
    public static LogLevel ConsoleLevel { get; private set; } = LogLevel.Info;

    public static Command Build()
    {
        var root = new Command(Name, "Colorlace, a puzzle of coloured paths: drag every colour from its source to its destination. " +
            "colorlace [options] [colorlace://LINK] plays (a link such as colorlace://level/1-2 opens that level; a game already running on the data folder gets it); " +
            "a command runs a tool instead.");
        GameCli.AddTo(root);
        root.Options.Add(new HelpOption { Action = new HelpAction { MaxWidth = HelpWidth } });
        root.Options.Add(new VersionOption { Action = new VersionAction() });
        // --quiet: only warnings and errors reach standard error; --verbose: debug lines too
        root.Options.Add(new Option<bool>("--quiet", "-q") { Description = "print only warnings and errors", Recursive = true, Arity = ArgumentArity.Zero });
        root.Options.Add(new Option<bool>("--verbose", "-v") { Description = "print debug lines too", Recursive = true, Arity = ArgumentArity.Zero });
        root.Subcommands.Add(LevelCli.Build());
        root.Subcommands.Add(AnalyticsCli.Build());
        root.Subcommands.Add(GameCli.Autoplay());
        root.Subcommands.Add(GameCli.Editor());
        root.Subcommands.Add(IconsCommand());
        root.Subcommands.Add(HelpCommand(root));
        return root;
    }

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Whether these words will most likely open the game's window (the game itself, not a tool, not headless, not
    /// help or the version) on a machine with a display: such a start lets SDL start while the words are read.
    /// A guess only; a wrong one costs SDL's start, not a different run.
    /// </summary>
    public static bool LikelyOpensWindow(IReadOnlyList<string> args) =>
        LikelyOpensWindow(args, !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    public static bool LikelyOpensWindow(IReadOnlyList<string> args, bool display)
    {
        if (!display) return false;
        if (args.Count > 0 && !args[0].StartsWith('-') && !args[0].StartsWith("colorlace:", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var word in args)
        {
            var name = word.Split('=', 2)[0];
            if (name is "--headless" or "--help" or "-h" or "-?" or "--version") return false;
        }
        return true;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var result = Build().Parse(args);
        if (Problem(result) is { } problem)
        {
            errors.WriteLine(ErrorLine(result.CommandResult.Command, problem));
            return ExitCodes.Usage;
        }
        ConsoleLevel = result.GetValue<bool>("--quiet") ? LogLevel.Warning : result.GetValue<bool>("--verbose") ? LogLevel.Debug : LogLevel.Info;
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (OptionException e)
        {
            errors.WriteLine(ErrorLine(result.CommandResult.Command, e.Message));
            return ExitCodes.Usage;
        }
    }

    /// <summary>Parses a command line for the game's own options (what the tests and the tools check).</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Build().Parse(args);

    /// <summary>"colorlace level bake: MESSAGE (colorlace level bake --help lists the options)".</summary>
    public static string ErrorLine(Command command, string message)
    {
        var path = CommandPath(command);
        var what = command.Subcommands.Count > 0 && command.Options.Count <= 1 ? "commands" : "options";
        return path + ": " + message + " (" + path + " --help lists the " + what + ")";
    }

    /// <summary>The first problem of a parse, or null when the command line can run.</summary>
    public static string? Problem(ParseResult result)
    {
        var command = result.CommandResult.Command;
        // the game takes the words left over as its link; anything else there is a mistake
        if (command.Parents.FirstOrDefault() == null)
            return result.Errors.Count > 0 ? ErrorMessage(result) : ReferenceEquals(result.Action, command.Action) ? GameCli.LinkProblem(result, out _) : null;
        // an option whose value was forgotten took the next option as its value ("--seed --assets DIR")
        foreach (var option in command.Options)
            if (result.GetResult(option) is OptionResult { Implicit: false, Tokens: [{ Value: var value }] } && value.StartsWith("--", StringComparison.Ordinal) && value.Length > 2)
                return option.Name + " needs a value" + (option.HelpName is { } name ? " (" + name + ")" : "");
        return result.Errors.Count > 0 || result.UnmatchedTokens.Count > 0 ? ErrorMessage(result) : null;
    }

    /// <summary>The first problem of a parse, in our words.</summary>
    public static string ErrorMessage(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (result.UnmatchedTokens.Count > 0) return Unknown(command, result.UnmatchedTokens[0]);
        var error = result.Errors[0];
        if (error.Message.StartsWith("Required argument '", StringComparison.Ordinal))
            return command.Name + " needs " + error.Message["Required argument '".Length..error.Message.IndexOf('\'', "Required argument '".Length)];
        if (error.SymbolResult is OptionResult { Option: var option } optionResult && optionResult.Tokens.Count == 0 && option.Arity.MinimumNumberOfValues > 0)
            return optionResult.IdentifierToken == null ? command.Name + " needs " + option.Name + (option.HelpName is { } v ? " " + v : "") : option.Name + " needs a value" + (option.HelpName is { } value ? " (" + value + ")" : "");
        if (error.SymbolResult is CommandResult && error.Message.StartsWith("Option '", StringComparison.Ordinal) && error.Message.EndsWith("' is required.", StringComparison.Ordinal))
        {
            var name = error.Message["Option '".Length..^"' is required.".Length];
            var required = command.Options.FirstOrDefault(o => o.Name == name);
            return command.Name + " needs " + name + (required?.HelpName is { } v ? " " + v : "");
        }
        if (error.SymbolResult is CommandResult && command.Subcommands.Count > 0 && error.Message.Contains("Required command", StringComparison.Ordinal))
            return "which command? (" + string.Join(", ", command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name)) + ")";
        var message = error.Message.TrimEnd('.');
        return message.Length > 0 && char.IsUpper(message[0]) && !message.StartsWith("--", StringComparison.Ordinal) ? char.ToLowerInvariant(message[0]) + message[1..] : message;
    }

    /// <summary>"unknown option '--hlep' (did you mean --help?)" or "unknown command 'levle' (did you mean level?)".</summary>
    public static string Unknown(Command command, string token)
    {
        var isOption = token.StartsWith('-');
        var known = isOption ? OptionNames(command) : command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
        var name = isOption && token.IndexOf('=') is > 0 and var eq ? token[..eq] : token;
        var message = (isOption ? "unknown option '" : command.Subcommands.Count > 0 ? "unknown command '" : "unexpected argument '") + name + "'";
        var close = Suggest(name, known);
        return close.Count > 0 ? message + " (did you mean " + string.Join(" or ", close) + "?)" : message;
    }

    /// <summary>The options a command accepts: its own and the recursive ones of its parents.</summary>
    public static List<string> OptionNames(Command command)
    {
        var names = new List<string>();
        foreach (var option in command.Options) names.Add(option.Name);
        for (var parent = command.Parents.OfType<Command>().FirstOrDefault(); parent != null; parent = parent.Parents.OfType<Command>().FirstOrDefault())
            foreach (var option in parent.Options)
                if (option.Recursive && !names.Contains(option.Name)) names.Add(option.Name);
        return names;
    }

    /// <summary>The known names closest to a mistyped one (at most two edits away, or a third of its length).</summary>
    public static List<string> Suggest(string typed, IEnumerable<string> known)
    {
        var scored = known.Select(k => (Name: k, Distance: EditDistance(typed, k)))
            .Where(k => k.Distance <= Math.Max(2, typed.Length / 3)).OrderBy(k => k.Distance).ToList();
        if (scored.Count == 0) return [];
        return scored.Where(k => k.Distance == scored[0].Distance).Select(k => k.Name).Take(3).ToList();
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) that turn one word into the other.</summary>
    public static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>"colorlace level bake".</summary>
    public static string CommandPath(Command command)
    {
        var words = new List<string>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
            words.Insert(0, c.Name);
        return string.Join(' ', words);
    }

    /// <summary>`colorlace icons DIR`: the icon in every size of a desktop icon theme, and as SVG (the install script's).</summary>
    static Command IconsCommand()
    {
        var folder = new Argument<string>("folder") { HelpName = "DIR", Description = "where the hicolor/ folders go" };
        var icons = new Command("icons", "write the game's icon as PNG in every icon-theme size and as SVG, under DIR/hicolor") { folder };
        icons.SetAction(result =>
        {
            try { return Tools.IconsCommand.Run(result.GetValue(folder)!, result.InvocationConfiguration.Output); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result.InvocationConfiguration.Error.WriteLine("colorlace icons: " + e.Message);
                return ExitCodes.Usage;
            }
        });
        return icons;
    }

    /// <summary>`colorlace help [command…]`: the help of the game or of the named command.</summary>
    static Command HelpCommand(Command root)
    {
        var words = new Argument<string[]>("command") { Description = "the command to explain (level bake, autoplay…)", Arity = ArgumentArity.ZeroOrMore };
        var help = new Command("help", "show the help of the game or of a command") { words };
        help.SetAction(result =>
        {
            Command command = root;
            var path = result.GetValue(words) ?? [];
            foreach (var word in path)
                command = command.Subcommands.FirstOrDefault(c => c.Name == word) ?? throw new OptionException(Unknown(command, word));
            return root.Parse([.. path, "--help"]).Invoke(result.InvocationConfiguration);
        });
        return help;
    }

    /// <summary>"colorlace 0.1.0 (commit 4240b58)": the version, and the commit it was built from when known.</summary>
    sealed class VersionAction : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var assembly = typeof(Cli).Assembly;
            var informational = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion ?? "";
            var plus = informational.IndexOf('+');
            var commit = plus >= 0 ? informational[(plus + 1)..] : "";
            parseResult.InvocationConfiguration.Output.WriteLine(Name + " " + DeviceServicesBase.VersionOf(assembly) +
                (commit.Length >= 7 ? " (commit " + commit[..7] + ")" : ""));
            return ExitCodes.Ok;
        }
    }

    /// <summary>An option that takes one value, shown in the help as <paramref name="value"/>.</summary>
    public static Option<string> Value(string name, string value, string description, bool required = false) =>
        new(name) { HelpName = value, Description = description, Required = required };

    /// <summary>A switch: present or not, it takes no value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };
}
