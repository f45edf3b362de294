namespace Colorlace.Desktop;

/// <summary>
/// `colorlace autoplay --levels 1-1..1-10 [--headless] [game options]`: plays each level by dragging its
/// recorded solution through the game's own input, prints a line per level, exits 0 only if all were won.
/// </summary>
public static class AutoplayCommand
{
    public static int Run(string[] args)
    {
        var rest = new List<string>();
        string? levels = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels")
            {
                if (i + 1 >= args.Length) return Usage("--levels needs a value (like 1-1..1-10)");
                levels = args[++i];
            }
            else if (args[i].StartsWith("--levels=", StringComparison.Ordinal)) levels = args[i]["--levels=".Length..];
            else rest.Add(args[i]);
        }
        if (levels == null) return Usage("autoplay needs --levels (like 1-1..1-10)");
        var code = GameCommand.Run([.. rest, "--autoplay", levels]);
        if (code != 0) return code;
        var director = GameStart.Autoplay;
        if (director == null || !director.Done)
        {
            Console.Error.WriteLine("colorlace autoplay: the run ended before every level was played");
            return 1;
        }
        var won = director.results.Count(r => r.Won);
        Console.WriteLine($"{won} of {director.levels.Count} levels won");
        return director.AllWon ? 0 : 1;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine("colorlace autoplay: " + problem + " (usage: colorlace autoplay --levels 1-1..1-10 [--headless] [--puzzle-only] [options])");
        return 2;
    }
}
