using System.Globalization;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Solver;

namespace Colorlace.Content;

/// <summary>The rules one slot's level must keep, whatever the rest of the catalogue holds (see <see cref="CatalogueRules.RulesFor"/>).</summary>
/// <param name="PackID">the pack (from 0), or <see cref="StarPack.ID"/></param>
/// <param name="RulesPack">the pack whose rules apply: the pack itself, or for a star level the pack in which it unlocks</param>
/// <param name="MustBind">special tiles that must each be needed (their tutorial opened an earlier pack)</param>
/// <param name="Themes">the colour themes in which the level's colours must lie apart</param>
public sealed record SlotRules(int PackID, int RulesPack, int MinColours, bool NoGreedyWin, bool NoDetour1Win, int MaxWins, bool NoGreedyStars,
    IReadOnlySet<TileType> MustBind, IReadOnlyList<ColorConfig> Themes);

/// <summary>A puzzle rule one slot may break (see <see cref="CatalogueRules.Exceptions"/>).</summary>
public enum ExceptedRule { Detour1Win, OrderCorrelation }

/// <summary>A slot (pack from 0, or <see cref="StarPack.ID"/>; slot 0 for a rule of the whole pack) that may break one puzzle rule.</summary>
public sealed record RuleException(int PackID, int Slot, ExceptedRule Rule);

/// <summary>
/// What makes the catalogue a ramp of puzzles rather than a pile of boards. Tutorials are exempt from the per-level
/// rules, and every median is taken over a pack's other levels. Per level (a star level keeps the rules of the pack in
/// which it unlocks):
/// <list type="bullet">
/// <item>after the first pack no level is won by greedy play (every colour order, each colour along one of its
/// shortest routes on the board as it stands, every tie tried), nor left undecided by the budget;</item>
/// <item>from the fourth pack on none is won by greedy play with one detour;</item>
/// <item>from the third pack on a level has at most <see cref="MAX_WINS"/> distinct wins, and greedy play does not take all its stars;</item>
/// <item>every special tile is needed from the pack after the one its tutorial opens: a teleport or warp pair and a
/// multilayer tile cannot be done without, and opening a forced-colour tile to every colour would add wins;</item>
/// <item>from the second pack on (and in the star pack) at least <see cref="MIN_COLOURS"/> colours;</item>
/// <item>no colour covers more than <see cref="MAX_SHARE"/> of the board in the level's solution;</item>
/// <item>no two colours of the level closer than ΔE00 <see cref="MIN_COLOUR_DISTANCE"/> in any theme.</item>
/// </list>
/// Per pack: from the third pack on a median of at most <see cref="MAX_MEDIAN_WINS"/> distinct wins; the order measure
/// (<see cref="LevelDifficulty.Order"/>) rises inside the pack (Spearman's rank correlation with the slot at least
/// <see cref="MIN_ORDER_CORRELATION"/>) and its median rises from pack to pack, as does the median number of colours; a
/// special tile first appears in the pack that opens with its tutorial and then in at least
/// <see cref="MIN_SPECIAL_LEVELS"/> levels of every later pack; a star level's order lies within the range of the pack in
/// which it unlocks, and the first unlocks within the third pack.
/// </summary>
public static class CatalogueRules
{
    public const int MIN_COLOURS = 3;
    public const double MAX_SHARE = 0.6;
    public const int MIN_SPECIAL_LEVELS = 3;
    /// <summary>The pack (counted from 0) within which the first star level unlocks for a player who takes every star.</summary>
    public const int FIRST_STAR_LEVEL_PACK = 2;
    /// <summary>Packs from this one (from 0) on have no level greedy play wins.</summary>
    public const int NO_GREEDY_FROM_PACK = 1;
    /// <summary>Packs from this one on have no level greedy play with one detour wins.</summary>
    public const int NO_DETOUR_FROM_PACK = 3;
    /// <summary>Packs from this one on keep the win counts low and the stars away from greedy play.</summary>
    public const int FEW_WINS_FROM_PACK = 2;
    public const int MAX_WINS = 50;
    public const double MAX_MEDIAN_WINS = 5;
    public const double MIN_ORDER_CORRELATION = 0.7;
    /// <summary>The least ΔE00 (CIEDE2000) between two colours of one level, in every theme.</summary>
    public const double MIN_COLOUR_DISTANCE = 20;

