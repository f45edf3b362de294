using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using CsCheck;
using static Colorlace.Game.Tests.Generator.GeneratorFixtures;

namespace Colorlace.Game.Tests.Generator;

/// <summary>Any sound parameter set, any seed: generation answers with a level or with nothing, never with an error.</summary>
public class LevelGeneratorPropertyTests
{
    static readonly Gen<LevelGeneratorParameters> Sets =
        Gen.Select(Gen.Int[1, 6], Gen.Int[0, 2], Gen.Int[0, 3], Gen.Int[1, 4], Gen.Int[1, 3], Gen.Float[0f, 1f], Gen.Float[0f, 0.5f], Gen.Float[0f, 0.4f])
            .Select(Gen.Int[0, 3], Gen.Int[0, 4], Gen.Int[0, 1], (a, stars, maxKind, oneCell) =>
            {
                var (minX, extraX, extraY, pathLength, minColors, finish, priority, drop) = a;
                int maxX = minX + extraX;
                var set = new LevelGeneratorParameters
                {
                    minXSize = minX, maxXSize = maxX, maxYSize = maxX + extraY, maxPathLength = pathLength,
                    finishProbability = finish, minColors = minColors, maxColors = minColors + 2,
                    standardPriority = 1f, standardProbabilityDrop = drop,
                    forcedColorPriority = priority, forcedColorProbabilityDrop = drop, maxForcedColor = maxKind,
                    multilayerPriority = priority, multilayerProbabilityDrop = drop, maxMultilayer = maxKind,
                    teleportPriority = priority, warpPriority = minX >= 2 ? priority : 0f, warpProbabilityDrop = drop, maxWarp = maxKind,
                    starCount = stars, maxEmptyTiles = 1 + maxKind, maxSeedPerLevel = 10,
                };
                if (oneCell == 1 && set.warpPriority == 0f) (set.minXSize, set.maxXSize, set.maxYSize) = (1, 1, 1);
                return set;
            });

    [Fact]
    public void GenerationNeverFailsAndAnAcceptedLevelPassesItsChecksAgain() =>
        Gen.Select(Sets, Gen.Int).Sample((set, seed) =>
        {
            Assert.Empty(set.Problems());
            var generator = NewGenerator(set);
            using var quiet = Log.Capture();
            var level = generator.Generate(seed);
            if (level == null) return true;
            return generator.Validate(seed)
                && level.tips.Values.All(t => level.GetTile(t.position)!.tileType == TileType.Source)
                && Tiles(level).All(t => t.value == 0);
        }, iter: 2000, threads: 1);
}
