using System.Globalization;
using Colorlace.Board;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>What to bake: the slots of a pack, the parameter sets and the colours its levels should have.</summary>
public sealed record RampBakeRequest(int PackID, LevelGeneratorParameters Set, int FirstSlot, int LastSlot, int MinColours, int MaxColours)
{
    /// <summary>Rule-keeping seeds gathered per window before choosing.</summary>
    public int Candidates { get; init; } = 24;

    /// <summary>
    /// Slots baked with another set than <see cref="Set"/>, there to bring one kind of special tile into the pack: a
    /// level of such a slot must hold every kind of special tile its set makes (a teleport pair aside).
    /// </summary>
    public IReadOnlyDictionary<int, LevelGeneratorParameters> SlotSets { get; init; } = new Dictionary<int, LevelGeneratorParameters>();

    /// <summary>
    /// More sets a slot walks its window with, beside its own (or the pack's): their candidates join the slot's, each
    /// holding every kind of special tile its set makes, so a slot whose own set gives few levels has more to choose from.
    /// </summary>
    public IReadOnlyDictionary<int, IReadOnlyList<LevelGeneratorParameters>> MoreSlotSets { get; init; } = new Dictionary<int, IReadOnlyList<LevelGeneratorParameters>>();

    /// <summary>The colour themes in which a level's colours must lie apart.</summary>
    public IReadOnlyList<ColorConfig> Themes { get; init; } = [];

    /// <summary>
    /// When a slot's window holds no level that greedy play with one detour loses, the slot takes the best level
    /// that keeps every other rule (and the bake reports it), rather than none.
    /// </summary>
    public bool DetourFallback { get; init; }

    /// <summary>Levels by which the later colour runs start sooner (see <see cref="RampBake.ColoursFor"/>).</summary>
    public int HighRunLead { get; init; }

    /// <summary>The median order of the pack before (measured as it stands): this pack's median must rise above it.</summary>
    public double? OrderFloor { get; init; }

    /// <summary>
    /// A folder that keeps each window's walk (the seeds it kept and how many it tried), so that baking the same slot
    /// by the same rules again checks those seeds alone: the same candidates, without walking millions of seeds.
    /// </summary>
    public string? CacheFolder { get; init; }

    /// <summary>
    /// Slots whose levels of one set may have other colours than <see cref="MinColours"/>..<see cref="MaxColours"/>
    /// (the pack's runs still aim at those): a kind of special tile that a pack's colours seldom keep binding may come
    /// in a level of fewer colours, so long as the pack's median of colours stays where the runs put it.
    /// </summary>
    public IReadOnlyDictionary<(int Slot, byte Set), (int Min, int Max)> SlotColours { get; init; } = new Dictionary<(int Slot, byte Set), (int Min, int Max)>();

    public (int Min, int Max) ColoursOf(int slot, LevelGeneratorParameters set) =>
        SlotColours.TryGetValue((slot, set.id), out var range) ? range : (MinColours, MaxColours);

    /// <summary>The measured levels the pack holds now, by slot: a slot whose window gives no candidate keeps its level, which counts in the pack's medians.</summary>
    public IReadOnlyDictionary<int, LevelDifficulty> Kept { get; init; } = new Dictionary<int, LevelDifficulty>();

    /// <summary>The kinds of special tile whose tutorials opened earlier packs: each must be in enough of this pack's levels.</summary>
    public IReadOnlyList<TileType> TaughtKinds { get; init; } = [];

    public LevelGeneratorParameters SetFor(int slot) => SlotSets.TryGetValue(slot, out var set) ? set : Set;
}

/// <summary>
/// The slot, its level number, the set it was baked with and the seed chosen (null when its window held no seed that
/// keeps the rules); <see cref="Relaxed"/> when the chosen level keeps every rule but the detour one (see <see cref="RampBakeRequest.DetourFallback"/>).
/// </summary>
public sealed record RampBakeChoice(int Slot, int LevelNumber, BakeCandidate? Chosen, int CandidatesFound)
{
    public LevelGeneratorParameters? Set { get; init; }
    public bool Relaxed { get; init; }
    public long SeedsTried { get; init; }
}

