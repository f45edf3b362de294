using Colorlace.Content;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Content;

public class CatalogueRulesTests
{
    static LevelDifficulty Puzzle(int colours, double score, bool? naive = false, double share = 0.4, int forced = 0) => new()
    {
        Colours = colours, Score = score, NaivePlayWins = naive, LargestShare = share, ForcedColorTiles = forced, SpecialTiles = forced,
    };

    /// <summary>Two packs of three baked levels each (colours 3/4/4 then 5/5/5, scores rising) and no star levels.</summary>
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
        CatalogueRules.Check(config, levels).Select(f => f.ToString()).ToList();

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
        { "naive win", 1, 1, d => d with { NaivePlayWins = true }, "2-2 (pack 1, slot 1): drawing each colour's shortest route in turn wins" },
        { "naive unknown", 0, 2, d => d with { NaivePlayWins = null }, "1-3 (pack 0, slot 2): the naive play could not be ruled out" },
        { "two colours", 1, 2, d => d with { Colours = 2 }, "2-3 (pack 1, slot 2): has 2 colours, at least 3 are needed" },
        { "one colour's board", 0, 0, d => d with { LargestShare = 0.61 }, "1-1 (pack 0, slot 0): one colour covers 61% of the board" },
        { "too easy after the hardest", 1, 2, d => d with { Score = 13.4 }, "2-3 (pack 1, slot 2): scores 13.4, below the 13.5" },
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

    [Fact]
    public void OneBreatherIsAllowedButNotTwoInARow()
    {
        var (config, levels) = Sound();
        Replace(levels, 1, 1, d => d with { Score = 13.5 }); // 14, 13.5, 16: a breather within 10 %
        Assert.Empty(Failures(config, levels));
        Replace(levels, 1, 2, d => d with { Score = 13.2 }); // 14, 13.5, 13.2: a second one in a row
        Assert.Contains(Failures(config, levels), f => f.Contains("a second easier level in a row"));
    }

    [Fact]
    public void TutorialsAreExemptFromTheLevelRulesAndFromTheMedians()
    {
        var (config, levels) = Sound();
        var tutorial = new SerializedLevelModel { isTutorial = true };
        config.levelPacks[1].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 1 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(1, 0, tutorial, Puzzle(1, 2, naive: true, share: 1)));
        Assert.Empty(Failures(config, levels));
    }

    [Fact]
    public void MedianScoresMustRise()
    {
        var (config, levels) = Sound();
        for (int s = 0; s < 3; s++) Replace(levels, 1, s, d => d with { Score = 10 + s / 2.0 });
        Assert.Contains(Failures(config, levels), f => f.Contains("median score 10.5 does not rise above the previous pack's 11"));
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
        levels.Add(new MeasuredLevel(1, 0, tutorial, Puzzle(2, 3, naive: true, forced: 2)));
        Assert.Empty(Failures(config, levels));
    }

    [Fact]
    public void ASpecialTileKeepsAppearingInEveryLaterPack()
    {
        var (config, levels) = Sound();
        var tutorial = new SerializedLevelModel { isTutorial = true };
        config.levelPacks[0].levels.Insert(0, tutorial);
        levels = levels.Select(l => l.PackID == 0 ? l with { Slot = l.Slot + 1 } : l).ToList();
        levels.Add(new MeasuredLevel(0, 0, tutorial, Puzzle(2, 3, naive: true, forced: 2)));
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
        Assert.Contains(early, f => f.Contains("scores 18, outside the 14..16 of pack 2"));
    }
}
