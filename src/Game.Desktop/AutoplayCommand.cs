namespace Colorlace.Desktop;

/// <summary>
/// `colorlace autoplay --levels 1-1..1-10 [--headless] [game options]`: plays each level by dragging its
/// recorded solution through the game's own input, prints a line per level, exits 0 only if all were won.
/// </summary>
public static class AutoplayCommand
{
    public static int Run(GameOptions options)
    {
        var code = GameCommand.Run(options);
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
}