/// <summary>
/// Bakes a pack as a ramp. Every slot keeps its own seed window (level number × maxSeedPerLevel onwards) and
/// takes an accepted seed of it, but not simply the first: the window is walked in order and the first
/// <see cref="RampBakeRequest.Candidates"/> seeds whose levels keep every rule of the slot
/// (<see cref="CatalogueRules.CheckCandidate"/>: the players who do not think lose, few wins, special tiles that are
/// needed, the colours asked for) are measured. Then each slot takes a candidate so that the order measure
/// (<see cref="LevelDifficulty.Order"/>) rises through the pack and its median above the pack before's (see
/// <see cref="ChooseRamp"/>), with the colours rising from the fewest to the most asked for in equal runs and a level
/// of at most <see cref="CatalogueRules.MAX_MEDIAN_WINS"/> wins taken over a looser one of like order. A star
/// level instead takes the candidate nearest the median order of the pack a player is in when it unlocks, within that
/// pack's range. Hand-made slots are kept as they are. The choice depends only on the content, so the same command
/// gives the same seeds.
/// </summary>
public static class RampBake
{
    public static List<RampBakeChoice> Plan(LevelPacksConfig config, RampBakeRequest request, int threads, IReadOnlyList<MeasuredLevel>? measured = null)
    {
        var pack = config.GetPack(request.PackID) ?? throw new ArgumentOutOfRangeException(nameof(request), "There is no pack " + request.PackID + ".");
        if (request.PackID != StarPack.ID)
            request = request with { TaughtKinds = [.. CatalogueRules.TutorialPacks(config).Where(t => t.Value < request.PackID).Select(t => t.Key).OrderBy(k => k)] };
        int before = request.PackID > 0 ? LevelBaker.LevelsBefore(config, request.PackID) : 0;
        var slots = new List<(int Slot, int LevelNumber)>();
        for (int slot = request.FirstSlot; slot <= request.LastSlot; slot++)
            if (pack.GetLevel(slot) is null or BakedLevelConfig) slots.Add((slot, before + slot));

        var found = new SlotCandidates[slots.Count];
        Parallel.For(0, slots.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            k =>
            {
                int slot = slots[k].Slot;
                found[k] = Search(config, request, slot, slots[k].LevelNumber, request.SetFor(slot), holding: request.SlotSets.ContainsKey(slot));
                foreach (var more in request.MoreSlotSets.GetValueOrDefault(slot, []))
                    found[k] = found[k].With(Search(config, request, slot, slots[k].LevelNumber, more, holding: true));
                // A slot whose own sets found nothing falls back to the pack's set.
                if (found[k].Usable.Count == 0 && request.SlotSets.ContainsKey(slot))
                {
                    var own = found[k];
                    var fallback = Search(config, request, slot, slots[k].LevelNumber, request.Set, holding: false);
                    found[k] = fallback with { SeedsTried = own.SeedsTried + fallback.SeedsTried };
                }
            });

        var choices = request.PackID == StarPack.ID
            ? ChooseStarLevels(config, slots, found, measured ?? throw new ArgumentNullException(nameof(measured), "star levels are chosen against the measured packs"))
            : ChooseRamp(slots, found, request);
        return choices.Select((c, k) => c with
        {
            Set = c.Chosen is { } chosen ? found[k].SetOf(chosen) : found[k].Set,
            Relaxed = c.Chosen != null && found[k].Strict.Count == 0,
            SeedsTried = found[k].SeedsTried,
        }).ToList();
    }

    /// <summary>A slot's candidates: those that keep every rule, and (with the detour fallback) those that keep all but the detour rule.</summary>
    sealed record SlotCandidates(LevelGeneratorParameters Set, List<BakeCandidate> Strict, List<BakeCandidate> Relaxed, long SeedsTried)
    {
        public List<BakeCandidate> Usable => Strict.Count > 0 ? Strict : Relaxed;

        /// <summary>The sets the candidates came from: <see cref="Set"/> first, then those <see cref="With"/> joined.</summary>
        public IReadOnlyList<LevelGeneratorParameters> Sets { get; init; } = [Set];

        /// <summary>The set a candidate was built with.</summary>
        public LevelGeneratorParameters SetOf(BakeCandidate candidate) => Sets.First(s => s.id == candidate.SetID);

        /// <summary>These candidates and another set's, over both walks.</summary>
        public SlotCandidates With(SlotCandidates other) =>
            new(Set, [.. Strict, .. other.Strict], [.. Relaxed, .. other.Relaxed], SeedsTried + other.SeedsTried) { Sets = [.. Sets, .. other.Sets] };
    }

