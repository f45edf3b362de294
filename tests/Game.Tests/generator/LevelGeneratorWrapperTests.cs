using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;
using Colorlace.Generator;
using Colorlace.Level;
using static Colorlace.Game.Tests.Generator.GeneratorFixtures;

namespace Colorlace.Game.Tests.Generator;

[Collection("level generator wrapper")]   // its events are static
public sealed class LevelGeneratorWrapperTests : IDisposable
{
    readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    LevelGeneratorWrapper Wrapper(params LevelGeneratorParameters[] sets) =>
        scene.Create("LevelGeneratorWrapper").Add<LevelGeneratorWrapper>(w => w.generatorParameters = [.. sets]);

    [Fact]
    public void TheSceneSearchTriesOneSeedPerFrameAndReportsTheFirstAccepted()
    {
        var set = Plain();
        set.maxSeedPerLevel = 100;
        var wrapper = Wrapper(set);
        Assert.Same(wrapper, LevelGeneratorWrapper.Instance);

        var seeds = new List<int>();
        var found = new List<(int, int, int)>();
        Action<LevelModel, int> onLevel = (_, seed) => seeds.Add(seed);
        Action<int, int, int> onSeed = (p, s, stars) => found.Add((p, s, stars));
        LevelGeneratorWrapper.LevelGenerationComplete += onLevel;
        AbstractLevelGeneratorWrapper.SeedFound += onSeed;
        try
        {
            // Level 0 of the plain set accepts seed 7, its eighth candidate: seeds 0..6 take one frame each.
            using var log = Log.Capture();
            AbstractLevelGeneratorWrapper.GenerateSeed(0, set.id);
            Assert.Empty(seeds);
            scene.Host.Step(6);
            Assert.Empty(seeds);
            scene.Host.Step(1);
            Assert.Equal([7], seeds);
            Assert.Equal([(set.id, 7, 3)], found);
            Assert.Contains("Level number: 0 Iteration count: 8 Seed: 7", log.Messages);
        }
        finally
        {
            LevelGeneratorWrapper.LevelGenerationComplete -= onLevel;
            AbstractLevelGeneratorWrapper.SeedFound -= onSeed;
        }
    }

    [Fact]
    public void AnExhaustedWindowIsLoggedAndRaisesNothing()
    {
        var set = Plain();
        set.maxPathLength = 1;
        set.maxSeedPerLevel = 3;
        Wrapper(set);
        bool raised = false;
        Action<int, int, int> onSeed = (_, _, _) => raised = true;
        AbstractLevelGeneratorWrapper.SeedFound += onSeed;
        try
        {
            using var log = Log.Capture();
            LevelGeneratorWrapper.GenerateLevel(2, set.id);
            scene.Host.Step(5);
            Assert.Contains("Seed per level count exceeded!", log.Errors);
            Assert.False(raised);
        }
        finally
        {
            AbstractLevelGeneratorWrapper.SeedFound -= onSeed;
        }
    }

    [Fact]
    public void APrebakedLevelIsRebuiltInTheSameFrame()
    {
        Wrapper(Plain(0), Everything(6));
        var level = LevelGeneratorWrapper.GeneratePrebakedLevel(301, 6);
        Assert.NotNull(level);
        Assert.Equal(Json(NewGenerator(Everything()).Generate(301)!), Json(level!));
        Assert.Equal(6, LevelGeneratorWrapper.Instance!.levelGenerator.parameters.id);
    }
}
