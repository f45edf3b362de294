using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Solver;

namespace Colorlace.Game.Tests.Content;

public class CatalogueRulesTests
{
    static LevelDifficulty Puzzle(int colours, double order, bool? greedy = false, double share = 0.4, int forced = 0, int wins = 3) => new()
    {
        Colours = colours, Order = order, GreedyWins = greedy, Detour1Wins = false, LargestShare = share, ForcedColorTiles = forced, SpecialTiles = forced,
        Wins = new WinCount(wins, false, false, 0), GreedyAllStars = false,
    };

    /// <summary>Two packs of three baked levels each (colours 3/4/4 then 5/5/5, the order measure rising) and no star levels.</summary>
    static (LevelPacksConfig Config, List<MeasuredLevel> Levels) Sound()
    {
        var config = new LevelPacksConfig();
        var levels = new List<MeasuredLevel>();
        var packs = new[]
        {
            new[] { Puzzle(3, 10), Puzzle(4, 11), Puzzle(4, 12) },
            new[] { Puzzle(5, 14), Puzzle(5, 15), Puzzle(5, 16) },
        };
        for (int p = 0; p < packs.Length; p++)
        {
            var pack = new LevelPackData();
            for (int s = 0; s < packs[p].Length; s++)
            {
                var baked = new BakedLevelConfig(0, s, 3);
                pack.levels.Add(baked);
                levels.Add(new MeasuredLevel(p, s, baked, packs[p][s]));
            }
            config.levelPacks.Add(pack);
        }
        return (config, levels);
    }

    static List<string> Failures(LevelPacksConfig config, List<MeasuredLevel> levels) =>
        CatalogueRules.Check(config, levels, enforcePuzzleRules: true).Select(f => f.ToString()).ToList();

    static void Replace(List<MeasuredLevel> levels, int pack, int slot, Func<LevelDifficulty, LevelDifficulty> change)
    {
        int i = levels.FindIndex(l => l.PackID == pack && l.Slot == slot);
        levels[i] = levels[i] with { Difficulty = change(levels[i].Difficulty!) };
    }

    [Fact]
    public void ASoundRampKeepsEveryRule()
    {
        var (config, levels) = Sound();
        Assert.Empty(Failures(config, levels));
    }

