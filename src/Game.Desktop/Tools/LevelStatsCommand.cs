using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Solver;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// colorlace level stats: the figures of every level (player models, win count, binding specials, stars, order
/// measure, colour distance), each pack's summary, and a warning for every catalogue rule a level or pack breaks
/// (the same rules <c>level verify</c> enforces).
/// </summary>
public static class LevelStatsCommand
{
    public static int Run(string assets, int threads, bool json, string? pictures, TextWriter output, TextWriter errors)
    {
        var sets = LevelContent.LoadParameterSets(assets);
        var catalogue = LevelContent.LoadCatalogue(assets);
        var config = catalogue.Config;
        var themes = Themes(assets);
        List<MeasuredLevel> levels;
        using (Log.Capture()) levels = CatalogueDifficulty.Measure(config, sets, threads, themes);
        var warnings = CatalogueRules.Check(config, levels, themes);
        var packIDs = Enumerable.Range(0, config.NumPacks).Append(StarPack.ID).ToList();
        if (json)
        {
            output.WriteLine(Json(levels, packIDs, warnings).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        output.WriteLine("level  kind      col tiles spec  win empty greedy  det-1   m-c     casual  wins  needed  ★greedy ★det-1  choices dead  share   ΔE00  score  order      ms");
        foreach (var level in levels) output.WriteLine(Line(level));
        output.WriteLine();
        output.WriteLine("pack  levels colours    greedy det-1  wins median (range)  >50  needed (forced multi tele warp)  ★greedy ★det-1  order median  Spearman  min ΔE00  ms median (max)");
        foreach (var pack in packIDs)
        {
            var measured = CatalogueRules.Playable(levels, pack);
            if (measured.Count == 0) continue;
            var s = PackSummary.Of(measured);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{PackName(pack),-6}{s.Levels,6} {SpreadText(measured, d => d.Colours),-10} {s.GreedyWins,6} {s.Detour1Wins,5}  {SpreadText(measured, d => d.Wins.Count),-19} {s.OverFifty,4}  {NeededText(measured),-32} {s.GreedyStars,7} {s.Detour1Stars,6}  {SpreadText(measured, d => d.Order),-13} {s.Spearman,8:0.00}  {s.MinColourDistance,8:0.0}  {SpreadText(measured, l => l.Milliseconds)}"));
        }
        output.WriteLine();
        foreach (var warning in warnings) output.WriteLine((warning.Excepted ? "EXCEPTED " : "WARN ") + warning);
        int pending = warnings.Count(w => w.Warning), excepted = warnings.Count(w => w.Excepted);
        output.WriteLine(warnings.Count == pending + excepted ? "stats: every catalogue rule holds." : "stats: " + (warnings.Count - pending - excepted) + " warnings.");
        if (excepted > 0) output.WriteLine("stats: " + excepted + " levels break a rule their slot is excepted from.");
        if (pending > 0) output.WriteLine("stats: " + pending + " warnings of the puzzle rules, which verify reports but does not yet enforce.");
        if (pictures != null) return DrawBestAndWorst(levels, packIDs, assets, pictures, output, errors);
        return 0;
    }

    /// <summary>The shipped colour themes of the assets folder.</summary>
    public static List<ColorConfig> Themes(string assets) => ColorConfigContainer.LoadShipped(new Resources(assets)).colorConfigs;

    static string PackName(int pack) => pack == StarPack.ID ? "★" : (pack + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>One pack's counts: how many levels the players who do not think win, and the rest of the summary.</summary>
    public sealed record PackSummary(int Levels, int GreedyWins, int Detour1Wins, int OverFifty, int GreedyStars, int Detour1Stars, double Spearman, double MinColourDistance)
    {
        public static PackSummary Of(List<MeasuredLevel> pack)
        {
            var d = pack.Select(l => l.Difficulty!).ToList();
            return new PackSummary(pack.Count, d.Count(x => x.GreedyWins != false), d.Count(x => x.Detour1Wins != false),
                d.Count(x => x.Wins.Count > CatalogueRules.MAX_WINS), d.Count(x => x.GreedyAllStars == true), d.Count(x => x.Detour1AllStars == true),
                pack.Count >= 3 ? CatalogueRules.Spearman(pack.Select(l => (double)l.Slot).ToList(), d.Select(x => x.Order).ToList()) : double.NaN,
                d.Count == 0 ? double.NaN : d.Min(x => x.ColourDistance));
        }
    }

    /// <summary>Needed special tiles over all of them: in all, then per kind.</summary>
    static string NeededText(List<MeasuredLevel> pack)
    {
        var specials = pack.SelectMany(l => l.Difficulty!.Specials).ToList();
        if (specials.Count == 0) return "-";
        string Of(IEnumerable<SpecialBinding> s) => s.Count(x => x.Needed == Verdict.Yes) + "/" + s.Count();
        var kinds = new[] { TileType.ForcedColor, TileType.Multilayer, TileType.Teleport, TileType.Warp }
            .Select(k => specials.Where(s => s.Kind == k).ToList()).Select(s => s.Count == 0 ? "-" : Of(s));
        return Of(specials) + " (" + string.Join(" ", kinds) + ")";
    }

    static string Line(MeasuredLevel level)
    {
        var kind = level.IsTutorial ? "tutorial" : level.Config is BakedLevelConfig baked ? "set " + baked.parametersID : "hand-made";
        var head = level.Name.PadRight(7) + kind.PadRight(10);
        if (level.Difficulty is not { } d) return head + "does not build";
        int needed = d.Specials.Count(s => s.Needed == Verdict.Yes);
        return head + string.Create(CultureInfo.InvariantCulture,
            $"{d.Colours,3} {d.PlayableTiles,5} {d.SpecialTiles,4} {d.ShortestWinMoves,4}{(d.ShortestWinExact ? " " : "?")}{d.EmptyShare,5:0%} {LevelDifficulty.Text(d.GreedyWins),-7} {LevelDifficulty.Text(d.Detour1Wins),-7} {LevelDifficulty.Text(d.MostConstrainedWins),-7} {d.CasualWinShare,6:0%} {d.Wins,5}  {(d.Specials.Count == 0 ? "-" : needed + "/" + d.Specials.Count),-6}  {LevelDifficulty.Text(d.GreedyAllStars),-7} {LevelDifficulty.Text(d.Detour1AllStars),-7} {d.Effort.Choices,6} {d.Effort.DeadEnds,5} {d.LargestShare,5:0%} {d.ColourDistance,6:0.0} {d.Score,6:0.0} {d.Order,6:0.00} {level.Milliseconds,7:0}");
    }

    static string SpreadText(List<MeasuredLevel> levels, Func<LevelDifficulty, double> figure) => SpreadText(levels, l => figure(l.Difficulty!));

    static string SpreadText(List<MeasuredLevel> levels, Func<MeasuredLevel, double> figure)
    {
        var spread = Spread.Of(levels.Select(figure));
        return string.Create(CultureInfo.InvariantCulture, $"{spread.Median:0.##} ({spread.Min:0.##}-{spread.Max:0.##})");
    }

    /// <summary>The tightest (highest order) and loosest level of each pack drawn to DIR/P-best.png and DIR/P-worst.png.</summary>
    static int DrawBestAndWorst(List<MeasuredLevel> levels, List<int> packIDs, string assets, string folder, TextWriter output, TextWriter errors)
    {
        Directory.CreateDirectory(folder);
        foreach (var pack in packIDs)
        {
            var measured = CatalogueRules.Playable(levels, pack);
            if (measured.Count == 0) continue;
            var best = measured.OrderByDescending(l => l.Difficulty!.Order).ThenBy(l => l.Slot).First();
            var worst = measured.OrderBy(l => l.Difficulty!.Order).ThenBy(l => l.Slot).First();
            foreach (var (level, which) in new[] { (best, "best"), (worst, "worst") })
            {
                var file = Path.Combine(folder, (pack == StarPack.ID ? "star" : PackName(pack)) + "-" + which + ".png");
                int code = LevelShowCommand.Run(level.Name, assets, file, false, null, 720, 1280, output, errors);
                if (code != 0) return code;
            }
        }
        return 0;
    }

    /// <summary>A level's measured figures, as the stats' JSON names them.</summary>
    public static void AddFigures(JsonObject entry, LevelDifficulty d)
    {
        entry["colours"] = d.Colours;
        entry["playableTiles"] = d.PlayableTiles;
        entry["specialTiles"] = d.SpecialTiles;
        entry["forcedColorTiles"] = d.ForcedColorTiles;
        entry["multilayerTiles"] = d.MultilayerTiles;
        entry["teleportTiles"] = d.TeleportTiles;
        entry["warpTiles"] = d.WarpTiles;
        entry["stars"] = d.Stars;
        entry["solutionMoves"] = d.SolutionMoves;
        entry["shortestWinMoves"] = d.ShortestWinMoves;
        entry["shortestWinExact"] = d.ShortestWinExact;
        entry["emptyShare"] = Math.Round(d.EmptyShare, 3);
        entry["greedyWins"] = d.GreedyWins;
        entry["detour1Wins"] = d.Detour1Wins;
        entry["mostConstrainedWins"] = d.MostConstrainedWins;
        entry["casualWinShare"] = Math.Round(d.CasualWinShare, 3);
        entry["wins"] = d.Wins.Count;
        entry["winsExact"] = d.Wins.Exact;
        entry["greedyAllStars"] = d.GreedyAllStars;
        entry["detour1AllStars"] = d.Detour1AllStars;
        entry["specials"] = new JsonArray(d.Specials.Select(s => (JsonNode)new JsonObject
                {
                    ["kind"] = s.Kind.ToString(), ["tile"] = s.TileID, ["needed"] = s.Needed switch { Verdict.Yes => true, Verdict.No => false, _ => null },
                }).ToArray());
        entry["choices"] = d.Effort.Choices;
        entry["deadEnds"] = d.Effort.DeadEnds;
        entry["positions"] = d.Effort.Positions;
        entry["largestShare"] = Math.Round(d.LargestShare, 3);
        entry["colourDistance"] = double.IsFinite(d.ColourDistance) ? Math.Round(d.ColourDistance, 1) : null;
        entry["closestColours"] = d.ClosestColours;
        entry["score"] = d.Score;
        entry["order"] = d.Order;
    }

    static JsonObject Json(List<MeasuredLevel> levels, List<int> packIDs, List<VerifyFailure> warnings)
    {
        var levelArray = new JsonArray();
        foreach (var level in levels)
        {
            var entry = new JsonObject { ["level"] = level.Name, ["pack"] = level.PackID, ["slot"] = level.Slot, ["tutorial"] = level.IsTutorial };
            if (level.Config is BakedLevelConfig baked) { entry["parametersID"] = baked.parametersID; entry["seed"] = baked.seed; }
            if (level.Difficulty is { } d)
            {
                AddFigures(entry, d);
                entry["milliseconds"] = Math.Round(level.Milliseconds, 1);
            }
            else entry["error"] = "does not build";
            levelArray.Add(entry);
        }
        var packArray = new JsonArray();
        foreach (var pack in packIDs)
        {
            var measured = CatalogueRules.Playable(levels, pack);
            if (measured.Count == 0) continue;
            var s = PackSummary.Of(measured);
            var specials = measured.SelectMany(l => l.Difficulty!.Specials).ToList();
            var entry = new JsonObject
            {
                ["pack"] = pack, ["levels"] = s.Levels, ["greedyWins"] = s.GreedyWins, ["detour1Wins"] = s.Detour1Wins, ["overFiftyWins"] = s.OverFifty,
                ["greedyAllStars"] = s.GreedyStars, ["detour1AllStars"] = s.Detour1Stars,
                ["specials"] = specials.Count, ["specialsNeeded"] = specials.Count(x => x.Needed == Verdict.Yes),
                ["orderSpearman"] = double.IsFinite(s.Spearman) ? Math.Round(s.Spearman, 3) : null,
                ["minColourDistance"] = double.IsFinite(s.MinColourDistance) ? Math.Round(s.MinColourDistance, 1) : null,
            };
            foreach (var (name, figure) in new (string, Func<MeasuredLevel, double>)[]
                     {
                         ("colours", l => l.Difficulty!.Colours), ("playableTiles", l => l.Difficulty!.PlayableTiles), ("shortestWinMoves", l => l.Difficulty!.ShortestWinMoves),
                         ("wins", l => l.Difficulty!.Wins.Count), ("emptyShare", l => l.Difficulty!.EmptyShare), ("score", l => l.Difficulty!.Score),
                         ("order", l => l.Difficulty!.Order), ("milliseconds", l => l.Milliseconds),
                     })
            {
                var spread = Spread.Of(measured.Select(figure));
                entry[name] = new JsonObject { ["median"] = Math.Round(spread.Median, 3), ["min"] = Math.Round(spread.Min, 3), ["max"] = Math.Round(spread.Max, 3) };
            }
            packArray.Add(entry);
        }
        return new JsonObject
        {
            ["levels"] = levelArray,
            ["packs"] = packArray,
            // the rules verify enforces, then the puzzle rules it reports only until they are enforced
            ["warnings"] = new JsonArray(warnings.Where(w => !w.Warning && !w.Excepted).Select(w => (JsonNode)JsonValue.Create(w.ToString())!).ToArray()),
            ["excepted"] = new JsonArray(warnings.Where(w => w.Excepted).Select(w => (JsonNode)JsonValue.Create(w.ToString())!).ToArray()),
            ["pendingWarnings"] = new JsonArray(warnings.Where(w => w.Warning).Select(w => (JsonNode)JsonValue.Create(w.ToString())!).ToArray()),
        };
    }
}