    /// <summary>
    /// Whether breaking the puzzle rules (greedy, detour, wins, stars, binding specials, colour distance, the order
    /// measure) fails the catalogue, rather than warning. The catalogue is baked by them, so they fail it, but for the
    /// slots named in <see cref="Exceptions"/>.
    /// </summary>
    public const bool PUZZLE_RULES_ENFORCED = true;

    /// <summary>
    /// The slots that may break one puzzle rule, each named with the rule, because a real search of its seed window
    /// found no level that keeps it; every other rule holds for them, and verify still reports the break as a warning.
    /// Pack 4 (multilayer after forced colours, no teleports yet): greedy play with one detour wins every level of
    /// set 17 that keeps the other rules in 29 of its 30 windows (5,000,000 seeds a window, 150 million seeds walked,
    /// after about 15 variants of the set of a million seeds or more: without teleports one detour is nearly always
    /// enough on boards of five colours). 4-29 is the one level it loses. ★-2 and ★-3 unlock in pack 4 and are levels
    /// of set 17 too: no level of their windows (5,000,000 seeds each) that keeps the other rules is lost by detour-1 play.
    /// Pack 8's order measure follows its slots with Spearman 0.40 only: its windows hold one to four levels that keep
    /// every other rule (each walked with up to ten sets of 5,000,000 seeds, sets 19 and 21-29; every window held one),
    /// and its median order must lie above pack 7's, which takes its highest levels wherever they lie; the ramp was
    /// annealed over them (150,000 steps) and climbed.
    /// </summary>
    public static readonly IReadOnlyList<RuleException> Exceptions =
    [
        .. Enumerable.Range(1, 30).Where(slot => slot != 28).Select(slot => new RuleException(3, slot, ExceptedRule.Detour1Win)),
        new(StarPack.ID, 1, ExceptedRule.Detour1Win),
        new(StarPack.ID, 2, ExceptedRule.Detour1Win),
        new(7, 0, ExceptedRule.OrderCorrelation),
    ];

    static readonly (TileType Kind, Func<LevelDifficulty, int> Count)[] Specials =
    [
        (TileType.ForcedColor, d => d.ForcedColorTiles),
        (TileType.Multilayer, d => d.MultilayerTiles),
        (TileType.Teleport, d => d.TeleportTiles),
        (TileType.Warp, d => d.WarpTiles),
    ];

    /// <summary>Whether the measured level holds a tile of the kind.</summary>
    public static bool Holds(LevelDifficulty d, TileType kind) => Specials.Any(s => s.Kind == kind && s.Count(d) > 0);

    /// <summary>The pack (from 0) whose first slot is the hand-made tutorial holding each kind of special tile, the first such pack.</summary>
    public static Dictionary<TileType, int> TutorialPacks(LevelPacksConfig config)
    {
        var packs = new Dictionary<TileType, int>();
        for (int p = 0; p < config.NumPacks; p++)
            if (config.levelPacks[p].NumLevels > 0 && config.levelPacks[p].GetLevel(0) is SerializedLevelModel { isTutorial: true } tutorial)
                foreach (var tile in tutorial.serializedTiles)
                    if (tile.tileType is TileType.ForcedColor or TileType.Multilayer or TileType.Teleport or TileType.Warp)
                        packs.TryAdd(tile.tileType, p);
        return packs;
    }

    /// <summary>The rules of a slot of the pack (a star slot: of the pack it unlocks in). What the baker checks a candidate against.</summary>
    public static SlotRules RulesFor(LevelPacksConfig config, int packID, int slot, IReadOnlyList<ColorConfig> themes)
    {
        int rulesPack = packID;
        if (packID == StarPack.ID)
        {
            var thresholds = config.starPack.starsToUnlock;
            rulesPack = slot < thresholds.Count ? PackReachedAt(config, thresholds[slot]) : -1;
            if (rulesPack < 0) rulesPack = config.NumPacks - 1;
        }
        return RulesForPack(packID, rulesPack, TutorialPacks(config).Where(t => rulesPack > t.Value).Select(t => t.Key).ToHashSet(), themes);
    }

