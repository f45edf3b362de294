using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Generator;

/// <summary>An accepted seed of a level's window with the difficulty of the level it gives.</summary>
public sealed record BakeCandidate(int Seed, int Iterations, LevelDifficulty Difficulty);

/// <summary>
/// Walks a level's seed window in order, like the seed search, but keeps going past the first accepted seed:
/// it gathers the accepted seeds whose levels a filter takes (the catalogue rules), up to a number.
/// </summary>
public sealed class CandidateSearch
{
    readonly LevelGenerator generator = new(new RandomGenerator(0));
    readonly LevelGeneratorParameters set;
    readonly LevelSolver solver = new();

    public CandidateSearch(LevelGeneratorParameters set)
    {
        this.set = set;
        generator.Initialize(set);
    }

    /// <summary>Seeds tried, accepted by the validators, and taken by the filter, over every call.</summary>
    public long SeedsTried { get; private set; }
    public long SeedsAccepted { get; private set; }
    public long SeedsTaken { get; private set; }

    /// <param name="quick">A cheap test on the built level before it is measured (e.g. its number of colours).</param>
    /// <param name="take">The test on the measured level.</param>
    public List<BakeCandidate> Find(int levelNumber, Func<LevelModel, bool> quick, Func<LevelDifficulty, bool> take, int maxCandidates, CancellationToken cancel = default)
    {
        var found = new List<BakeCandidate>();
        for (int i = 0; i < set.maxSeedPerLevel && found.Count < maxCandidates; i++)
        {
            cancel.ThrowIfCancellationRequested();
            int seed = LevelGeneratorHost.SeedOf(levelNumber, i, set.maxSeedPerLevel);
            SeedsTried++;
            var level = generator.Generate(seed);
            if (level == null) continue;
            SeedsAccepted++;
            if (!quick(level)) continue;
            var difficulty = LevelDifficulty.Measure(level, solver);
            if (!take(difficulty)) continue;
            SeedsTaken++;
            found.Add(new BakeCandidate(seed, i + 1, difficulty));
        }
        return found;
    }
}
