using System.Collections;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using static Colorlace.Game.Tests.Generator.GeneratorFixtures;

namespace Colorlace.Game.Tests.Generator;

public class SeedSearchTests
{
    static LevelGeneratorHost Host(params LevelGeneratorParameters[] sets) => new(sets, new LevelGenerator(new RandomGenerator(0)));

    /// <summary>Runs a search to its end the way the routine runner does; the number of frames it waited.</summary>
    internal static int RunToEnd(IEnumerator search)
    {
        int frames = 0;
        while (search.MoveNext()) frames++;
        return frames;
    }

    internal static int SmallestAcceptedSeed(LevelGeneratorParameters set, int levelNumber)
    {
        var generator = NewGenerator(set);
        using var quiet = Log.Capture();
        for (int i = 0; i < set.maxSeedPerLevel; i++)
            if (generator.Generate(levelNumber * set.maxSeedPerLevel + i) != null) return levelNumber * set.maxSeedPerLevel + i;
        return -1;
    }

    [Fact]
    public void LevelThreeSearchesItsOwnWindowOneSeedPerFrameAndStopsAtTheFirstAccepted()
    {
        var set = Plain();
        set.maxSeedPerLevel = 100;
        var host = Host(set);
        var found = new List<(int, int, int)>();
        var levels = new List<(LevelModel, int)>();
        host.SeedFound += (p, s, stars) => found.Add((p, s, stars));
        host.LevelGenerationComplete += (level, seed) => levels.Add((level, seed));

        int expected = SmallestAcceptedSeed(set, 3);
        Assert.InRange(expected, 300, 399);
        using var log = Log.Capture();
        int frames = RunToEnd(host.GenerateLevel(3, set.id));

        Assert.Equal(expected - 300, frames);   // every rejected seed costs one frame
        Assert.Equal([(set.id, expected, set.starCount)], found);
        Assert.Equal(expected, Assert.Single(levels).Item2);
        Assert.Equal(Json(NewGenerator(set).Generate(expected)!), Json(levels[0].Item1));
        Assert.Contains("Level number: 3 Iteration count: " + (expected - 299) + " Seed: " + expected, log.Messages);
    }

    [Fact]
    public void AWindowWithoutAcceptedSeedFailsAfterTryingEachOnce()
    {
        var set = Plain();
        set.maxPathLength = 1;        // every level is rejected
        set.maxSeedPerLevel = 100;
        var host = Host(set);
        bool raised = false;
        host.SeedFound += (_, _, _) => raised = true;
        var search = host.GenerateLevel(3, set.id);
        int frames = 0;
        using (Log.Capture())
        {
            var error = Assert.Throws<SeedWindowExhaustedException>(() => { while (search.MoveNext()) frames++; });
            Assert.Equal("Seed per level count exceeded!", error.Message);
        }
        Assert.Equal(100, frames);
        Assert.False(raised);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AnEmptyWindowFailsBeforeAnyGeneration(int maxSeedPerLevel)
    {
        var set = Plain();
        set.maxSeedPerLevel = maxSeedPerLevel;
        var random = new RandomGenerator(0);
        var host = new LevelGeneratorHost([set], new LevelGenerator(random));
        var search = host.GenerateLevel(3, set.id);
        Assert.Throws<SeedWindowExhaustedException>(() => search.MoveNext());
        Assert.Equal(0, random.DrawCount);
    }

    [Fact]
    public void WindowSeedsWrapInThirtyTwoBits()
    {
        Assert.Equal(301, LevelGeneratorHost.SeedOf(3, 1, 100));
        Assert.Equal(unchecked(5 + 1000 * 3_000_000), LevelGeneratorHost.SeedOf(3_000_000, 5, 1000));
    }

    [Fact]
    public void APrebakedLevelIsRebuiltIdenticallyWithItsOwnSet()
    {
        var plain = Plain(0);
        var everything = Everything(6);
        var host = Host(plain, everything);
        var first = host.GeneratePrebakedLevel(301, 6)!;
        var again = host.GeneratePrebakedLevel(301, 6)!;
        Assert.NotSame(first, again);
        Assert.Equal(Json(first), Json(again));
        Assert.Same(everything, host.levelGenerator.parameters);
        Assert.Equal(everything.maxEmptyTiles, ((EmptyTilesValidator)host.levelGenerator.levelValidators[3]).maxEmptyTiles);
        using (Log.Capture()) Assert.Null(host.GeneratePrebakedLevel(300, 6));
    }

    [Fact]
    public void AnUnknownSetFallsBackToTheFirst()
    {
        var host = Host(Plain(3), Everything(6));
        Assert.Equal(3, host.GetParameters(42).id);
        Assert.Equal(6, host.GetParameters(6).id);
        Assert.Equal(Json(host.GeneratePrebakedLevel(7, 3)!), Json(host.GeneratePrebakedLevel(7, 42)!));
    }

    [Fact]
    public void TheParallelSearchFindsTheSameSeedsAsTheFrameByFrameSearch()
    {
        var set = Everything();
        var levels = new[] { 0, 1, 2, 17, 240 };
        (int, int)?[] parallel;
        using (Log.Capture()) parallel = new ParallelSeedSearch(set, 4).Run(levels, TestContext.Current.CancellationToken);

        var host = Host(set);
        for (int k = 0; k < levels.Length; k++)
        {
            int? seed = null;
            host.SeedFound += Found;
            int frames;
            using (Log.Capture()) frames = RunToEnd(host.GenerateLevel(levels[k], set.id));
            host.SeedFound -= Found;
            Assert.Equal((seed!.Value, frames + 1), parallel[k]);
            void Found(int p, int s, int stars) => seed = s;
        }
    }
}

public class LevelBakerTests
{
    static LevelPacksConfig Catalogue(params int[] packSizes)
    {
        var config = new LevelPacksConfig();
        foreach (var size in packSizes)
        {
            var pack = new LevelPackData();
            for (int i = 0; i < size; i++) pack.levels.Add(null);
            config.levelPacks.Add(pack);
        }
        return config;
    }

