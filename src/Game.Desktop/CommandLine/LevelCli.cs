using System.CommandLine;
using Colorlace.Content;
using Colorlace.Desktop.Tools;

namespace Colorlace.Desktop;

/// <summary>
/// `colorlace level …`: the options of each level tool. Packs and levels count from 1 as the player names them
/// (a level is P-L: 1-1 is the first, ★-2 the second star level); the bodies are in <see cref="LevelCommands"/>.
/// </summary>
public static class LevelCli
{
    delegate int Body(LevelCommands.Options options, TextWriter output, TextWriter errors);

    public static Command Build()
    {
        var level = new Command("level", "level generation, seed search, baking and checks")
        {
            Tool("generate", "build one level and print it (or its stored JSON)",
                [Params(), Cli.Value("--seed", "N", "the generator's seed"), Cli.Flag("--json", "print its entry, the rules' figures and the level's stored JSON instead")],
                (o, output, _) => LevelCommands.Generate(o, output)),
            Tool("search", "the seed search for one level of the catalogue: the first seed of its window that gives a level",
                [Params(), Cli.Value("--level", "P-L", "the level, as the player names it (1-1 is the first)")],
                (o, output, errors) => LevelCommands.Search(o, output, errors)),
            Tool("bake", "fill the empty levels 1..K of a pack in place; with --rules, re-bake them so that the pack keeps the catalogue rules and rises",
                [Cli.Value("--pack", "P", "the pack: 1, 2, … or star"), Params(), Cli.Value("--fill-up-to", "K", "the last level to fill (counted from 1)"),
                 Cli.Flag("--enlarge", "let K lie beyond the pack's current size"), Threads(),
                 Cli.Flag("--rules", "choose each level's seed by the catalogue rules (also re-bakes baked levels)"),
                 Cli.Value("--colours", "N-M[+]", "with --rules: the colours a level may have (+: the later runs of colours start a level sooner)"),
                 Cli.Value("--from", "S", "with --rules: the first level to re-bake (default 1)"),
                 Cli.Value("--candidates", "N", "with --rules: candidates gathered per level (default 24)"),
                 Cli.Value("--slot-colours", "N-M@ID:L,L…[;…]", "with --rules: levels whose levels of set ID may have N to M colours instead of the pack's (the pack's median of colours stays the runs')"),
                 Cli.Value("--slot-params", "ID:L,L…[;ID:L…]", "with --rules: levels baked with another parameter set, whose special tiles each of them must hold (a level named under a second set draws on both)"),
                 Cli.Value("--cache", "DIR", "with --rules: keep each window's walk in DIR, so that the same bake again checks only the seeds it kept"),
                 Cli.Flag("--detour-fallback", "with --rules: a level whose window holds no level that greedy play with one detour loses takes the best that keeps every other rule")],
                (o, output, errors) => LevelCommands.Bake(o, output, errors)),
            Tool("verify", "rebuild and check every level of the catalogue and of levels/examples/, and the catalogue rules",
                [], (o, output, _) => LevelCommands.Verify(o, output)),
            Stats(),
            Show(),
            Daily(),
            Tool("sample", "how many seeds of the windows of levels P-L, P-(L+1)… keep the catalogue rules",
                [Params(), Cli.Value("--level", "P-L", "the first level"), Cli.Value("--count", "N", "how many levels (default 8)"),
                 Cli.Value("--colours", "N-M", "the colours a level may have"), Threads()],
                (o, output, _) => LevelCommands.Sample(o, output)),
            Tool("bench", "generator speed per parameter set, then the baker's scaling (as `scaling`)",
                [Cli.Value("--seeds", "N", "seeds per parameter set (default 3000)"), Cli.Value("--threads", "N", "threads of the baker's part (default: every core)")],
                (o, output, _) => LevelCommands.Bench(o, output)),
            Tool("scaling", "the baker's speed-up on many threads beside a CPU-bound yardstick measured in the same rounds",
                [Params(), Cli.Value("--threads", "N", "threads against one (default: every core)"), Cli.Value("--rounds", "R", "rounds (default 5)"),
                 Cli.Value("--seconds", "S", "about how long one thread's part of a round takes (default 1)")],
                (o, output, _) => LevelCommands.Scaling(o, output)),
            Tool("fuzz", "feed mutated copies of a hand-made level to the level reader; fails on any fault other than a clean refusal",
                [Cli.Value("--count", "N", "how many copies (default 10000)"), Cli.Value("--seed", "S", "the mutations' seed (default 1)"),
                 Cli.Value("--hand-made", "NAME", "the hand-made level to start from (default tutorial-07-teleport)")],
                (o, output, _) => LevelCommands.Fuzz(o, output)),
        };
        return level;
    }

