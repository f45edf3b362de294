global using Colorlace.Desktop.Tools;
using System.Diagnostics;
using System.Globalization;
using Colorlace.Content;
using Colorlace.Editor;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Desktop.Tools;

/// <summary>The level tools of the command line: colorlace level generate | search | bake | verify | bench | fuzz.</summary>
public static class LevelCommands
{
    /// <summary>Runs `colorlace level ARGS…` (the tests' way in).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Cli.Run(["level", .. args], output, errors);

    internal static int Generate(Options options, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int seed = options.Int("seed");
        var host = new LevelGeneratorHost(sets);
        var level = host.GeneratePrebakedLevel(seed, set.id);
        if (level == null)
        {
            output.WriteLine("Seed " + seed + " gives no level with parameter set " + set.id + " (it fails a validator or runs into a dead end).");
            return 1;
        }
        if (options.Flag("json"))
        {
            var stored = LevelFactory.SerializeLevelModel(level);
            stored.stars = level.starTiles.Count;
            output.WriteLine(SerializedLevelJson.Write(stored, indented: true));
            return 0;
        }
        output.WriteLine("parameter set " + set.id + ", seed " + seed);
        output.Write(LevelText.Grid(level));
        output.WriteLine(LevelText.Summary(level));
        output.Write(LevelText.Solution(level));
        output.WriteLine(LevelText.LEGEND);
        return 0;
    }

