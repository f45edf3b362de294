using Colorlace.Engine;

namespace Colorlace.Generator;

/// <summary>
/// The seed search of many levels at once on every core. Each level's answer is the smallest accepted seed
/// of its window, exactly what the one-seed-per-frame search finds; each worker has its own generator.
/// </summary>
public sealed class ParallelSeedSearch(LevelGeneratorParameters parameters, int threads)
{
    int levelsDone;
    long seedsTried;

    public LevelGeneratorParameters Parameters { get; } = parameters;
    public int Threads { get; } = Math.Max(1, threads);
    public int LevelsDone => Volatile.Read(ref levelsDone);
    public long SeedsTried => Interlocked.Read(ref seedsTried);

    /// <summary>For each level number, the accepted seed and the number of seeds it took, or null when its window holds none.</summary>
    public (int Seed, int Iterations)?[] Run(IReadOnlyList<int> levelNumbers, CancellationToken cancel = default)
    {
        var results = new (int, int)?[levelNumbers.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Threads, CancellationToken = cancel };
        Parallel.For(0, levelNumbers.Count, options,
            () => NewGenerator(),
            (index, _, generator) =>
            {
                results[index] = FindSeed(generator, levelNumbers[index], cancel);
                Interlocked.Increment(ref levelsDone);
                return generator;
            },
            _ => { });
        return results;
    }

    /// <summary>
    /// Runs the generator on every worker for a moment (seeds of no level's window are not needed: any seeds do)
    /// so that the JIT has compiled the search's final code before a run is timed; counts nothing.
    /// </summary>
    public void WarmUp(TimeSpan duration)
    {
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, worker =>
        {
            var generator = NewGenerator();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var seed = worker * 100_000; clock.Elapsed < duration; seed++) generator.Generate(seed);
        });
    }

    LevelGenerator NewGenerator()
    {
        var generator = new LevelGenerator(new RandomGenerator(0));
        generator.Initialize(Parameters);
        return generator;
    }

    (int, int)? FindSeed(LevelGenerator generator, int levelNumber, CancellationToken cancel)
    {
        // counted once per level: one counter bumped by every worker at every seed would be a cache line they all fight over
        int i = 0;
        try
        {
            for (; i < Parameters.maxSeedPerLevel; i++)
            {
                cancel.ThrowIfCancellationRequested();
                int seed = LevelGeneratorHost.SeedOf(levelNumber, i, Parameters.maxSeedPerLevel);
                if (generator.Generate(seed) != null)
                {
                    i++;
                    return (seed, i);
                }
            }
            return null;
        }
        finally { Interlocked.Add(ref seedsTried, i); }
    }
}
