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
/// `bench win-wave [--level 8-16] [--runs 5] [--app]`: the frames of the win wave on the largest board of the
/// catalogue, played to its last step by dragging its solution; per frame the update (one fixed step) and
/// the render onto a raster surface (540 x 960 and 1080 x 1920) are timed; median and 99th percentile of each.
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
        var level = "8-16";
        var runs = 5;
        var app = false;
        var direct = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app") app = true;
            else if (args[i] == "--app-direct") app = direct = true;
            else if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var address = AutoplayDirector.ParseLevel(level);
        foreach (var (width, height) in new[] { (540, 960), (1080, 1920) })
        {
            var update = new List<double>();
            var render = new List<double>();
            var total = new List<double>();
            var tiles = 0;
            for (var run = 0; run < runs; run++) tiles = Measure(address, width, height, app, direct, update, render, total);
            Console.WriteLine($"win wave of level {level} ({tiles} tiles), {runs} runs, {total.Count} frames at {width}x{height} (raster{(direct ? ", the application with the puzzle drawn straight onto the screen" : app ? ", the application through the gameplay picture" : ", the puzzle alone")})");
            Console.WriteLine($"{"part",-8} {"median ms",10} {"p99 ms",10}");
            Report("update", update);
            Report("render", render);
            Report("total", total);
        }
    }

    static void Report(string name, List<double> values) =>
        Console.WriteLine($"{name,-8} {Percentile(values, 0.5),10:0.000} {Percentile(values, 0.99),10:0.000}");

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static int Measure(Tuple<int, int> address, int width, int height, bool app, bool direct, List<double> update, List<double> render, List<double> total)
    {
        TApi.Reset();
        TApi.currentSkin = "default";
        TApi.currentLevel = address;
        using var host = new HeadlessHost(1f / 60f, width, height);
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
        var player = new Node("Player").Add<SolutionPlayer>();
        player.Play();
        var controller = host.Find<GameplayController>();
        if (!host.RunUntil(() => controller.gameplayModel is { gameplayWon: true } || player.Failure != null, 120f) || player.Failure != null)
            throw new InvalidOperationException("the level was not won: " + (player.Failure ?? controller.Error));
        using var renderer = new SceneRenderer(text);
        using var raster = new RasterTarget(width, height);
        var sequencer = AnimationSequencer.Instance!;
        var clock = new Stopwatch();
        while (sequencer.IsRunning)
        {
            clock.Restart();
            host.Step();
            var stepped = clock.Elapsed.TotalMilliseconds;
            raster.Draw(renderer, host.Runtime);
            var drawn = clock.Elapsed.TotalMilliseconds;
            update.Add(stepped);
            render.Add(drawn - stepped);
            total.Add(drawn);
        }
        var tiles = controller.levelView!.tiles.Count;
        TApi.Reset();
        return tiles;
    }
}
