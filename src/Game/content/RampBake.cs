using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>What to bake: the slots of a pack, the parameter set and the colours its levels should have.</summary>
public sealed record RampBakeRequest(int PackID, LevelGeneratorParameters Set, int FirstSlot, int LastSlot, int MinColours, int MaxColours)
{
    /// <summary>Rule-keeping seeds gathered per window before choosing.</summary>
    public int Candidates { get; init; } = 24;
}

/// <summary>The slot, its level number and the seed chosen for it (null when its window held no seed that keeps the rules).</summary>
public sealed record RampBakeChoice(int Slot, int LevelNumber, BakeCandidate? Chosen, int CandidatesFound);

/// <summary>
/// Bakes a pack as a ramp. Every slot keeps its own seed window (level number × maxSeedPerLevel onwards) and
/// takes an accepted seed of it, but not simply the first: the window is walked in order and the first
/// <see cref="RampBakeRequest.Candidates"/> seeds whose levels keep the catalogue rules (no greedy win, no colour
/// covering too much of the board, the colours asked for) are measured. Then, slot by slot, the pack's colours
/// rise from the fewest to the most asked for in equal steps, and the scores follow a line from the easier to
/// the harder end of all candidates; the ramp chosen keeps the pack's order (no level below the breather
/// allowance, no two easier levels in a row) and stays nearest those targets (a beam search over the slots). A star level instead takes
/// the candidate nearest the median score of the pack a player is in when it unlocks, within that pack's range.
/// Hand-made slots are kept as they are.
/// </summary>
public static class RampBake
{
    public static List<RampBakeChoice> Plan(LevelPacksConfig config, RampBakeRequest request, int threads, IReadOnlyList<MeasuredLevel>? measured = null)
    {
        var pack = config.GetPack(request.PackID) ?? throw new ArgumentOutOfRangeException(nameof(request), "There is no pack " + request.PackID + ".");
        int before = request.PackID > 0 ? LevelBaker.LevelsBefore(config, request.PackID) : 0;
        var slots = new List<(int Slot, int LevelNumber)>();
        for (int slot = request.FirstSlot; slot <= request.LastSlot; slot++)
            if (pack.GetLevel(slot) is null or BakedLevelConfig) slots.Add((slot, before + slot));

        var found = new List<BakeCandidate>[slots.Count];
        Parallel.For(0, slots.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            () => new CandidateSearch(request.Set),
            (k, _, search) =>
            {
                found[k] = search.Find(slots[k].LevelNumber,
                    level => level.tips.Count >= request.MinColours && level.tips.Count <= request.MaxColours,
                    d => Keeps(d, request), request.Candidates);
                return search;
            },
            _ => { });

        return request.PackID == StarPack.ID
            ? ChooseStarLevels(config, slots, found, measured ?? throw new ArgumentNullException(nameof(measured), "star levels are chosen against the measured packs"))
            : ChooseRamp(slots, found, request);
    }

    static bool Keeps(LevelDifficulty d, RampBakeRequest request) =>
        d.GreedyWins == false && d.LargestShare <= CatalogueRules.MAX_SHARE &&
        d.Colours >= request.MinColours && d.Colours <= request.MaxColours &&
        (request.PackID == 0 || d.Colours >= CatalogueRules.MIN_COLOURS);

    /// <summary>The colours slot j of n should have: the range split into equal runs, fewest first.</summary>
    public static int ColoursFor(int j, int n, int min, int max) => min + (int)((long)j * (max - min + 1) / Math.Max(1, n));

    /// <summary>How far below the hardest level before it a level may score (a share of that score).</summary>
    public const double BREATHER = 0.10;

    /// <summary>States kept by the beam search over the slots' candidates.</summary>
    const int BEAM = 3000;

