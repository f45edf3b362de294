using Colorlace.Engine;
using Colorlace.Generator;
using CsCheck;

namespace Colorlace.Game.Tests.Generator;

/// <summary>Any set of entries, any sequence of draws with mutes around them: the bookkeeping holds.</summary>
public class ModularRandomizerPropertyTests
{
    sealed record Entry(int Count, float Priority, float Drop, bool Countless);

    static readonly Gen<Entry> Entries = Gen.Select(Gen.Int[1, 4], Gen.Float[0.05f, 3f], Gen.Float[0f, 0.6f], Gen.Bool,
        (count, priority, drop, countless) => new Entry(count, priority, drop, countless));

    [Fact]
    public void ProbabilitiesStayInRangeAndSpentEntriesLeave() =>
        Gen.Select(Entries.Array[1, 6], Gen.Int[0, 63].Array[1, 30], Gen.Int)
            .Sample((entries, muteMasks, seed) =>
            {
                var randomizer = new ModularRandomizer<int>(new RandomGenerator(seed));
                for (int i = 0; i < entries.Length; i++)
                    randomizer.Add(i, entries[i].Count, entries[i].Priority, entries[i].Drop, entries[i].Countless, false);
                randomizer.Initialize();
                var draws = new int[entries.Length];
                using var quiet = Log.Capture();
                foreach (var mask in muteMasks)
                {
                    for (int i = 0; i < entries.Length; i++) if ((mask >> i & 1) == 1) randomizer.Mute(i);
                    bool possible = randomizer.CanRandomize();
                    int drawn = randomizer.GetRandom();
                    for (int i = 0; i < entries.Length; i++) randomizer.Unmute(i);
                    if (!possible) continue;

                    // Only an unmuted entry is drawn.
                    if ((mask >> drawn & 1) == 1) return false;
                    draws[drawn]++;
                    if (!entries[drawn].Countless && draws[drawn] > entries[drawn].Count) return false;
                    foreach (var entry in randomizer.randomableObjects)
                        if (entry.Probability is < 0f or > 1f) return false;
                    // The priority sum follows the entries that are left.
                    float sum = randomizer.randomableObjects.Sum(e => e.priority);
                    if (Math.Abs(sum - randomizer.prioritySum) > 1e-3f) return false;
                    // Countless entries never leave.
                    for (int i = 0; i < entries.Length; i++)
                        if (entries[i].Countless && !randomizer.randomableObjects.Any(e => e.item == i)) return false;
                }
                return true;
            }, iter: 500, threads: 1);
}
