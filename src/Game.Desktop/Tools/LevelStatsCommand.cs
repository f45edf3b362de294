using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Progression;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// colorlace level stats: the difficulty of every level, the median and range of every pack, and a warning for
/// every catalogue rule a level or pack breaks (the same rules <c>level verify</c> enforces).
/// </summary>
public static class LevelStatsCommand
{
    public static int Run(string assets, int threads, bool json, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(assets);
        var catalogue = LevelContent.LoadCatalogue(assets);
        var config = catalogue.Config;
        List<MeasuredLevel> levels;
        using (Log.Capture()) levels = CatalogueDifficulty.Measure(config, sets, threads);
        var warnings = CatalogueRules.Check(config, levels);
        var packIDs = Enumerable.Range(0, config.NumPacks).Append(StarPack.ID).ToList();
        if (json)
        {
            output.WriteLine(Json(levels, packIDs, warnings).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        output.WriteLine("level  kind      colours tiles special  win solution naive  detour share  score");
        foreach (var level in levels) output.WriteLine(Line(level));
        output.WriteLine();
        output.WriteLine("pack   levels colours (median, range)  tiles        win          naive wins  score (median, range)");
        foreach (var pack in packIDs)
        {
            var measured = CatalogueRules.Playable(levels, pack);
            if (measured.Count == 0) continue;
            output.WriteLine((pack == StarPack.ID ? "★" : (pack + 1).ToString(CultureInfo.InvariantCulture)).PadRight(7) +
                measured.Count.ToString(CultureInfo.InvariantCulture).PadRight(7) +
                SpreadText(measured, d => d.Colours).PadRight(26) + SpreadText(measured, d => d.PlayableTiles).PadRight(13) +
                SpreadText(measured, d => d.ShortestWinMoves).PadRight(13) +
                (measured.Count(l => l.Difficulty!.NaivePlayWins != false) + "/" + measured.Count).PadRight(12) + SpreadText(measured, d => d.Score));
        }
        output.WriteLine();
        foreach (var warning in warnings) output.WriteLine("WARN " + warning);
        output.WriteLine(warnings.Count == 0 ? "stats: every catalogue rule holds." : "stats: " + warnings.Count + " warnings.");
        return 0;
    }

    static string Line(MeasuredLevel level)
    {
        var kind = level.IsTutorial ? "tutorial" : level.Config is BakedLevelConfig baked ? "set " + baked.parametersID : "hand-made";
        var head = level.Name.PadRight(7) + kind.PadRight(10);
        if (level.Difficulty is not { } d) return head + "does not build";
        return head + string.Create(CultureInfo.InvariantCulture,
            $"{d.Colours,7} {d.PlayableTiles,5} {d.SpecialTiles,7} {d.ShortestWinMoves,4}{(d.ShortestWinExact ? " " : "?")} {d.SolutionMoves,8} {d.NaiveText,-7}{d.DetouringColours,4}{(d.DetouringExact ? " " : "+")} {d.LargestShare,5:0%} {d.Score,6:0.0}");
    }

    static string SpreadText(List<MeasuredLevel> levels, Func<LevelDifficulty, double> figure)
    {
        var spread = Spread.Of(levels.Select(l => figure(l.Difficulty!)));
        return string.Create(CultureInfo.InvariantCulture, $"{spread.Median:0.#} ({spread.Min:0.#}-{spread.Max:0.#})");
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
                entry["naivePlayWins"] = d.NaivePlayWins;
                entry["detouringColours"] = d.DetouringColours;
                entry["detouringExact"] = d.DetouringExact;
                entry["largestShare"] = Math.Round(d.LargestShare, 3);
                entry["score"] = d.Score;
            }
            else entry["error"] = "does not build";
            levelArray.Add(entry);
        }
        var packArray = new JsonArray();
        foreach (var pack in packIDs)
        {
            var measured = CatalogueRules.Playable(levels, pack);
            if (measured.Count == 0) continue;
            var entry = new JsonObject { ["pack"] = pack, ["levels"] = measured.Count, ["naivePlayWins"] = measured.Count(l => l.Difficulty!.NaivePlayWins != false) };
            foreach (var (name, figure) in new (string, Func<LevelDifficulty, double>)[]
                     { ("colours", d => d.Colours), ("playableTiles", d => d.PlayableTiles), ("shortestWinMoves", d => d.ShortestWinMoves), ("score", d => d.Score) })
            {
                var spread = Spread.Of(measured.Select(l => figure(l.Difficulty!)));
                entry[name] = new JsonObject { ["median"] = spread.Median, ["min"] = spread.Min, ["max"] = spread.Max };
            }
            packArray.Add(entry);
        }
        return new JsonObject
        {
            ["levels"] = levelArray,
            ["packs"] = packArray,
            ["warnings"] = new JsonArray(warnings.Select(w => (JsonNode)JsonValue.Create(w.ToString())!).ToArray()),
        };
    }
}