    public static TheoryData<string, int, int, Func<LevelDifficulty, LevelDifficulty>, string> BrokenLevels => new()
    {
        { "greedy win", 1, 1, d => d with { GreedyWins = true }, "2-2 (pack 1, slot 1): greedy play wins" },
        { "greedy unknown", 1, 2, d => d with { GreedyWins = null }, "2-3 (pack 1, slot 2): greedy play could not be ruled out" },
        { "two colours", 1, 2, d => d with { Colours = 2 }, "2-3 (pack 1, slot 2): has 2 colours, at least 3 are needed" },
        { "one colour's board", 0, 0, d => d with { LargestShare = 0.61 }, "1-1 (pack 0, slot 0): one colour covers 61% of the board" },
        { "close colours", 1, 0, d => d with { ColourDistance = 12.4, ClosestColours = "default 1/5" }, "2-1 (pack 1, slot 0): colours default 1/5 are ΔE00 12.4 apart, at least 20" },
        { "order falling", 1, 2, d => d with { Order = 13 }, "2-1 (pack 1, slot 0): the order measure follows the slots with Spearman -0.5, at least 0.7" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenRuleNamesTheLevelOrPack(string name, int pack, int slot, Func<LevelDifficulty, LevelDifficulty> change, string expected)
    {
        var (config, levels) = Sound();
        Replace(levels, pack, slot, change);
        var failures = Failures(config, levels);
        Assert.True(failures.Any(f => f.Contains(expected)), name + ": " + string.Join(" | ", failures));
    }

    [Theory]
    [InlineData(0.60, false)]
    [InlineData(0.61, true)]
    public void AColourMayCoverSixtyPercentOfTheBoardButNoMore(double share, bool refused)
    {
        var (config, levels) = Sound();
        Replace(levels, 1, 1, d => d with { LargestShare = share });
        Assert.Equal(refused, Failures(config, levels).Any(f => f.Contains("2-2 (pack 1, slot 1): one colour covers")));
    }

    /// <summary>The sound ramp with a third and a fourth pack (6 then 7 colours, the order measure rising on).</summary>
    static (LevelPacksConfig Config, List<MeasuredLevel> Levels) FourPacks() => MorePacks(4);

    /// <summary>The sound ramp with packs up to the given number, each of three levels, one colour more and the order measure rising on.</summary>
    static (LevelPacksConfig Config, List<MeasuredLevel> Levels) MorePacks(int packs)
    {
        var (config, levels) = Sound();
        for (int p = 2; p < packs; p++)
        {
            var pack = new LevelPackData();
            for (int s = 0; s < 3; s++)
            {
                var baked = new BakedLevelConfig(0, 10 * p + s, 3);
                pack.levels.Add(baked);
                levels.Add(new MeasuredLevel(p, s, baked, Puzzle(4 + p, 10 + 4 * p + s)));
            }
            config.levelPacks.Add(pack);
        }
        return (config, levels);
    }

    public static TheoryData<string, int, int, Func<LevelDifficulty, LevelDifficulty>, string?> LaterPackLevels => new()
    {
        // name, pack, slot, change, the failure expected (null: none)
        { "50 wins are allowed", 2, 1, d => d with { Wins = new WinCount(50, false, false, 0) }, null },
        { "51 wins are not", 2, 1, d => d with { Wins = new WinCount(51, false, false, 0) }, "3-2 (pack 2, slot 1): has 51 distinct wins, at most 50" },
        { "a count at its cap", 3, 0, d => d with { Wins = new WinCount(1000, true, false, 0) }, "4-1 (pack 3, slot 0): has 1000+ distinct wins" },
        { "a count the budget cut", 2, 0, d => d with { Wins = new WinCount(7, false, true, 0) }, "3-1 (pack 2, slot 0): its wins could not be counted within the budget (7 found)" },
        { "many wins in the second pack", 1, 1, d => d with { Wins = new WinCount(400, false, false, 0) }, null },
        { "detour-1 wins in the fourth pack", 3, 0, d => d with { Detour1Wins = true }, "4-1 (pack 3, slot 0): greedy play with one detour wins" },
        { "detour-1 wins in the third pack", 2, 2, d => d with { Detour1Wins = true }, null },
        { "greedy stars in the third pack", 2, 0, d => d with { GreedyAllStars = true, Stars = 3 }, "3-1 (pack 2, slot 0): greedy play takes all 3 stars" },
        { "greedy stars in the second pack", 1, 0, d => d with { GreedyAllStars = true, Stars = 3 }, null },
    };

    [Theory]
    [MemberData(nameof(LaterPackLevels))]
    public void WinsDetoursAndStarsAreJudgedFromTheirPackOn(string name, int pack, int slot, Func<LevelDifficulty, LevelDifficulty> change, string? expected)
    {
        var (config, levels) = FourPacks();
        Assert.Empty(Failures(config, levels));
        Replace(levels, pack, slot, change);
        var failures = Failures(config, levels);
        if (expected == null) Assert.True(failures.Count == 0, name + ": " + string.Join(" | ", failures));
        else Assert.True(failures.Any(f => f.Contains(expected)), name + ": " + string.Join(" | ", failures));
    }

    [Fact]
    public void AnExceptedSlotMayBreakItsOneRuleAndNoOther()
    {
        var (config, levels) = FourPacks();
        Assert.Contains(CatalogueRules.Exceptions, e => e is { PackID: 3, Slot: 2, Rule: ExceptedRule.Detour1Win });
        Replace(levels, 3, 2, d => d with { Detour1Wins = true });
        var reported = CatalogueRules.Check(config, levels, enforcePuzzleRules: true);
        var excepted = Assert.Single(reported);
        Assert.True(excepted.Excepted);
        Assert.StartsWith("greedy play with one detour wins", excepted.Reason);

        Replace(levels, 3, 2, d => d with { GreedyWins = true, Wins = new WinCount(60, false, false, 0) });
        var failures = CatalogueRules.Check(config, levels, enforcePuzzleRules: true).Where(f => !f.Excepted).Select(f => f.ToString()).ToList();
        Assert.Contains(failures, f => f.StartsWith("4-3 (pack 3, slot 2): greedy play wins", StringComparison.Ordinal));
        Assert.Contains(failures, f => f.StartsWith("4-3 (pack 3, slot 2): has 60 distinct wins", StringComparison.Ordinal));
        // the same break in a slot not named is a failure
        Replace(levels, 3, 0, d => d with { Detour1Wins = true });
        Assert.Contains(CatalogueRules.Check(config, levels, enforcePuzzleRules: true),
            f => f is { PackID: 3, LevelID: 0, Excepted: false, Warning: false } && f.Reason.StartsWith("greedy play with one detour wins", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void OnlyAnExceptedPackMayHaveItsOrderFallThroughItsSlots(int fallingPack, bool excepted)
    {
        var (config, levels) = MorePacks(8);
        Assert.Empty(CatalogueRules.Check(config, levels, enforcePuzzleRules: true));
        // the pack's order falls from slot to slot, its median still above the pack before's
        for (int s = 0; s < 3; s++) Replace(levels, fallingPack, s, d => d with { Order = 10 + 4 * fallingPack + 2 - s });
        var reported = Assert.Single(CatalogueRules.Check(config, levels, enforcePuzzleRules: true));
        Assert.Equal(fallingPack, reported.PackID);
        Assert.StartsWith("the order measure follows the slots with Spearman -1", reported.Reason);
        Assert.Equal(excepted, reported.Excepted);
    }

    [Fact]
    public void APacksMedianWinsMayNotPassFive()
    {
        var (config, levels) = FourPacks();
        for (int s = 0; s < 3; s++) Replace(levels, 2, s, d => d with { Wins = new WinCount(5 + s, false, false, 0) });
        Assert.Contains(Failures(config, levels), f => f.Contains("3-1 (pack 2, slot 0): median distinct wins 6, at most 5"));
    }

    [Fact]
    public void ASpecialTileMustBindFromThePackAfterItsTutorial()
    {
        var (config, levels) = FourPacks();
        // pack 2 opens with the teleport tutorial: its own levels may hold loose teleports, pack 3's may not
        var tutorial = new SerializedLevelModel { isTutorial = true };
        tutorial.serializedTiles.Add(new SerializedTileModel(TileType.Teleport, 0, new(0, 0), 1, 0));
        config.levelPacks[2].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 2 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(2, 0, tutorial, Puzzle(2, 3, greedy: true)));
        var loose = new SpecialBinding(TileType.Teleport, 7, Verdict.No);
        Replace(levels, 2, 1, d => d with { Specials = [loose] });
        Replace(levels, 3, 1, d => d with { Specials = [loose, new SpecialBinding(TileType.ForcedColor, 9, Verdict.No)] });
        var failures = Failures(config, levels);
        Assert.DoesNotContain(failures, f => f.StartsWith("3-2 ", StringComparison.Ordinal));
        Assert.Contains(failures, f => f.Contains("4-2 (pack 3, slot 1): the teleport pair of tile 7 is not needed"));
        // forced colours have no tutorial in this catalogue, so nothing asks them to matter
        Assert.DoesNotContain(failures, f => f.Contains("forced-colour tile 9"));
    }

    [Fact]
    public void ThePuzzleRulesAreWarningsUntilTheyAreEnforced()
    {
        var (config, levels) = Sound();
        Replace(levels, 1, 1, d => d with { GreedyWins = true });
        Replace(levels, 1, 2, d => d with { Colours = 2 });
        var reported = CatalogueRules.Check(config, levels, enforcePuzzleRules: false);
        Assert.True(Assert.Single(reported, f => f.Reason.StartsWith("greedy play wins", StringComparison.Ordinal)).Warning);
        Assert.False(Assert.Single(reported, f => f.Reason.StartsWith("has 2 colours", StringComparison.Ordinal)).Warning);
    }

    [Fact]
    public void RealLevelsThatAreLooseOrWonGreedilyAreRefusedByName()
    {
        // measured, not made up: a room with room to spare has hundreds of wins; two parallel rows fall to greedy play
        var loose = LevelDifficulty.Measure(Solver.TextBoard.Level("S1 o o o o", "o o o o o", "o o o o o", "S2 o o o D1", "o o o o D2"));
        var greedy = LevelDifficulty.Measure(Solver.TextBoard.Level("S1 o o D1", "S2 o o D2", "S3 o o D3"));
        Assert.True(loose.Wins.Count > CatalogueRules.MAX_WINS);
        var (config, levels) = FourPacks();
        Replace(levels, 2, 1, _ => loose with { Order = 18.5, Colours = 6 });
        Replace(levels, 1, 2, _ => greedy with { Order = 16, Colours = 5 });
        var failures = Failures(config, levels);
        Assert.Contains(failures, f => f.Contains("3-2 (pack 2, slot 1): has " + loose.Wins + " distinct wins, at most 50 are allowed"));
        Assert.Contains(failures, f => f.Contains("2-3 (pack 1, slot 2): greedy play wins"));
    }

    [Fact]
    public void TutorialsAreExemptFromTheLevelRulesAndFromTheMedians()
    {
        var (config, levels) = Sound();
        var tutorial = new SerializedLevelModel { isTutorial = true };
        config.levelPacks[1].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 1 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(1, 0, tutorial, Puzzle(1, 2, greedy: true, share: 1)));
        Assert.Empty(Failures(config, levels));
    }

    [Fact]
    public void MedianOrderMustRise()
    {
        var (config, levels) = Sound();
        for (int s = 0; s < 3; s++) Replace(levels, 1, s, d => d with { Order = 10 + s / 2.0 });
        Assert.Contains(Failures(config, levels), f => f.Contains("median order 10.5 does not rise above the previous pack's 11"));
    }

    [Fact]
    public void MedianColoursMustRise()
    {
        var (config, levels) = Sound();
        for (int s = 0; s < 3; s++) Replace(levels, 1, s, d => d with { Colours = 4 });
        Assert.Contains(Failures(config, levels), f => f.Contains("median colours 4 do not rise above the previous pack's 4"));
    }

    [Fact]
    public void ASpecialTileFirstAppearsInThePackItsTutorialOpens()
    {
        var (config, levels) = Sound();
        Replace(levels, 1, 2, d => d with { ForcedColorTiles = 1, SpecialTiles = 1 });
        Assert.Contains(Failures(config, levels), f => f.Contains("ForcedColor tiles first appear in this pack, which does not open with their tutorial"));

        var tutorial = new SerializedLevelModel { isTutorial = true };
        config.levelPacks[1].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 1 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(1, 0, tutorial, Puzzle(2, 3, greedy: true, forced: 2)));
        Assert.Empty(Failures(config, levels));
    }

    [Fact]
    public void ASpecialTileKeepsAppearingInEveryLaterPack()
    {
        var (config, levels) = Sound();
        var tutorial = new SerializedLevelModel { isTutorial = true };
        config.levelPacks[0].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 0 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(0, 0, tutorial, Puzzle(2, 3, greedy: true, forced: 2)));
        Replace(levels, 0, 1, d => d with { ForcedColorTiles = 1 });
        Assert.Contains(Failures(config, levels), f => f.Contains("only 0 levels hold ForcedColor tiles"));
    }

    [Fact]
    public void AStarLevelUnlocksInTheThirdPackAndFitsThePackItUnlocksIn()
    {
        var (config, levels) = Sound();
        var third = new LevelPackData();
        third.levels.Add(new BakedLevelConfig(0, 9, 3));
        config.levelPacks.Add(third);
        levels.Add(new MeasuredLevel(2, 0, third.levels[0]!, Puzzle(6, 18)));
        var star = new BakedLevelConfig(0, 10, 3);
        config.starPack.levels.Add(star);
        config.starPack.starsToUnlock.Add(20); // packs of 9 stars each: the third pack reaches 20
        levels.Add(new MeasuredLevel(StarPack.ID, 0, star, Puzzle(6, 18)));
        Assert.Empty(Failures(config, levels));

        config.starPack.starsToUnlock[0] = 10;
        config.totalStars = -1;
        var early = Failures(config, levels);
        Assert.Contains(early, f => f.Contains("unlocks at 10 stars, in pack 2 for a player who takes every star, not in pack 3"));
        Assert.Contains(early, f => f.Contains("its order 18 lies outside the 14..16 of pack 2"));
    }
}

public class CatalogueCandidateTests
{
    /// <summary>Three packs of one baked slot each and no tutorials.</summary>
    static LevelPacksConfig ThreePacks()
    {
        var config = new LevelPacksConfig();
        for (int p = 0; p < 3; p++)
        {
            var pack = new LevelPackData();
            pack.levels.Add(new BakedLevelConfig(0, p, 3));
            config.levelPacks.Add(pack);
        }
        return config;
    }

