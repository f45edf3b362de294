using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Engine.Desktop;
using Colorlace.Engine.Rendering;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Colorlace.Benchmarks;

/// <summary>
/// `bench render`: one frame of 300 sprites, 40 text labels and one camera picture, drawn by the scene
/// renderer and by a minimal Skia loop that issues the same primitives directly; median and 99th
/// percentile per frame, on raster surfaces and (with a display) on the GL window surface. With
/// `--startup EXE` (repeatable, to compare builds; `--startup-only` skips the frames) it also times process
/// start to the first presented frame beside a bare SDL + Skia window, and reads the peak memory.
///
///     xvfb-run -a -s "-screen 0 2000x2000x24" dotnet run -c Release --project bench/Benchmarks -- render
/// </summary>
public static class RenderBench
{
    const int Sprites = 300;
    const int Labels = 40;
    const int Warmup = 40;
    const int Measured = 400;

    public static void Run(string[] args)
    {
        var frames = Measured;
        var startup = new List<string>();
        var startupOnly = false;
        var runs = 9;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--startup" && i + 1 < args.Length) startup.Add(args[++i]);
            else if (args[i] == "--startup-only") startupOnly = true;
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (startupOnly)
        {
            Startup(startup, runs);
            return;
        }
        var sizes = new[] { (540, 960), (1080, 1920) };
        Console.WriteLine($"frame: {Sprites} sprites, {Labels} labels, 1 camera picture; {frames} frames after {Warmup} warm-up frames; load average {MachineLoad.Average()}");
        Console.WriteLine($"{"target",-18} {"size",-10} {"median ms",10} {"p99 ms",10} {"skia median",12} {"skia p99",10} {"ratio",7} {"alloc/frame",12}");
        foreach (var (w, h) in sizes) Report("raster", w, h, Measure(w, h, frames, null));
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            foreach (var (w, h) in sizes)
            {
                using var gpu = GpuTarget.TryOpen(w, h);
                if (gpu == null) { Console.WriteLine("gpu: no GL window could be opened"); break; }
                if (w == sizes[0].Item1) Console.WriteLine("gpu: " + gpu.Name);
                Report("gpu", w, h, Measure(w, h, frames, gpu));
            }
        }
        else Console.WriteLine("gpu: skipped (no DISPLAY; run under xvfb-run)");
        if (startup.Count > 0) Startup(startup, runs);
        Console.WriteLine($"bench process peak resident memory: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    static void Report(string target, int w, int h, (double[] Ours, double[] Skia, long AllocatedPerFrame) r)
    {
        var (om, op) = (Percentile(r.Ours, 0.5), Percentile(r.Ours, 0.99));
        var (sm, sp) = (Percentile(r.Skia, 0.5), Percentile(r.Skia, 0.99));
        Console.WriteLine($"{target,-18} {w + "x" + h,-10} {om,10:0.00} {op,10:0.00} {sm,12:0.00} {sp,10:0.00} {om / sm,7:0.00} {r.AllocatedPerFrame / 1024.0,9:0.0} KB");
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Times the scene renderer and the plain Skia loop on the same target, frames interleaved.</summary>
    static (double[] Ours, double[] Skia, long AllocatedPerFrame) Measure(int width, int height, int frames, GpuTarget? gpu)
    {
        using var host = new HeadlessHost(1f / 60f, width, height);
        var text = new TextLayoutEngine(FontLibrary.Shared);
        TextMeasurer.Use(host.Runtime, new SkiaTextMeasurer(text));
        host.Scenes.Register("Bench", () => new BenchScene());
        host.Scenes.Load("Bench");
        host.Step(2);
        using var renderer = new SceneRenderer(text);
        using var raster = gpu == null ? new RasterTarget(width, height) : null;
        using var plain = new PlainSkiaLoop(host.Runtime, text, width, height, gpu?.Begin().Context);
        var ours = new double[frames];
        var skia = new double[frames];
        var clock = new Stopwatch();
        long allocated = 0;
        for (var i = -Warmup; i < frames; i++)
        {
            host.Step();
            var surface = gpu?.Begin() ?? raster!.Surface;
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            surface.Canvas.Clear(SKColors.Black);
            renderer.Render(host.Runtime, surface.Canvas, width, height);
            Finish(surface, gpu);
            if (i >= 0) ours[i] = clock.Elapsed.TotalMilliseconds;
            if (i >= 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            surface = gpu?.Begin() ?? raster!.Surface;
            clock.Restart();
            surface.Canvas.Clear(SKColors.Black);
            plain.Draw(surface.Canvas);
            Finish(surface, gpu);
            if (i >= 0) skia[i] = clock.Elapsed.TotalMilliseconds;
        }
        return (ours, skia, allocated / frames);
    }

    static void Finish(SKSurface surface, GpuTarget? gpu)
    {
        if (gpu == null) { surface.Canvas.Flush(); return; }
        gpu.Present();
    }

    /// <summary>
    /// Starts the game --runs times (9), each time beside a bare SDL + Skia program (this executable's `bare-window`:
    /// the same window, one clear, one present, quit) started the same way, and reads their first-frame and
    /// memory lines. The ratio of the medians is the game's own start-up cost, whatever the machine's speed.
    /// </summary>
    static void Startup(List<string> executables, int runs)
    {
        var loadBefore = MachineLoad.Average();
        var games = executables.ToDictionary(e => e, _ => new List<double>());
        var peaks = executables.ToDictionary(e => e, _ => 0L);
        var bare = new List<double>();
        var data = Directory.CreateTempSubdirectory("colorlace-bench-").FullName;
        try
        {
            for (var run = 0; run < runs; run++)
            {
                foreach (var executable in executables)
                {
                    var (first, mb) = FirstFrame(executable, ["--data-dir", data, "--frames", "240"]);
                    if (first is double s) games[executable].Add(s);
                    peaks[executable] = Math.Max(peaks[executable], mb);
                }
                if (FirstFrame(BenchExecutable, ["bare-window"]).Seconds is double b) bare.Add(b);
            }
        }
        finally { Directory.Delete(data, true); }
        bare.Sort();
        Console.WriteLine($"start-up, {runs} rounds (each executable, then the bare window); load average before {loadBefore}, after {MachineLoad.Average()}");
        if (bare.Count > 0)
            Console.WriteLine($"bare SDL + Skia window (one clear, one present), started the same way: median {bare[bare.Count / 2]:0.000} s, best {bare[0]:0.000} s, worst {bare[^1]:0.000} s over {bare.Count} runs");
        foreach (var executable in executables)
        {
            var game = games[executable];
            if (game.Count == 0) { Console.WriteLine($"start-up of {executable}: no first-frame line (is DISPLAY set?)"); continue; }
            game.Sort();
            var median = game[game.Count / 2];
            Console.WriteLine($"start to first presented frame of {executable}: median {median:0.000} s, best {game[0]:0.000} s, worst {game[^1]:0.000} s over {game.Count} runs"
                              + (bare.Count > 0 ? $"; {median / bare[bare.Count / 2]:0.00} x the bare window" : ""));
            Console.WriteLine($"  peak resident memory (240 frames): {peaks[executable]} MB");
        }
    }

    /// <summary>This benchmark's own launcher (as the game is started through its own).</summary>
    static string BenchExecutable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Benchmarks.exe" : "Benchmarks") is var host && File.Exists(host) ? host : Environment.ProcessPath!;

    static (double? Seconds, long PeakMb) FirstFrame(string executable, string[] args)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + stderr.Result;
        p.WaitForExit();
        double? first = null;
        long peak = 0;
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf("first frame presented ", StringComparison.Ordinal);
            if (at >= 0 && double.TryParse(line[(at + 22)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) first = s;
            var mem = line.IndexOf("peak memory ", StringComparison.Ordinal);
            if (mem >= 0 && long.TryParse(line[(mem + 12)..].Split(' ')[0], out var mb)) peak = Math.Max(peak, mb);
        }
        return (first, peak);
    }

    /// <summary>`bare-window`: the least a game must do to show a frame (SDL, the window, Skia, one clear, one present).</summary>
    public static int BareWindow()
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return 3;
        using (var window = new SdlWindow("Colorlace bare", 540, 960, 270, 480, false))
        {
            var surface = window.BeginFrame();
            surface.Canvas.Clear(new SKColor(0x1B, 0x1E, 0x2E));
            window.Present();
            var seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Console.WriteLine($"first frame presented {seconds.ToString("0.000", CultureInfo.InvariantCulture)} s after start");
        }
        SDL_Quit();
        return 0;
    }

    /// <summary>The benchmark's scene: moving sprites of every kind, labels in several scripts, a camera picture.</summary>
    sealed class BenchScene : Scene
    {
        public override string Name => "Bench";

        protected override void Build()
        {
            Create("Camera").Add<Camera>(c => { c.OrthographicSize = 10; c.Background = Color.FromHex("#1B1E2E"); });
            var shapes = ShapeSet();
            var random = new System.Random(5);
            for (var i = 0; i < Sprites; i++)
            {
                var node = Create("Sprite " + i);
                node.LocalPosition = new Vector2(random.NextSingle() * 10 - 5, random.NextSingle() * 18 - 9);
                var shape = shapes[i % shapes.Length];
                node.Add<SpriteRenderer>(s =>
                {
                    s.Shape = shape;
                    s.Size = new Vector2(0.6f + random.NextSingle() * 0.6f);
                    s.Color = Color.Lerp(Color.FromHex("#FF4F6D"), Color.FromHex("#3EC7F2"), random.NextSingle()).WithAlpha(0.9f);
                    s.SortingOrder = i % 3;
                });
                node.Add<Drift>(d => d.Speed = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            }
            var picture = new RenderPicture(256, 256);
            var pictureCamera = Create("Picture Camera");
            pictureCamera.LocalPosition = new Vector2(1000, 0);
            pictureCamera.Add<Camera>(c => { c.OrthographicSize = 2; c.TargetPicture = picture; c.Background = Color.FromHex("#2C3150"); c.Depth = -1; });
            for (var i = 0; i < 9; i++)
            {
                var tile = Create("Tile " + i);
                tile.LocalPosition = new Vector2(1000 - 1.2f + i % 3 * 1.2f, -1.2f + i / 3 * 1.2f);
                tile.Add<SpriteRenderer>(s => { s.Shape = SpriteShape.RoundedRectangle(0.15f); s.Size = new Vector2(1f); s.Color = Color.FromHex("#7BE07A"); });
            }
            var canvas = Create("Canvas");
            canvas.Add<RectTransform>();
            canvas.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1080, 1920));
            canvas.Add<Canvas>();
            var board = new Node("Picture", canvas);
            board.Add<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f); r.SizeDelta = new Vector2(600, 600); });
            board.Add<RawImage>(r => r.Picture = picture);
            string[] samples = ["Level 12", "Stars 3/3", "مرحبا (3)", "नमस्ते", "สวัสดี", "レベル", "继续", "레벨", "Привет", "Continue"];
            for (var i = 0; i < Labels; i++)
            {
                var label = new Node("Label " + i, canvas);
                label.Add<RectTransform>(r =>
                {
                    r.AnchorMin = r.AnchorMax = Vector2.Zero;
                    r.Pivot = Vector2.Zero;
                    r.AnchoredPosition = new Vector2(40 + i % 4 * 260, 60 + i / 4 * 180);
                    r.SizeDelta = new Vector2(250, 80);
                });
                var sample = samples[i % samples.Length];
                label.Add<Text>(t => { t.Value = sample; t.FontSize = 40; t.Color = Color.White; });
            }
        }

        static SpriteShape[] ShapeSet() =>
        [
            SpriteShape.Rectangle, SpriteShape.RoundedRectangle(0.2f), SpriteShape.Circle, SpriteShape.Ring(0.15f),
            SpriteShape.Star(5, 0.5f), SpriteShape.Arrow(), SpriteShape.Capsule(1f, 0.4f),
            SpriteShape.Path([new Vector2(-0.4f, -0.4f), new Vector2(0, 0.4f), new Vector2(0.4f, -0.4f)], 0.15f),
        ];
    }

    sealed class Drift : Component
    {
        public Vector2 Speed { get; set; }
        protected override void Update() => Node.LocalPosition += Speed * Runtime.Time.DeltaTime;
    }

    /// <summary>
    /// The same frame as Skia calls written by hand: per sprite a matrix and one draw, labels as text blobs
    /// shaped once, the picture drawn into its own surface and then as an image.
    /// </summary>
    sealed class PlainSkiaLoop : IDisposable
    {
        readonly Runtime runtime;
        readonly SKPaint paint = new() { IsAntialias = true };
        readonly SKPaint strokePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        readonly List<(SKTextBlob Blob, SKPoint At)> labels = new();
        readonly SKSurface picture;
        readonly Dictionary<SpriteShape, SKPath> paths = new();
        readonly int height;

        public PlainSkiaLoop(Runtime runtime, TextLayoutEngine text, int width, int height, GRRecordingContext? gpu)
        {
            this.runtime = runtime;
            this.height = height;
            var info = RasterFormat.Info(256, 256);
            picture = (gpu != null ? SKSurface.Create(gpu, false, info) : null) ?? SKSurface.Create(info);
            var scale = width / 1080f;
            using var font = new SKFont(FontLibrary.Shared.Default.Typeface, 40 * scale);
            foreach (var t in runtime.Scenes.FindObjectsOfType<Text>())
            {
                // Shaped once like the renderer's cache; a plain loop would draw the blob.
                var layout = text.Layout(t.Value, new TextFormat { Size = 40 * scale }, 250 * scale, 80 * scale);
                foreach (var run in layout.Runs)
                {
                    using var runFont = new SKFont(run.Face.Typeface, run.Size);
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.Glyphs, runFont, run.Positions);
                    var r = t.RectTransform.WorldRect;
                    labels.Add((builder.Build()!, new SKPoint(r.XMin, height - r.YMax)));
                }
            }
        }

        public void Draw(SKCanvas canvas)
        {
            var pictureCamera = runtime.Cameras.First(c => c.TargetPicture != null);
            var pc = picture.Canvas;
            pc.Clear(pictureCamera.Background.ToSkia());
            var screen = runtime.Cameras.First(c => c.TargetPicture == null);
            var sprites = runtime.Scenes.FindObjectsOfType<SpriteRenderer>();
            foreach (var s in sprites)
            {
                var target = s.Node.Position.X > 500 ? pc : canvas;
                var view = s.Node.Position.X > 500 ? pictureCamera.WorldToScreenMatrix : screen.WorldToScreenMatrix;
                target.SetMatrix((s.Node.WorldMatrix * view).ToSkia());
                var box = new SKRect(-s.Size.X / 2, -s.Size.Y / 2, s.Size.X / 2, s.Size.Y / 2);
                paint.Color = s.Color.ToSkia();
                switch (s.Shape)
                {
                    case RectangleShape: target.DrawRect(box, paint); break;
                    case RoundedRectangleShape rr: target.DrawRoundRect(box, rr.Radius, rr.Radius, paint); break;
                    case CircleShape: target.DrawOval(box, paint); break;
                    case CapsuleShape c:
                        strokePaint.Color = paint.Color;
                        strokePaint.StrokeWidth = c.Thickness;
                        target.DrawLine(0, 0, c.Length, 0, strokePaint);
                        break;
                    case PathShape p:
                        strokePaint.Color = paint.Color;
                        strokePaint.StrokeWidth = p.Thickness;
                        target.DrawPath(PathOf(s.Shape, box), strokePaint);
                        break;
                    default: target.DrawPath(PathOf(s.Shape, box), paint); break;
                }
            }
            pc.ResetMatrix();
            canvas.ResetMatrix();
            using var image = picture.Snapshot();
            var size = 600 * canvas.DeviceClipBounds.Width / 1080f;
            canvas.DrawImage(image, SKRect.Create((canvas.DeviceClipBounds.Width - size) / 2, (height - size) / 2, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
            paint.Color = SKColors.White;
            foreach (var (blob, at) in labels) canvas.DrawText(blob, at.X, at.Y, paint);
        }

        SKPath PathOf(SpriteShape shape, SKRect box)
        {
            if (paths.TryGetValue(shape, out var path)) return path;
            using var b = new SKPathBuilder();
            switch (shape)
            {
                case RingShape ring:
                    b.AddOval(box, SKPathDirection.Clockwise);
                    var inner = box;
                    inner.Inflate(-ring.Thickness, -ring.Thickness);
                    b.AddOval(inner, SKPathDirection.CounterClockwise);
                    break;
                case StarShape star:
                    var o = star.Outline();
                    b.MoveTo(o[0].X * box.Width, o[0].Y * box.Height);
                    foreach (var p in o.Skip(1)) b.LineTo(p.X * box.Width, p.Y * box.Height);
                    b.Close();
                    break;
                case PathShape p:
                    b.MoveTo(p.Points[0].ToSkia());
                    foreach (var q in p.Points.Skip(1)) b.LineTo(q.ToSkia());
                    break;
                default:
                    b.MoveTo(box.Left, box.Top); b.LineTo(box.Right, box.MidY); b.LineTo(box.Left, box.Bottom); b.Close();
                    break;
            }
            return paths[shape] = b.Detach();
        }

        public void Dispose()
        {
            foreach (var (blob, _) in labels) blob.Dispose();
            foreach (var p in paths.Values) p.Dispose();
            picture.Dispose();
            paint.Dispose();
            strokePaint.Dispose();
        }
    }

    /// <summary>A GL window surface for the GPU rows (needs a display).</summary>
    sealed class GpuTarget : IDisposable
    {
        readonly SdlWindow window;

        GpuTarget(SdlWindow window) => this.window = window;

        public string Name => window.GlRenderer;

        public static GpuTarget? TryOpen(int width, int height)
        {
            SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) return null;
            try
            {
                var window = new SdlWindow("Colorlace bench", width, height, 100, 100, false, RendererChoice.Gpu);
                if (!window.IsGpu) { window.Dispose(); SDL_Quit(); return null; }
                return new GpuTarget(window);
            }
            catch (InvalidOperationException) { SDL_Quit(); return null; }
        }

        public SKSurface Begin() => window.BeginFrame();

        /// <summary>Flushes, waits for the GL work and swaps: the whole cost of a frame.</summary>
        public void Present()
        {
            window.Present(waitForGpu: true);
        }

        public void Dispose()
        {
            window.Dispose();
            SDL_Quit();
        }
    }
}
