/*
 * Turns an analytics report into a PNG without opening a window. Write sets up a headless host,
 * registers a scene that Build fills, steps the host and then rasterises the scene to the given
 * path. Build works from fixed pixel measures and runs downwards: the number of funnel rows
 * decides where the win-rate columns start. Box and Label put shapes and texts in place through
 * Placed, so the layout code deals only in top-left coordinates.
 */
using System.Globalization;
using System.Numerics;
using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using static Colorlace.Engine.UiNodes;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// The report as a picture, drawn by the game's own renderer off screen: the first-play funnel as
/// horizontal bars (players who got that far), then the win rate of every level that recorded starts as columns.
/// </summary>
public static class AnalyticsChart
{
    /// <summary>
    /// Host and raster target both take this size, so layout and pixels match one to one.
    /// </summary>
    public const int WIDTH = 1200, HEIGHT = 1000;
    const float MARGIN = 40, FUNNEL_TOP = 110, ROW = 34, LABEL = 150, COLUMNS_HEIGHT = 300;

    static readonly Color Background = Color.FromHex("#141729FF");
    static readonly Color Ink = Color.FromHex("#F4F6FFFF");
    static readonly Color Muted = Color.FromHex("#F4F6FF99");
    static readonly Color Track = Color.FromHex("#FFFFFF1F");
    static readonly Color Funnel = Color.FromHex("#4FC3F7FF");
    static readonly Color WinRate = Color.FromHex("#FFC83DFF");

    public static void Write(AnalyticsReport report, string path)
    {
        using var host = new HeadlessHost(1f / 60f, WIDTH, HEIGHT, 96f);
        // One text engine serves both the measurer and the renderer, so text is measured and drawn
        // from the same layout.
        var text = new TextLayoutEngine(FontLibrary.Shared);
        TextMeasurer.Use(host.Runtime, new SkiaTextMeasurer(text));
        host.Scenes.Register("AnalyticsChart", () => new ActionScene("AnalyticsChart", scene => Build(scene, report)));
        host.Scenes.Load("AnalyticsChart");
        // One frame builds the scene, the next lays it out.
        host.Step(2);
        using var renderer = new SceneRenderer(text);
        using var raster = new RasterTarget(WIDTH, HEIGHT);
        raster.Draw(renderer, host.Runtime);
        // GetFullPath gives a bare file name a folder too; the folder is created if missing,
        // before the save needs it.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        raster.SavePng(path);
    }

    static void Build(Scene scene, AnalyticsReport report)
    {
        var canvas = scene.Create("Canvas");
        canvas.Add<RectTransform>();
        canvas.Add<Canvas>();
        Stretch(canvas, "Background").Add<Image>(i => { i.Color = Background; i.RaycastTarget = false; });
        var c = CultureInfo.InvariantCulture;

        Label(canvas, "Title", MARGIN, 40, WIDTH - 2 * MARGIN, 44, $"First play: {report.players} player(s), {report.runs} run(s)", 30, Ink, Alignment.Left);
        // The 120 leaves room for the count at the right: bars are 850 wide and end at 1040,
        // counts run from 1050 to 1160.
        var barWidth = WIDTH - 2 * MARGIN - LABEL - 120;
        for (var i = 0; i < report.funnel.Count; i++)
        {
            var step = report.funnel[i];
            var y = FUNNEL_TOP + i * ROW;
            Label(canvas, "Step " + i, MARGIN, y, LABEL - 10, ROW - 6, step.step, 20, Muted, Alignment.Right);
            Box(canvas, "Track " + i, MARGIN + LABEL, y, barWidth, ROW - 8, Track);
            // A tiny share still gets a 4-pixel bar, while a share of zero leaves the track empty.
            if (step.share > 0) Box(canvas, "Bar " + i, MARGIN + LABEL, y, Math.Max(4f, (float)(barWidth * step.share)), ROW - 8, Funnel);
            Label(canvas, "Count " + i, MARGIN + LABEL + barWidth + 10, y, 110, ROW - 6, $"{step.players} ({(step.share * 100).ToString("0", c)} %)", 20, Ink, Alignment.Left);
        }

        // A null rate leaves the level out; a rate of 0 keeps it.
        var rated = report.levels.Where(l => l.winRate != null).ToList();
        // The height is fixed, so funnel length matters: with 12 steps top is 578, the baseline
        // 948, and the level names end at 980 of 1000.
        var top = FUNNEL_TOP + report.funnel.Count * ROW + 60;
        Label(canvas, "RatesTitle", MARGIN, top, WIDTH - 2 * MARGIN, 44,
            rated.Count == 0 ? "Win rate per level: no level start was recorded" : "Win rate per level (wins per start)", 30, Ink, Alignment.Left);
        if (rated.Count == 0) return;
        var baseline = top + 70 + COLUMNS_HEIGHT;
        var area = WIDTH - 2 * MARGIN;
        var pitch = Math.Min(60f, area / rated.Count);
        // Names need about 46 pixels each. With 100 levels the pitch is 11.2, so every fifth
        // column is named; up to 18 levels keep the full pitch of 60 and all names.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(46f / pitch));
        Box(canvas, "Axis", MARGIN, baseline, area, 2, Muted);
        for (var i = 0; i < rated.Count; i++)
        {
            var level = rated[i];
            // Clamping keeps the column inside its track.
            var rate = (float)Math.Clamp(level.winRate!.Value, 0, 1);
            var x = MARGIN + i * pitch;
            // At least 2 pixels, so a level nobody won still shows a column.
            var height = Math.Max(2f, COLUMNS_HEIGHT * rate);
            Box(canvas, "Track " + level.name, x + pitch * 0.15f, baseline - COLUMNS_HEIGHT, pitch * 0.7f, COLUMNS_HEIGHT, Track);
            Box(canvas, "Column " + level.name, x + pitch * 0.15f, baseline - height, pitch * 0.7f, height, WinRate);
            if (i % labelEvery == 0) Label(canvas, "Level " + level.name, x - 10, baseline + 8, pitch + 20, 24, level.name, 16, Muted, Alignment.Center);
        }
        Label(canvas, "Top", MARGIN, baseline - COLUMNS_HEIGHT - 26, 200, 22, "100 %", 16, Muted, Alignment.Left);
    }

    // Positions count from the top-left corner of the picture, as one reads it.
    static Node Placed(Node parent, string name, float x, float y, float width, float height) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0, 1));

    static void Box(Node parent, string name, float x, float y, float width, float height, Color color) =>
        Placed(parent, name, x, y, width, height).Add<Image>(i => { i.Color = color; i.RaycastTarget = false; });

    static void Label(Node parent, string name, float x, float y, float width, float height, string value, float size, Color color, Alignment alignment) =>
        Placed(parent, name, x, y, width, height).Add<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });
}
