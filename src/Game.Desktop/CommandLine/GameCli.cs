using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.CompilerServices;

namespace Colorlace.Desktop;

/// <summary>
/// The game's options (the table of <see cref="GameOptionParser.Options"/>) on the commands that start the game:
/// the game itself, autoplay and the editor. A value is checked while the command line is read, so a bad one
/// is refused before anything starts.
/// </summary>
public static class GameCli
{
    sealed class Symbols
    {
        public readonly List<(Option Symbol, GameOptionParser.Option Entry)> Options = [];
        public bool Links;
    }

    static readonly ConditionalWeakTable<Command, Symbols> symbols = new();

    /// <summary>The game: its options and the colorlace:// link it may be started with.</summary>
    public static void AddTo(Command root)
    {
        var set = AddOptions(root);
        // the tools' own switches stay readable on the game's line, but their commands (autoplay, editor) are the way in
        foreach (var (symbol, entry) in set.Options)
            if (entry.Name is "--autoplay" or "--editor") symbol.Hidden = true;
        // A colorlace:// link (colorlace://level/1-2, …) is the game's only word without a dash; it stays out of
        // the parser's arguments, which the subcommands' usage lines would show, and is read from the words left over.
        root.TreatUnmatchedTokensAsErrors = false;
        set.Links = true;
        root.SetAction(result => GameCommand.Run(Bind(result)));
    }

    /// <summary>`colorlace autoplay --levels 1-1..1-10`: the game plays the levels by their recorded solutions.</summary>
    public static Command Autoplay()
    {
        var levels = Cli.Value("--levels", "LEVELS", "the levels to play: 1-1..1-10, 2-3,2-5 or ★-1", required: true);
        levels.Validators.Add(result =>
        {
            try { Colorlace.Scenes.AutoplayDirector.ParseLevels(result.GetValueOrDefault<string>() ?? "", GameOptionParser.Catalogue()); }
            catch (FormatException e) { result.AddError("--levels: " + e.Message); }
        });
        var command = new Command("autoplay", "play levels through the whole game by dragging their recorded solutions; exit 0 only if every level is won")
        {
            levels,
        };
        AddOptions(command, o => o.Name != "--autoplay");
        command.SetAction(result =>
        {
            var options = Bind(result);
            options.Autoplay = result.GetValue(levels);
            return AutoplayCommand.Run(options);
        });
        return command;
    }

    /// <summary>`colorlace editor`: the level editor, in a squarer window than the game's.</summary>
    public static Command Editor()
    {
        var command = new Command("editor", "the level editor: paint, generate, play and save hand-made levels");
        AddOptions(command, o => o.Name is not ("--editor" or "--autoplay" or "--puzzle-only" or "--solve"));
        command.SetAction(result =>
        {
            var options = new GameOptions { Editor = true, WindowWidth = 1000, WindowHeight = 1000 };
            return GameCommand.Run(Bind(result, options));
        });
        return command;
    }

    static Symbols AddOptions(Command command, Func<GameOptionParser.Option, bool>? which = null)
    {
        var set = new Symbols();
        foreach (var entry in GameOptionParser.Options)
        {
            if (which != null && !which(entry)) continue;
            Option symbol;
            if (entry.Value == null) symbol = Cli.Flag(entry.Name, entry.Help);
            else
            {
                var valued = Cli.Value(entry.Name, entry.Value, entry.Help);
                var apply = entry.Apply;
                valued.Validators.Add(result =>
                {
                    var value = result.GetValueOrDefault<string>();
                    // "--data-dir --skip-intro" forgot the folder: an option is no value (write --data-dir=./--x for such a name)
                    if (string.IsNullOrEmpty(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        result.AddError(entry.Name + " needs a value (" + entry.Value + ")");
                        return;
                    }
                    try { apply(new GameOptions(), value); }
                    catch (OptionException e) { result.AddError(e.Message); }
                });
                symbol = valued;
            }
            command.Options.Add(symbol);
            set.Options.Add((symbol, entry));
        }
        command.Validators.Add(result =>
        {
            bool Given(string name) => set.Options.Any(o => o.Entry.Name == name && result.GetResult(o.Symbol) is OptionResult { Implicit: false });
            if (Given("--after") && !Given("--screenshot")) result.AddError("--after needs --screenshot FILE");
        });
        symbols.Add(command, set);
        return set;
    }

    /// <summary>
    /// What is wrong with the words of the game's command line that are no option: only one colorlace:// link
    /// may be among them (a mistyped option or command lands here too). Null when they are fine.
    /// </summary>
    public static string? LinkProblem(ParseResult result, out string? link)
    {
        link = null;
        foreach (var word in result.UnmatchedTokens)
        {
            if (!word.StartsWith(Colorlace.Engagement.DeepLink.SCHEME + ":", StringComparison.OrdinalIgnoreCase))
                return Cli.Unknown(result.CommandResult.Command, word);
            if (link != null) return "only one colorlace:// link at a time";
            link = word;
        }
        return null;
    }

    /// <summary>The game's options of a parsed command line (the command's own set of them).</summary>
    public static GameOptions Bind(ParseResult result, GameOptions? into = null)
    {
        var options = into ?? new GameOptions();
        if (!symbols.TryGetValue(result.CommandResult.Command, out var set)) return options;
        foreach (var (symbol, entry) in set.Options)
        {
            if (result.GetResult(symbol) is not OptionResult { Implicit: false } given) continue;
            entry.Apply(options, entry.Value == null ? "" : given.Tokens[^1].Value);
        }
        if (set.Links)
        {
            if (LinkProblem(result, out var link) is { } problem) throw new OptionException(problem);
            options.Link = link;
        }
        return options;
    }
}
