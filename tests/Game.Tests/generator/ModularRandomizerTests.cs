using Colorlace.Engine;
using Colorlace.Generator;

namespace Colorlace.Game.Tests.Generator;

public class ModularRandomizerTests
{
    static ModularRandomizer<string> TwoEntries(int seed = 1)
    {
        var randomizer = new ModularRandomizer<string>(new RandomGenerator(seed));
        randomizer.Add("A", 5, 1f, 0.1f, false, false);
        randomizer.Add("B", 5, 3f, 0.1f, false, false);
        randomizer.Initialize();
        return randomizer;
    }

    static float P(ModularRandomizer<string> r, string item) => r.randomableObjects.Single(e => e.item == item).Probability;

    [Fact]
    public void DrawingAnEntryPaysItsDropToTheOthersByPriority()
    {
        var randomizer = TwoEntries();
        Assert.Equal(0.25f, P(randomizer, "A"));
        Assert.Equal(0.75f, P(randomizer, "B"));

        randomizer.AdjustList(0);

        Assert.Equal(0.15f, P(randomizer, "A"), 6);
        Assert.Equal(0.85f, P(randomizer, "B"), 6);
        Assert.Equal(4, randomizer.randomableObjects[0].count);
        Assert.Equal(4f, randomizer.prioritySum);
    }

    [Fact]
    public void ArithmeticIsSinglePrecisionInTheWrittenOrder()
    {
        var randomizer = new ModularRandomizer<int>(new RandomGenerator(0));
        randomizer.Add(1, 3, 0.3f, 0.07f, false, false);
        randomizer.Add(2, 3, 0.7f, 0.07f, false, false);
        randomizer.Add(3, 3, 1.1f, 0.07f, false, false);
        randomizer.Initialize();
        randomizer.AdjustList(1);

        float sum = 0.3f + 0.7f;
        sum += 1.1f;
        float others = sum - 0.7f;
        Assert.Equal(0.3f / sum + 0.07f * (0.3f / others), randomizer.randomableObjects[0].Probability);
        Assert.Equal(0.7f / sum - 0.07f, randomizer.randomableObjects[1].Probability);
        Assert.Equal(1.1f / sum + 0.07f * (1.1f / others), randomizer.randomableObjects[2].Probability);
    }

    [Fact]
    public void ASingleCountlessEntryIsDrawnEveryTimeAndNeverLeaves()
    {
        var randomizer = new ModularRandomizer<string>(new RandomGenerator(3));
        randomizer.Add("only", 2, 1f, 0.5f, true, false);
        randomizer.Initialize();
        for (int i = 0; i < 50; i++) Assert.Equal("only", randomizer.GetRandom());
        Assert.Single(randomizer.randomableObjects);
        Assert.Equal(2, randomizer.randomableObjects[0].count);
    }

    [Fact]
    public void ACountOfOneLeavesAtItsFirstDrawAndHandsOverEverything()
    {
        var randomizer = new ModularRandomizer<string>(new RandomGenerator(3));
        randomizer.Add("std", 2, 3f, 0.1f, true, false);
        randomizer.Add("tele", 1, 1f, 1f, false, false);
        randomizer.Initialize();
        randomizer.AdjustList(1);
        Assert.Equal(["std"], randomizer.randomableObjects.Select(e => e.item));
        Assert.Equal(1f, P(randomizer, "std"));
        Assert.Equal(3f, randomizer.prioritySum);
    }

    [Fact]
    public void AnEntryAtOrBelowItsDropLeavesAndACountlessOneKeepsItsOwnProbability()
    {
        var randomizer = new ModularRandomizer<string>(new RandomGenerator(3));
        randomizer.Add("countless", 2, 1f, 0.9f, true, false);
        randomizer.Add("other", 5, 1f, 0.1f, false, false);
        randomizer.Initialize();           // 0.5 each, drop 0.9 above it
        randomizer.AdjustList(0);
        Assert.Equal(0.5f, P(randomizer, "countless"));
        Assert.Equal(1f, P(randomizer, "other"));   // 0.5 + 0.5 × 1, clamped at 1
        Assert.Equal(2, randomizer.randomableObjects.Count);

        var plain = new ModularRandomizer<string>(new RandomGenerator(3));
        plain.Add("x", 5, 1f, 0.9f, false, false);
        plain.Add("y", 5, 1f, 0.1f, false, false);
        plain.Initialize();
        plain.AdjustList(0);
        Assert.Equal(["y"], plain.randomableObjects.Select(e => e.item));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]       // ties go to the earlier entry
    [InlineData(0.2500001f, 1)]
    [InlineData(1f, 1)]          // the whole total selects the last unmuted entry
    [InlineData(2f, 1)]          // above every sum: the last entry of the list
    public void ADrawValueSelectsTheFirstEntryWhoseRunningSumReachesIt(float r, int expected)
    {
        Assert.Equal(expected, TwoEntries().ChooseIndex(r));
    }

    [Fact]
    public void TheWholeTotalSelectsTheLastUnmutedEntryWhenTheLastIsMuted()
    {
        var randomizer = TwoEntries();
        randomizer.Add("C", 5, 1f, 0.1f, false, false);
        randomizer.Initialize();
        randomizer.Mute("C");
        float total = P(randomizer, "A") + P(randomizer, "B");
        Assert.Equal(1, randomizer.ChooseIndex(total));
    }

