using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using Colorlace.Framework;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Benchmarks;

using Velkit.Utils.Structures;

/// <summary>
/// `bench win-wave [--level P-L] [--runs 5] [--app] [--size WxH]`: the frames of the win wave on the largest board of the
/// catalogue (the level with the most tiles, found at run time; --level names another), played to its last step
/// by dragging its solution; per frame the update (one fixed step) and the render onto a raster surface
/// (540 x 960 and 1080 x 1920) are timed, and the bytes the frame allocated are counted; median and 99th
/// percentile of each. A first run warms up (the JIT, the caches) and is not counted.
/// By default the puzzle scene draws alone, straight onto the screen; with --app the whole application runs
/// and the puzzle is seen as players see it, through the gameplay tab's picture under the screen around it;
/// --app-direct draws the application as it was before that picture (the puzzle's camera onto the screen).
///
///     dotnet run -c Release --project bench/Benchmarks -- win-wave
/// </summary>
public static class WinWaveBench
{
    public static void Run(string[] args)
    {
        string? level = null;
        var runs = 5;
        var app = false;
        var direct = false;
        var whatAllocates = false;
        (int, int)[] sizes = [(540, 960), (1080, 1920)];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app") app = true;
            else if (args[i] == "--app-direct") app = direct = true;
            else if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--what-allocates") whatAllocates = true;
            else if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h])
                sizes = [(int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture))];
        }
        if (level == null)
        {
            var (largest, count) = LargestLevel();
            level = largest;
            Console.WriteLine($"the largest board of the catalogue: {level} ({count} tiles)");
        }
        var address = AutoplayDirector.ParseLevel(level);
        foreach (var (width, height) in sizes)
        {
            var update = new List<double>();
            var render = new List<double>();
            var total = new List<double>();
            var allocated = new List<double>();
            var tiles = 0;
            var collections = 0;
            var first = new List<double>();
            var last = new List<double>();
            var between = new List<double>();
            // the first run warms up and is not counted
            Measure(address, width, height, app, direct, [], [], [], [], out _);
            using var sampler = whatAllocates ? new AllocationSampler() : null;
            for (var run = 0; run < runs; run++)
            {
                var from = allocated.Count;
                tiles = Measure(address, width, height, app, direct, update, render, total, allocated, out var gcs);
                collections += gcs;
                first.Add(allocated[from]);
                last.Add(allocated[^1]);
                between.AddRange(allocated.Skip(from + 1).SkipLast(1));
            }
            Console.WriteLine($"win wave of level {level} ({tiles} tiles), {runs} runs after a warm-up run, {total.Count} frames at {width}x{height} (raster{(direct ? ", the application with the puzzle drawn straight onto the screen" : app ? ", the application through the gameplay picture" : ", the puzzle alone")}); {collections} garbage collections during them");
            Console.WriteLine($"{"part",-8} {"median ms",10} {"p99 ms",10}");
            Report("update", update);
            Report("render", render);
            Report("total", total);
            Console.WriteLine($"allocated per frame: median {Percentile(allocated, 0.5):0} B, p99 {Percentile(allocated, 0.99):0} B, mean {allocated.Average():0} B");
            // the first frame is the win's own (the wave is built), the last reports the win (progress saved, the
            // result shown); the wave plays in the frames between
            Console.WriteLine(string.Join(" ", between.Select((b, k) => (b, k)).Where(p => p.b > 0).Select(p => $"{p.k}:{p.b}")));
            Console.WriteLine($"  the win's frame: mean {first.Average():0} B; the report's frame: mean {last.Average():0} B; the frames between: mean {between.Average():0} B, max {between.Max():0} B, {between.Count(b => b > 0)} of {between.Count} frames allocate");
            sampler?.Report(Console.Out);
            Steady(address, width, height, app, direct, whatAllocates);
        }
    }

    /// <summary>The catalogue level with the most tiles (the first of them), as the player names it.</summary>
    public static (string Name, int Tiles) LargestLevel()
    {
        var root = Resources.Shared.Root;
        var config = Colorlace.Content.LevelContent.LoadCatalogue(root).Config;
        var host = new Colorlace.Generator.LevelGeneratorHost(Colorlace.Content.LevelContent.LoadParameterSets(root));
        (string Name, int Tiles) best = ("1-1", -1);
        void Consider(string name, Colorlace.Level.LevelConfig? slot)
        {
            if (slot == null || Colorlace.Content.CatalogueDifficulty.Build(slot, host) is not { } model) return;
            var tiles = model.tiles.Sum(column => column.Count(t => t != null));
            if (tiles > best.Tiles) best = (name, tiles);
        }
        using (Log.Capture())
        {
            for (var p = 0; p < config.NumPacks; p++)
                for (var s = 0; s < config.levelPacks[p].NumLevels; s++) Consider($"{p + 1}-{s + 1}", config.levelPacks[p].GetLevel(s));
            for (var s = 0; s < config.starPack.NumLevels; s++) Consider($"★-{s + 1}", config.starPack.GetLevel(s));
        }
        return best;
    }

    static void Report(string name, List<double> values) =>
        Console.WriteLine($"{name,-8} {Percentile(values, 0.5),10:0.000} {Percentile(values, 0.99),10:0.000}");

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The level loaded and ready to play: in the whole application (past its overlay) or in the puzzle scene alone.</summary>
    static (HeadlessHost Host, TextLayoutEngine Text) Open(Tuple<int, int> address, int width, int height, bool app, bool direct)
    {
        TApi.Reset();
        TApi.currentSkin = "default";
        TApi.currentLevel = address;
        var host = new HeadlessHost(1f / 60f, width, height);
        var text = new TextLayoutEngine(FontLibrary.Shared);
        TextMeasurer.Use(host.Runtime, new SkiaTextMeasurer(text));
        host.Runtime.MakeCurrent();
        if (app)
        {
            host.Runtime.Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
            host.Runtime.Services.Set(new IntroSettings { SkipWaits = true });
            BuildOrder.Register(host.Scenes);
            host.Scenes.Load(FrameworkScene.NAME);
            if (!host.RunUntil(() => host.TryFind<GameplayController>()?.levelView != null, 30f)) throw new InvalidOperationException("the level did not load");
            host.Advance(0.6f);
            // the play button's answer: the overlay goes and play begins
            host.Find<FrameworkContextView>().context!.injectionBinder.GetInstance<Velkit.Gameplay.GameplayOverlaySignal>().Dispatch(false);
            host.Advance(0.4f);
            if (direct)
            {
                // as the game drew before the gameplay tab had its picture: the camera onto the screen, under the shell
                host.Find<GameplayCamera>().Camera!.TargetPicture = null;
                var view = host.Find<Colorlace.Progression.GameplayView>();
                view.picture.Picture = null;
                view.raycaster!.Enabled = false;
            }
        }
        else
        {
            host.Scenes.Register<GameplayScene>();
            host.Scenes.Load(GameplayScene.NAME);
            host.Step(2);
        }
        return (host, text);
    }

    static int Measure(Tuple<int, int> address, int width, int height, bool app, bool direct, List<double> update, List<double> render, List<double> total,
        List<double> allocated, out int collections)
    {
        var (host, text) = Open(address, width, height, app, direct);
        using var _ = host;
        var player = new Node("Player").Add<SolutionPlayer>();
        player.Play();
        var controller = host.Find<GameplayController>();
        if (!host.RunUntil(() => controller.gameplayModel is { gameplayWon: true } || player.Failure != null, 120f) || player.Failure != null)
            throw new InvalidOperationException("the level was not won: " + (player.Failure ?? controller.Error));
        using var renderer = new SceneRenderer(text);
        using var raster = new RasterTarget(width, height);
        var sequencer = AnimationSequencer.Instance!;
        var clock = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        AllocationSampler.Counting = true;
        while (sequencer.IsRunning)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            var stepped = clock.Elapsed.TotalMilliseconds;
            raster.Draw(renderer, host.Runtime);
            var drawn = clock.Elapsed.TotalMilliseconds;
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            update.Add(stepped);
            render.Add(drawn - stepped);
            total.Add(drawn);
        }
        AllocationSampler.Counting = false;
        collections = GC.CollectionCount(0) - gcBefore;
        var tiles = controller.levelView!.tiles.Count;
        TApi.Reset();
        return tiles;
    }

    /// <summary>
    /// --what-allocates: the runtime's allocation samples (one per ~100 KB allocated) by type, while it listens;
    /// a rough share of what the measured frames allocate.
    /// </summary>
    sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, int> samples = [];

        /// <summary>Only the measured frames count.</summary>
        public static volatile bool Counting;

        /// <summary>The operating system's id of the thread that runs the frames (the one that makes the sampler).</summary>
        readonly long framesThread = gettid();

        [System.Runtime.InteropServices.DllImport("libc")]
        static extern int gettid();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName is not ("GCAllocationTick_V4" or "GCAllocationTick_V3") || e.PayloadNames is not { } names || e.Payload is not { } payload) return;
            // the frames' thread only: the level generator's worker allocates beside it
            if (e.OSThreadId != framesThread) return;
            var type = payload[names.IndexOf("TypeName")] as string ?? "?";
            lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
        }

        public void Report(TextWriter output)
        {
            lock (samples)
            {
                var all = Math.Max(1, samples.Values.Sum());
                output.WriteLine($"allocation samples by type ({all} samples):");
                foreach (var (type, count) in samples.OrderByDescending(p => p.Value).Take(25)) output.WriteLine($"  {100.0 * count / all,5:0.0} %  {type}");
            }
        }
    }

    /// <summary>
    /// The frames of a level in play without the wave: left alone (the backdrop's ambient motion), then with a tip
    /// dragged to its next tile and back, over and over, one pointer move a frame. Per frame: time and bytes allocated.
    /// </summary>
    static void Steady(Tuple<int, int> address, int width, int height, bool app, bool direct, bool whatAllocates)
    {
        var (host, text) = Open(address, width, height, app, direct);
        using var _ = host;
        using var renderer = new SceneRenderer(text);
        using var raster = new RasterTarget(width, height);
        var controller = host.Find<GameplayController>();
        host.RunUntil(() => controller.levelView != null && controller.gameplayModel != null, 10f);
        void Run(string name, int frames, Action<int>? perFrame)
        {
            var times = new List<double>(frames);
            var bytes = new List<double>(frames);
            var clock = new Stopwatch();
            using var sampler = whatAllocates ? new AllocationSampler() : null;
            for (var i = -60; i < frames; i++)
            {
                perFrame?.Invoke(i);
                AllocationSampler.Counting = i >= 0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.Step();
                raster.Draw(renderer, host.Runtime);
                AllocationSampler.Counting = false;
                if (i < 0) continue; // warming up
                times.Add(clock.Elapsed.TotalMilliseconds);
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Console.WriteLine($"{name,-8} {Percentile(times, 0.5),10:0.000} {Percentile(times, 0.99),10:0.000}   allocated per frame: median {Percentile(bytes, 0.5):0} B, p99 {Percentile(bytes, 0.99):0} B, mean {bytes.Average():0} B");
            sampler?.Report(Console.Out);
        }
        Console.WriteLine($"steady frames at {width}x{height}, {(app ? "the application" : "the puzzle alone")}, each after 60 warm-up frames");
        Console.WriteLine($"{"part",-8} {"median ms",10} {"p99 ms",10}");
        Run("ambient", whatAllocates ? 6000 : 300, null);
        // the first tip and the tile its solution steps onto first: the drag goes there and back every 30 frames
        var level = controller.gameplayModel!.levelModel;
        var view = controller.levelView!;
        var (tipId, steps) = level.hints.First();
        var from = PointerTargets.ScreenPointOf(host.Runtime, view.GetTileView(level.GetTile(level.tips[tipId].position))!.rootTransform.Position)!.Value;
        var to = PointerTargets.ScreenPointOf(host.Runtime, view.GetTileView(level.GetTile(steps[0].destinationID))!.rootTransform.Position)!.Value;
        const int pointer = 7;
        host.Runtime.Input.Push(new RawPointerEvent(PointerEventKind.Down, from, pointer));
        var model = controller.gameplayModel!;
        var stepsTaken = 0;
        var lastCount = 0;
        Run("drag", whatAllocates ? 6000 : 300, i =>
        {
            var phase = (i + 60) % 30 / 15f;
            var t = phase <= 1 ? phase : 2 - phase;
            host.Runtime.Input.Push(new RawPointerEvent(PointerEventKind.Move, Vector2.Lerp(from, to, t), pointer));
            var count = model.moves.TryGetValue(tipId, out var made) ? made.Count : 0;
            if (count != lastCount) stepsTaken++;
            lastCount = count;
        });
        Console.WriteLine($"  the drag stepped onto the next tile or back {stepsTaken} times");
        host.Runtime.Input.Push(new RawPointerEvent(PointerEventKind.Up, from, pointer));
        host.Step();
    }
}
