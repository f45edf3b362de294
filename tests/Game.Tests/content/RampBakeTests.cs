using Colorlace.Content;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Content;

/// <summary>The bake by the slot rules on a small catalogue of empty packs and narrow seed windows.</summary>
public class RampBakeTests
{
    /// <summary>Teleport boards: greedy play loses on about one accepted level in a hundred, so a narrow window holds some.</summary>
    static LevelGeneratorParameters Teleports(byte id, int window, int forced = 0) => new()
    {
        id = id, minXSize = 6, maxXSize = 6, maxYSize = 8, maxPathLength = 3, finishProbability = 0.1f, minColors = 5, maxColors = 6,
        standardPriority = 1f, standardProbabilityDrop = 0.05f, forcedColorPriority = forced > 0 ? 0.3f : 0f, forcedColorProbabilityDrop = 0.1f,
        maxForcedColor = forced, teleportPriority = 0.2f, starCount = 3, maxEmptyTiles = 5, maxSeedPerLevel = window,
        options = new LevelGeneratorOptions { farTeleportExits = true },
    };

    /// <summary>A set whose every level ends on its source and is turned down.</summary>
    static LevelGeneratorParameters Barren(byte id) => new()
    {
        id = id, minXSize = 4, maxXSize = 4, maxYSize = 4, maxPathLength = 1, minColors = 3, maxColors = 3, standardPriority = 1f,
        starCount = 3, maxEmptyTiles = 2, maxSeedPerLevel = 500,
    };

    /// <summary>Packs of empty slots: level numbers count over the packs before, so slot s of pack p is level p × slots + s.</summary>
    static LevelPacksConfig Empty(int packs, int slots)
    {
        var config = new LevelPacksConfig();
        for (int p = 0; p < packs; p++)
        {
            var pack = new LevelPackData();
            for (int s = 0; s < slots; s++) pack.levels.Add(null!);
            config.levelPacks.Add(pack);
        }
        return config;
    }

    static bool Holds(LevelModel level, TileType kind) => level.tiles.SelectMany(c => c).Any(t => t?.tileType == kind);

    static LevelModel Build(LevelGeneratorParameters set, int seed)
    {
        using var quiet = Colorlace.Engine.Log.Capture();
        return Colorlace.Game.Tests.Generator.GeneratorFixtures.NewGenerator(set).Generate(seed)!;
    }

    [Fact]
    public void ALevelGivenItsOwnSetTakesALevelOfItHoldingItsSpecialTiles()
    {
        var main = Teleports(40, 100_000);
        var forced = Teleports(41, 100_000, forced: 1);
        var request = new RampBakeRequest(1, main, 0, 1, 5, 6) { Candidates = 4, SlotSets = new Dictionary<int, LevelGeneratorParameters> { [1] = forced } };
        List<RampBakeChoice> choices;
        using (Colorlace.Engine.Log.Capture()) choices = RampBake.Plan(Empty(2, 2), request, threads: 2);

        Assert.Equal([40, 41], choices.Select(c => (int)c.Set!.id));
        var level = Build(forced, choices[1].Chosen!.Seed);
        Assert.True(Holds(level, TileType.ForcedColor));
        Assert.False(choices[1].Chosen!.Difficulty.GreedyWins ?? true);
        Assert.InRange(choices[1].Chosen!.Seed, 3 * 100_000, 4 * 100_000 - 1); // level number 3: pack 2 after a pack of two
    }

    [Fact]
    public void ALevelWhoseOwnSetMakesNothingFallsBackToThePacksSet()
    {
        var main = Teleports(40, 100_000);
        var request = new RampBakeRequest(1, main, 0, 0, 5, 6) { Candidates = 2, SlotSets = new Dictionary<int, LevelGeneratorParameters> { [0] = Barren(42) } };
        List<RampBakeChoice> choices;
        using (Colorlace.Engine.Log.Capture()) choices = RampBake.Plan(Empty(2, 1), request, threads: 1);

        var choice = Assert.Single(choices);
        Assert.Equal(40, choice.Set!.id);
        Assert.NotNull(choice.Chosen);
        Assert.True(choice.SeedsTried >= 500 + choice.Chosen!.Iterations, "the barren window was walked first: " + choice.SeedsTried + " seeds");
    }

