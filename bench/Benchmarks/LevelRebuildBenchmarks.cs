using BenchmarkDotNet.Attributes;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Progression;

namespace Colorlace.Benchmarks;

/// <summary>
/// The play-time rebuild of a baked level (one generation with its validators and solution replay), for the
/// first baked level of the smallest and of the largest parameter set of the shipped catalogue.
/// </summary>
[MemoryDiagnoser]
public class LevelRebuildBenchmarks
{
    LevelGeneratorHost host = null!;
    BakedLevelConfig small = null!, large = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = Resources.FindDefaultRoot();
        var sets = LevelContent.LoadParameterSets(assets);
        var baked = LevelContent.LoadCatalogue(assets).Config.levelPacks.SelectMany(p => p.levels).OfType<BakedLevelConfig>().ToList();
        host = new LevelGeneratorHost(sets);
        small = baked.First(l => l.parametersID == sets.Min(s => s.id));
        large = baked.First(l => l.parametersID == sets.Max(s => s.id));
    }

    [Benchmark(Baseline = true)]
    public object? RebuildSmallestSet() => host.GeneratePrebakedLevel(small.seed, small.parametersID);

    [Benchmark]
    public object? RebuildLargestSet() => host.GeneratePrebakedLevel(large.seed, large.parametersID);
}
