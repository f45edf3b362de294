using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Generator;

/// <summary>An accepted seed of a level's window with the difficulty of the level it gives.</summary>
public sealed record BakeCandidate(int Seed, int Iterations, LevelDifficulty Difficulty)
{
    /// <summary>The parameter set the seed was built with.</summary>
    public byte SetID { get; init; }
}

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
        Find(levelNumber, quick, (level, solver) => LevelDifficulty.Measure(level, solver) is var d && take(d) ? (d, true) : null,
            (candidate, _) => found.Add(candidate), () => found.Count >= maxCandidates, cancel);
        return found;
    }

    /// <summary>
    /// Walks the window like <see cref="Find(int, Func{LevelModel, bool}, Func{LevelDifficulty, bool}, int, CancellationToken)"/>,
    /// with a check that measures only the levels it keeps (and says whether a kept level keeps every rule or only some),
    /// until <paramref name="enough"/> says so or the window ends.
    /// </summary>
    public void Find(int levelNumber, Func<LevelModel, bool> quick, Func<LevelModel, LevelSolver, (LevelDifficulty Difficulty, bool KeepsAll)?> check,
        Action<BakeCandidate, bool> take, Func<bool> enough, CancellationToken cancel = default)
    {
        for (int i = 0; i < set.maxSeedPerLevel && !enough(); i++)
        {
            cancel.ThrowIfCancellationRequested();
            int seed = LevelGeneratorHost.SeedOf(levelNumber, i, set.maxSeedPerLevel);
            SeedsTried++;
            var level = generator.Generate(seed);
            if (level == null) continue;
            SeedsAccepted++;
            if (!quick(level) || check(level, solver) is not { } kept) continue;
            SeedsTaken++;
            take(new BakeCandidate(seed, i + 1, kept.Difficulty) { SetID = set.id }, kept.KeepsAll);
        }
    }

    /// <summary>Builds one seed of the window again (a walk kept from before) and checks it as <see cref="Find(int, Func{LevelModel, bool}, Func{LevelModel, LevelSolver, ValueTuple{LevelDifficulty, bool}?}, Action{BakeCandidate, bool}, Func{bool}, CancellationToken)"/> would.</summary>
    public void Check(int seed, int iterations, Func<LevelModel, bool> quick, Func<LevelModel, LevelSolver, (LevelDifficulty Difficulty, bool KeepsAll)?> check, Action<BakeCandidate, bool> take)
    {
        var level = generator.Generate(seed);
        if (level == null || !quick(level) || check(level, solver) is not { } kept) return;
        take(new BakeCandidate(seed, iterations, kept.Difficulty) { SetID = set.id }, kept.KeepsAll);
    }
}
