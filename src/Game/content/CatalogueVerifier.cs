using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>One level of the catalogue that would not play as shipped.</summary>
/// <param name="Warning">a rule not yet enforced: reported, but the catalogue still passes</param>
public sealed record VerifyFailure(int PackID, int LevelID, string Reason, bool Warning = false)
{
    /// <summary>A rule the slot is excepted from (<see cref="CatalogueRules.Exceptions"/>): reported, never a failure.</summary>
    public bool Excepted { get; init; }

    public override string ToString() =>
        (PackID < 0 ? "catalogue" : LevelUtils.GetLevelName(PackID, LevelID) + " (pack " + PackID + ", slot " + LevelID + ")") + ": " + Reason;
}

/// <summary>
/// Rebuilds every level of the catalogue the way play does and checks it: a baked level must come back from
/// its seed and pass every validator with the stars it claims; a hand-made level must build, pass the
/// validators that apply to it (not the seed and empty-cell bounds of a parameter set), give every tip a
/// solution, win when its solution is replayed and collect every star on the way.
/// </summary>
public sealed class CatalogueVerifier(IReadOnlyList<LevelGeneratorParameters> parameterSets)
{
    readonly LevelGeneratorHost host = new(parameterSets);

    public int LevelsChecked { get; private set; }

    public List<VerifyFailure> Verify(LevelCatalogue catalogue)
    {
        var failures = new List<VerifyFailure>();
        var config = catalogue.Config;
        for (int p = 0; p < config.NumPacks; p++) VerifyPack(catalogue, p, config.levelPacks[p], failures);
        VerifyPack(catalogue, StarPack.ID, config.starPack, failures);
        VerifyStarThresholds(config, failures);
        return failures;
    }

    void VerifyPack(LevelCatalogue catalogue, int packID, LevelPackData pack, List<VerifyFailure> failures)
    {
        if (pack.NumLevels == 0) failures.Add(new VerifyFailure(packID, 0, "the pack has no levels"));
        for (int slot = 0; slot < pack.NumLevels; slot++)
        {
            LevelsChecked++;
            var reason = pack.GetLevel(slot) switch
            {
                null => "empty slot",
                BakedLevelConfig baked => VerifyBaked(baked),
                SerializedLevelModel stored => VerifyStored(stored, catalogue.FileOf(stored)),
                UnreadableLevelConfig unreadable => "cannot be read: " + unreadable.reason,
                var other => "unknown kind of level " + other.GetType().Name,
            };
            if (reason != null) failures.Add(new VerifyFailure(packID, slot, reason));
        }
    }

    /// <summary>Null when the baked level is sound, else what is wrong with it.</summary>
    public string? VerifyBaked(BakedLevelConfig baked)
    {
        var set = parameterSets.FirstOrDefault(s => s.id == baked.parametersID);
        if (set == null) return "parameter set " + baked.parametersID + " does not exist";
        var level = host.GeneratePrebakedLevel(baked.seed, baked.parametersID);
        var generator = host.levelGenerator;
        if (level == null)
        {
            if (!generator.finalValidator) return "seed " + baked.seed + " runs into a dead end with parameter set " + set.id;
            var failed = generator.levelValidators.First(v => !v.Validate(generator.levelModel, baked.seed));
            return "seed " + baked.seed + " fails " + failed.GetType().Name + " with parameter set " + set.id;
        }
        if (baked.stars != set.starCount) return "stores " + baked.stars + " stars, its parameter set places " + set.starCount;
        if (level.starTiles.Count != baked.stars) return "stores " + baked.stars + " stars, the level has " + level.starTiles.Count;
        return null;
    }

    /// <summary>Null when the hand-made level is sound, else what is wrong with it.</summary>
    public static string? VerifyStored(SerializedLevelModel stored, string? file)
    {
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
        foreach (var tipID in level.tips.Keys)
            if (!level.hints.TryGetValue(tipID, out var steps) || steps.Count == 0) return name + "tip " + tipID + " has no solution";
        var replay = new LevelWinnableValidator();
        LevelValidator[] validators =
        [
            new LevelDimensionsValidator(),
            new MultilayerValidator(),
            new StarNumberValidator(stored.stars),
            new SourceNearDestinationValidator(),
            replay,
        ];
        foreach (var validator in validators)
        {
            bool passed;
            try
            {
                passed = validator.Validate(level, 0);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return name + "its solution cannot be replayed: " + e.Message;
            }
            if (!passed)
                return name + (validator switch
                {
                    StarNumberValidator => "stores " + stored.stars + " stars, the level has " + level.starTiles.Count,
                    LevelWinnableValidator => "replaying its solution does not win",
                    _ => "fails " + validator.GetType().Name,
                });
        }
        // Following the hints must earn every star the level shows.
        var collected = replay.starsCollected;
        if (collected != stored.stars) return name + "its solution collects " + collected + " of its " + stored.stars + " stars";
        return null;
    }

    internal static void VerifyStarThresholds(LevelPacksConfig config, List<VerifyFailure> failures)
    {
        var thresholds = config.starPack.starsToUnlock;
        if (thresholds.Count < config.starPack.NumLevels)
            failures.Add(new VerifyFailure(StarPack.ID, thresholds.Count, "star level has no stars-to-unlock threshold, so it never unlocks"));
        for (int i = 1; i < thresholds.Count; i++)
            if (thresholds[i] <= thresholds[i - 1])
                failures.Add(new VerifyFailure(StarPack.ID, i, "stars to unlock " + thresholds[i] + " do not rise above " + thresholds[i - 1]));
        int total = config.TotalStars;
        for (int i = 0; i < thresholds.Count && i < config.starPack.NumLevels; i++)
            if (thresholds[i] > total)
                failures.Add(new VerifyFailure(StarPack.ID, i, "needs " + thresholds[i] + " stars, the numbered packs hold only " + total));
    }
}
