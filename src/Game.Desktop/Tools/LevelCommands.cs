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
    public const string USAGE = """
        usage: colorlace level <command> [options]

          generate --params ID --seed N [--json]     build one level and print it (or its stored JSON)
          search --params ID --level L               the seed search for level number L
          bake --pack P --params ID --fill-up-to K [--enlarge] [--threads N]
                                                     fill the empty slots 0..K of pack P (P may be "star") in place
          bake ... --rules [--colours N-M] [--from S] [--candidates N]
                                                     re-bake slots S..K by the catalogue rules: each slot takes a seed of
                                                     its own window that keeps them, chosen so that the pack rises
          verify                                     rebuild and check every level of the catalogue and of levels/custom/,
                                                     and the catalogue rules
          stats [--json] [--threads N]               the difficulty of every level, each pack's median and range, and
                                                     a warning for every catalogue rule broken
          stats P-L|FILE                             the difficulty of one level
          show P-L|FILE --png OUT [--solution] [--skin NAME] [--window WxH]
                                                     draw a level (after its recorded solution) with the game's board
          sample --params ID --level L [--count N] [--colours N-M] [--threads N]
                                                     how many seeds of the windows of levels L..L+N-1 keep the rules
          daily YYYY-MM-DD [--json|--png OUT] [--solution]
                                                     the daily puzzle of a UTC date: its seed, its grid (or stored JSON,
                                                     or a picture)
          daily YYYY-MM-DD --days N [--threads N]   the daily puzzles of N dates from that one, each checked against
                                                     the catalogue rules; fails when a date has none
          bench [--seeds N] [--threads N]            generator speed per parameter set
          fuzz [--count N] [--seed S] [--level NAME]  feed N mutated copies of a hand-made level (default 10000 of
                                                     tutorial-07-teleport) to the level reader; fails on any fault
                                                     other than a clean refusal

        every command takes --assets DIR (default: the assets folder of the working directory or above it,
        else the one next to the program)
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? errors : output).WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // show and stats may name a level first
            bool named = args[0] is "show" or "stats" or "daily" && args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal);
            var options = Options.Parse(named ? args[2..] : args[1..]);
            return args[0] switch
            {
                "generate" => Generate(options, output),
                "search" => Search(options, output, errors),
                "bake" => Bake(options, output, errors),
                "verify" => Verify(options, output),
                "bench" => Bench(options, output),
                "fuzz" => Fuzz(options, output),
                "sample" => Sample(options, output),
                "show" => Show(args, output, errors),
                "daily" => named ? Daily(args[1], options, output, errors) : throw new UsageException("daily needs a date (YYYY-MM-DD)"),
                "stats" => named ? StatsOfOne(args[1], options, output) : Stats(options, output),
                _ => throw new UsageException("unknown command \"" + args[0] + "\""),
            };
        }
        catch (UsageException e)
        {
            errors.WriteLine("colorlace level: " + e.Message + " (colorlace level --help lists the commands and options)");
            return 2;
        }
        catch (ContentException e)
        {
            errors.WriteLine("colorlace level: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("colorlace level: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            // A fault of the tool itself: say what happened, without the stack trace, and fail.
            errors.WriteLine("colorlace level: internal error (" + e.GetType().Name + "): " + e.Message);
            return 70;
        }
    }

    static int Generate(Options options, TextWriter output)
    {
        options.Allow("params", "seed", "json", "assets");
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

    static int Search(Options options, TextWriter output, TextWriter errors)
    {
        options.Allow("params", "level", "assets");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int levelNumber = options.Int("level");
        if (levelNumber < 0) throw new UsageException("--level must not be negative");
        // Level L owns the seeds [L × maxSeedPerLevel, (L + 1) × maxSeedPerLevel): they must be 32-bit seeds.
        var largest = int.MaxValue / Math.Max(1, set.maxSeedPerLevel) - 1;
        if (levelNumber > largest)
            throw new UsageException("--level " + levelNumber + " has its seeds beyond the 32-bit seeds; with parameter set " + set.id + " the largest level number is " + largest);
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

    static int Bake(Options options, TextWriter output, TextWriter errors)
    {
        options.Allow("pack", "params", "fill-up-to", "enlarge", "threads", "assets", "rules", "colours", "from", "candidates");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int packID = options.Text("pack") is "star" or "★" ? StarPack.ID : options.Int("pack");
        int fillUpTo = options.Int("fill-up-to");
        if (fillUpTo < 0) throw new UsageException("--fill-up-to must not be negative");
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 1) throw new UsageException("--threads must be at least 1");

        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        if (catalogue.Config.GetPack(packID) == null)
            throw new UsageException("there is no pack " + packID + " (the catalogue has packs 0.." + (catalogue.Config.NumPacks - 1) + " and \"star\")");
        if (options.Flag("rules")) return BakeByRules(options, catalogue, sets, set, packID, fillUpTo, threads, output, errors);
        if (options.Has("colours") || options.Has("from") || options.Has("candidates")) throw new UsageException("--colours, --from and --candidates go with --rules");
        var plan = LevelBaker.Plan(catalogue.Config, packID, fillUpTo, options.Flag("enlarge"));
        if (plan.Count == 0)
        {
            output.WriteLine(LevelBaker.BAKE_COMPLETE);
            return 0;
        }

        output.WriteLine("baking " + plan.Count + " levels of pack " + packID + " with parameter set " + set.id + " on " + threads + " threads");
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
                errors.WriteLine(LevelGeneratorHost.SEED_WINDOW_EXCEEDED + " Level number " + plan[k].LevelNumber + " (slot " + plan[k].Slot +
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
        var (low, high) = options.Has("colours") ? ColourRange(options.Text("colours")) : (CatalogueRules.MIN_COLOURS, 99);
        int from = options.Has("from") ? options.Int("from") : 0;
        var pack = catalogue.Config.GetPack(packID)!;
        int last = LevelBaker.TargetMaxID(pack, fillUpTo, options.Flag("enlarge"));
        if (from < 0 || from > last) throw new UsageException("--from must lie in 0.." + last);
        var request = new RampBakeRequest(packID, set, from, last, low, high)
        {
            Candidates = options.Has("candidates") ? options.Int("candidates") : 24,
        };
        List<MeasuredLevel>? measured = null;
        if (packID == StarPack.ID)
            using (Log.Capture()) measured = CatalogueDifficulty.Measure(catalogue.Config, sets, threads);
        output.WriteLine("baking slots " + from + ".." + last + " of pack " + packID + " by the catalogue rules with parameter set " + set.id +
            " and " + low + "-" + high + " colours on " + threads + " threads");
        var clock = Stopwatch.StartNew();
        List<RampBakeChoice> choices;
        using (Log.Capture()) choices = RampBake.Plan(catalogue.Config, request, threads, measured);
        int missing = 0;
        foreach (var choice in choices)
        {
            if (choice.Chosen is not { } chosen)
            {
                missing++;
                errors.WriteLine("slot " + choice.Slot + " (level number " + choice.LevelNumber + "): no seed of its window keeps the rules (" + choice.CandidatesFound + " candidates)");
                continue;
            }
            output.WriteLine("slot " + choice.Slot + ": seed " + chosen.Seed + " (" + chosen.Iterations + " of the window, " + choice.CandidatesFound + " candidates) " + chosen.Difficulty);
            catalogue.SetLevel(packID, choice.Slot, new BakedLevelConfig(set.id, chosen.Seed, set.starCount));
        }
        if (missing > 0)
        {
            errors.WriteLine(missing + " slots found no seed; nothing was written. Widen the window (maxSeedPerLevel), the colours or the parameter set.");
            return 1;
        }
        catalogue.Save();
        output.WriteLine(choices.Count + " levels baked in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s; written to " + catalogue.Path);
        return 0;
    }

    static int Verify(Options options, TextWriter output)
    {
        options.Allow("assets");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        var verifier = new CatalogueVerifier(sets);
        List<VerifyFailure> failures;
        using (Log.Capture())
        {
            failures = verifier.Verify(catalogue); // the validators' own log lines are not the report
            // The catalogue rules: puzzles after the tutorials, rising colours and scores, the ramp of special tiles.
            failures.AddRange(CatalogueRules.Check(catalogue.Config, CatalogueDifficulty.Measure(catalogue.Config, sets, DefaultThreads)));
        }
        foreach (var failure in failures) output.WriteLine("FAIL " + failure);
        // the editor's levels are not in the catalogue yet, but each one must be sound before it goes in
        List<(string File, string Problem)> custom;
        using (Log.Capture()) custom = CustomLevelVerifier.VerifyFolder(options.Assets);
        foreach (var (_, problem) in custom) output.WriteLine("FAIL " + CustomLevelFiles.FOLDER + "/" + problem);
        var customCount = new CustomLevelFiles(options.Assets).AllFiles().Count;
        var config = catalogue.Config;
        var scope = verifier.LevelsChecked + " levels in " + config.NumPacks + " packs and the star pack, and " + customCount + " in " + CustomLevelFiles.FOLDER + "/";
        var failed = failures.Count + custom.Count;
        output.WriteLine(failed == 0 ? "verify: all " + scope + " pass." : "verify: " + failed + " failures among " + scope + ".");
        return failed == 0 ? 0 : 1;
    }

    static int Bench(Options options, TextWriter output)
    {
        options.Allow("seeds", "threads", "assets");
        int seeds = options.Has("seeds") ? options.Int("seeds") : 3000;
        if (seeds < 1) throw new UsageException("--seeds must be at least 1");
        int threads = options.Has("threads") ? options.Int("threads") : Environment.ProcessorCount;
        if (threads < 1) throw new UsageException("--threads must be at least 1");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        using var quiet = Log.Capture();
        output.WriteLine("set  seeds/s (1 core)  accepted/s  accept rate  rebuild median  rebuild max  baker speed-up (" + threads + " threads)  alloc/seed");
        foreach (var set in sets) output.WriteLine(LevelBench.Measure(set, sets, seeds, threads).ToString());
        return 0;
    }

    static int Fuzz(Options options, TextWriter output)
    {
        options.Allow("count", "seed", "level", "assets");
        int count = options.Has("count") ? options.Int("count") : 10_000;
        if (count < 1) throw new UsageException("--count must be at least 1");
        int seed = options.Has("seed") ? options.Int("seed") : 1;
        var name = options.Has("level") ? options.Text("level") : "tutorial-07-teleport";
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) throw new UsageException("--level must be a plain level name");
        var file = Path.Combine(options.Assets, LevelSlotsJsonConverter.LEVELS_FOLDER, name + ".json");
        if (!File.Exists(file)) throw new UsageException("there is no level file " + file);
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
    static int Sample(Options options, TextWriter output)
    {
        options.Allow("params", "level", "count", "colours", "threads", "assets");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int first = options.Int("level");
        int count = options.Has("count") ? options.Int("count") : 8;
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        var (low, high) = options.Has("colours") ? ColourRange(options.Text("colours")) : (3, 99);
        using var quiet = Log.Capture();
        var results = new (int Level, long Tried, long Accepted, List<BakeCandidate> Taken)[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var search = new CandidateSearch(set);
            var taken = search.Find(first + k, l => l.tips.Count >= low && l.tips.Count <= high,
                d => d.NaivePlayWins == false && d.LargestShare <= 0.6, 1000);
            results[k] = (first + k, search.SeedsTried, search.SeedsAccepted, taken);
        });
        foreach (var r in results)
            output.WriteLine("level " + r.Level + ": " + r.Tried + " seeds, " + r.Accepted + " accepted, " + r.Taken.Count + " meet the rules" +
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
        throw new UsageException("--colours must be N or N-M, not \"" + text + "\"");
    }

    /// <summary>Busy cores of a shared machine: at most 8 by default.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount, 1, 8);

    static int Show(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("show needs a level (P-L) or a level file");
        var options = Options.Parse(args[2..]);
        options.Allow("png", "solution", "skin", "window", "assets");
        int width = 720, height = 1280;
        if (options.Has("window"))
        {
            var parts = options.Text("window").Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) || width < 64 || height < 64 || width > 8192 || height > 8192)
                throw new UsageException("--window must be WIDTHxHEIGHT, each 64..8192");
        }
        return LevelShowCommand.Run(args[1], options.Assets, options.Text("png"), options.Flag("solution"),
            options.Has("skin") ? options.Text("skin") : null, width, height, output, errors);
    }

    /// <summary>stats P-L|FILE: the difficulty figures of one level (a hand-made file need not have a solution yet).</summary>
    static int StatsOfOne(string what, Options options, TextWriter output)
    {
        options.Allow("assets");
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

    static int Stats(Options options, TextWriter output)
    {
        options.Allow("threads", "json", "assets");
        int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
        if (threads < 1) throw new UsageException("--threads must be at least 1");
        return LevelStatsCommand.Run(options.Assets, threads, options.Flag("json"), output);
    }

    static int Daily(string date, Options options, TextWriter output, TextWriter errors)
    {
        options.Allow("json", "png", "solution", "days", "threads", "assets");
        if (!DailyLevels.TryParse(date, out var day)) throw new UsageException("\"" + date + "\" is not a date like 2027-01-04");
        if (options.Has("days"))
        {
            int days = options.Int("days");
            if (days < 1) throw new UsageException("--days must be at least 1");
            int threads = options.Has("threads") ? options.Int("threads") : DefaultThreads;
            if (threads < 1) throw new UsageException("--threads must be at least 1");
            return LevelDailyCommand.Range(day, days, threads, options.Assets, output);
        }
        if (options.Has("png"))
        {
            if (options.Flag("json")) throw new UsageException("--json and --png do not go together");
            return LevelShowCommand.Run(date, options.Assets, options.Text("png"), options.Flag("solution"), null, 720, 1280, output, errors);
        }
        return LevelDailyCommand.One(day, options.Flag("json"), options.Assets, output);
    }

    static LevelGeneratorParameters FindSet(List<LevelGeneratorParameters> sets, int id) =>
        sets.FirstOrDefault(s => s.id == id)
        ?? throw new UsageException("there is no parameter set " + id + " (known: " + string.Join(", ", sets.Select(s => s.id)) + ")");

    sealed class UsageException(string message) : Exception(message);

    /// <summary>"--name value" options and "--flag" switches.</summary>
    sealed class Options
    {
        static readonly HashSet<string> Flags = ["json", "enlarge", "solution", "rules"];
        readonly Dictionary<string, string?> values = [];
        readonly HashSet<string> missing = [];

        public static Options Parse(string[] args)
        {
            var options = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2) throw new UsageException("unexpected argument \"" + arg + "\"");
                var name = arg[2..];
                if (options.values.ContainsKey(name)) throw new UsageException("--" + name + " is given twice");
                if (Flags.Contains(name)) { options.values[name] = null; continue; }
                // A missing value is told when the command asks for it: an unknown option is named first.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { options.missing.Add(name); options.values[name] = null; continue; }
                options.values[name] = args[++i];
            }
            return options;
        }

        public void Allow(params string[] names)
        {
            foreach (var name in values.Keys)
                if (Array.IndexOf(names, name) < 0) throw new UsageException("unknown option --" + name);
            foreach (var name in missing) throw new UsageException("--" + name + " needs a value");
        }

        public bool Has(string name) => values.ContainsKey(name);
        public bool Flag(string name) => values.ContainsKey(name);

        public string Text(string name) =>
            values.TryGetValue(name, out var value) && value != null ? value : throw new UsageException("--" + name + " is missing");

        public int Int(string name)
        {
            var text = Text(name);
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n : throw new UsageException("--" + name + " must be a whole number, not \"" + text + "\"");
        }

        public string Assets
        {
            get
            {
                values.TryGetValue("assets", out var given);
                return LevelContent.FindAuthoringAssets(given)
                    ?? throw new UsageException("the assets folder \"" + given + "\" does not exist");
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
