/*
 * Fixes the exact number sequences of RandomGenerator, so that a seed gives the same draws in
 * every build. Tests go from the raw 32-bit words and the seeding up to the integer and float
 * ranges built on them. Many compare two generators with equal seeds, which works because the
 * state alone decides what comes next. The last test covers GameRandom, which keeps a separate
 * generator for each thread.
 */
namespace Colorlace.Engine.Tests.Random;

public class RandomGeneratorTests
{
    // Baked level seeds depend on these words forever: a change here means every pack must be baked again.
    [Theory]
    [InlineData(0, new uint[] { 4221392575, 471550101, 1994856487, 3703984991 })]
    [InlineData(1, new uint[] { 630467305, 3845195514, 4157481967, 363478578 })]
    [InlineData(42, new uint[] { 1543815037, 1481044185, 3710778427, 2324458198 })]
    [InlineData(-1, new uint[] { 1123823968, 3093986998, 2913126268, 3472458150 })]
    [InlineData(int.MaxValue, new uint[] { 4257956064, 1295259385, 1715984901, 3160258873 })]
    public void TheFirstWordsOfASeedArePinned(int seed, uint[] expected)
    {
        var random = new RandomGenerator(seed);
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(_ => random.NextUInt()));
    }

    /// <summary>
    /// The words are those pinned above for the same seeds: for seed 0, 4221392575 % 1000 = 575 and
    /// 471550101 % 1000 = 101.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 575, 101, 487, 991 })]
    [InlineData(42, new[] { 37, 185, 427, 198 })]
    public void IntegerDrawsAreTheWordModuloTheSpan(int seed, int[] expected)
    {
        var random = new RandomGenerator(seed);
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(_ => random.Range(0, 1000)));
    }

    [Fact]
    public void TheCoreIsMarsagliasXorshift128()
    {
        // The reference state and outputs of the xor128 example in Marsaglia's paper.
        var random = new RandomGenerator(0) { State = (123456789, 362436069, 521288629, 88675123) };
        Assert.Equal([3701687786u, 458299110u, 2500872618u], new[] { random.NextUInt(), random.NextUInt(), random.NextUInt() });
    }

    /// <summary>
    /// Each 64-bit output fills two state words, low half first: 0xE220A8397B1DCDAF gives
    /// 0x7B1DCDAF, then 0xE220A839.
    /// </summary>
    [Fact]
    public void SeedingSpreadsTheSeedWithSplitMix64()
    {
        // SplitMix64 from 0 gives 0xE220A8397B1DCDAF, then 0x6E789E6AA1B965F4.
        Assert.Equal((0x7B1DCDAFu, 0xE220A839u, 0xA1B965F4u, 0x6E789E6Au), new RandomGenerator(0).State);
    }

    [Fact]
    public void FloatDrawsReachBothEnds()
    {
        // Words whose top 23 bits are all zero or all one give exactly 0 and exactly 1.
        var random = new RandomGenerator(0);
        // An xorshift generator whose state is all zero would give zero forever, hence the repair.
        random.State = (0, 0, 0, 0);   // repaired to (0, 0, 0, 1); the first word is 1, top bits zero
        Assert.Equal(0f, random.Range(0f, 5f));

        var high = FindStateGivingWordAbove(0xFFFFFE00u);
        // Unlike integer ranges, a float range includes its maximum.
        Assert.Equal(5f, high.Range(0f, 5f));
        Assert.Equal(-2f, FindStateGivingWordAbove(0xFFFFFE00u).Range(-7f, -2f));
    }

    [Fact]
    public void DrawsStayInsideTheirRanges()
    {
        var random = new RandomGenerator(7);
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound is exclusive, so 4 allows at most 3.
            int n = random.Range(-3, 4);
            Assert.InRange(n, -3, 3);
            float f = random.Range(0.25f, 0.75f);
            Assert.InRange(f, 0.25f, 0.75f);
        }
        // This span is 4294967295, which overflows an int, so the subtraction has to be carried
        // out in a wider or unsigned type.
        int wide = random.Range(int.MinValue, int.MaxValue);
        Assert.NotEqual(int.MaxValue, wide);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void AnEmptyIntegerRangeGivesItsMinimumAndStillDraws(int min, int max)
    {
        var random = new RandomGenerator(3);
        var twin = new RandomGenerator(3);
        Assert.Equal(min, random.Range(min, max));
        // The twin throws away one word. If the next words then agree, the empty range used up
        // exactly one as well, and later draws do not shift when a range happens to be empty.
        twin.NextUInt();
        Assert.Equal(twin.NextUInt(), random.NextUInt());
    }

    [Fact]
    public void ReseedingRestartsTheSequence()
    {
        var random = new RandomGenerator(99);
        var first = Enumerable.Range(0, 5).Select(_ => random.Range(0f, 1f)).ToArray();
        random.InitState(99);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => random.Range(0f, 1f)));
    }

    [Fact]
    public void EachThreadHasItsOwnProcessGenerator()
    {
        GameRandom.InitState(5);
        int onOtherThread = 0;
        // The other thread seeds and draws between this thread's seeding and its draw. With a
        // shared generator, the draw below would continue the sequence of seed 6.
        var other = new Thread(() => { GameRandom.InitState(6); onOtherThread = GameRandom.Range(0, int.MaxValue); });
        other.Start();
        other.Join();
        Assert.Equal(new RandomGenerator(5).Range(0, int.MaxValue), GameRandom.Range(0, int.MaxValue));
        Assert.Equal(new RandomGenerator(6).Range(0, int.MaxValue), onOtherThread);
    }

    /// <summary>
    /// Tries seeds from 0 upwards until the first word is at least floor. For 0xFFFFFE00 only 512
    /// of the 2^32 words qualify, so about 8.4 million tries are to be expected. The probe has
    /// already used up the word it found, so a new generator with the same seed is returned.
    /// </summary>
    static RandomGenerator FindStateGivingWordAbove(uint floor)
    {
        for (int seed = 0; ; seed++)
        {
            var probe = new RandomGenerator(seed);
            if (probe.NextUInt() >= floor) return new RandomGenerator(seed);
        }
    }
}
