/*
 * Measures frame and hit-test costs on a page of 120 buttons in a headless host. Setup builds the
 * page once, steps it until it is laid out and stores the screen point of one button. The
 * benchmarks share that host and point, and Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>
/// A level-pack page: a scaled canvas, a scroll list with a fitted grid of 120 level buttons (image, number,
/// star picture each) and a header row of fitted labels. Measures one idle frame (canvas refresh and layout
/// run every frame), one hit test, and a frame with a pointer move over the list.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost host = null!;
    Vector2 onButton;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scenes.Load(new ActionScene("Levels", scene =>
        {
            var canvas = scene.Create("Canvas").Add<Canvas>();
            canvas.Node.Add<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1080, 1920));
            var header = Rect(canvas.Node, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 200));
            header.Node.Add<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.ChildAlignment = Alignment.Center; });
            foreach (var word in new[] { "Pack", "III", "12/30" })
            {
                // The 10 x 10 size is a start value; the fitter added below replaces it with the
                // preferred size of the text.
                var label = Rect(header.Node, word, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
                label.Node.Add<Text>(t => { t.Value = word; t.FontSize = 60; });
                label.Node.Add<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
            }
            // Stretched over the canvas but 200 units less tall, which matches the height of the
            // header.
            var viewport = Rect(canvas.Node, "Viewport", Vector2.Zero, Vector2.One, new Vector2(0, -200));
            viewport.Node.Add<Image>();
            viewport.Node.Add<Mask>();
            var content = Rect(viewport.Node, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero);
            // With the pivot on its top edge, the content grows downwards when the fitter changes
            // its height.
            content.Pivot = new Vector2(0.5f, 1);
            content.Node.Add<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(200, 240);
                g.Spacing = new Vector2(40, 40);
                g.Padding = new Padding(40);
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 4;
                g.ChildAlignment = Alignment.Top;
            });
            // Takes the height from the grid: 120 buttons in 4 columns are 30 rows, so rows and
            // gaps alone need 30 x 240 + 29 x 40 = 8360 units, which gives the list something to
            // scroll.
            content.Node.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            viewport.Node.Add<ScrollView>(s => { s.Content = content; s.Horizontal = false; });
            for (var i = 0; i < 120; i++)
            {
                var button = Rect(content.Node, $"Level{i}", Vector2.Zero, Vector2.Zero, new Vector2(200, 240));
                button.Node.Add<Image>(img => img.Shape = SpriteShape.RoundedRectangle(24));
                button.Node.Add<Clicks>();
                var number = Rect(button.Node, "Number", Vector2.Zero, Vector2.One, Vector2.Zero);
                // Not a raycast target, like the stars below, so a pointer over the number reaches
                // the button beneath it.
                number.Node.Add<Text>(t => { t.Value = (i + 1).ToString(); t.AutoSize = true; t.AutoSizeMax = 90; t.RaycastTarget = false; });
                var stars = Rect(button.Node, "Stars", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(150, 50));
                stars.Node.Add<Image>(img => { img.Shape = SpriteShape.Image("variant110"); img.RaycastTarget = false; });
            }
        }));
        // Layout has to run before the button's screen point is read.
        host.Step(5);
        // Level5 is the sixth button, in the second row and second column.
        onButton = PointerTargets.ScreenPointOf(host.FindNode("Level5")!.Get<RectTransform>()!);
    }

    static RectTransform Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) =>
        new Node(name, parent).Add<RectTransform>(r => { r.SetAnchors(anchorMin, anchorMax); r.SizeDelta = sizeDelta; });

    /// <summary>
    /// Gives the buttons a click handler, so they are real pointer targets for the event system.
    /// </summary>
    sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "idle frame, 120-button page")]
    public void IdleFrame() => host.Runtime.Frame(host.TimeStep);

    /// <summary>
    /// Returns the node so that the work has a visible result; it is null if nothing is hit.
    /// </summary>
    [Benchmark(Description = "hit test on a button")]
    public Node? HitTest() => EventSystem.Current.Raycast(onButton)?.Node;

    [Benchmark(Description = "frame with a pointer move")]
    public void PointerMoveFrame()
    {
        // Queued before the frame that handles it. The point is the same in each call, so this
        // measures handling a move event rather than entering new buttons.
        host.Input.Push(new RawPointerEvent(PointerEventKind.Move, onButton));
        host.Runtime.Frame(host.TimeStep);
    }
}