    static Command Stats()
    {
        var what = new Argument<string?>("level") { HelpName = "P-L|FILE", Description = "one level (its name, or a level file) instead of the whole catalogue", Arity = ArgumentArity.ZeroOrOne };
        return Tool("stats", "the figures of every level (player models, distinct wins, binding special tiles, stars, order measure, colour distance), each pack's summary, and a warning for every catalogue rule broken",
            [Cli.Flag("--json", "print the figures as JSON"), Threads(),
             Cli.Value("--pictures", "DIR", "also draw each pack's best and worst level by the order measure into DIR")],
            (o, output, errors) => o.Argument is { } one ? LevelCommands.StatsOfOne(one, o, output) : LevelCommands.Stats(o, output, errors), what);
    }

    static Command Show()
    {
        var what = new Argument<string>("level") { HelpName = "P-L|FILE", Description = "the level: its name (1-1, ★-2) or a level file" };
        return Tool("show", "draw a level (after its recorded solution) with the game's board",
            [Cli.Value("--png", "FILE", "the picture to write", required: true), Cli.Flag("--solution", "after the recorded solution"),
             Cli.Value("--skin", "NAME", "the colour theme"), Cli.Value("--window", "WxH", "the picture's size (default 720x1280)")],
            (o, output, errors) => LevelCommands.Show(o.Argument!, o, output, errors), what);
    }

    static Command Daily()
    {
        var date = new Argument<string>("date") { HelpName = "YYYY-MM-DD", Description = "the UTC date of the puzzle" };
        return Tool("daily", "the daily puzzle of a UTC date, as every machine makes it: its seed and grid, its stored JSON or a picture",
            [Cli.Flag("--json", "print its entry, the rules' figures and the level's stored JSON instead"), Cli.Value("--png", "FILE", "draw it into this picture instead"),
             Cli.Flag("--solution", "with --png: after the recorded solution"),
             Cli.Value("--days", "N", "the puzzles of N dates from this one, each checked against the catalogue rules (fails when one has none)"), Threads()],
            (o, output, errors) => LevelCommands.Daily(o.Argument!, o, output, errors), date);
    }

    static Option<string> Params() => Cli.Value("--params", "ID", "the generator's parameter set");

    static Option<string> Threads() => Cli.Value("--threads", "N", "worker threads (default: every core, " + LevelCommands.DefaultThreads + " here)");

    /// <summary>A level tool: its options (and --assets), and the body that runs it; content errors are one line.</summary>
    static Command Tool(string name, string description, Option[] options, Body body, Argument? argument = null)
    {
        var command = new Command(name, description);
        foreach (var option in options) command.Options.Add(option);
        command.Options.Add(Cli.Value("--assets", "DIR", "the assets folder (default: the one of the working directory or above it, else the program's)"));
        if (argument != null) command.Arguments.Add(argument);
        command.SetAction((result) =>
        {
            var errors = result.InvocationConfiguration.Error;
            try
            {
                var bag = LevelCommands.Options.From(result);
                if (argument != null) bag.Argument = result.GetValue<string?>(argument.Name);
                return body(bag, result.InvocationConfiguration.Output, errors);
            }
            catch (Exception e) when (e is ContentException or Colorlace.Level.LevelDataException or IOException or UnauthorizedAccessException)
            {
                // a file or catalogue the tool refuses: what is wrong with it, in one line
                errors.WriteLine(Cli.CommandPath(command) + ": " + e.Message);
                return ExitCodes.Usage;
            }
            catch (Exception e) when (e is not OptionException)
            {
                // a fault of the tool itself: what happened, without the stack trace
                errors.WriteLine(Cli.CommandPath(command) + ": internal error (" + e.GetType().Name + "): " + e.Message);
                return ExitCodes.InternalError;
            }
        });
        return command;
    }
}
