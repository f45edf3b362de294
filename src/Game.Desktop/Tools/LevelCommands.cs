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
          verify                                     rebuild and check every level of the catalogue and of levels/custom/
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
            var options = Options.Parse(args[1..]);
            return args[0] switch
            {
                "generate" => Generate(options, output),
                "search" => Search(options, output, errors),
                "bake" => Bake(options, output, errors),
                "verify" => Verify(options, output),
                "bench" => Bench(options, output),
                "fuzz" => Fuzz(options, output),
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
        options.Allow("pack", "params", "fill-up-to", "enlarge", "threads", "assets");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var set = FindSet(sets, options.Int("params"));
        int packID = options.Text("pack") is "star" or "★" ? StarPack.ID : options.Int("pack");
        int fillUpTo = options.Int("fill-up-to");
        if (fillUpTo < 0) throw new UsageException("--fill-up-to must not be negative");
        int threads = options.Has("threads") ? options.Int("threads") : Environment.ProcessorCount;
        if (threads < 1) throw new UsageException("--threads must be at least 1");

        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        if (catalogue.Config.GetPack(packID) == null)
            throw new UsageException("there is no pack " + packID + " (the catalogue has packs 0.." + (catalogue.Config.NumPacks - 1) + " and \"star\")");
        var plan = LevelBaker.Plan(catalogue.Config, packID, fillUpTo, options.Flag("enlarge"));
        if (plan.Count == 0)
        {
            output.WriteLine(LevelBaker.BAKE_COMPLETE);
            return 0;
        }

        output.WriteLine("baking " + plan.Count + " levels of pack " + packID + " with parameter set " + set.id + " on " + threads + " threads");
        var search = new ParallelSeedSearch(set, threads);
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
        output.WriteLine(baked + " levels baked in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s (" +
            search.SeedsTried + " seeds tried); written to " + catalogue.Path);
        output.WriteLine(LevelBaker.BAKE_COMPLETE);
        return 0;
    }

    static int Verify(Options options, TextWriter output)
    {
        options.Allow("assets");
        var sets = LevelContent.LoadParameterSets(options.Assets);
        var catalogue = LevelContent.LoadCatalogue(options.Assets);
        var verifier = new CatalogueVerifier(sets);
        List<VerifyFailure> failures;
        using (Log.Capture()) failures = verifier.Verify(catalogue); // the validators' own log lines are not the report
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
        output.WriteLine("set  seeds/s (1 core)  accepted/s  accept rate  rebuild median  rebuild max  baker speed-up (" + threads + " threads)");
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

    static LevelGeneratorParameters FindSet(List<LevelGeneratorParameters> sets, int id) =>
        sets.FirstOrDefault(s => s.id == id)
        ?? throw new UsageException("there is no parameter set " + id + " (known: " + string.Join(", ", sets.Select(s => s.id)) + ")");

    sealed class UsageException(string message) : Exception(message);

    /// <summary>"--name value" options and "--flag" switches.</summary>
    sealed class Options
    {
        static readonly HashSet<string> Flags = ["json", "enlarge"];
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
