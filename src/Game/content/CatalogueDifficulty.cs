using System.Diagnostics;
using Colorlace.Board;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Solver;

namespace Colorlace.Content;

/// <summary>One level of the catalogue with its difficulty; null when it does not build.</summary>
public sealed record MeasuredLevel(int PackID, int Slot, LevelConfig Config, LevelDifficulty? Difficulty)
{
    /// <summary>The time the measure took (a machine's figure, for reports only).</summary>
    public double Milliseconds { get; init; }

    public string Name => LevelUtils.GetLevelName(PackID, Slot);
    public bool IsTutorial => Config.isTutorial;
}

/// <summary>A pack's median and range of one figure.</summary>
public readonly record struct Spread(double Median, double Min, double Max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return new Spread(double.NaN, double.NaN, double.NaN);
        int half = sorted.Length / 2;
        double median = sorted.Length % 2 == 1 ? sorted[half] : (sorted[half - 1] + sorted[half]) / 2;
        return new Spread(median, sorted[0], sorted[^1]);
    }
}

/// <summary>Measures every level of a catalogue (several at once; the figures do not depend on the order).</summary>
public static class CatalogueDifficulty
{
    /// <summary>Builds the level of a slot as play does: a baked level from its seed, a hand-made one from its grid.</summary>
    public static LevelModel? Build(LevelConfig config, LevelGeneratorHost host) => config switch
    {
        BakedLevelConfig baked => host.GeneratePrebakedLevel(baked.seed, baked.parametersID),
        SerializedLevelModel stored => TryBuild(stored),
        _ => null,
    };

    static LevelModel? TryBuild(SerializedLevelModel stored)
    {
        try
        {
            return LevelFactory.CreateLevelModel(stored);
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Every slot of the numbered packs, then of the star pack; empty slots are left out. With themes, the colour distance too.</summary>
    public static List<MeasuredLevel> Measure(LevelPacksConfig config, IReadOnlyList<LevelGeneratorParameters> sets, int threads, IReadOnlyList<ColorConfig>? themes = null)
    {
        var slots = new List<(int Pack, int Slot, LevelConfig Config)>();
        for (int p = 0; p < config.NumPacks; p++)
            for (int s = 0; s < config.levelPacks[p].NumLevels; s++)
                if (config.levelPacks[p].GetLevel(s) is { } level) slots.Add((p, s, level));
        for (int s = 0; s < config.starPack.NumLevels; s++)
            if (config.starPack.GetLevel(s) is { } level) slots.Add((StarPack.ID, s, level));
        var results = new MeasuredLevel[slots.Count];
        Parallel.For(0, slots.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            () => (Host: new LevelGeneratorHost(sets), Solver: new LevelSolver()),
            (i, _, local) =>
            {
                var (pack, slot, level) = slots[i];
                var clock = Stopwatch.StartNew();
                var model = Build(level, local.Host);
                LevelDifficulty? difficulty = null;
                if (model != null)
                {
                    difficulty = LevelDifficulty.Measure(model, local.Solver);
                    if (themes != null && CatalogueRules.ColourDistance(model, themes) is var (distance, pair))
                        difficulty = difficulty with { ColourDistance = distance, ClosestColours = pair };
                }
                results[i] = new MeasuredLevel(pack, slot, level, difficulty) { Milliseconds = clock.Elapsed.TotalMilliseconds };
                return local;
            },
            _ => { });
        return [.. results];
    }
}