    [Fact]
    public void WithAllButOneMutedThatOneIsDrawnAndStillPaysTheMutedOnes()
    {
        var randomizer = TwoEntries();
        randomizer.Mute("B");
        Assert.Equal("A", randomizer.GetRandom());
        Assert.Equal("A", randomizer.GetRandom());
        Assert.Equal(0.05f, P(randomizer, "A"), 6);
        Assert.Equal(0.95f, P(randomizer, "B"), 6);

        Assert.Equal("A", randomizer.GetRandom());   // 0.05 is at or below the drop: A leaves
        Assert.Equal(["B"], randomizer.randomableObjects.Select(e => e.item));
        Assert.Equal(1f, P(randomizer, "B"));
        Assert.True(randomizer.randomableObjects[0].muted);
    }

    [Fact]
    public void DrawingWhenNothingCanBeDrawnLogsAndGivesTheDefault()
    {
        var randomizer = TwoEntries();
        randomizer.Mute("A");
        randomizer.Mute("B");
        using var log = Log.Capture();
        Assert.Null(randomizer.GetRandom());
        Assert.Equal(["Randomization not possible!"], log.Errors);

        var empty = new ModularRandomizer<TestKind>();
        empty.Initialize();
        using var log2 = Log.Capture();
        Assert.Equal(default, empty.GetRandom());
        Assert.Contains("Randomization not possible!", log2.Errors);
    }

    enum TestKind { None, One }

    [Fact]
    public void DrawingBeforeInitializeFailsAndAddingUninitializes()
    {
        var randomizer = new ModularRandomizer<string>(new RandomGenerator(1));
        randomizer.Add("A", 1, 1f, 0f, false, false);
        var error = Assert.Throws<InvalidOperationException>(() => randomizer.GetRandom());
        Assert.Equal("Cannot get random item before initializing the randomizer!", error.Message);

        randomizer.Initialize();
        randomizer.Add("B", 1, 1f, 0f, false, false);
        Assert.False(randomizer.isInitialized);
        Assert.Throws<InvalidOperationException>(() => randomizer.PeekRandom());
    }

    [Fact]
    public void AddIgnoresNonPositiveCountsAndPriorities()
    {
        var randomizer = new ModularRandomizer<string>();
        randomizer.Add("zero count", 0, 1f, 0f, false, false);
        randomizer.Add("zero priority", 3, 0f, 0f, false, false);
        randomizer.Add("negative", 3, -1f, 0f, false, false);
        Assert.True(randomizer.IsEmpty());
        Assert.Equal(0f, randomizer.prioritySum);
        Assert.Equal("Maximum count cannot be <= 0!",
            Assert.Throws<ArgumentException>(() => new RandomableObject<string>("x", 0, false, 1f, 0f, false)).Message);
    }

    [Fact]
    public void EntrySettersClampAndCountlessIgnoresCounts()
    {
        var entry = new RandomableObject<int>(1, 3, true, 1f, 1.5f, false);
        Assert.Equal(1f, entry.ProbabilityDrop);
        entry.Probability = -0.5f;
        Assert.Equal(0f, entry.Probability);
        entry.Probability = 2f;
        Assert.Equal(1f, entry.Probability);
        entry.count = 0;
        Assert.Equal(3, entry.count);
    }

    [Fact]
    public void RemoveTakesTheFirstMatchOrAllAndIgnoresMissingItems()
    {
        var randomizer = new ModularRandomizer<string>();
        randomizer.Add("A", 1, 1f, 0f, false, false);
        randomizer.Add("B", 1, 2f, 0f, false, false);
        randomizer.Add("A", 1, 4f, 0f, false, false);
        randomizer.Initialize();

        randomizer.Remove("missing", true);
        Assert.True(randomizer.isInitialized);
        Assert.Equal(7f, randomizer.prioritySum);

        randomizer.Remove("A", false);
        Assert.Equal(["B", "A"], randomizer.randomableObjects.Select(e => e.item));
        Assert.Equal(6f, randomizer.prioritySum);
        Assert.False(randomizer.isInitialized);

        randomizer.Add("A", 1, 8f, 0f, false, false);
        randomizer.Remove("A", true);
        Assert.Equal(["B"], randomizer.randomableObjects.Select(e => e.item));
        Assert.Equal(2f, randomizer.prioritySum);
    }

    [Fact]
    public void CanRandomizeLooksAtMutesAndCanBeRandomizedAlsoAtCounts()
    {
        var randomizer = new ModularRandomizer<string>();
        Assert.False(randomizer.CanRandomize());
        randomizer.Add("A", 1, 1f, 0f, false, false);
        randomizer.randomableObjects[0].count = 0;
        Assert.True(randomizer.CanRandomize());
        Assert.False(randomizer.CanBeRandomized("A"));
        randomizer.randomableObjects[0].count = 1;
        Assert.True(randomizer.CanBeRandomized("A"));
        randomizer.Mute("A");
        Assert.False(randomizer.CanBeRandomized("A"));
        Assert.False(randomizer.CanRandomize());
    }

    [Fact]
    public void PeekChangesNothingUntilAccepted()
    {
        var randomizer = TwoEntries(seed: 11);
        var item = randomizer.PeekRandom();
        int index = randomizer.peekedStored;
        Assert.Equal(item, randomizer.randomableObjects[index].item);
        Assert.Equal(0.25f, P(randomizer, "A"));

        randomizer.AcceptPreviouslyPeeked();
        Assert.Equal(-1, randomizer.peekedStored);
        Assert.NotEqual(0.25f, P(randomizer, "A"));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceOfDraws()
    {
        static string Draws(int seed)
        {
            var randomizer = TwoEntries(seed);
            randomizer.Add("C", 2, 0.5f, 0.2f, false, false);
            randomizer.Initialize();
            return string.Concat(Enumerable.Range(0, 10).Select(_ => randomizer.GetRandom()));
        }
        Assert.Equal(Draws(8), Draws(8));
        Assert.Equal(10, Draws(8).Length);
    }
}
