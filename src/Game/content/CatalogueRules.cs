using System.Globalization;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>
/// What makes the catalogue a ramp of puzzles rather than a pile of boards. Tutorials are exempt from the
/// per-level rules; every median is taken over a pack's other levels.
/// <list type="bullet">
/// <item>No level is won by drawing each colour's shortest route in turn, in any order.</item>
/// <item>From the second pack on (and in the star pack) every level has at least <see cref="MIN_COLOURS"/> colours.</item>
/// <item>No colour covers more than <see cref="MAX_SHARE"/> of the board in the level's solution.</item>
/// <item>The median number of colours rises from pack to pack, and so does the median score.</item>
/// <item>Inside a pack the levels rise by score. A breather is allowed: a level may score below the hardest
/// level before it by at most <see cref="BREATHER"/> of that level's score, never two levels in a row.</item>
/// <item>A special tile first appears in the pack that opens with its tutorial and then in at least
/// <see cref="MIN_SPECIAL_LEVELS"/> levels of every later pack.</item>
/// <item>A star level scores within the range of the pack a player is in when it unlocks (the pack in which the
/// numbered packs' stars, collected in order, reach its threshold), and the first one unlocks within the third pack.</item>
/// </list>
/// </summary>
public static class CatalogueRules
{
    public const int MIN_COLOURS = 3;
    public const double MAX_SHARE = 0.6;
    public const double BREATHER = 0.10;
    public const int MIN_SPECIAL_LEVELS = 3;
    /// <summary>The pack (counted from 0) within which the first star level unlocks for a player who takes every star.</summary>
    public const int FIRST_STAR_LEVEL_PACK = 2;

    static readonly (TileType Kind, Func<Generator.LevelDifficulty, int> Count)[] Specials =
    [
        (TileType.ForcedColor, d => d.ForcedColorTiles),
        (TileType.Multilayer, d => d.MultilayerTiles),
        (TileType.Teleport, d => d.TeleportTiles),
        (TileType.Warp, d => d.WarpTiles),
    ];

    /// <summary>Every broken rule, naming the level or pack; empty when the catalogue keeps them all.</summary>
    public static List<VerifyFailure> Check(LevelPacksConfig config, IReadOnlyList<MeasuredLevel> levels)
    {
        var failures = new List<VerifyFailure>();
        foreach (var level in levels) CheckLevel(level, failures);
        var packs = Enumerable.Range(0, config.NumPacks).Select(p => Playable(levels, p)).ToList();
        for (int p = 0; p < packs.Count; p++)
        {
            CheckOrder(p, packs[p], failures);
            if (p == 0 || packs[p].Count == 0 || packs[p - 1].Count == 0) continue;
            var colours = MedianColours(packs[p]);
            var before = MedianColours(packs[p - 1]);
            if (colours <= before)
                failures.Add(new VerifyFailure(p, 0, "median colours " + Number(colours) + " do not rise above the previous pack's " + Number(before)));
            var score = MedianScore(packs[p]);
            var scoreBefore = MedianScore(packs[p - 1]);
            if (score <= scoreBefore)
                failures.Add(new VerifyFailure(p, 0, "median score " + Number(score) + " does not rise above the previous pack's " + Number(scoreBefore)));
        }
        CheckSpecials(config, levels, failures);
        CheckStarPack(config, levels, failures);
        return failures;
    }

    static void CheckLevel(MeasuredLevel level, List<VerifyFailure> failures)
    {
        if (level.IsTutorial) return;
        if (level.Difficulty == null) return; // the verifier reports a level that does not build
        foreach (var reason in LevelRefusals(level.PackID, level.Difficulty)) failures.Add(Fail(level, reason));
    }

    /// <summary>What keeps a measured level out of a slot of a pack by the rules that judge a level on its own; empty when it may go there.</summary>
    public static List<string> LevelRefusals(int packID, Generator.LevelDifficulty d)
    {
        var reasons = new List<string>();
        if (d.NaivePlayWins == true) reasons.Add("drawing each colour's shortest route in turn wins");
        else if (d.NaivePlayWins == null) reasons.Add("the naive play could not be ruled out within the step budget");
        if (packID != 0 && d.Colours < MIN_COLOURS) reasons.Add("has " + d.Colours + " colours, at least " + MIN_COLOURS + " are needed after the first pack");
        if (d.LargestShare > MAX_SHARE)
            reasons.Add("one colour covers " + d.LargestShare.ToString("0%", CultureInfo.InvariantCulture) + " of the board, at most " +
                MAX_SHARE.ToString("0%", CultureInfo.InvariantCulture) + " is allowed");
        return reasons;
    }

    /// <summary>Hardest-so-far minus the breather allowance is the floor; a level below its predecessor is a breather, and no two come in a row.</summary>
    static void CheckOrder(int packID, List<MeasuredLevel> pack, List<VerifyFailure> failures)
    {
        double hardest = double.NegativeInfinity;
        bool previousWasBreather = false;
        for (int i = 0; i < pack.Count; i++)
        {
            double score = pack[i].Difficulty!.Score;
            if (i > 0)
            {
                double floor = hardest * (1 - BREATHER);
                bool breather = score < pack[i - 1].Difficulty!.Score;
                if (score < floor - 1e-9)
                    failures.Add(Fail(pack[i], "scores " + Number(score) + ", below the " + Number(floor) + " its pack's order allows after a level of " + Number(hardest)));
                else if (breather && previousWasBreather)
                    failures.Add(Fail(pack[i], "scores " + Number(score) + ", a second easier level in a row"));
                previousWasBreather = breather;
            }
            hardest = Math.Max(hardest, score);
        }
    }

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

    static void CheckStarPack(LevelPacksConfig config, IReadOnlyList<MeasuredLevel> levels, List<VerifyFailure> failures)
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
            var range = Spread.Of(open.Select(l => l.Difficulty!.Score));
            if (level.Difficulty.Score < range.Min || level.Difficulty.Score > range.Max)
                failures.Add(Fail(level, "scores " + Number(level.Difficulty.Score) + ", outside the " + Number(range.Min) + ".." + Number(range.Max) +
                    " of pack " + (pack + 1) + ", where it unlocks"));
        }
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
    public static double MedianScore(IEnumerable<MeasuredLevel> pack) => Spread.Of(pack.Select(l => l.Difficulty!.Score)).Median;

    static VerifyFailure Fail(MeasuredLevel level, string reason) => new(level.PackID, level.Slot, reason);

    static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
