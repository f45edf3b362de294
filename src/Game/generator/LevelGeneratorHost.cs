using System.Collections;
using System.Globalization;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Generator;

/// <summary>The seed search ran through its whole seed window without an accepted level.</summary>
public sealed class SeedWindowExhaustedException() : InvalidOperationException(LevelGeneratorHost.SEED_WINDOW_EXCEEDED);

/// <summary>
/// What the gameplay scene's generator wrapper does, without the scene: owns the one generator and the
/// parameter sets, rebuilds baked levels at play time and searches seeds one per frame.
/// </summary>
public sealed class LevelGeneratorHost
{
    public const string SEED_WINDOW_EXCEEDED = "Seed per level count exceeded!";

    public readonly LevelGenerator levelGenerator;
    public List<LevelGeneratorParameters> generatorParameters;

    /// <summary>A seed search accepted a level (the level, its seed).</summary>
    public event Action<LevelModel, int>? LevelGenerationComplete;

    /// <summary>A seed search accepted a seed (parameter set id, seed, star count).</summary>
    public event Action<int, int, int>? SeedFound;

    public LevelGeneratorHost(IEnumerable<LevelGeneratorParameters> generatorParameters, LevelGenerator? levelGenerator = null)
    {
        this.generatorParameters = generatorParameters as List<LevelGeneratorParameters> ?? [.. generatorParameters];
        this.levelGenerator = levelGenerator ?? new LevelGenerator();
    }

    /// <summary>The set with this id; an unknown id falls back to the first set.</summary>
    public LevelGeneratorParameters GetParameters(int id)
    {
        foreach (var set in generatorParameters)
            if (set.id == id) return set;
        if (generatorParameters.Count == 0) throw new InvalidOperationException("The level generator has no parameter sets.");
        return generatorParameters[0];
    }

    /// <summary>The play-time rebuild of a baked level: one generation, in the same frame. Null when the seed no longer gives a level.</summary>
    public LevelModel? GeneratePrebakedLevel(int seed, int parametersID)
    {
        UseParameters(parametersID);
        return levelGenerator.Generate(seed);
    }

    /// <summary>
    /// Gives the generator the set and returns the seed search for level number <paramref name="levelNumber"/>,
    /// to be run by a routine runner (one seed per resumption).
    /// </summary>
    public IEnumerator GenerateLevel(int levelNumber, int parametersID) =>
        SeedSearch(levelNumber, UseParameters(parametersID));

    LevelGeneratorParameters UseParameters(int parametersID)
    {
        var set = GetParameters(parametersID);
        levelGenerator.parameters = set;
        levelGenerator.InitializeValidators();
        return set;
    }

    /// <summary>
    /// Tries the seeds of level L's window, i + maxSeedPerLevel × L for i = 0, 1, …, one per resumption, with
    /// the generator's current set; raises the events for the first accepted one. Fails with
    /// <see cref="SeedWindowExhaustedException"/> when the window holds none.
    /// </summary>
    public IEnumerator SeedSearch(int levelNumber, LevelGeneratorParameters set)
    {
        for (int i = 0; ; i++)
        {
            if (i >= set.maxSeedPerLevel) throw new SeedWindowExhaustedException();
            int seed = SeedOf(levelNumber, i, set.maxSeedPerLevel);
            var level = levelGenerator.Generate(seed);
            if (level == null)
            {
                yield return null;
                continue;
            }
            Log.Info(FoundLine(levelNumber, i + 1, seed));
            LevelGenerationComplete?.Invoke(level, seed);
            SeedFound?.Invoke(set.id, seed, set.starCount);
            yield break;
        }
    }

    /// <summary>Seed number i of level L's window, in wrapping 32-bit arithmetic.</summary>
    public static int SeedOf(int levelNumber, int i, int maxSeedPerLevel) => unchecked(i + maxSeedPerLevel * levelNumber);

    public static string FoundLine(int levelNumber, int iterations, int seed) =>
        "Level number: " + levelNumber.ToString(CultureInfo.InvariantCulture) +
        " Iteration count: " + iterations.ToString(CultureInfo.InvariantCulture) +
        " Seed: " + seed.ToString(CultureInfo.InvariantCulture);
}