    static SlotRules RulesForPack(int packID, int rulesPack, IReadOnlySet<TileType> mustBind, IReadOnlyList<ColorConfig> themes) =>
        new(packID, rulesPack, packID != 0 ? MIN_COLOURS : 1,
            NoGreedyWin: rulesPack >= NO_GREEDY_FROM_PACK, NoDetour1Win: rulesPack >= NO_DETOUR_FROM_PACK,
            MaxWins: rulesPack >= FEW_WINS_FROM_PACK ? MAX_WINS : int.MaxValue, NoGreedyStars: rulesPack >= FEW_WINS_FROM_PACK,
            mustBind, themes);

    /// <summary>
    /// Checks a candidate level for a slot, the cheapest tests first (colours, then greedy play, detour-1 play and the
    /// win count, each stopped as soon as it decides), and measures it in full only when those pass. Null when the
    /// level keeps every rule of the slot (then <paramref name="measured"/> holds its figures), else the first rule broken.
    /// </summary>
    /// <param name="distanceOf">the level's <see cref="ColourDistance"/> in the rules' themes, when the caller keeps it at hand</param>
    public static string? CheckCandidate(SlotRules rules, LevelModel level, LevelSolver solver, out LevelDifficulty? measured,
        Func<LevelModel, (double Distance, string Pair)>? distanceOf = null)
    {
        measured = null;
        if (level.tips.Count < rules.MinColours) return ColoursText(level.tips.Count, rules);
        var distance = distanceOf?.Invoke(level) ?? ColourDistance(level, rules.Themes);
        if (distance.Distance < MIN_COLOUR_DISTANCE) return DistanceText(distance);
        solver.Load(level);
        if (rules.NoGreedyWin && solver.Greedy().Verdict is var greedy && greedy != Verdict.No) return GreedyText(greedy);
        if (rules.NoDetour1Win && solver.Detour(1).Verdict is var detour && detour != Verdict.No) return DetourText(detour);
        if (rules.MaxWins < int.MaxValue)
        {
            var wins = solver.CountWins(rules.MaxWins + 1);
            if (wins.Count > rules.MaxWins || wins.Cut) return WinsText(wins, rules);
        }
        measured = LevelDifficulty.Measure(level, solver) with { ColourDistance = distance.Distance, ClosestColours = distance.Pair };
        return LevelFailures(rules, measured).Select(f => f.Reason).FirstOrDefault();
    }

    /// <summary>The smallest ΔE00 between two colours of the level over the themes, with the theme and the pair.</summary>
    public static (double Distance, string Pair) ColourDistance(LevelModel level, IReadOnlyList<ColorConfig> themes)
    {
        var colours = level.tips.Values.Select(t => t.value).Distinct().ToList();
        var closest = (double.PositiveInfinity, "");
        foreach (var theme in themes)
            for (int i = 0; i < colours.Count; i++)
                for (int j = i + 1; j < colours.Count; j++)
                {
                    double d = ColorDifference.Ciede2000(theme.GetTileColor(colours[i]), theme.GetTileColor(colours[j]));
                    if (d < closest.Item1) closest = (d, theme.name + " " + colours[i] + "/" + colours[j]);
                }
        return closest;
    }

    /// <summary>
    /// The rules of a slot of a late pack for a level judged on its own, every puzzle rule included: no greedy or
    /// detour-1 win, at most <see cref="MAX_WINS"/> distinct wins, greedy play without every star, colours ΔE00
    /// <see cref="MIN_COLOUR_DISTANCE"/> apart in the themes, and every special tile the level holds needed (as
    /// in a pack after all four tutorials). The rules across a pack (medians, the order rising) have no meaning for one
    /// level and are not part of them.
    /// </summary>
    public static SlotRules LateLevelRules(int packID, IReadOnlyList<ColorConfig> themes) =>
        RulesForPack(packID, Math.Max(packID, NO_DETOUR_FROM_PACK),
            new HashSet<TileType> { TileType.ForcedColor, TileType.Multilayer, TileType.Teleport, TileType.Warp }, themes) with { MinColours = MIN_COLOURS };

    /// <summary>Every per-level rule (the puzzle rules included, whatever <see cref="PUZZLE_RULES_ENFORCED"/> says) the measured level breaks; empty when it keeps them all.</summary>
    public static List<string> LevelRefusals(SlotRules rules, LevelDifficulty d) => LevelFailures(rules, d).Select(f => f.Reason).ToList();