    internal static int Search(Options options, TextWriter output, TextWriter errors)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int levelNumber = LevelNumber(options.Text("level"), LevelContent.LoadCatalogue(options.Assets).Config);
        // Level L owns the seeds [L × maxSeedPerLevel, (L + 1) × maxSeedPerLevel): they must be 32-bit seeds.
        var largest = int.MaxValue / Math.Max(1, set.maxSeedPerLevel) - 1;
        if (levelNumber > largest)
            throw new OptionException("--level " + levelNumber + " has its seeds beyond the 32-bit seeds; with parameter set " + set.id + " the largest level number is " + largest);
        var host = new LevelGeneratorHost(sets);
        string? found = null;
        host.SeedFound += (_, seed, _) => found = seed.ToString(CultureInfo.InvariantCulture);
        var search = host.GenerateLevel(levelNumber, set.id);
        int steps = 0;
        try
        {
            while (search.MoveNext()) steps++;
        }
        catch (SeedWindowExhaustedException e)
        {
            errors.WriteLine(e.Message + " No seed of level " + levelNumber + "'s window [" +
                (long)levelNumber * set.maxSeedPerLevel + ", " + ((long)levelNumber + 1) * set.maxSeedPerLevel + ") gives a level with parameter set " + set.id + ".");
            return 1;
        }
        output.WriteLine(LevelGeneratorHost.FoundLine(levelNumber, steps + 1, int.Parse(found!, CultureInfo.InvariantCulture)));
        return 0;
    }

    internal static int Bake(Options options, TextWriter output, TextWriter errors)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int packID = PackID(options.Text("pack"));
        // levels count from 1 as the player names them: --fill-up-to 30 fills the pack's slots 0..29
        int fillUpTo = options.Int("fill-up-to") - 1;
        if (fillUpTo < 0) throw new OptionException("--fill-up-to must be at least 1 (the first level)");
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 1) throw new OptionException("--threads must be at least 1");

        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        if (catalogue.Config.GetPack(packID) == null)
            throw new OptionException("there is no pack " + options.Text("pack") + " (the catalogue has packs 1 to " + catalogue.Config.NumPacks + " and star)");
        if (options.Flag("rules")) return BakeByRules(options, catalogue, sets, set, packID, fillUpTo, threads, output, errors);
        if (options.Has("colours") || options.Has("from") || options.Has("candidates")) throw new OptionException("--colours, --from and --candidates go with --rules");
        var plan = LevelBaker.Plan(catalogue.Config, packID, fillUpTo, options.Flag("enlarge"));
        if (plan.Count == 0)
        {
            output.WriteLine(LevelBaker.BAKE_COMPLETE);
            return 0;
        }

        output.WriteLine("baking " + plan.Count + " levels of pack " + PackName(packID) + " with parameter set " + set.id + " on " + threads + " threads");
        var search = new ParallelSeedSearch(set, threads);
        // The JIT's warm-up is not the bake's work: the time printed below measures the search alone.
        search.WarmUp(TimeSpan.FromSeconds(0.3));
        var pausedBefore = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var running = Task.Run(() => search.Run(plan.Select(p => p.LevelNumber).ToList()));
        var progress = new ProgressBar(errors, plan.Count);
        while (!running.Wait(200)) progress.Draw(search.LevelsDone, clock.Elapsed);
        var results = running.Result;
        progress.Draw(search.LevelsDone, clock.Elapsed);
        progress.Finish();

        int baked = 0;
        for (int k = 0; k < plan.Count; k++)
        {
            if (results[k] is not { } result)
            {
                // The run stops at a level without a seed; the levels before it are kept.
                if (baked > 0) catalogue.Save();
                errors.WriteLine(LevelGeneratorHost.SEED_WINDOW_EXCEEDED + " Level " + LevelName(packID, plan[k].Slot) + " (level number " + plan[k].LevelNumber +
                    ") has no accepted seed in its window; " + baked + " levels were baked before it. Raise maxSeedPerLevel or choose another parameter set.");
                return 1;
            }
            output.WriteLine(LevelGeneratorHost.FoundLine(plan[k].LevelNumber, result.Iterations, result.Seed));
            catalogue.SetLevel(packID, plan[k].Slot, new BakedLevelConfig(set.id, result.Seed, set.starCount));
            baked++;
        }
        catalogue.Save();
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalSeconds;
        output.WriteLine(baked + " levels baked in " + clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s (" +
            search.SeedsTried + " seeds tried, garbage collection paused " + (100 * paused / clock.Elapsed.TotalSeconds).ToString("0", CultureInfo.InvariantCulture) +
            " % of it, " + (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") + " GC); written to " + catalogue.Path);
        output.WriteLine(LevelBaker.BAKE_COMPLETE);
        return 0;
    }

    /// <summary>
    /// bake --rules: every baked or empty slot from..K takes a seed of its own window that keeps the catalogue
    /// rules, chosen so that the pack rises (see <see cref="RampBake"/>); hand-made slots stay.
    /// </summary>
    static int BakeByRules(Options options, LevelCatalogue catalogue, List<LevelGeneratorParameters> sets, LevelGeneratorParameters set,
        int packID, int fillUpTo, int threads, TextWriter output, TextWriter errors)
    {
        // "N-M+": the later colour runs start a level sooner
        var colourText = options.Has("colours") ? options.Text("colours") : null;
        int lead = colourText?.EndsWith('+') == true ? 2 : 0;
        var (low, high) = colourText != null ? ColourRange(colourText.TrimEnd('+')) : (CatalogueRules.MIN_COLOURS, 99);
        int from = options.Has("from") ? options.Int("from") - 1 : 0;
        var pack = catalogue.Config.GetPack(packID)!;
        int last = LevelBaker.TargetMaxID(pack, fillUpTo, options.Flag("enlarge"));
        if (from < 0 || from > last) throw new OptionException("--from must lie in 1.." + (last + 1));
        var (slotSets, moreSlotSets) = options.Has("slot-params") ? SlotSets(options.Text("slot-params"), sets, from, last)
            : ([], []);
        var request = new RampBakeRequest(packID, set, from, last, low, high)
        {
            Candidates = options.Has("candidates") ? options.Int("candidates") : 24,
            SlotSets = slotSets,
            MoreSlotSets = moreSlotSets.ToDictionary(p => p.Key, p => (IReadOnlyList<LevelGeneratorParameters>)p.Value),
            SlotColours = options.Has("slot-colours") ? SlotColours(options.Text("slot-colours"), sets, from, last) : new Dictionary<(int Slot, byte Set), (int Min, int Max)>(),
            Themes = LevelStatsCommand.Themes(options.Assets),
            DetourFallback = options.Flag("detour-fallback"),
            CacheFolder = options.Has("cache") ? options.Text("cache") : null,
            HighRunLead = lead,
        };
        List<MeasuredLevel>? measured = null;
        if (packID == StarPack.ID)
            using (Log.Capture()) measured = CatalogueDifficulty.Measure(catalogue.Config, sets, threads);
        else if (packID > 0)
        {
            // the pack's median order must rise above the pack before's, as that pack stands now
            List<MeasuredLevel> before;
            using (Log.Capture()) before = CatalogueDifficulty.Measure(catalogue.Config, sets, threads, packs: [packID - 1]);
            var playable = CatalogueRules.Playable(before, packID - 1);
            if (playable.Count > 0) request = request with { OrderFloor = Spread.Of(playable.Select(l => l.Difficulty!.Order)).Median };
        }
        if (packID != StarPack.ID)
        {
            // a slot whose window gives nothing keeps its level, which still counts in the pack's medians
            List<MeasuredLevel> now;
            using (Log.Capture()) now = CatalogueDifficulty.Measure(catalogue.Config, sets, threads, themes: request.Themes, packs: [packID]);
            request = request with { Kept = CatalogueRules.Playable(now, packID).ToDictionary(l => l.Slot, l => l.Difficulty!) };
        }
        output.WriteLine("baking levels " + LevelName(packID, from) + ".." + LevelName(packID, last) + " by the catalogue rules with parameter set " + set.id +
            (request.SlotSets.Count > 0 ? " (" + string.Join(", ", request.SlotSets.GroupBy(p => p.Value.id).Select(g => "set " + g.Key + " at " +
                string.Join(",", g.Select(p => p.Key + 1)))) + ")" : "") +
            (moreSlotSets.Count > 0 ? " (also " + string.Join(", ", moreSlotSets.SelectMany(p => p.Value.Select(v => (Slot: p.Key, v.id))).GroupBy(p => p.id)
                .Select(g => "set " + g.Key + " at " + string.Join(",", g.Select(p => p.Slot + 1)))) + ")" : "") + " and " + low + "-" + high + " colours on " + threads + " threads" +
            (request.OrderFloor is { } floor ? ", the median order above the previous pack's " + floor.ToString("0.00", CultureInfo.InvariantCulture) : ""));
        var clock = Stopwatch.StartNew();
        List<RampBakeChoice> choices;
        using (Log.Capture()) choices = RampBake.Plan(catalogue.Config, request, threads, measured);
        int missing = 0, relaxed = 0;
        foreach (var choice in choices)
        {
            var window = choice.SeedsTried + " seeds of set " + choice.Set!.id;
            if (choice.Chosen is not { } chosen)
            {
                missing++;
                errors.WriteLine(LevelName(packID, choice.Slot) + " (level number " + choice.LevelNumber + "): no seed of its window keeps the rules (" + window + "); it keeps its level");
                continue;
            }
            if (choice.Relaxed)
            {
                relaxed++;
                errors.WriteLine(LevelName(packID, choice.Slot) + " (level number " + choice.LevelNumber + "): no seed of its window (" + window +
                    ") keeps greedy play with one detour from winning; it takes the best level that keeps every other rule");
            }
            output.WriteLine(LevelName(packID, choice.Slot) + ": set " + choice.Set.id + " seed " + chosen.Seed + " (" + chosen.Iterations + " of the window, " +
                choice.CandidatesFound + " candidates in " + window + ") " + chosen.Difficulty);
            catalogue.SetLevel(packID, choice.Slot, new BakedLevelConfig(choice.Set.id, chosen.Seed, choice.Set.starCount));
        }
        if (choices.Count > missing) catalogue.Save();
        output.WriteLine((choices.Count - missing) + " levels baked in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" +
            (relaxed > 0 ? " (" + relaxed + " by every rule but the detour one)" : "") + (missing > 0 ? ", " + missing + " kept their level" : "") + "; written to " + catalogue.Path);
        return missing == choices.Count && missing > 0 ? 1 : 0;
    }

    /// <summary>"N-M@ID:L,L;N-M@ID:L": the levels (counted from 1) whose levels of set ID may have N to M colours instead of the pack's.</summary>
    static Dictionary<(int Slot, byte Set), (int Min, int Max)> SlotColours(string text, List<LevelGeneratorParameters> sets, int from, int last)
    {
        var slotColours = new Dictionary<(int Slot, byte Set), (int Min, int Max)>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var rangeAndLevels = part.Split(':');
            var rangeAndSet = rangeAndLevels[0].Split('@');
            if (rangeAndLevels.Length != 2 || rangeAndSet.Length != 2 || !byte.TryParse(rangeAndSet[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new OptionException("--slot-colours takes N-M@ID:L,L…[;N-M@ID:L…], not \"" + part + "\"");
            if (sets.All(s => s.id != id)) throw new OptionException("--slot-colours: there is no parameter set " + id);
            var range = ColourRange(rangeAndSet[0]);
            foreach (var levelText in rangeAndLevels[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level - 1 < from || level - 1 > last)
                    throw new OptionException("--slot-colours: level " + levelText + " is not among the levels baked (" + (from + 1) + ".." + (last + 1) + ")");
                if (!slotColours.TryAdd((level - 1, id), range)) throw new OptionException("--slot-colours names level " + level + " twice with set " + id);
            }
        }
        return slotColours;
    }

    /// <summary>
    /// "ID:L,L;ID:L": the levels (counted from 1) that take parameter set ID instead of the pack's set; a level named
    /// again under another set walks that set too, its candidates joining the first set's.
    /// </summary>
    static (Dictionary<int, LevelGeneratorParameters> Own, Dictionary<int, List<LevelGeneratorParameters>> More) SlotSets(string text, List<LevelGeneratorParameters> sets, int from, int last)
    {
        var slotSets = new Dictionary<int, LevelGeneratorParameters>();
        var more = new Dictionary<int, List<LevelGeneratorParameters>>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var idAndSlots = part.Split(':');
            if (idAndSlots.Length != 2 || !byte.TryParse(idAndSlots[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new OptionException("--slot-params takes ID:L,L…[;ID:L…], not \"" + part + "\"");
            var set = sets.FirstOrDefault(s => s.id == id) ?? throw new OptionException("--slot-params: there is no parameter set " + id);
            foreach (var slotText in idAndSlots[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(slotText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level - 1 < from || level - 1 > last)
                    throw new OptionException("--slot-params: level " + slotText + " is not among the levels baked (" + (from + 1) + ".." + (last + 1) + ")");
                if (slotSets.TryAdd(level - 1, set)) continue;
                var also = more.TryGetValue(level - 1, out var list) ? list : more[level - 1] = [];
                if (slotSets[level - 1].id == id || also.Any(s => s.id == id)) throw new OptionException("--slot-params names level " + level + " twice with set " + id);
                also.Add(set);
            }
        }
        return (slotSets, more);
    }

    internal static int Verify(Options options, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        var verifier = new CatalogueVerifier(sets);
        List<VerifyFailure> failures;
        using (Log.Capture())
        {
            failures = verifier.Verify(catalogue); // the validators' own log lines are not the report
            // The catalogue rules: puzzles after the tutorials, rising colours and order, the ramp of special tiles.
            var themes = LevelStatsCommand.Themes(options.Assets);
            failures.AddRange(CatalogueRules.Check(catalogue.Config, CatalogueDifficulty.Measure(catalogue.Config, sets, DefaultThreads, themes), themes));
        }
        foreach (var failure in failures) output.WriteLine((failure.Excepted ? "EXCEPTED " : failure.Warning ? "WARN " : "FAIL ") + failure);
        int excepted = failures.RemoveAll(f => f.Excepted);
        int warned = failures.RemoveAll(f => f.Warning);
        // the editor's levels are not in the catalogue yet, but each one must be sound before it goes in
        List<(string File, string Problem)> custom;
        using (Log.Capture()) custom = CustomLevelVerifier.VerifyFolder(options.Assets);
        foreach (var (_, problem) in custom) output.WriteLine("FAIL " + CustomLevelFiles.EXAMPLES_FOLDER + "/" + problem);
        var customCount = CustomLevelFiles.Examples(options.Assets).AllFiles().Count;
        var config = catalogue.Config;
        var scope = verifier.LevelsChecked + " levels in " + config.NumPacks + " packs and the star pack, and " + customCount + " in " + CustomLevelFiles.EXAMPLES_FOLDER + "/";
        var failed = failures.Count + custom.Count;
        output.WriteLine(failed == 0 ? "verify: all " + scope + " pass." : "verify: " + failed + " failures among " + scope + ".");
        if (excepted > 0) output.WriteLine("verify: " + excepted + " levels break a rule their slot is excepted from.");
        if (warned > 0) output.WriteLine("verify: " + warned + " warnings of the puzzle rules, which are reported but not yet enforced.");
        return failed == 0 ? 0 : 1;
    }

    internal static int Bench(Options options, TextWriter output)
    {
        int seeds = options.Has("seeds") ? options.Int("seeds") : 3000;
        if (seeds < 1) throw new OptionException("--seeds must be at least 1");
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 1) throw new OptionException("--threads must be at least 1");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        using var quiet = Log.Capture();
        output.WriteLine("load average " + MachineLoad.Average());
        output.WriteLine("set  seeds/s (1 core)  accepted/s  accept rate  rebuild median  rebuild max  alloc/seed");
        foreach (var set in sets) output.WriteLine(LevelBench.Measure(set, sets, seeds).ToString());
        if (threads > 1) output.WriteLine(BakerScaling.Measure(HardestPackSet(options, sets), threads, 3).ToString());
        return 0;
    }

    /// <summary>The parameter set of the catalogue's last baked level (the hardest pack's), else the one with the largest id.</summary>
    static LevelGeneratorParameters HardestPackSet(Options options, List<LevelGeneratorParameters> sets)
    {
        var config = LevelContent.LoadCatalogue(options.Assets).Config;
        for (var p = config.NumPacks - 1; p >= 0; p--)
            for (var s = config.levelPacks[p].NumLevels - 1; s >= 0; s--)
                if (config.levelPacks[p].GetLevel(s) is BakedLevelConfig baked && sets.FirstOrDefault(x => x.id == baked.parametersID) is { } set) return set;
        return sets.MaxBy(s => s.id)!;
    }

    internal static int Scaling(Options options, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = options.Has("params") ? FindSet(sets, options.Int("params")) : HardestPackSet(options, sets);
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 2) throw new OptionException("--threads must be at least 2");
        int rounds = options.Has("rounds") ? options.Int("rounds") : 5;
        if (rounds < 1) throw new OptionException("--rounds must be at least 1");
        double seconds = 1.0;
        if (options.Has("seconds") && (!double.TryParse(options.Text("seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0) || seconds > 3600))
            throw new OptionException("--seconds must be a number of seconds above 0");
        using var quiet = Log.Capture();
        output.WriteLine(BakerScaling.Measure(set, threads, rounds, seconds).ToString());
        return 0;
    }

    internal static int Fuzz(Options options, TextWriter output)
    {
        int count = options.Has("count") ? options.Int("count") : 10_000;
        if (count < 1) throw new OptionException("--count must be at least 1");
        int seed = options.Has("seed") ? options.Int("seed") : 1;
        var name = options.Has("hand-made") ? options.Text("hand-made") : "tutorial-07-teleport";
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) throw new OptionException("--hand-made must be a plain level name");
        var file = Path.Combine(options.Assets, LevelSlotsJsonConverter.LEVELS_FOLDER, name + ".json");
        if (!File.Exists(file)) throw new OptionException("there is no level file " + file);
        LevelFuzzReport report;
        var clock = Stopwatch.StartNew();
        using (Log.Capture()) report = LevelFuzzer.Run(File.ReadAllText(file), count, seed);
        output.WriteLine($"fuzz: {report.Inputs} inputs from {name}.json (seed {seed}) in {clock.Elapsed.TotalSeconds:0.0} s: " +
                         $"{report.Refused} refused cleanly, {report.Built} built, {report.Unexpected.Count} unexpected; " +
                         $"largest allocation {report.LargestAllocation / 1024} KB, slowest input {report.SlowestMilliseconds:0.0} ms");
        foreach (var problem in report.Unexpected) output.WriteLine("FAIL " + problem);
        return report.Unexpected.Count == 0 ? 0 : 1;
    }

    /// <summary>How often a parameter set gives levels that meet the catalogue rules: per window, accepted and taken seeds.</summary>
    internal static int Sample(Options options, TextWriter output)
    {
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int first = LevelNumber(options.Text("level"), LevelContent.LoadCatalogue(options.Assets).Config);
        int count = options.Has("count") ? options.Int("count") : 8;
        if (count < 1) throw new OptionException("--count must be at least 1");
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        var (low, high) = options.Has("colours") ? ColourRange(options.Text("colours")) : (3, 99);
        using var quiet = Log.Capture();
        var results = new (int Level, long Tried, long Accepted, List<BakeCandidate> Taken)[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var search = new CandidateSearch(set);
            var taken = search.Find(first + k, l => l.tips.Count >= low && l.tips.Count <= high,
                d => d.GreedyWins == false && d.LargestShare <= CatalogueRules.MAX_SHARE, 1000);
            results[k] = (first + k, search.SeedsTried, search.SeedsAccepted, taken);
        });
        foreach (var r in results)
            output.WriteLine("level number " + r.Level + ": " + r.Tried + " seeds, " + r.Accepted + " accepted, " + r.Taken.Count + " meet the rules" +
                (r.Taken.Count > 0 ? "; scores " + string.Join(" ", r.Taken.Take(12).Select(c => c.Difficulty.Colours + ":" + c.Difficulty.Score.ToString("0.0", CultureInfo.InvariantCulture))) : ""));
        return 0;
    }

    static (int, int) ColourRange(string text)
    {
        var parts = text.Split('-');
        if (parts.Length is 1 or 2 && parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            int a = int.Parse(parts[0], CultureInfo.InvariantCulture), b = int.Parse(parts[^1], CultureInfo.InvariantCulture);
            if (a <= b) return (a, b);
        }
        throw new OptionException("--colours must be N or N-M, not \"" + text + "\"");
    }

    /// <summary>Every core unless --threads says otherwise (give fewer on a shared machine).</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount);

    internal static int Show(string what, Options options, TextWriter output, TextWriter errors)
    {
        int width = 720, height = 1280;
        if (options.Has("window"))
        {
            var parts = options.Text("window").Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) || width < 64 || height < 64 || width > 8192 || height > 8192)
                throw new OptionException("--window must be WIDTHxHEIGHT, each 64..8192");
        }
        return LevelShowCommand.Run(what, options.Assets, options.Text("png"), options.Flag("solution"),
            options.Has("skin") ? options.Text("skin") : null, width, height, output, errors);
    }

    /// <summary>stats P-L|FILE: the difficulty figures of one level (a hand-made file need not have a solution yet).</summary>
    internal static int StatsOfOne(string what, Options options, TextWriter output)
    {
        var (stored, title, _) = LevelShowCommand.Load(what, options.Assets);
        Generator.LevelDifficulty difficulty;
        try
        {
            using var quiet = Log.Capture();
            difficulty = Generator.LevelDifficulty.Measure(LevelFactory.CreateLevelModel(stored));
        }
        catch (Exception e) when (e is LevelDataException or InvalidOperationException or ArgumentException)
        {
            throw new ContentException(title + " does not build: " + e.Message);
        }
        output.WriteLine(title + ": " + difficulty);
        return 0;
    }

    /// <summary>A pack as the player counts it: "1" is the first pack (id 0); "star" or "★" the star pack.</summary>
    internal static int PackID(string text)
    {
        if (text is "star" or "★" or "*") return StarPack.ID;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n - 1;
        throw new OptionException("--pack must be a pack number (1, 2, …) or star, not \"" + text + "\"");
    }

    static string PackName(int packID) => packID == StarPack.ID ? "★" : (packID + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"2-5": the pack and the slot, both counted from 1.</summary>
    static string LevelName(int packID, int slot) => PackName(packID) + "-" + (slot + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The generator's level number of a level named P-L (it owns the seed window of that number).</summary>
    static int LevelNumber(string name, LevelPacksConfig catalogue)
    {
        Velkit.Utils.Structures.Tuple<int, int> level;
        try { level = Colorlace.Scenes.AutoplayDirector.ParseLevel(name, catalogue); }
        catch (FormatException e) { throw new OptionException("--level: " + e.Message); }
        return LevelBaker.LevelsBefore(catalogue, level.first) + level.second;
    }

    internal static int Stats(Options options, TextWriter output, TextWriter errors)
    {
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 1) throw new OptionException("--threads must be at least 1");
        return LevelStatsCommand.Run(options.Assets, threads, options.Flag("json"), options.Has("pictures") ? options.Text("pictures") : null, output, errors);
    }

    /// <summary>daily YYYY-MM-DD: one date's puzzle (its seed and grid, its stored JSON, or a picture), or with --days a run of dates checked against the rules.</summary>
    internal static int Daily(string date, Options options, TextWriter output, TextWriter errors)
    {
        if (!DailyLevels.TryParse(date, out var day)) throw new OptionException("\"" + date + "\" is not a date like 2027-01-04");
        if (options.Has("days"))
        {
            if (options.Flag("json") || options.Has("png")) throw new OptionException("--days goes without --json and --png");
            int days = options.Int("days");
            if (days < 1) throw new OptionException("--days must be at least 1");
            int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
            if (threads < 1) throw new OptionException("--threads must be at least 1");
            return LevelDailyCommand.Range(day, days, threads, options.Assets, output, errors);
        }
        if (options.Has("png"))
        {
            if (options.Flag("json")) throw new OptionException("--json and --png do not go together");
            return LevelShowCommand.Run(date, options.Assets, options.Text("png"), options.Flag("solution"), null, 720, 1280, output, errors);
        }
        int searchThreads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (searchThreads < 1) throw new OptionException("--threads must be at least 1");
        return LevelDailyCommand.One(day, options.Flag("json"), options.Assets, output, searchThreads);
    }

    static LevelGeneratorParameters FindSet(List<LevelGeneratorParameters> sets, int id) =>
        sets.FirstOrDefault(s => s.id == id)
        ?? throw new OptionException("there is no parameter set " + id + " (known: " + string.Join(", ", sets.Select(s => s.id)) + ")");

    /// <summary>The options given to a level command, by name without the dashes (the command declares them).</summary>
    internal sealed class Options
    {
        readonly Dictionary<string, string?> values = [];

        /// <summary>The command's positional argument (a level or a level file), if it has one.</summary>
        public string? Argument { get; set; }

        public static Options From(System.CommandLine.ParseResult result)
        {
            var options = new Options();
            foreach (var option in result.CommandResult.Command.Options)
            {
                if (result.GetResult(option) is not System.CommandLine.Parsing.OptionResult { Implicit: false } given) continue;
                options.values[option.Name.TrimStart('-')] = given.Tokens.Count > 0 ? given.Tokens[^1].Value : null;
            }
            return options;
        }

        public bool Has(string name) => values.ContainsKey(name);
        public bool Flag(string name) => values.ContainsKey(name);

        public string Text(string name) =>
            values.TryGetValue(name, out var value) && value != null ? value : throw new OptionException("--" + name + " is missing");

        public int Int(string name)
        {
            var text = Text(name);
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n : throw new OptionException("--" + name + " must be a whole number, not \"" + text + "\"");
        }

        public string Assets
        {
            get
            {
                values.TryGetValue("assets", out var given);
                return LevelContent.FindAuthoringAssets(given)
                    ?? throw new OptionException("the assets folder \"" + given + "\" does not exist");
            }
        }
    }

    /// <summary>A one-line progress bar with the time left, redrawn in place on a terminal.</summary>
    sealed class ProgressBar(TextWriter writer, int total)
    {
        readonly bool inPlace = !Console.IsErrorRedirected && ReferenceEquals(writer, Console.Error);
        int lastPrinted = -1;

        public void Draw(int done, TimeSpan elapsed)
        {
            if (!inPlace && done == lastPrinted) return;
            lastPrinted = done;
            const int width = 30;
            int filled = total == 0 ? width : done * width / total;
            var left = done == 0 ? "?" : (elapsed.TotalSeconds * (total - done) / done).ToString("0.0", CultureInfo.InvariantCulture) + " s";
            var line = "[" + new string('#', filled) + new string('.', width - filled) + "] " + done + "/" + total + " levels, " +
                elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s elapsed, about " + left + " left";
            if (inPlace) writer.Write("\r" + line + "   ");
            else writer.WriteLine(line);
        }

        public void Finish()
        {
            if (inPlace) writer.WriteLine();
        }
    }
}
