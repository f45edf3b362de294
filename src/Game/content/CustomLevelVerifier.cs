using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Content;

/// <summary>
/// Checks a level made in the editor: with a recorded solution, exactly as a hand-made catalogue level (it builds,
/// passes the validators, and its solution wins and collects every star); without one, the solver must find such a
/// win, which is then checked the same way.
/// </summary>
public static class CustomLevelVerifier
{
    /// <summary>Null when the level is sound, else what is wrong with it (naming the file when given).</summary>
    public static string? Verify(SerializedLevelModel stored, string? file, int budget = LevelSolver.DEFAULT_SEARCH_BUDGET)
    {
        if (stored.serializedHints.Count > 0) return CatalogueVerifier.VerifyStored(stored, file);
        var name = file != null ? Path.GetFileName(file) + ": " : "";
        LevelModel level;
        try
        {
            level = LevelFactory.CreateLevelModel(stored);
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            return name + "does not build: " + e.Message;
        }
        if (level.tips.Count == 0) return name + "has no tips";
        var result = SolveResult.Of(level, requireAllStars: true, budget);
        return result.Outcome switch
        {
            SolveOutcome.NotWinnable => name + "cannot be won collecting every star (the solver tried all " + result.Positions + " positions)",
            SolveOutcome.GaveUp => name + "has no recorded solution and the solver found no win within " + budget + " positions; play it to the win and save it with hints",
            _ => CatalogueVerifier.VerifyStored(WithHints(stored, result.Hints), file),
        };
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

    /// <summary>Every level file under the custom levels folder of an assets folder, with what is wrong with each one.</summary>
    public static List<(string File, string Problem)> VerifyFolder(string assetsFolder)
    {
        var failures = new List<(string, string)>();
        foreach (var file in new Editor.CustomLevelFiles(assetsFolder).AllFiles())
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