    /// <summary>Every per-level rule the measured level breaks under the slot's rules; Puzzle marks the rules <see cref="PUZZLE_RULES_ENFORCED"/> gates.</summary>
    public static List<(string Reason, bool Puzzle)> LevelFailures(SlotRules rules, LevelDifficulty d)
    {
        var failures = new List<(string Reason, bool Puzzle)>();
        if (d.Colours < rules.MinColours) failures.Add((ColoursText(d.Colours, rules), false));
        if (d.LargestShare > MAX_SHARE)
            failures.Add(("one colour covers " + Percent(d.LargestShare) + " of the board, at most " + Percent(MAX_SHARE) + " is allowed", false));
        var puzzle = new List<string>();
        if (d.ColourDistance < MIN_COLOUR_DISTANCE) puzzle.Add(DistanceText((d.ColourDistance, d.ClosestColours)));
        if (rules.NoGreedyWin && d.GreedyWins != false) puzzle.Add(GreedyText(d.GreedyWins == true ? Verdict.Yes : Verdict.Unknown));
        if (rules.NoDetour1Win && d.Detour1Wins != false) puzzle.Add(DetourText(d.Detour1Wins == true ? Verdict.Yes : Verdict.Unknown));
        if (d.Wins.Count > rules.MaxWins || rules.MaxWins < int.MaxValue && d.Wins.Cut) puzzle.Add(WinsText(d.Wins, rules));
        if (rules.NoGreedyStars && d.GreedyAllStars != false)
            puzzle.Add(d.GreedyAllStars == true ? "greedy play takes all " + d.Stars + " stars" : "greedy play's stars could not be ruled out within the budget");
        foreach (var special in d.Specials)
        {
            if (!rules.MustBind.Contains(special.Kind) || special.Needed == Verdict.Yes) continue;
            var what = special.Kind switch
            {
                TileType.Teleport => "the teleport pair of tile " + special.TileID + " is not needed (walled up, the level is still won)",
                TileType.Warp => "the warp pair of tile " + special.TileID + " is not needed (without the jump the level is still won)",
                TileType.Multilayer => "the multilayer tile " + special.TileID + " is not needed (crossed once, the level is still won)",
                _ => "the forced-colour tile " + special.TileID + " does not matter (open to every colour, it adds no win)",
            };
            puzzle.Add(special.Needed == Verdict.No ? what : "whether " + special.Kind + " tile " + special.TileID + " binds was not decided within the budget");
        }
        failures.AddRange(puzzle.Select(p => (p, true)));
        return failures;
    }

    static string ColoursText(int colours, SlotRules rules) => "has " + colours + " colours, at least " + rules.MinColours + " are needed after the first pack";
    static string DistanceText((double Distance, string Pair) d) =>
        "colours " + d.Pair + " are ΔE00 " + Number(d.Distance) + " apart, at least " + Number(MIN_COLOUR_DISTANCE) + " are needed";
    static string GreedyText(Verdict v) => v == Verdict.Yes ? "greedy play wins (each colour along a shortest route, in some order)" : "greedy play could not be ruled out within the budget";
    static string DetourText(Verdict v) => v == Verdict.Yes ? "greedy play with one detour wins" : "greedy play with one detour could not be ruled out within the budget";
    static string WinsText(WinCount wins, SlotRules rules) =>
        wins.Count <= rules.MaxWins ? "its wins could not be counted within the budget (" + wins.Count + " found)"
            : "has " + wins + " distinct wins, at most " + rules.MaxWins + " are allowed";

