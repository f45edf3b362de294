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

    /// <summary>The colour themes in which a level's colours must lie apart.</summary>
    public IReadOnlyList<ColorConfig> Themes { get; init; } = [];

    /// <summary>
    /// When a slot's window holds no level that greedy play with one detour loses, the slot takes the best level
    /// that keeps every other rule (and the bake reports it), rather than none.
    /// </summary>
    public bool DetourFallback { get; init; }

    /// <summary>The median order of the pack before (measured as it stands): this pack's median must rise above it.</summary>
    public double? OrderFloor { get; init; }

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
/// needed, the colours asked for) are measured. Then each slot takes the candidate nearest its point on a line that
/// rises through the pack, from the easier to the harder end of all candidates by the order measure
/// (<see cref="LevelDifficulty.Order"/>), with the colours rising from the fewest to the most asked for in equal runs
/// and a level of at most <see cref="CatalogueRules.MAX_MEDIAN_WINS"/> wins taken over a looser one of like order. A star
/// level instead takes the candidate nearest the median order of the pack a player is in when it unlocks, within that
/// pack's range. Hand-made slots are kept as they are. The choice depends only on the content, so the same command
/// gives the same seeds.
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

        var found = new SlotCandidates[slots.Count];
        Parallel.For(0, slots.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            k =>
            {
                int slot = slots[k].Slot;
                found[k] = Search(config, request, slot, slots[k].LevelNumber, request.SetFor(slot), holding: request.SlotSets.ContainsKey(slot));
                // A slot whose own set found nothing falls back to the pack's set.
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
            Set = found[k].Set,
            Relaxed = c.Chosen != null && found[k].Strict.Count == 0,
            SeedsTried = found[k].SeedsTried,
        }).ToList();
    }

    /// <summary>A slot's candidates: those that keep every rule, and (with the detour fallback) those that keep all but the detour rule.</summary>
    sealed record SlotCandidates(LevelGeneratorParameters Set, List<BakeCandidate> Strict, List<BakeCandidate> Relaxed, long SeedsTried)
    {
        public List<BakeCandidate> Usable => Strict.Count > 0 ? Strict : Relaxed;
    }

    static SlotCandidates Search(LevelPacksConfig config, RampBakeRequest request, int slot, int levelNumber, LevelGeneratorParameters set, bool holding)
    {
        var rules = CatalogueRules.RulesFor(config, request.PackID, slot, request.Themes);
        var relaxedRules = request.DetourFallback && rules.NoDetour1Win ? rules with { NoDetour1Win = false } : rules;
        var kinds = holding ? KindsMadeBy(set) : [];
        var search = new CandidateSearch(set);
        var strict = new List<BakeCandidate>();
        var relaxed = new List<BakeCandidate>();
        search.Find(levelNumber,
            level => level.tips.Count >= request.MinColours && level.tips.Count <= request.MaxColours && kinds.All(kind => Holds(level, kind)),
            (level, solver) =>
            {
                // Once enough fallbacks are in, the strict rules turn a level down at the detour, before it is measured.
                var slotRules = relaxed.Count < request.Candidates ? relaxedRules : rules;
                if (CatalogueRules.CheckCandidate(slotRules, level, solver, out var d) != null) return null;
                return (d!, !rules.NoDetour1Win || d!.Detour1Wins == false);
            },
            (candidate, keepsAll) => (keepsAll ? strict : relaxed).Add(candidate),
            () => strict.Count >= request.Candidates);
        return new SlotCandidates(set, strict, relaxed, search.SeedsTried);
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

    /// <summary>The colours slot j of n should have: the range split into equal runs, fewest first.</summary>
    public static int ColoursFor(int j, int n, int min, int max) => min + (int)((long)j * (max - min + 1) / Math.Max(1, n));

    /// <summary>
    /// Each slot takes the candidate nearest its point on the pack's line by the order measure, a candidate with the
    /// wrong colours or with more than the median's wins costing more than any distance on the line; slots do not
    /// depend on each other, so the choice is the best for every slot at once. When the pack's median order would not
    /// rise above <see cref="RampBakeRequest.OrderFloor"/>, the line moves up in steps of <see cref="LINE_STEP"/> until
    /// it does (or the candidates give out: then the highest median found stands).
    /// </summary>
    static List<RampBakeChoice> ChooseRamp(List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, RampBakeRequest request)
    {
        var pool = found.SelectMany(f => f.Usable).Select(c => c.Difficulty.Order).OrderBy(s => s).ToArray();
        if (pool.Length == 0)
            return slots.Select((s, k) => new RampBakeChoice(s.Slot, s.LevelNumber, null, 0)).ToList();
        double low = Quantile(pool, 0.1), high = Quantile(pool, 0.9);
        var best = Along(slots, found, request, low, high);
        if (request.OrderFloor is not { } floor) return best;
        for (double shift = LINE_STEP; MedianOrder(best) <= floor + FLOOR_MARGIN && low + shift <= pool[^1]; shift += LINE_STEP)
        {
            var raised = Along(slots, found, request, low + shift, high + shift);
            if (MedianOrder(raised) > MedianOrder(best)) best = raised;
        }
        return best;
    }

    /// <summary>How far a pack's median order must lie above the pack before's, and the step the line moves up by.</summary>
    public const double FLOOR_MARGIN = 0.1, LINE_STEP = 0.1;

    static List<RampBakeChoice> Along(List<(int Slot, int LevelNumber)> slots, SlotCandidates[] found, RampBakeRequest request, double low, double high)
    {
        int n = slots.Count;
        var choices = new List<RampBakeChoice>();
        for (int k = 0; k < n; k++)
        {
            double target = n == 1 ? low : low + (high - low) * k / (n - 1);
            int colours = ColoursFor(k, n, request.MinColours, request.MaxColours);
            var chosen = found[k].Usable
                .OrderBy(c => Math.Abs(c.Difficulty.Order - target) + (c.Difficulty.Colours != colours ? 50 : 0) +
                              (c.Difficulty.Wins.Count > CatalogueRules.MAX_MEDIAN_WINS ? 2 : 0))
                .ThenBy(c => c.Iterations).FirstOrDefault();
            choices.Add(new RampBakeChoice(slots[k].Slot, slots[k].LevelNumber, chosen, found[k].Usable.Count));
        }
        return choices;
    }

    static double MedianOrder(List<RampBakeChoice> choices) =>
        Spread.Of(choices.Where(c => c.Chosen != null).Select(c => c.Chosen!.Difficulty.Order)).Median;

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
