using System.Globalization;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Editor;

/// <summary>The figures the editor shows for the level being authored: its content and whether it can be won.</summary>
public static class EditorLevelFigures
{
    public static List<string> Describe(SerializedLevelModel stored, int solverBudget = LevelSolver.DEFAULT_SEARCH_BUDGET)
    {
        var lines = new List<string>();
        LevelModel level;
        try
        {
            level = LevelFactory.CreateLevelModel(stored);
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            lines.Add("Does not build: " + e.Message);
            return lines;
        }
        var tiles = stored.serializedTiles;
        int Count(TileType type) => tiles.Count(t => t.tileType == type);
        var colours = stored.serializedTips.Select(t => t.value).Distinct().Count();
        var stars = Count(TileType.Star);
        var content = tiles.Count == 0 ? "no tiles" : ContentSize(level);
        lines.Add(Invariant($"{content}, {tiles.Count} tiles, {stored.serializedTips.Count} sources in {colours} colours, {stars} star{(stars == 1 ? "" : "s")}"));
        var specials = new List<string>();
        void Special(TileType type, string name)
        {
            var n = Count(type);
            if (n > 0) specials.Add(n + " " + name);
        }
        Special(TileType.ForcedColor, "forced colour");
        Special(TileType.Multilayer, "multilayer");
        Special(TileType.Teleport, "teleport");
        Special(TileType.Warp, "warp");
        lines.Add(specials.Count == 0 ? "No special tiles" : "Special tiles: " + string.Join(", ", specials));
        if (level.tips.Count == 0)
        {
            lines.Add("No source yet: nothing to win");
            return lines;
        }
        // the level tools' difficulty measure, as `level stats` prints it for the catalogue
        try
        {
            var d = LevelDifficulty.Measure(level);
            // a search that found no win at all has no length to show, not "0? moves"
            var shortest = d.ShortestWinMoves > 0 ? Invariant($"shortest win {d.ShortestWinMoves}{(d.ShortestWinExact ? "" : "?")} moves") : "no win found";
            var needed = d.Specials.Count(s => s.Needed == Verdict.Yes);
            var neededText = d.Specials.Count > 0 ? Invariant($", specials needed {needed}/{d.Specials.Count}") : "";
            lines.Add(Invariant($"Difficulty {d.Order:0.0}: {shortest}, greedy play {LevelDifficulty.Text(d.GreedyWins)}, {d.Wins} distinct wins{neededText}") +
                      (stored.serializedHints.Count > 0 ? Invariant($", largest share {d.LargestShare:0%}") : ""));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            lines.Add("Difficulty not measured: " + e.Message);
        }
        var result = SolveResult.Of(level, requireAllStars: true, solverBudget);
        lines.Add(result.Outcome switch
        {
            SolveOutcome.Won => Invariant($"Can be won with every star ({result.Hints.Count} moves found, {result.Positions} positions looked at)"),
            SolveOutcome.NotWinnable => Invariant($"Cannot be won with every star (all {result.Positions} positions looked at)"),
            _ => Invariant($"Not decided: no win among the first {solverBudget} positions"),
        });
        if (stored.serializedHints.Count > 0) lines.Add(stored.serializedHints.Count + " recorded moves");
        return lines;
    }

    static string ContentSize(LevelModel level)
    {
        try
        {
            var size = level.FindRealContentSizeAndShift().first;
            return size.x + "×" + size.y + " board";
        }
        catch (InvalidOperationException)
        {
            return "empty board";
        }
    }

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