    /// <summary>
    /// A beam search over the slots in order: each partial ramp keeps its hardest and last score and whether the
    /// last level was a breather; a choice that breaks the pack's order costs far more than any distance from
    /// the target, so a ramp that keeps the order wins whenever the candidates allow one.
    /// </summary>
    static List<RampBakeChoice> ChooseRamp(List<(int Slot, int LevelNumber)> slots, List<BakeCandidate>[] found, RampBakeRequest request)
    {
        var pool = found.SelectMany(f => f).Select(c => c.Difficulty.Score).OrderBy(s => s).ToArray();
        if (pool.Length == 0 || found.Any(f => f.Count == 0))
            return slots.Select((s, k) => new RampBakeChoice(s.Slot, s.LevelNumber, found[k].FirstOrDefault(), found[k].Count)).ToList();
        double low = Quantile(pool, 0.15), high = Quantile(pool, 0.85);
        int n = slots.Count;
        var beam = new List<Ramp> { new(0, double.NegativeInfinity, double.NegativeInfinity, false, null, null) };
        for (int k = 0; k < n; k++)
        {
            double target = n == 1 ? low : low + (high - low) * k / (n - 1);
            int colours = ColoursFor(k, n, request.MinColours, request.MaxColours);
            var next = new List<Ramp>();
            foreach (var ramp in beam)
                foreach (var candidate in found[k])
                {
                    double score = candidate.Difficulty.Score;
                    bool breather = k > 0 && score < ramp.Previous;
                    bool broken = k > 0 && (score < ramp.Hardest * (1 - BREATHER) - 1e-9 || breather && ramp.WasBreather);
                    double cost = ramp.Cost + Math.Abs(score - target) + (candidate.Difficulty.Colours != colours ? 50 : 0) + (broken ? 1000 : 0);
                    next.Add(new Ramp(cost, Math.Max(ramp.Hardest, score), score, breather, candidate, ramp));
                }
            // Ramps that end alike (same last level, hardest score and breather) go on alike: keep the cheapest.
            beam = next.OrderBy(r => r.Cost).DistinctBy(r => (r.Last!.Seed, r.Hardest, r.WasBreather)).Take(BEAM).ToList();
        }
        var chosen = new BakeCandidate[n];
        var best = beam[0];
        for (int k = n - 1; k >= 0; k--, best = best.Before!) chosen[k] = best.Last!;
        return slots.Select((s, k) => new RampBakeChoice(s.Slot, s.LevelNumber, chosen[k], found[k].Count)).ToList();
    }

    sealed record Ramp(double Cost, double Hardest, double Previous, bool WasBreather, BakeCandidate? Last, Ramp? Before);

    static List<RampBakeChoice> ChooseStarLevels(LevelPacksConfig config, List<(int Slot, int LevelNumber)> slots, List<BakeCandidate>[] found, IReadOnlyList<MeasuredLevel> measured)
    {
        var choices = new List<RampBakeChoice>();
        for (int k = 0; k < slots.Count; k++)
        {
            int slot = slots[k].Slot;
            var thresholds = config.starPack.starsToUnlock;
            int reached = slot < thresholds.Count ? CatalogueRules.PackReachedAt(config, thresholds[slot]) : -1;
            var open = reached >= 0 ? CatalogueRules.Playable(measured, reached) : [];
            BakeCandidate? chosen;
            if (open.Count == 0) chosen = found[k].FirstOrDefault();
            else
            {
                var spread = Spread.Of(open.Select(l => l.Difficulty!.Score));
                chosen = found[k].Where(c => c.Difficulty.Score >= spread.Min && c.Difficulty.Score <= spread.Max)
                    .OrderBy(c => Math.Abs(c.Difficulty.Score - spread.Median)).ThenBy(c => c.Iterations).FirstOrDefault();
            }
            choices.Add(new RampBakeChoice(slot, slots[k].LevelNumber, chosen, found[k].Count));
        }
        return choices;
    }

    static double Quantile(double[] sorted, double q) => sorted[(int)Math.Clamp(Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
