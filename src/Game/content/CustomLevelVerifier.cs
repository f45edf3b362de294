using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Content;

/// <summary>
/// Checks a level made in the editor: it must build and be won collecting every star, by its recorded solution or,
/// without one, by the solver. The generator's own rules (shape, adjacency) are reported as warnings only.
/// </summary>
public static class CustomLevelVerifier
{
    /// <summary>
    /// What a check of a hand-made level found: <see cref="Problem"/> when it cannot be played at all (it does not
    /// build, has no source, or its recorded solution does not win), else whether it can be won and the generator's
    /// rules it breaks, in plain words. A hand-made level may break those rules; they are only worth knowing.
    /// </summary>
    /// <remarks>Both reasons read after "the level": "does not build: …", "cannot be won collecting every star …".</remarks>
    public sealed record Inspection(string? Problem, bool Winnable, string? NotWinnableBecause, List<string> Warnings)
    {
        /// <summary>A win with every star: the recorded solution, or the one the solver found.</summary>
        public List<SerializedGameplayEventData>? Solution { get; init; }
    }

    /// <summary>The generator's shape and adjacency rules, and what it means to break each one.</summary>
    static readonly (LevelValidator Rule, string Warning)[] GeneratorRules =
    [
        (new LevelDimensionsValidator(), "wider than tall: the generator never makes such boards"),
        (new SourceNearDestinationValidator(), "a source sits right beside its own destination: the generator never makes such levels"),
        (new MultilayerValidator(), "two multilayer tiles touch: the generator never places them side by side"),
    ];

    public static Inspection Inspect(SerializedLevelModel stored, int budget = LevelSolver.DEFAULT_SEARCH_BUDGET)
    {
        LevelModel level;
        try
        {
            level = LevelFactory.CreateLevelModel(stored);
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            return new Inspection("does not build: " + e.Message, false, null, []);
        }
        if (level.tips.Count == 0) return new Inspection("has no source", false, null, []);
        if (stored.stars != level.starTiles.Count) return new Inspection("stores " + stored.stars + " stars, the level has " + level.starTiles.Count, false, null, []);
        var warnings = new List<string>();
        foreach (var (rule, warning) in GeneratorRules)
        {
            bool kept;
            try { kept = rule.Validate(level, 0); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { kept = true; }
            if (!kept) warnings.Add(warning);
        }
        if (stored.serializedHints.Count > 0)
        {
            var replayed = ReplayWins(level);
            return replayed == null
                ? new Inspection(null, true, null, warnings) { Solution = stored.serializedHints }
                : new Inspection("its recorded solution " + replayed, false, null, warnings);
        }
        var result = SolveResult.Of(level, requireAllStars: true, budget);
        return result.Outcome switch
        {
            SolveOutcome.Won when ReplayWins(LevelFactory.CreateLevelModel(WithHints(stored, result.Hints))) == null => new Inspection(null, true, null, warnings) { Solution = result.Hints },
            SolveOutcome.NotWinnable => new Inspection(null, false, "cannot be won collecting every star (the solver tried all " + result.Positions + " positions)", warnings),
            SolveOutcome.GaveUp => new Inspection(null, false, "has no recorded solution and the solver found no win within " + budget + " positions; play it to the win and save it with hints", warnings),
            _ => new Inspection(null, false, "has a win that does not replay", warnings),
        };
    }

    /// <summary>Null when the level's recorded solution wins it with every star, else why not.</summary>
    static string? ReplayWins(LevelModel level)
    {
        foreach (var tipID in level.tips.Keys)
            if (!level.hints.TryGetValue(tipID, out var steps) || steps.Count == 0) return "has no moves for tip " + tipID;
        try
        {
            return new LevelWinnableValidator().Validate(level, 0) ? null : "does not win";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "cannot be replayed: " + e.Message;
        }
    }

    /// <summary>Null when the level can be played and won, else what is wrong with it (naming the file when given).</summary>
    public static string? Verify(SerializedLevelModel stored, string? file, int budget = LevelSolver.DEFAULT_SEARCH_BUDGET)
    {
        var name = file != null ? Path.GetFileName(file) + ": " : "";
        var inspection = Inspect(stored, budget);
        if (inspection.Problem != null) return name + inspection.Problem;
        return inspection.Winnable ? null : name + inspection.NotWinnableBecause;
    }

    /// <summary>The stored level with a solution in place of its own (the original is not changed).</summary>
    public static SerializedLevelModel WithHints(SerializedLevelModel stored, List<SerializedGameplayEventData> hints) => new()
    {
        stars = stored.stars,
        isTutorial = stored.isTutorial,
        id = stored.id,
        size = stored.size,
        serializedTiles = stored.serializedTiles,
        serializedTips = stored.serializedTips,
        serializedHints = hints,
    };

    /// <summary>Every example level file of an assets folder, with what is wrong with each one.</summary>
    public static List<(string File, string Problem)> VerifyFolder(string assetsFolder)
    {
        var failures = new List<(string, string)>();
        foreach (var file in Editor.CustomLevelFiles.Examples(assetsFolder).AllFiles())
        {
            string? problem;
            try
            {
                problem = Verify(SerializedLevelJson.ReadFile(file), file);
            }
            catch (Exception e) when (e is LevelDataException or IOException)
            {
                problem = Path.GetFileName(file) + ": " + e.Message;
            }
            if (problem != null) failures.Add((file, problem));
        }
        return failures;
    }
}
