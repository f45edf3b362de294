using Colorlace.Content;
using Colorlace.Desktop.Tools;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Game.Desktop.Tests.Tools;

public sealed class LevelCommandsTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("colorlace-level-tools-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>The assets folder of the repository (not the copy next to the test).</summary>
    static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Colorlace.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelCommands.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    string CopyOfAssets()
    {
        var target = Path.Combine(temp, "assets");
        foreach (var file in Directory.EnumerateFiles(RepositoryAssets(), "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepositoryAssets(), file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, relative))!);
            File.Copy(file, Path.Combine(target, relative));
        }
        return target;
    }

    [Fact]
    public void EveryShippedLevelRebuildsPassesItsChecksAndWins()
    {
        var (code, output, _) = Run("verify", "--assets", RepositoryAssets());
        Assert.True(code == 0, output);
        Assert.Contains("pass.", output);
    }

    [Fact]
    public void DailyShowsADatesPuzzleTheSameWayAsTheGameMakesItAndChecksARunOfDates()
    {
        var assets = RepositoryAssets();
        var (code, output, _) = Run("daily", "2027-01-04", "--assets", assets);
        Assert.Equal(0, code);
        Assert.StartsWith("2027-01-04: day 368, parameter set 100, seed 368018029 (seed 18030 of its window)", output);
        Assert.Contains("solution:", output);

        (code, output, _) = Run("daily", "2027-07-01", "--json", "--assets", assets);
        Assert.Equal(0, code);
        var expected = DailyLevels.Build(new DateOnly(2027, 7, 1), LevelContent.LoadParameterSets(assets), threads: 4).Level;
        var stored = Level.LevelFactory.SerializeLevelModel(expected);
        stored.stars = 3;
        var json = System.Text.Json.Nodes.JsonNode.Parse(output)!;
        Assert.Equal(Level.SerializedLevelJson.Write(stored), Level.SerializedLevelJson.Write(Level.SerializedLevelJson.Read(json["level"]!.ToJsonString())));
        // the figures the rules judge, as the stats name them
        Assert.Equal(("2027-07-01", 546067625, true, false), ((string?)json["date"], (int)json["seed"]!, (bool)json["keepsTheRules"]!, (bool)json["fallback"]!));
        var figures = json["figures"]!;
        Assert.Equal((false, false, false), ((bool)figures["greedyWins"]!, (bool)figures["detour1Wins"]!, (bool)figures["greedyAllStars"]!));
        Assert.InRange((int)figures["wins"]!, 1, CatalogueRules.MAX_WINS);
        Assert.True((double)figures["colourDistance"]! >= CatalogueRules.MIN_COLOUR_DISTANCE);

        (code, output, _) = Run("daily", "2027-07-01", "--days", "1", "--threads", "4", "--assets", assets);
        Assert.True(code == 0, output);
        Assert.Contains("1 of 1 dates from 2027-07-01 have a daily puzzle that keeps the catalogue rules", output);
        Assert.Contains("2027-07-01: day 546, parameter set 100, seed 546067625 (seed 67626 of its window)", output);
    }

    [Theory]
    [InlineData("2027-13-01", "is not a date")]
    [InlineData("2025-12-31", "has no daily puzzle")]
    [InlineData("--json", "needs YYYY-MM-DD")]
    public void DailyRefusesWhatIsNoDateOfADailyPuzzle(string date, string message)
    {
        var (code, _, errors) = Run("daily", date, "--assets", RepositoryAssets());
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    public static TheoryData<string, string> RefusedFiles() => new()
    {
        { "unfinished.json", "not a valid stored level" },
        { "list.json", "not a valid stored level" },
        { "huge.json", "a level file is at most" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void StatsAndShowSayInOneLineWhyALevelFileIsRefused(string name, string reason)
    {
        var file = Path.Combine(temp, name);
        switch (name)
        {
            case "unfinished.json": File.WriteAllText(file, "{\"width\": 5, \"height\":"); break;
            case "list.json": File.WriteAllText(file, "[1, 2]"); break;
            // larger than any level, and not read to find out
            default:
                using (var huge = File.Create(file)) huge.SetLength(LevelLimits.MAX_FILE_BYTES + 1);
                break;
        }
        foreach (var args in new[] { new[] { "stats", file }, ["show", file, "--png", Path.Combine(temp, "x.png")] })
        {
            var (code, _, errors) = Run(args);
            Assert.Equal(2, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line);
            Assert.DoesNotContain("internal error", line);
        }
    }

    [Fact]
    public void VerifyNamesABrokenLevelAndFails()
    {
        var assets = CopyOfAssets();
        var file = Path.Combine(assets, LevelContent.CATALOGUE_FILE);
        var text = File.ReadAllText(file);
        // A wrong star count on one baked level.
        var catalogue = LevelContent.LoadCatalogue(assets);
        var first = (BakedLevelConfig)catalogue.Config.GetLevel(1, 0)!;
        catalogue.SetLevel(1, 0, new BakedLevelConfig(first.parametersID, first.seed, first.stars + 1));
        catalogue.Save();

        var (code, output, _) = Run("verify", "--assets", assets);
        Assert.Equal(1, code);
        Assert.Contains("FAIL 2-1 (pack 1, slot 0): stores 4 stars, its parameter set places 3", output);
        Assert.Contains("verify: 1 failures", output);
        Assert.NotEqual(text, File.ReadAllText(file));
    }

    [Fact]
    public void VerifyChecksEveryFileOfTheExampleLevelsFolder()
    {
        var assets = CopyOfAssets();
        var custom = Path.Combine(assets, "levels", "examples");
        Directory.CreateDirectory(custom);
        // a level without a recorded solution that cannot be won: colour 1 is walled off from its destination
        File.WriteAllText(Path.Combine(custom, "walled.json"), """
            { "stars": 0, "isTutorial": false, "id": 0, "size": { "x": 3, "y": 3 },
              "serializedTiles": [
                { "position": { "x": 0, "y": 0 }, "id": 0, "tileType": "Source", "parameter1": 1, "parameter2": 0 },
                { "position": { "x": 0, "y": 1 }, "id": 1, "tileType": "Standard", "parameter1": 0, "parameter2": 0 },
                { "position": { "x": 2, "y": 2 }, "id": 8, "tileType": "Destination", "parameter1": 1, "parameter2": 0 } ],
              "serializedTips": [ { "id": 0, "position": { "x": 0, "y": 0 }, "value": 1 } ],
              "serializedHints": [] }
            """);
        File.WriteAllText(Path.Combine(custom, "broken.json"), "{ \"size\": ");

        var (code, output, _) = Run("verify", "--assets", assets);

        Assert.Equal(1, code);
        Assert.Contains("FAIL levels/examples/walled.json: cannot be won", output);
        Assert.Contains("FAIL levels/examples/broken.json", output);
        Assert.Contains("2 failures", output);
    }

    [Fact]
    public void GenerateDrawsTheLevelAndSaysWhenASeedGivesNone()
    {
        var assets = RepositoryAssets();
        var catalogue = LevelContent.LoadCatalogue(assets);
        var baked = (BakedLevelConfig)catalogue.Config.GetLevel(7, 0)!;

        var (code, output, _) = Run("generate", "--params", baked.parametersID.ToString(), "--seed", baked.seed.ToString(), "--assets", assets);
        Assert.Equal(0, code);
        Assert.Contains("S1", output);
        Assert.Contains("D1", output);
        Assert.Contains("solution:", output);

        var (jsonCode, json, _) = Run("generate", "--params", baked.parametersID.ToString(), "--seed", baked.seed.ToString(), "--json", "--assets", assets);
        Assert.Equal(0, jsonCode);
        Assert.Contains("\"serializedHints\"", json);

        // Seed one below the accepted one belongs to the same window and was turned down by the search.
        var (noCode, none, _) = Run("generate", "--params", baked.parametersID.ToString(), "--seed", (baked.seed - 1).ToString(), "--assets", assets);
        if (baked.seed % 5000 != 0)
        {
            Assert.Equal(1, noCode);
            Assert.Contains("gives no level", none);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameLevelInEveryProcess()
    {
        // A level with every tile kind, built here and in two fresh processes (each seeds its own generator
        // from the clock at start-up): the stored level, its ids and its solution must not differ.
        var assets = RepositoryAssets();
        var baked = (BakedLevelConfig)LevelContent.LoadCatalogue(assets).Config.GetLevel(7, 0)!;
        string[] args = ["level", "generate", "--params", baked.parametersID.ToString(), "--seed", baked.seed.ToString(), "--json", "--assets", assets];
        var (code, here, _) = Run(args[1..]);
        Assert.Equal(0, code);
        Assert.Contains("\"serializedHints\"", here);
        foreach (var _ in new[] { 1, 2 })
        {
            var (childCode, child) = GameProcess.Run(args);
            Assert.Equal(0, childCode);
            Assert.Equal(here.ReplaceLineEndings(), child.ReplaceLineEndings());
        }
    }

    [Fact]
    public void SearchFindsTheFirstAcceptedSeedOfTheWindowABakedLevelChoseFrom()
    {
        var assets = RepositoryAssets();
        var catalogue = LevelContent.LoadCatalogue(assets);
        var baked = (BakedLevelConfig)catalogue.Config.GetLevel(1, 3)!;
        var set = LevelContent.LoadParameterSets(assets).Single(s => s.id == baked.parametersID);
        int levelNumber = catalogue.Config.GetPack(0)!.NumLevels + 3;
        long windowStart = (long)levelNumber * set.maxSeedPerLevel;
        Assert.InRange(baked.seed, windowStart, windowStart + set.maxSeedPerLevel - 1);

        var (code, output, _) = Run("search", "--params", baked.parametersID.ToString(), "--level", "2-4", "--assets", assets);
        Assert.Equal(0, code);
        var match = System.Text.RegularExpressions.Regex.Match(output, @"^Level number: " + levelNumber + @" Iteration count: (\d+) Seed: (\d+)\s*$");
        Assert.True(match.Success, output);
        int first = int.Parse(match.Groups[2].Value);
        Assert.Equal(windowStart + int.Parse(match.Groups[1].Value) - 1, first);
        Assert.True(first <= baked.seed);
    }

    [Fact]
    public void BakeFillsEmptySlotsInPlaceWithTheSeedsTheSearchFinds()
    {
        var assets = CopyOfAssets();
        var sets = LevelContent.LoadParameterSets(assets);
        var set = sets.Single(s => s.id == 9);
        var catalogue = LevelContent.LoadCatalogue(assets);
        int before = LevelBaker.LevelsBefore(catalogue.Config, 2);
        // The first accepted seed of each window, the slow way.
        var generator = new LevelGenerator(new Colorlace.Engine.RandomGenerator(0));
        generator.Initialize(set);
        List<int> expected;
        using (Colorlace.Engine.Log.Capture())
            expected = Enumerable.Range(1, 5).Select(slot =>
                Enumerable.Range(0, set.maxSeedPerLevel).Select(i => (before + slot) * set.maxSeedPerLevel + i).First(seed => generator.Generate(seed) != null)).ToList();
        // Empty slots 1..5 of pack 3 (its tutorial stays), then let the baker fill them on two threads.
        var file = Path.Combine(assets, LevelContent.CATALOGUE_FILE);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        for (int slot = 1; slot <= 5; slot++) root["levelPacks"]![2]!["levels"]![slot] = null;
        File.WriteAllText(file, root.ToJsonString());

        var (code, output, errors) = Run("bake", "--pack", "3", "--params", "9", "--fill-up-to", "30", "--threads", "2", "--assets", assets);
        Assert.True(code == 0, output + errors);
        Assert.Contains("[LevelBaker] Bake complete.", output);
        var rebaked = LevelContent.LoadCatalogue(assets);
        Assert.Equal(expected, Enumerable.Range(1, 5).Select(i => ((BakedLevelConfig)rebaked.Config.GetLevel(2, i)!).seed));
        Assert.Equal("tutorial-05-forced-colour", Path.GetFileNameWithoutExtension(rebaked.FileOf(rebaked.Config.GetLevel(2, 0)!))); // references survive

        var (again, againOutput, _) = Run("bake", "--pack", "3", "--params", "9", "--fill-up-to", "30", "--assets", assets);
        Assert.Equal(0, again);
        Assert.Equal("[LevelBaker] Bake complete.", againOutput.Trim());
    }

    [Fact]
    public void BakeByTheRulesChoosesTheSameSeedsAgainAndNoneGreedyPlayWins()
    {
        var assets = CopyOfAssets();
        // levels 3-4 and 3-5: their windows of set 9 hold levels that keep pack 3's rules (many windows of it hold none)
        string[] bake = ["bake", "--pack", "3", "--params", "9", "--from", "4", "--fill-up-to", "5", "--rules", "--colours", "4-5",
            "--candidates", "2", "--threads", "2", "--assets", assets];
        var (code, output, errors) = Run(bake);
        Assert.True(code == 0, output + errors);
        var chosen = System.Text.RegularExpressions.Regex.Matches(output, @"seed (\d+) \(").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(2, chosen.Count);
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(output, @"empty\), greedy fails").Count);
        // the choice depends on the content alone: the same bake gives the same seeds
        var (again, second, _) = Run(bake);
        Assert.Equal(0, again);
        Assert.Equal(chosen, System.Text.RegularExpressions.Regex.Matches(second, @"seed (\d+) \(").Select(m => m.Groups[1].Value).ToList());
    }

    [Fact]
    public void StatsShowsEveryPackAndNoWarningForTheShippedCatalogue()
    {
        var (code, output, _) = Run("stats", "--assets", RepositoryAssets());
        Assert.Equal(0, code);
        Assert.Contains("stats: every catalogue rule holds.", output);
        // pack 8: a median of seven colours, three of its forced-colour levels six
        Assert.Matches(@"(?m)^8\s+30\s+7 \(6-7\)", output);
        var (jsonCode, json, _) = Run("stats", "--json", "--assets", RepositoryAssets());
        Assert.Equal(0, jsonCode);
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        Assert.Empty(root["warnings"]!.AsArray());
        // once the puzzle rules are enforced, greedy play wins nothing after the first pack and nothing is pending
        bool enforced = CatalogueRules.PUZZLE_RULES_ENFORCED;
        if (enforced)
        {
            Assert.Equal(0, root["packs"]!.AsArray().Where(p => (int)p!["pack"]! > 0).Sum(p => (int)p!["greedyWins"]!));
            Assert.Empty(root["pendingWarnings"]!.AsArray());
        }
    }

    [Fact]
    public void StatsOfOneLevelMeasuresACatalogueLevelOrAFile()
    {
        var assets = RepositoryAssets();
        var (code, output, _) = Run("stats", "2-1", "--assets", assets);
        Assert.Equal(0, code);
        Assert.Matches(@"^2-1: colours 4, tiles \d+, special 0, shortest win \d+ moves \(\d+% empty\), greedy (wins|fails), detour-1 (wins|fails), .*, wins \d+\+?, ", output);

        var file = Path.Combine(assets, "levels", "tutorial-02-two-colours.json");
        (code, output, _) = Run("stats", file, "--assets", assets);
        Assert.Equal(0, code);
        Assert.StartsWith("tutorial-02-two-colours.json: colours 2, tiles 9, special 0, shortest win 4 moves (33% empty), greedy wins", output);
    }

    [Fact]
    public void StatsWarnsAndVerifyFailsWhenALevelIsNoPuzzle()
    {
        var assets = CopyOfAssets();
        var catalogue = LevelContent.LoadCatalogue(assets);
        // Seed 8033 of set 0 was 1-9 of the first edition: drawing each colour's shortest route wins it, which the
        // second pack does not allow
        catalogue.SetLevel(1, 10, new BakedLevelConfig(0, 8033, 3));
        catalogue.Save();
        var (_, stats, _) = Run("stats", "--assets", assets);
        Assert.Contains("WARN 2-11 (pack 1, slot 10): greedy play wins", stats);
        var (code, verify, _) = Run("verify", "--assets", assets);
        Assert.Equal(CatalogueRules.PUZZLE_RULES_ENFORCED ? 1 : 0, code);
        Assert.Contains((CatalogueRules.PUZZLE_RULES_ENFORCED ? "FAIL" : "WARN") + " 2-11 (pack 1, slot 10): greedy play wins", verify);
    }

    [Fact]
    public void ShowDrawsALevelAndItsSolutionWithTheGamesBoard()
    {
        var png = Path.Combine(temp, "3-2.png");
        var (code, output, errors) = Run("show", "3-2", "--png", png, "--solution", "--window", "360x640", "--assets", RepositoryAssets());
        Assert.True(code == 0, output + errors);
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal(360, bitmap.Width);
        // The filled paths draw many distinct colours over the dark background.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
                colours.Add((uint)bitmap.GetPixel(x, y) & 0xFFF0F0F0);
        Assert.True(colours.Count > 20, colours.Count + " colours");

        var (missing, _, missingErrors) = Run("show", "9-1", "--png", png, "--assets", RepositoryAssets());
        Assert.Equal(2, missing);
        Assert.Contains("the catalogue has no level 9-1", missingErrors);
    }

    [Theory]
    [InlineData(new[] { "generate", "--params", "0" }, "--seed is missing")]
    [InlineData(new[] { "generate", "--params", "zero", "--seed", "1" }, "--params must be a whole number")]
    [InlineData(new[] { "generate", "--params", "42", "--seed", "1" }, "there is no parameter set 42")]
    [InlineData(new[] { "generate", "--params", "0", "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "generate", "--params", "0", "--seed", "1", "--jsno" }, "unknown option '--jsno' (did you mean --json?)")]
    [InlineData(new[] { "bake", "--pack", "99", "--params", "0", "--fill-up-to", "3" }, "there is no pack 99")]
    [InlineData(new[] { "bake", "--pack", "0", "--params", "0", "--fill-up-to", "3" }, "--pack must be a pack number (1, 2, …) or star")]
    [InlineData(new[] { "bake", "--pack", "1", "--params", "0", "--fill-up-to", "0" }, "--fill-up-to must be at least 1")]
    [InlineData(new[] { "search", "--params", "0", "--level", "0-1" }, "--level: '0' is not a pack number")]
    [InlineData(new[] { "search", "--params", "0", "--level", "12" }, "--level: '12' is not a level like 1-1")]
    [InlineData(new[] { "search", "--params", "0", "--level", "1-99" }, "pack 1 has levels 1-1 to 1-")]
    [InlineData(new[] { "verify", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "verify", "--bogus", "1" }, "unknown option '--bogus'")]
    [InlineData(new[] { "verify", "--assets" }, "--assets needs a value (DIR)")]
    [InlineData(new[] { "show", "--png", "x.png" }, "show needs P-L|FILE")]
    [InlineData(new[] { "fuzz", "--count", "0" }, "--count must be at least 1")]
    public void BadArgumentsGiveOnePlainLineAndExitCodeTwo(string[] args, string message)
    {
        var (code, output, errors) = Run([.. args, "--assets", RepositoryAssets()]);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Contains("colorlace level " + args[0] + " --help lists the options", line);
        Assert.Empty(output);
    }

    [Fact]
    public void FuzzFeedsMutatedLevelFilesAndFindsOnlyCleanRefusals()
    {
        var (code, output, errors) = Run("fuzz", "--count", "60", "--seed", "5", "--assets", RepositoryAssets());
        Assert.True(code == 0, output + errors);
        Assert.Contains("60 inputs", output);
        Assert.Contains("0 unexpected", output);
    }

    [Fact]
    public void UnreadableContentGivesAClearMessageNotAStackTrace()
    {
        var assets = Path.Combine(temp, "broken");
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        File.WriteAllText(Path.Combine(assets, LevelContent.PARAMETERS_FILE), "[{\"id\": 0, \"minXSize\": ");
        var (code, _, errors) = Run("verify", "--assets", assets);
        Assert.Equal(2, code);
        Assert.Contains(LevelContent.PARAMETERS_FILE.Replace('/', Path.DirectorySeparatorChar), errors.Replace('/', Path.DirectorySeparatorChar));
        Assert.DoesNotContain("   at ", errors);

        var (missing, _, missingErrors) = Run("verify", "--assets", Path.Combine(temp, "nowhere"));
        Assert.Equal(2, missing);
        Assert.Contains("does not exist", missingErrors);
    }

    [Fact]
    public void NoOrAnUnknownCommandNamesTheCommands()
    {
        var (code, _, errors) = Run();
        Assert.Equal(2, code);
        Assert.Contains("which command? (generate, search, bake", errors);
        (code, _, errors) = Run("bkae");
        Assert.Equal(2, code);
        Assert.Contains("colorlace level: unknown command 'bkae' (did you mean bake?)", errors);
        var (helpCode, help, _) = Run("--help");
        Assert.Equal(0, helpCode);
        Assert.Contains("Usage:\n  colorlace level [command] [options]", help.Replace("\r", ""));
    }
}