    [Fact]
    public void WithoutADetourLossInItsWindowALevelTakesNoneOrWithTheFallbackTheBestOfTheRest()
    {
        // the fourth pack: greedy play with one detour must lose there
        var set = Teleports(40, 20_000);
        var config = Empty(4, 1);
        List<RampBakeChoice> strict, fallback;
        using (Colorlace.Engine.Log.Capture())
        {
            strict = RampBake.Plan(config, new RampBakeRequest(3, set, 0, 0, 5, 6) { Candidates = 2 }, threads: 1);
            fallback = RampBake.Plan(config, new RampBakeRequest(3, set, 0, 0, 5, 6) { Candidates = 2, DetourFallback = true }, threads: 1);
        }
        Assert.Null(Assert.Single(strict).Chosen);
        var relaxed = Assert.Single(fallback);
        Assert.True(relaxed.Relaxed);
        Assert.True(relaxed.Chosen!.Difficulty.Detour1Wins);
        Assert.False(relaxed.Chosen.Difficulty.GreedyWins ?? true);
        Assert.InRange(relaxed.Chosen.Difficulty.Wins.Count, 1, CatalogueRules.MAX_WINS);
    }

    [Fact]
    public void APacksMedianOrderRisesAboveThePackBefore()
    {
        var set = Teleports(40, 100_000);
        var config = Empty(2, 3);
        var request = new RampBakeRequest(1, set, 0, 2, 5, 6) { Candidates = 6 };
        List<RampBakeChoice> free, raised;
        using (Colorlace.Engine.Log.Capture())
        {
            free = RampBake.Plan(config, request, threads: 2);
            double median = Median(free);
            raised = RampBake.Plan(config, request with { OrderFloor = median }, threads: 2);
        }
        Assert.True(Median(raised) > Median(free) + RampBake.FLOOR_MARGIN, $"median order {Median(raised)} against {Median(free)} without the floor");
        Assert.All(raised, c => Assert.NotNull(c.Chosen));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void NoSingleOtherCandidateWouldMakeTheRampFollowTheSlotsCloser(int seed)
    {
        // a dozen slots of one to five candidates each, their orders spread at random over 10..20, five or six colours
        var random = new Random(seed);
        var candidates = Enumerable.Range(0, 12).Select(k => (IReadOnlyList<BakeCandidate>)Enumerable.Range(0, random.Next(1, 6))
            .Select(j => new BakeCandidate(100 * k + j, j + 1, new LevelDifficulty
            {
                Colours = k < 6 ? 5 : 6, Order = Math.Round(10 + 10 * random.NextDouble(), 2), Wins = new Colorlace.Solver.WinCount(1 + random.Next(5), false, false, 0),
            })).ToList()).ToList();
        var request = new RampBakeRequest(4, Teleports(40, 1000), 0, 11, 5, 6) { OrderFloor = 12 };
        var ramp = RampBake.ChooseRamp(candidates, request);

        double Rank(IEnumerable<BakeCandidate> picks) => CatalogueRules.Spearman(Enumerable.Range(0, 12).Select(k => (double)k).ToList(), picks.Select(p => p.Difficulty.Order).ToList());
        var chosen = ramp.Select(c => c.Chosen!).ToList();
        Assert.True(Spread.Of(chosen.Select(c => c.Difficulty.Order)).Median > 12 + RampBake.FLOOR_MARGIN, "the median order stays above the floor");
        double rank = Rank(chosen);
        for (int k = 0; k < 12; k++)
            foreach (var other in candidates[k].Where(c => c != chosen[k] && c.Difficulty.Colours == chosen[k].Difficulty.Colours))
            {
                var changed = chosen.Select((c, j) => j == k ? other : c).ToList();
                if (Spread.Of(changed.Select(c => c.Difficulty.Order)).Median <= 12 + RampBake.FLOOR_MARGIN || Spread.Of(changed.Select(c => (double)c.Difficulty.Wins.Count)).Median > 5) continue;
                Assert.True(Rank(changed) <= rank + 1e-9, $"slot {k} taking order {other.Difficulty.Order} for {chosen[k].Difficulty.Order} raises Spearman from {rank:0.000} to {Rank(changed):0.000}");
            }
    }

    [Fact]
    public void ASlotThatKeepsItsLevelCountsInThePacksColours()
    {
        // four slots of five to six colours: two fives and two sixes keep the median at 5.5; the last two slots
        // found nothing and keep six-colour levels, so the first two must take five colours each
        static BakeCandidate Candidate(int seed, int colours, double order) =>
            new(seed, 1, new LevelDifficulty { Colours = colours, Order = order, Wins = new Colorlace.Solver.WinCount(1, false, false, 0) });
        var candidates = new List<IReadOnlyList<BakeCandidate>>
        {
            new[] { Candidate(1, 5, 11), Candidate(2, 6, 10) }, new[] { Candidate(3, 5, 12), Candidate(4, 6, 13) }, Array.Empty<BakeCandidate>(), Array.Empty<BakeCandidate>(),
        };
        var kept = new LevelDifficulty { Colours = 6, Order = 14, Wins = new Colorlace.Solver.WinCount(1, false, false, 0) };
        var request = new RampBakeRequest(4, Teleports(40, 1000), 0, 3, 5, 6) { Kept = new Dictionary<int, LevelDifficulty> { [2] = kept, [3] = kept with { Order = 15 } } };
        var ramp = RampBake.ChooseRamp(candidates, request);
        Assert.Equal([1, 3], ramp.Take(2).Select(c => c.Chosen!.Seed));
        Assert.All(ramp.Skip(2), c => Assert.Null(c.Chosen));
    }

    [Theory]
    [InlineData(6, 6, null, 6)]
    [InlineData(6, 6, 5, 5)]
    public void ASlotsOwnColoursForOneSetWidenWhatItsLevelsOfThatSetMayHave(int fewest, int most, int? slotColours, int expected)
    {
        var set = Teleports(40, 100_000);
        var request = new RampBakeRequest(1, set, 0, 0, fewest, most) { Candidates = 2 };
        if (slotColours is { } colours) request = request with { SlotColours = new Dictionary<(int Slot, byte Set), (int Min, int Max)> { [(0, 40)] = (colours, colours) } };
        List<RampBakeChoice> choices;
        using (Colorlace.Engine.Log.Capture()) choices = RampBake.Plan(Empty(2, 1), request, threads: 1);
        Assert.Equal(expected, Assert.Single(choices).Chosen!.Difficulty.Colours);
    }

    [Fact]
    public void ALevelNamedUnderTwoSetsDrawsOnTheCandidatesOfBoth()
    {
        var main = Teleports(40, 100_000);
        var forced = Teleports(41, 100_000, forced: 1);
        var request = new RampBakeRequest(1, main, 0, 0, 5, 6) { Candidates = 3, SlotSets = new Dictionary<int, LevelGeneratorParameters> { [0] = forced } };
        List<RampBakeChoice> alone, both, mainAlone;
        using (Colorlace.Engine.Log.Capture())
        {
            alone = RampBake.Plan(Empty(2, 1), request, threads: 1);
            mainAlone = RampBake.Plan(Empty(2, 1), request with { SlotSets = new Dictionary<int, LevelGeneratorParameters>() }, threads: 1);
            both = RampBake.Plan(Empty(2, 1), request with { MoreSlotSets = new Dictionary<int, IReadOnlyList<LevelGeneratorParameters>> { [0] = [main] } }, threads: 1);
        }
        var choice = Assert.Single(both);
        Assert.Equal(alone[0].CandidatesFound + mainAlone[0].CandidatesFound, choice.CandidatesFound);
        Assert.Equal(alone[0].SeedsTried + mainAlone[0].SeedsTried, choice.SeedsTried);
        // the set named is the one the seed builds the chosen level with
        var level = Build(choice.Set!, choice.Chosen!.Seed);
        Assert.Equal(choice.Chosen.Difficulty.Order, LevelDifficulty.Measure(level).Order);
        Assert.Equal(choice.Set!.id, choice.Chosen.SetID);
    }

    static double Median(List<RampBakeChoice> choices) => Spread.Of(choices.Select(c => c.Chosen!.Difficulty.Order)).Median;

    [Fact]
    public void ABakeAgainFromItsCacheChoosesTheSameSeedsFromTheKeptWalk()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-bake-cache-").FullName;
        try
        {
            var request = new RampBakeRequest(1, Teleports(40, 100_000), 0, 2, 5, 6) { Candidates = 3, CacheFolder = folder };
            List<RampBakeChoice> walked, cached, uncached;
            using (Colorlace.Engine.Log.Capture())
            {
                walked = RampBake.Plan(Empty(2, 3), request, threads: 2);
                cached = RampBake.Plan(Empty(2, 3), request, threads: 2);
                uncached = RampBake.Plan(Empty(2, 3), request with { CacheFolder = null }, threads: 2);
            }
            Assert.Equal(3, Directory.GetFiles(folder).Length); // one walk per window
            Assert.Equal(uncached.Select(c => c.Chosen!.Seed), walked.Select(c => c.Chosen!.Seed));
            Assert.Equal(walked.Select(c => (c.Chosen!.Seed, c.Chosen.Difficulty.Order, c.CandidatesFound, c.SeedsTried)),
                cached.Select(c => (c.Chosen!.Seed, c.Chosen.Difficulty.Order, c.CandidatesFound, c.SeedsTried)));

            // other rules walk the window again, into a file of their own
            using (Colorlace.Engine.Log.Capture()) RampBake.Plan(Empty(2, 3), request with { Candidates = 2 }, threads: 2);
            Assert.Equal(6, Directory.GetFiles(folder).Length);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