    /// <summary>Every broken rule, naming the level or pack; empty when the catalogue keeps them all.</summary>
    public static List<VerifyFailure> Check(LevelPacksConfig config, IReadOnlyList<MeasuredLevel> levels, IReadOnlyList<ColorConfig>? themes = null, bool enforcePuzzleRules = PUZZLE_RULES_ENFORCED)
    {
        var failures = new List<VerifyFailure>();
        var puzzle = new List<VerifyFailure>();
        themes ??= [];
        foreach (var level in levels) CheckLevel(config, level, themes, failures, puzzle);
        var packs = Enumerable.Range(0, config.NumPacks).Select(p => Playable(levels, p)).ToList();
        for (int p = 0; p < packs.Count; p++)
        {
            if (packs[p].Count == 0) continue;
            if (p >= FEW_WINS_FROM_PACK)
            {
                double wins = Spread.Of(packs[p].Select(l => (double)l.Difficulty!.Wins.Count)).Median;
                if (wins > MAX_MEDIAN_WINS) puzzle.Add(new VerifyFailure(p, 0, "median distinct wins " + Number(wins) + ", at most " + Number(MAX_MEDIAN_WINS) + " are allowed"));
            }
            if (packs[p].Count >= 3)
            {
                double rho = Spearman(packs[p].Select(l => (double)l.Slot).ToList(), packs[p].Select(l => l.Difficulty!.Order).ToList());
                if (!(rho >= MIN_ORDER_CORRELATION))
                {
                    var text = "the order measure follows the slots with Spearman " + Number(rho) + ", at least " + Number(MIN_ORDER_CORRELATION) + " is needed";
                    if (Excepted(p, 0, ExceptedRule.OrderCorrelation))
                        failures.Add(new VerifyFailure(p, 0, text + ", which this pack is excepted from (its windows hold too few levels)") { Excepted = true });
                    else puzzle.Add(new VerifyFailure(p, 0, text));
                }
            }
            if (p == 0 || packs[p - 1].Count == 0) continue;
            var colours = MedianColours(packs[p]);
            var before = MedianColours(packs[p - 1]);
            if (colours <= before)
                failures.Add(new VerifyFailure(p, 0, "median colours " + Number(colours) + " do not rise above the previous pack's " + Number(before)));
            var order = MedianOrder(packs[p]);
            var orderBefore = MedianOrder(packs[p - 1]);
            if (order <= orderBefore)
                puzzle.Add(new VerifyFailure(p, 0, "median order " + Number(order) + " does not rise above the previous pack's " + Number(orderBefore)));
        }
        CheckSpecials(config, levels, failures);
        CheckStarPack(config, levels, failures, puzzle);
        failures.AddRange(puzzle.Select(f => enforcePuzzleRules ? f : f with { Warning = true }));
        return failures;
    }

    static void CheckLevel(LevelPacksConfig config, MeasuredLevel level, IReadOnlyList<ColorConfig> themes, List<VerifyFailure> failures, List<VerifyFailure> puzzle)
    {
        if (level.IsTutorial) return;
        var d = level.Difficulty;
        if (d == null) return; // the verifier reports a level that does not build
        var rules = RulesFor(config, level.PackID, level.Slot, themes);
        if (Excepted(level.PackID, level.Slot, ExceptedRule.Detour1Win) && rules.NoDetour1Win)
        {
            rules = rules with { NoDetour1Win = false };
            if (d.Detour1Wins != false)
                failures.Add(Fail(level, DetourText(d.Detour1Wins == true ? Verdict.Yes : Verdict.Unknown) + ", which this slot is excepted from (no level of its window keeps it)") with { Excepted = true });
        }
        foreach (var (reason, isPuzzle) in LevelFailures(rules, d)) (isPuzzle ? puzzle : failures).Add(Fail(level, reason));
    }

    /// <summary>Whether the slot is one of <see cref="Exceptions"/> for the rule.</summary>
    public static bool Excepted(int packID, int slot, ExceptedRule rule) => Exceptions.Any(e => e.PackID == packID && e.Slot == slot && e.Rule == rule);