    /// <summary>A baker that records its seed requests; <see cref="Drain"/> answers them later, as the search does.</summary>
    static (LevelBaker Baker, List<(int Level, int Set)> Requests) InstantBaker(LevelPacksConfig config)
    {
        var requests = new List<(int, int)>();
        return (new LevelBaker(config, (level, set) => requests.Add((level, set))), requests);
    }

    /// <summary>Answers every request, new ones included, with seed = level number × 10 + 1.</summary>
    static void Drain(LevelBaker baker, List<(int Level, int Set)> requests)
    {
        for (int answered = 0; answered < requests.Count; answered++)
            baker.OnSeedFound(requests[answered].Set, requests[answered].Level * 10 + 1, 3);
    }

    [Fact]
    public void FillUpToBelowThePackSizeBakesThoseSlotsOnly()
    {
        var config = Catalogue(5, 6);
        var (baker, requests) = InstantBaker(config);
        baker.levelPackID = 1;
        baker.generatorParametersID = 2;
        baker.fillUpTo = 3;
        using var log = Log.Capture();
        baker.Bake();
        Drain(baker, requests);

        Assert.Equal([(5, 2), (6, 2), (7, 2), (8, 2)], requests);   // level numbers count pack 0's five levels
        var pack = config.levelPacks[1];
        Assert.Equal(6, pack.NumLevels);
        Assert.Equal([51, 61, 71, 81], Enumerable.Range(0, 4).Select(i => ((BakedLevelConfig)pack.GetLevel(i)!).seed));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(3, pack.GetLevel(i)!.stars));
        Assert.Null(pack.GetLevel(4));
        Assert.Contains("[LevelBaker] Bake complete.", log.Messages);
    }

    [Theory]
    [InlineData(4, false, 3, 3)]     // at the pack size without enlarging: up to the last slot
    [InlineData(9, false, 3, 3)]
    [InlineData(6, true, 6, 6)]      // enlarging appends slots 4..6
    public void TheTargetStopsAtTheLastSlotUnlessThePackMayGrow(int fillUpTo, bool enlarge, int target, int lastFilled)
    {
        var config = Catalogue(4);
        var (baker, requests) = InstantBaker(config);
        baker.fillUpTo = fillUpTo;
        baker.enlargePackSize = enlarge;
        using (Log.Capture())
        {
            baker.Bake();
            Drain(baker, requests);
        }
        Assert.Equal(target, baker.targetMaxID);
        Assert.Equal(lastFilled + 1, config.levelPacks[0].NumLevels);
        Assert.All(config.levelPacks[0].levels, l => Assert.IsType<BakedLevelConfig>(l));
        Assert.Equal(LevelBaker.Plan(Catalogue(4), 0, fillUpTo, enlarge).Select(p => p.LevelNumber), requests.Select(r => r.Level));
    }