    [Fact]
    public void ACandidateGreedyPlayWinsIsRefusedBeforeItIsMeasured()
    {
        var rules = CatalogueRules.RulesFor(ThreePacks(), 1, 0, []);
        var level = Solver.TextBoard.Level("S1 o o D1", "S2 o o D2", "S3 o o D3");
        Assert.StartsWith("greedy play wins", CatalogueRules.CheckCandidate(rules, level, new LevelSolver(), out var measured));
        Assert.Null(measured);
        // the first pack allows it
        Assert.Null(CatalogueRules.CheckCandidate(CatalogueRules.RulesFor(ThreePacks(), 0, 0, []), level, new LevelSolver(), out measured));
        Assert.True(measured!.GreedyWins);
    }

    [Fact]
    public void ACandidateThatKeepsTheRulesComesBackMeasured()
    {
        using var quiet = Log.Capture();
        // a small level of at least three colours that greedy play loses, with a single win
        var level = Generator.GeneratorFixtures.NewGenerator(Generator.GeneratorFixtures.SmallSpecials(minColours: 4, maxColours: 5)).Generate(26697)!;
        var solver = new LevelSolver();
        Assert.Null(CatalogueRules.CheckCandidate(CatalogueRules.RulesFor(ThreePacks(), 1, 0, []), level, solver, out var measured));
        Assert.Equal(false, measured!.GreedyWins);
        Assert.Equal(1, measured.Wins.Count);
        // in the third pack the same level is judged by its wins and stars too, which it keeps or breaks by its own figures
        var third = CatalogueRules.CheckCandidate(CatalogueRules.RulesFor(ThreePacks(), 2, 0, []), level, solver, out var again);
        Assert.Equal(CatalogueRules.LevelFailures(CatalogueRules.RulesFor(ThreePacks(), 2, 0, []), again!).Select(f => f.Reason).FirstOrDefault(), third);
    }

    [Fact]
    public void AStarSlotKeepsTheRulesOfThePackItUnlocksIn()
    {
        var config = ThreePacks();
        config.starPack.levels.Add(new BakedLevelConfig(0, 9, 3));
        config.starPack.starsToUnlock.Add(4); // the second pack's stars reach it
        var rules = CatalogueRules.RulesFor(config, StarPack.ID, 0, []);
        Assert.Equal(1, rules.RulesPack);
        Assert.True(rules.NoGreedyWin);
        Assert.False(rules.NoDetour1Win);
        Assert.Equal(int.MaxValue, rules.MaxWins);
    }
}