    static void CheckSpecials(LevelPacksConfig config, IReadOnlyList<MeasuredLevel> levels, List<VerifyFailure> failures)
    {
        foreach (var (kind, count) in Specials)
        {
            int first = -1;
            for (int p = 0; p < config.NumPacks && first < 0; p++)
                if (Playable(levels, p).Any(l => count(l.Difficulty!) > 0)) first = p;
            if (first < 0) continue;
            var opener = levels.FirstOrDefault(l => l.PackID == first && l.Slot == 0);
            if (opener == null || !opener.IsTutorial || opener.Difficulty == null || count(opener.Difficulty) == 0)
                failures.Add(new VerifyFailure(first, 0, kind + " tiles first appear in this pack, which does not open with their tutorial"));
            foreach (var tutorial in levels.Where(l => l.IsTutorial && l.PackID != StarPack.ID && l.Difficulty != null && count(l.Difficulty) > 0 && !(l.PackID == first && l.Slot == 0)))
                if (tutorial.PackID < first || tutorial.PackID == first && tutorial.Slot > 0)
                    failures.Add(Fail(tutorial, "teaches " + kind + " tiles before the pack that first uses them (pack " + (first + 1) + ")"));
            for (int p = first + 1; p < config.NumPacks; p++)
            {
                int with = Playable(levels, p).Count(l => count(l.Difficulty!) > 0);
                if (with < MIN_SPECIAL_LEVELS)
                    failures.Add(new VerifyFailure(p, 0, "only " + with + " levels hold " + kind + " tiles, at least " + MIN_SPECIAL_LEVELS + " are needed once they are introduced"));
            }
        }
    }

    static void CheckStarPack(LevelPacksConfig config, IReadOnlyList<MeasuredLevel> levels, List<VerifyFailure> failures, List<VerifyFailure> puzzle)
    {
        var thresholds = config.starPack.starsToUnlock;
        for (int s = 0; s < config.starPack.NumLevels && s < thresholds.Count; s++)
        {
            int pack = PackReachedAt(config, thresholds[s]);
            if (s == 0 && pack != FIRST_STAR_LEVEL_PACK)
                failures.Add(new VerifyFailure(StarPack.ID, 0, "unlocks at " + thresholds[0] + " stars, in pack " + (pack + 1) + " for a player who takes every star, not in pack " + (FIRST_STAR_LEVEL_PACK + 1)));
            var level = levels.FirstOrDefault(l => l.PackID == StarPack.ID && l.Slot == s);
            if (level?.Difficulty == null || pack < 0 || pack >= config.NumPacks) continue;
            var open = Playable(levels, pack);
            if (open.Count == 0) continue;
            var range = Spread.Of(open.Select(l => l.Difficulty!.Order));
            if (level.Difficulty.Order < range.Min || level.Difficulty.Order > range.Max)
                puzzle.Add(Fail(level, "its order " + Number(level.Difficulty.Order) + " lies outside the " + Number(range.Min) + ".." + Number(range.Max) +
                    " of pack " + (pack + 1) + ", where it unlocks"));
        }
    }

    /// <summary>Spearman's rank correlation of two equally long series (ties take their mean rank); NaN when either is constant.</summary>
    public static double Spearman(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        var rx = Ranks(x);
        var ry = Ranks(y);
        double mx = rx.Average(), my = ry.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }
        return sxx == 0 || syy == 0 ? double.NaN : sxy / Math.Sqrt(sxx * syy);
    }

    static double[] Ranks(IReadOnlyList<double> values)
    {
        var index = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (int i = 0; i < index.Length;)
        {
            int j = i;
            while (j + 1 < index.Length && values[index[j + 1]] == values[index[i]]) j++;
            for (int k = i; k <= j; k++) ranks[index[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }

    /// <summary>The pack (from 0) in which a player taking every star, pack by pack, reaches the number of stars; -1 past the end.</summary>
    public static int PackReachedAt(LevelPacksConfig config, int stars)
    {
        int total = 0;
        for (int p = 0; p < config.NumPacks; p++)
        {
            total += config.levelPacks[p].TotalStars;
            if (total >= stars) return p;
        }
        return -1;
    }

    /// <summary>The pack's levels that the per-level and order rules judge: not tutorials, and built.</summary>
    public static List<MeasuredLevel> Playable(IReadOnlyList<MeasuredLevel> levels, int packID) =>
        levels.Where(l => l.PackID == packID && !l.IsTutorial && l.Difficulty != null).OrderBy(l => l.Slot).ToList();

    public static double MedianColours(IEnumerable<MeasuredLevel> pack) => Spread.Of(pack.Select(l => (double)l.Difficulty!.Colours)).Median;
    public static double MedianOrder(IEnumerable<MeasuredLevel> pack) => Spread.Of(pack.Select(l => l.Difficulty!.Order)).Median;

    static VerifyFailure Fail(MeasuredLevel level, string reason) => new(level.PackID, level.Slot, reason);

    static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
    static string Percent(double value) => value.ToString("0%", CultureInfo.InvariantCulture);
}