    [Fact]
    public void AFullPackCompletesWithoutAnySearch()
    {
        var config = Catalogue(3);
        for (int i = 0; i < 3; i++) config.levelPacks[0].SetLevel(i, new BakedLevelConfig(0, i, 3));
        var (baker, requests) = InstantBaker(config);
        baker.fillUpTo = 2;
        using var log = Log.Capture();
        baker.Bake();
        Assert.Empty(requests);
        Assert.Equal(["[LevelBaker] Bake complete."], log.Messages);
    }

    [Fact]
    public void ABakerOnARealHostStoresTheSmallestAcceptedSeedOfEverySlotsWindow()
    {
        var set = Plain(2);
        set.maxSeedPerLevel = 60;
        var config = Catalogue(3, 2);
        var host = new LevelGeneratorHost([set], new LevelGenerator(new RandomGenerator(0)));
        var searches = new Queue<IEnumerator>();
        var baker = new LevelBaker(config, (level, id) => searches.Enqueue(host.GenerateLevel(level, id)))
        {
            levelPackID = 1, generatorParametersID = 2, fillUpTo = 1,
        };
        using (baker.Attach(host))
        using (Log.Capture())
        {
            baker.Bake();
            while (searches.Count > 0) SeedSearchTests.RunToEnd(searches.Dequeue());
        }
        // Pack 1 starts at level number 3: the windows [180, 240) and [240, 300).
        Assert.Equal([SeedSearchTests.SmallestAcceptedSeed(set, 3), SeedSearchTests.SmallestAcceptedSeed(set, 4)],
            config.levelPacks[1].levels.Select(l => ((BakedLevelConfig)l!).seed));
        Assert.All(config.levelPacks[1].levels, l => Assert.Equal((2, set.starCount), (((BakedLevelConfig)l!).parametersID, l.stars)));

        // Detached, a later search no longer reaches the baker.
        config.levelPacks[1].levels[1] = null;
        baker.levelID = 1;
        using (Log.Capture()) SeedSearchTests.RunToEnd(host.GenerateLevel(4, 2));
        Assert.Null(config.levelPacks[1].GetLevel(1));
    }

    [Fact]
    public void ASeedFoundOutsideABakingRunIsNotStored()
    {
        var config = Catalogue(2);
        var (baker, requests) = InstantBaker(config);
        baker.fillUpTo = 1;
        baker.OnSeedFound(0, 5, 3);                 // before the run: nothing to fill yet
        Assert.Equal([null, null], config.levelPacks[0].levels);

        using (Log.Capture())
        {
            baker.Bake();
            Drain(baker, requests);
        }
        baker.OnSeedFound(0, 99, 3);                // after the run, e.g. the editor's own search
        Assert.Equal([1, 11], config.levelPacks[0].levels.Select(l => ((BakedLevelConfig)l!).seed));
    }

    [Fact]
    public void OnlyEmptySlotsAreBakedAndStarLevelsComeAfterEveryNumberedPack()
    {
        var config = Catalogue(2, 3);
        config.levelPacks[1].SetLevel(1, new BakedLevelConfig(0, 77, 3));
        Assert.Equal([(0, 2), (2, 4)], LevelBaker.Plan(config, 1, 2, false));
        Assert.Equal([(0, 5), (1, 6)], LevelBaker.Plan(config, StarPack.ID, 1, true));
        Assert.Empty(LevelBaker.Plan(config, StarPack.ID, 1, false));   // the star pack has no slots to fill yet
    }

    [Fact]
    public void TheLevelCountOfEarlierPacksIsCountedOnceAndKept()
    {
        var config = Catalogue(2, 3, 4);
        var baker = new LevelBaker(config, (_, _) => { }) { levelPackID = 2 };
        Assert.Equal(5, baker.RealLevelID(0));
        config.levelPacks[0].levels.Add(null);
        Assert.Equal(7, baker.RealLevelID(2));   // cached: pack 0's new slot is not counted again

        var first = new LevelBaker(config, (_, _) => { }) { levelPackID = 0 };
        Assert.Equal(4, first.RealLevelID(4));
    }
}