    static SlotCandidates Search(LevelPacksConfig config, RampBakeRequest request, int slot, int levelNumber, LevelGeneratorParameters set, bool holding)
    {
        var rules = CatalogueRules.RulesFor(config, request.PackID, slot, request.Themes);
        var relaxedRules = request.DetourFallback && rules.NoDetour1Win ? rules with { NoDetour1Win = false } : rules;
        var kinds = holding ? KindsMadeBy(set) : [];
        var search = new CandidateSearch(set);
        var strict = new List<BakeCandidate>();
        var relaxed = new List<BakeCandidate>();
        var (fewest, most) = request.ColoursOf(slot, set);
        Func<LevelModel, bool> quick = level => level.tips.Count >= fewest && level.tips.Count <= most && kinds.All(kind => Holds(level, kind));
        Func<LevelModel, Colorlace.Solver.LevelSolver, (LevelDifficulty, bool)?> check = (level, solver) =>
        {
            // Once enough fallbacks are in, the strict rules turn a level down at the detour, before it is measured.
            var slotRules = relaxed.Count < request.Candidates ? relaxedRules : rules;
            if (CatalogueRules.CheckCandidate(slotRules, level, solver, out var d) != null) return null;
            return (d!, !rules.NoDetour1Win || d!.Detour1Wins == false);
        };
        Action<BakeCandidate, bool> take = (candidate, keepsAll) => (keepsAll ? strict : relaxed).Add(candidate);
        var cache = request.CacheFolder == null ? null : Path.Combine(request.CacheFolder, CacheKey(request, set, rules, levelNumber, kinds, (fewest, most)) + ".txt");
        if (cache != null && File.Exists(cache))
        {
            var lines = File.ReadAllLines(cache);
            foreach (var line in lines.Skip(1))
            {
                var parts = line.Split(' ');
                search.Check(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), quick, check, take);
            }
            return new SlotCandidates(set, strict, relaxed, long.Parse(lines[0], CultureInfo.InvariantCulture));
        }
        search.Find(levelNumber, quick, check, take, () => strict.Count >= request.Candidates);
        if (cache != null)
        {
            Directory.CreateDirectory(request.CacheFolder!);
            var kept = strict.Concat(relaxed).OrderBy(c => c.Iterations).Select(c => c.Seed + " " + c.Iterations);
            File.WriteAllLines(cache, kept.Prepend(search.SeedsTried.ToString(CultureInfo.InvariantCulture)));
        }
        return new SlotCandidates(set, strict, relaxed, search.SeedsTried);
    }

    /// <summary>Names a window's walk by everything that decides it: the set, the level number, the slot's rules, colours, kinds and the number of candidates.</summary>
    static string CacheKey(RampBakeRequest request, LevelGeneratorParameters set, SlotRules rules, int levelNumber, List<TileType> kinds, (int Min, int Max) colours)
    {
        var text = string.Join("|", LevelContent.WriteParameterSets([set]), levelNumber, rules.MinColours, rules.NoGreedyWin, rules.NoDetour1Win, rules.MaxWins,
            rules.NoGreedyStars, string.Join(",", rules.MustBind.OrderBy(k => k)), string.Join(",", rules.Themes.Select(t => t.name + ":" + string.Join(",", t.tileDedicatedColors))),
            colours.Min, colours.Max, string.Join(",", kinds), request.Candidates, request.DetourFallback);
        return "set" + set.id + "-level" + levelNumber + "-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// <summary>The special tiles a set makes, a teleport pair aside (a set that makes teleports is there for them anyway).</summary>
    static List<TileType> KindsMadeBy(LevelGeneratorParameters set)
    {
        var kinds = new List<TileType>();
        if (set.maxPathLength < 3) return kinds;
        if (set.forcedColorPriority > 0 && set.maxForcedColor > 0) kinds.Add(TileType.ForcedColor);
        if (set.multilayerPriority > 0 && set.maxMultilayer > 0) kinds.Add(TileType.Multilayer);
        if (set.warpPriority > 0 && set.maxWarp > 0) kinds.Add(TileType.Warp);
        return kinds;
    }

    static bool Holds(LevelModel level, TileType kind)
    {
        foreach (var column in level.tiles)
            foreach (var tile in column)
                if (tile?.tileType == kind) return true;
        return false;
    }

    /// <summary>
    /// The colours slot j of n should have: the range split into equal runs, fewest first; with a lead the later runs
    /// start that many levels sooner (a slot whose window holds none of its colours then leaves the median in place).
    /// </summary>
    public static int ColoursFor(int j, int n, int min, int max, int lead = 0) => min + (int)((long)(j + lead) * (max - min + 1) / Math.Max(1, n + lead));

    /// <summary>The ramp <see cref="ChooseRamp(List{ValueTuple{int, int}}, SlotCandidates[], RampBakeRequest)"/> takes from candidates already measured, slot k being level number k.</summary>
    internal static List<RampBakeChoice> ChooseRamp(IReadOnlyList<IReadOnlyList<BakeCandidate>> candidates, RampBakeRequest request) =>
        ChooseRamp(candidates.Select((_, k) => (k, k)).ToList(), candidates.Select(c => new SlotCandidates(request.Set, [.. c], [], 0)).ToArray(), request);

    /// <summary>
    /// Each slot takes the candidate nearest its point on a line that rises through the pack by the order measure, a
    /// candidate with the wrong colours or with more than the median's wins costing more than any distance on the line.
    /// The line's ends are tried over a grid (from the lower tenths to the upper tenths of all candidates' orders, moved
    /// up in steps of <see cref="LINE_STEP"/>), each with the nearest ramp and the nearest ramp that never falls
    /// (<see cref="Rising"/>): the ramp taken is the one whose order follows the slots most closely (Spearman's rank
    /// correlation) among those whose median order rises above <see cref="RampBakeRequest.OrderFloor"/>, or, when none
    /// does, the one with the highest median.
    /// </summary>
    static List<RampBakeChoice> ChooseRamp(List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, RampBakeRequest request)
    {
        var pool = found.SelectMany(f => f.Usable).Select(c => c.Difficulty.Order).OrderBy(s => s).ToArray();
        if (pool.Length == 0)
            return slots.Select((s, k) => new RampBakeChoice(s.Slot, s.LevelNumber, null, 0)).ToList();
        double floor = request.OrderFloor is { } f ? f + FLOOR_MARGIN : double.NegativeInfinity;
        double runsMedian = Spread.Of(Enumerable.Range(0, slots.Count).Select(k => (double)ColoursFor(k, slots.Count, request.MinColours, request.MaxColours))).Median;
        List<RampBakeChoice>? best = null;
        (bool Rises, double Rank, double Median) bestMark = (false, double.NegativeInfinity, double.NegativeInfinity);
        foreach (var lowQ in LowEnds)
            foreach (var highQ in HighEnds)
                for (double shift = 0; Quantile(pool, lowQ) + shift <= pool[^1]; shift += LINE_STEP)
                {
                    double low = Quantile(pool, lowQ) + shift, high = Quantile(pool, highQ) + shift;
                    var ramps = new[]
                    {
                        Along(slots, found, request, low, high),
                        Rising(slots, found, request, low, high, floor, WRONG_COLOURS_COST),
                        Rising(slots, found, request, low, high, floor, WRONG_COLOURS_COST_LOOSE),
                    };
                    foreach (var ramp in ramps)
                    {
                        if (ramp == null) continue;
                        var chosen = ramp.Where(c => c.Chosen != null).ToList();
                        // the colours' median must stay where equal runs from the fewest to the most put it
                        if (Math.Abs(Spread.Of(chosen.Select(c => (double)c.Chosen!.Difficulty.Colours)).Median - runsMedian) > 1e-9) continue;
                        double median = Spread.Of(chosen.Select(c => c.Chosen!.Difficulty.Order)).Median;
                        double rank = chosen.Count < 3 ? 0 : CatalogueRules.Spearman(chosen.Select(c => (double)c.Slot).ToList(), chosen.Select(c => c.Chosen!.Difficulty.Order).ToList());
                        var mark = (median > floor, double.IsNaN(rank) ? -1 : rank, median);
                        if (best == null || Better(mark, bestMark)) (best, bestMark) = (ramp, mark);
                    }
                    if (request.OrderFloor == null) break; // no floor: the line needs no moving
                }
        // candidates too few in colours for any ramp of the line to keep the colours' median: the climb starts from the nearest ramp
        return Climb(best ?? Along(slots, found, request, Quantile(pool, 0.1), Quantile(pool, 0.9)), found, request, floor, runsMedian);
    }

    /// <summary>
    /// Improves a ramp by its mark: the levels it is short of the pack's rules first (the colours' median where the
    /// runs put it, at most <see cref="CatalogueRules.MAX_MEDIAN_WINS"/> wins in the median where the pack asks it,
    /// <see cref="CatalogueRules.MIN_SPECIAL_LEVELS"/> levels with each kind of special tile taught before), then how far
    /// its median order lies at or below the floor, then Spearman's rank correlation of order and slot. A line through
    /// the candidates is a good start, but with a handful of candidates a window it misses ramps whose ranks follow the
    /// slots better, and it cannot count colours or special tiles over the pack. So the ramp is annealed (one or two
    /// slots take another candidate at random, a worse ramp kept now and then, less often as it cools; a seeded
    /// random, so the same candidates give the same ramp), and the best ramp met is then climbed one slot at a time
    /// until no single change raises its mark. A slot off its colours' run costs a little, so the runs stay where the
    /// order allows.
    /// </summary>
    static List<RampBakeChoice> Climb(List<RampBakeChoice> ramp, SlotCandidates[] found, RampBakeRequest request, double floor, double runsMedian)
    {
        // a slot without candidates keeps its level, which counts in the marks as it stands
        var picks = ramp.Select(c => c.Chosen ?? (request.Kept.TryGetValue(c.Slot, out var kept) ? new BakeCandidate(-1, 0, kept) : null)).ToArray();
        var rules = new PackMarks(ramp.Select(c => c.Slot).ToList(), floor, runsMedian, request.PackID >= CatalogueRules.FEW_WINS_FROM_PACK, request.TaughtKinds);
        var runs = Enumerable.Range(0, picks.Length).Select(k => ColoursFor(k, picks.Length, request.MinColours, request.MaxColours, request.HighRunLead)).ToArray();
        double Energy(BakeCandidate?[] p, (int Short, double Below, double Rank) m) =>
            100 * m.Short + 10 * m.Below - m.Rank + OFF_RUN_COST * Enumerable.Range(0, p.Length).Count(k => p[k] != null && p[k]!.Difficulty.Colours != runs[k]);
        var open = Enumerable.Range(0, picks.Length).Where(k => ramp[k].Chosen != null && found[k].Usable.Count > 1).ToArray();
        var best = (BakeCandidate?[])picks.Clone();
        var mark = rules.Of(picks);
        double energy = Energy(picks, mark), bestEnergy = energy;
        var random = new Random(ANNEAL_SEED);
        for (int step = 0; step < ANNEAL_STEPS && open.Length > 0; step++)
        {
            double heat = ANNEAL_HOT * Math.Pow(ANNEAL_COLD / ANNEAL_HOT, step / (double)ANNEAL_STEPS);
            int a = open[random.Next(open.Length)], b = random.Next(2) == 0 ? open[random.Next(open.Length)] : -1;
            var (keptA, keptB) = (picks[a], b >= 0 ? picks[b] : null);
            picks[a] = found[a].Usable[random.Next(found[a].Usable.Count)];
            if (b >= 0) picks[b] = found[b].Usable[random.Next(found[b].Usable.Count)];
            var tried = rules.Of(picks);
            double e = Energy(picks, tried);
            if (e <= energy || random.NextDouble() < Math.Exp((energy - e) / heat))
            {
                energy = e;
                if (e < bestEnergy - 1e-12) (best, bestEnergy) = ((BakeCandidate?[])picks.Clone(), e);
            }
            else
            {
                if (b >= 0) picks[b] = keptB;
                picks[a] = keptA;
            }
        }
        picks = best;
        energy = bestEnergy;
        for (bool better = true; better;)
        {
            better = false;
            foreach (int k in open)
                foreach (var candidate in found[k].Usable)
                {
                    if (candidate == picks[k]) continue;
                    var kept = picks[k];
                    picks[k] = candidate;
                    double e = Energy(picks, rules.Of(picks));
                    if (e < energy - 1e-12) (energy, better) = (e, true);
                    else picks[k] = kept;
                }
        }
        return ramp.Select((c, k) => c.Chosen == null ? c : c with { Chosen = picks[k] }).ToList();
    }

    /// <summary>The annealing of <see cref="Climb"/>: its steps, its seed, the heat it starts and ends at, and what a slot off its colours' run costs.</summary>
    const int ANNEAL_STEPS = 150_000, ANNEAL_SEED = 21;
    const double ANNEAL_HOT = 0.05, ANNEAL_COLD = 0.0005, OFF_RUN_COST = 0.005;

    /// <summary>What <see cref="Climb"/> marks a ramp by: the pack rules it breaks, and Spearman's rank correlation of order and slot.</summary>
    sealed record PackMarks(List<int> Slots, double Floor, double RunsMedian, bool FewWins, IReadOnlyList<TileType> TaughtKinds)
    {
        /// <summary>
        /// How many levels the ramp is short of the pack's rules (of the colours' median, of the wins' median, of each
        /// taught kind of special tile), how far its median order lies at or below the floor, and its rank correlation.
        /// </summary>
        public (int Short, double Below, double Rank) Of(BakeCandidate?[] picks)
        {
            var slots = new List<double>();
            var orders = new List<double>();
            var colours = new List<double>();
            var wins = new List<double>();
            var kinds = new int[TaughtKinds.Count];
            for (int k = 0; k < picks.Length; k++)
            {
                if (picks[k] is not { } pick) continue;
                slots.Add(Slots[k]);
                orders.Add(pick.Difficulty.Order);
                colours.Add(pick.Difficulty.Colours);
                wins.Add(pick.Difficulty.Wins.Count);
                for (int i = 0; i < kinds.Length; i++)
                    if (CatalogueRules.Holds(pick.Difficulty, TaughtKinds[i])) kinds[i]++;
            }
            int lacking = kinds.Sum(n => Math.Max(0, CatalogueRules.MIN_SPECIAL_LEVELS - n));
            if (Math.Abs(Spread.Of(colours).Median - RunsMedian) > 1e-9) lacking += Math.Max(1, Math.Abs(colours.Count(c => c > RunsMedian) - colours.Count(c => c < RunsMedian)) / 2);
            if (FewWins && Spread.Of(wins).Median > CatalogueRules.MAX_MEDIAN_WINS)
                lacking += Math.Max(1, (wins.Count(w => w > CatalogueRules.MAX_MEDIAN_WINS) - wins.Count(w => w <= CatalogueRules.MAX_MEDIAN_WINS)) / 2 + 1);
            double median = Spread.Of(orders).Median;
            double rank = orders.Count < 3 ? 0 : CatalogueRules.Spearman(slots, orders);
            return (lacking, median > Floor ? 0 : Floor - median + 1e-6, double.IsNaN(rank) ? -1 : rank);
        }
    }

    /// <summary>
    /// The ramp nearest the line whose order falls from one slot to the next as seldom as the candidates allow, and
    /// whose second half lies above the floor (so its median does) where they allow: each fall costs
    /// <see cref="FALL_COST"/> and each level of the second half at or below the floor <see cref="BELOW_FLOOR_COST"/>,
    /// more than any distance from the line, and a level of other colours than its slot's run
    /// <paramref name="wrongColours"/>, by dynamic programming over each slot's candidates. Null without candidates.
    /// </summary>
    static List<RampBakeChoice>? Rising(List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, RampBakeRequest request, double low, double high, double floor,
        double wrongColours)
    {
        int n = slots.Count, middle = (n - 1) / 2;
        var cost = new double[n][];
        var from = new int[n][];
        int last = -1; // the slot before with candidates
        for (int k = 0; k < n; k++)
        {
            var here = found[k].Usable;
            cost[k] = new double[here.Count];
            from[k] = new int[here.Count];
            double target = n == 1 ? low : low + (high - low) * k / (n - 1);
            int colours = ColoursFor(k, n, request.MinColours, request.MaxColours, request.HighRunLead);
            for (int j = 0; j < here.Count; j++)
            {
                var d = here[j].Difficulty;
                double own = LineCost(d, target, colours, wrongColours);
                if (k >= middle && d.Order <= floor) own += BELOW_FLOOR_COST;
                double before = 0;
                from[k][j] = -1;
                if (last >= 0)
                {
                    before = double.PositiveInfinity;
                    var there = found[last].Usable;
                    for (int i = 0; i < there.Count; i++)
                    {
                        double step = cost[last][i] + (there[i].Difficulty.Order > d.Order ? FALL_COST : 0);
                        if (step < before) (before, from[k][j]) = (step, i);
                    }
                }
                cost[k][j] = before + own;
            }
            if (here.Count > 0) last = k;
        }
        if (last < 0) return null;
        int pick = -1;
        for (int j = 0; j < cost[last].Length; j++)
            if (double.IsFinite(cost[last][j]) && (pick < 0 || cost[last][j] < cost[last][pick])) pick = j;
        if (pick < 0) return null;
        var chosen = new BakeCandidate?[n];
        for (int k = last; k >= 0; k--)
        {
            if (found[k].Usable.Count == 0) continue;
            chosen[k] = found[k].Usable[pick];
            pick = from[k][pick];
            if (pick < 0) break;
        }
        return slots.Select((s, k) => new RampBakeChoice(s.Slot, s.LevelNumber, chosen[k], found[k].Usable.Count)).ToList();
    }

    static bool Better((bool Rises, double Rank, double Median) a, (bool Rises, double Rank, double Median) b) =>
        a.Rises != b.Rises ? a.Rises : a.Rises ? a.Rank > b.Rank + 1e-12 : a.Median > b.Median + 1e-12;

    static readonly double[] LowEnds = [0.0, 0.1, 0.2, 0.3], HighEnds = [0.7, 0.8, 0.9, 1.0];

    /// <summary>How far a pack's median order must lie above the pack before's, and the step the line moves up by.</summary>
    public const double FLOOR_MARGIN = 0.1, LINE_STEP = 0.1;

    /// <summary>What a ramp that never falls pays for a fall, and for a level of its second half not above the floor.</summary>
    const double FALL_COST = 5, BELOW_FLOOR_COST = 20;

    /// <summary>What a level of other colours than its slot's run costs: beyond any distance, or (the loose ramp) less than a fall.</summary>
    const double WRONG_COLOURS_COST = 50, WRONG_COLOURS_COST_LOOSE = 3;

    /// <summary>
    /// What a candidate costs at a point of the line: its distance from the line's order, <paramref name="wrongColours"/>
    /// when its colours are not the slot's run, and <see cref="LOOSE_COST"/> when it has more wins than the median may.
    /// </summary>
    static double LineCost(LevelDifficulty d, double target, int colours, double wrongColours) =>
        Math.Abs(d.Order - target) + (d.Colours != colours ? wrongColours : 0) + (d.Wins.Count > CatalogueRules.MAX_MEDIAN_WINS ? LOOSE_COST : 0);

    /// <summary>What a level of more wins than the pack's median may hold costs on the line: a looser level of like order loses.</summary>
    const double LOOSE_COST = 2;

    static List<RampBakeChoice> Along(List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, RampBakeRequest request, double low, double high)
    {
        int n = slots.Count;
        var choices = new List<RampBakeChoice>();
        for (int k = 0; k < n; k++)
        {
            double target = n == 1 ? low : low + (high - low) * k / (n - 1);
            int colours = ColoursFor(k, n, request.MinColours, request.MaxColours, request.HighRunLead);
            var chosen = found[k].Usable
                .OrderBy(c => LineCost(c.Difficulty, target, colours, WRONG_COLOURS_COST))
                .ThenBy(c => c.Iterations).FirstOrDefault();
            choices.Add(new RampBakeChoice(slots[k].Slot, slots[k].LevelNumber, chosen, found[k].Usable.Count));
        }
        return choices;
    }

    static List<RampBakeChoice> ChooseStarLevels(LevelPacksConfig config, List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, IReadOnlyList<MeasuredLevel> measured)
    {
        var choices = new List<RampBakeChoice>();
        for (int k = 0; k < slots.Count; k++)
        {
            int slot = slots[k].Slot;
            var thresholds = config.starPack.starsToUnlock;
            int reached = slot < thresholds.Count ? CatalogueRules.PackReachedAt(config, thresholds[slot]) : -1;
            var open = reached >= 0 ? CatalogueRules.Playable(measured, reached) : [];
            var usable = found[k].Usable;
            BakeCandidate? chosen;
            if (open.Count == 0) chosen = usable.FirstOrDefault();
            else
            {
                var spread = Spread.Of(open.Select(l => l.Difficulty!.Order));
                chosen = usable.Where(c => c.Difficulty.Order >= spread.Min && c.Difficulty.Order <= spread.Max)
                    .OrderBy(c => Math.Abs(c.Difficulty.Order - spread.Median)).ThenBy(c => c.Iterations).FirstOrDefault();
            }
            choices.Add(new RampBakeChoice(slot, slots[k].LevelNumber, chosen, usable.Count));
        }
        return choices;
    }

    static double Quantile(double[] sorted, double q) => sorted[(int)Math.Clamp(Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
