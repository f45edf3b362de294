/*
 * Fills a scene entirely from code with nodes, components and fixed numbers, and leaves motion and
 * reactions to components such as Bobbing, ParticleEmitter and DemoButton. Build makes the main
 * camera and then runs one step for the shapes, the particles, the picture camera and the
 * interface. The steps share only the palette and the scene, except that BuildPictureCamera
 * returns the RenderPicture that BuildInterface shows, so it has to run first. Interface nodes
 * come from Ui.Rect when they are pinned to one point of their parent, and get a RectTransform by
 * hand when they stretch with it.
 */
using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Desktop.Demo;

/// <summary>
/// The showcase the window opens on until the game's own scenes exist: every sprite shape in motion,
/// particles, a camera picture in the interface, a scrolling list of texts in every shipped script and
/// buttons that answer the mouse with a sound.
/// </summary>
public sealed class DemoScene : Scene
{
    public override string Name => "Demo";

    public static readonly Color Background = Color.FromHex("#1B1E2E");
    /// <summary>
    /// Entries are picked by position: 0 to 4 are named directly for the glow, the particle
    /// gradient, the picture tiles, the list stripes and the buttons. Reordering the list recolours
    /// all of those. Its eight entries give each of the eight shapes its own colour.
    /// </summary>
    static readonly Color[] Palette =
    [
        Color.FromHex("#FF4F6D"), Color.FromHex("#3EC7F2"), Color.FromHex("#FFC83D"), Color.FromHex("#7BE07A"),
        Color.FromHex("#B48CFF"), Color.FromHex("#FF9A4F"), Color.FromHex("#4FE0C8"), Color.FromHex("#F2F2F2"),
    ];

    /// <summary>One line in each shipped script, shown in the scrolling list.</summary>
    public static readonly (string Language, string Text)[] Samples =
    [
        ("English", "Connect every colour to its twin"),
        ("Español", "¡Nivel completado! Ça va très bien"),
        ("Ελληνικά", "Συνδέστε κάθε χρώμα"),
        ("Русский", "Соедините все цвета"),
        ("العربية", "المستوى (3) مكتمل!"),
        ("हिन्दी", "हर रंग को उसके जोड़े से मिलाएँ"),
        ("ไทย", "เชื่อมต่อทุกสีเข้าด้วยกัน"),
        ("日本語", "すべての色をつなげよう"),
        ("中文", "连接所有颜色，过关！"),
        ("한국어", "모든 색을 연결하세요"),
        ("Mixed", "Level 12 (المستوى ١٢) — 3/3"),
        ("Numbers", "1,234.50 · 50% · [7]"),
        ("Mixed", "Русский, English и Ελληνικά"),
    ];

    protected override void Build()
    {
        Create("Main Camera").Add<Camera>(c =>
        {
            c.OrthographicSize = 10;
            c.Background = Background;
        });
        BuildShapes();
        BuildParticles();
        var picture = BuildPictureCamera();
        BuildInterface(picture);
    }

    void BuildShapes()
    {
        // The order matters, because the loop below picks special cases by index: 2 (circle) gets
        // the outline, 4 (star) the glow, and 4 and 5 (star and arrow) the spin. The capsule and
        // the path carry their dimensions in the shape itself, so their Size stays at one.
        var shapes = new (SpriteShape Shape, Vector2 Size)[]
        {
            (SpriteShape.Rectangle, new(1.4f, 1.4f)),
            (SpriteShape.RoundedRectangle(0.4f), new(1.4f, 1.4f)),
            (SpriteShape.Circle, new(1.5f, 1.5f)),
            (SpriteShape.Ring(0.3f), new(1.5f, 1.5f)),
            (SpriteShape.Star(5, 0.45f), new(1.7f, 1.7f)),
            (SpriteShape.Arrow(), new(1.7f, 1.2f)),
            (SpriteShape.Capsule(1.2f, 0.6f), Vector2.One),
            (SpriteShape.Path([new(-0.7f, -0.5f), new(-0.7f, 0.5f), new(0.7f, 0.5f), new(0.7f, -0.5f)], 0.35f), Vector2.One),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            var column = i % 4;
            var row = i / 4;
            var node = Create("Shape " + shapes[i].Shape.Kind);
            // Four columns and two rows: x runs -4.2, -1.4, 1.4, 4.2 and y is 6.6 or 4.0. The
            // arrow, i = 5, lands in column 1, row 1, at (-1.4, 4.0).
            var home = new Vector2(-4.2f + column * 2.8f, 6.6f - row * 2.6f);
            // Moves the capsule from x = 1.4 to 0.8, by half of the 1.2 given to Capsule. It has
            // to happen before home is used, since both the node's position and the bobbing's Home
            // take it.
            if (shapes[i].Shape is CapsuleShape) home.X -= 0.6f;
            node.LocalPosition = home;
            // This lambda and the next read the loop variable i, which a for loop shares between
            // its rounds. They depend on Add running them at once; run after the loop, they would
            // see i = 8 and index past the end of shapes.
            node.Add<SpriteRenderer>(s =>
            {
                s.Shape = shapes[i].Shape;
                s.Size = shapes[i].Size;
                s.Color = Palette[i % Palette.Length];
                s.SortingOrder = 1;
                if (i == 2) { s.OutlineWidth = 0.08f; s.OutlineColor = Color.White; }
                if (i == 4) { s.GlowRadius = 0.4f; s.GlowColor = Palette[2].WithAlpha(0.6f); }
            });
            node.Add<Bobbing>(b =>
            {
                b.Home = home;
                b.Offset = new Vector2(0, 0.45f);
                // Periods grow from 1.6 for the first shape to 2.65 for the last, so the shapes
                // don't move in step.
                b.Period = 1.6f + 0.15f * i;
                b.Phase = i * 0.2f;
                b.Spin = i is 4 or 5 ? 40f : 0f;
            });
        }
    }

    void BuildParticles()
    {
        var node = Create("Sparkles");
        node.LocalPosition = new Vector2(0, 2.2f);
        node.Add<ParticleEmitter>(p =>
        {
            p.Seed = 7;
            // With lifetimes of 0.8 to 1.6 seconds, this rate keeps roughly 32 to 64 particles
            // alive at once.
            p.RatePerSecond = 40;
            p.Lifetime = new FloatRange(0.8f, 1.6f);
            p.Speed = new FloatRange(0.6f, 1.8f);
            p.StartSize = new FloatRange(0.12f, 0.3f);
            p.EndSizeFactor = 0.2f;
            p.Gravity = new Vector2(0, -1.2f);
            p.EmitShape = ParticleEmitShape.Box;
            p.EmitBox = new Vector2(8, 0.2f);
            p.Direction = 90;
            p.Spread = 70;
            p.ParticleShape = SpriteShape.Star(4, 0.4f);
            // The last colour has zero alpha, so a particle fades away over the second half of its
            // life instead of vanishing at full strength.
            p.ColorOverLife = new ColorGradient((0, Palette[2]), (0.5f, Palette[0]), (1, Palette[4].WithAlpha(0)));
        });
    }

    /// <summary>A second world, far from the first, drawn by its own camera into a picture.</summary>
    RenderPicture BuildPictureCamera()
    {
        var picture = new RenderPicture(256, 256);
        // Distance alone keeps the two worlds apart: no layer or filter is set on either camera.
        // Anything meant for the picture must be placed relative to this origin.
        var origin = new Vector2(1000, 0);
        var camera = Create("Picture Camera");
        camera.LocalPosition = origin;
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 2;
            c.Background = Color.FromHex("#2C3150");
            c.TargetPicture = picture;
            c.Depth = -1;
        });
        for (var i = 0; i < 3; i++)
        {
            var tile = Create("Picture Tile " + i);
            // Centres at x = 998.8, 1000 and 1001.2, leaving gaps of 0.2 between tiles one unit
            // wide. The position is set before Bobbing is added, because its Home is read back
            // from the node.
            tile.LocalPosition = origin + new Vector2(-1.2f + i * 1.2f, 0);
            tile.Add<SpriteRenderer>(s =>
            {
                s.Shape = SpriteShape.RoundedRectangle(0.2f);
                s.Size = new Vector2(1f, 1f);
                s.Color = Palette[i + 1];
            });
            tile.Add<Bobbing>(b =>
            {
                b.Home = tile.LocalPosition;
                b.Offset = new Vector2(0, 0.6f);
                b.Period = 1.2f;
                b.Phase = i * 0.33f;
                b.Spin = 90;
            });
        }
        return picture;
    }

    void BuildInterface(RenderPicture picture)
    {
        var canvas = Create("Canvas");
        canvas.Add<RectTransform>(); // before the children: their anchored positions are relative to it
        // Positions and sizes in the interface are written for this 1080 by 1920 reference, not in
        // pixels of the window.
        canvas.Add<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1080, 1920); s.MatchWidthOrHeight = 0.5f; });
        canvas.Add<Canvas>();

        var title = Ui.Rect(canvas, "Title", anchor: new Vector2(0.5f, 1), position: new Vector2(0, -70), size: new Vector2(1000, 110));
        title.Add<Text>(t =>
        {
            t.Value = "Colorlace";
            t.FontSize = 84;
            t.Weight = FontWeights.Bold;
            t.Color = Color.White;
        });

        var board = Ui.Rect(canvas, "Picture", anchor: new Vector2(1, 0.5f), position: new Vector2(-180, 120), size: new Vector2(260, 260));
        board.Add<Image>(i => { i.Color = Color.FromHex("#FFFFFF40"); i.Shape = SpriteShape.RoundedRectangle(24); });
        // Clips the picture to the rounded shape of the Image on the same node. The child is 244
        // wide inside 260, which leaves an 8-unit frame around it.
        board.Add<Mask>();
        var rawImage = Ui.Rect(board, "Picture Image", anchor: new Vector2(0.5f, 0.5f), position: Vector2.Zero, size: new Vector2(244, 244));
        rawImage.Add<RawImage>(r => r.Picture = picture);

        BuildList(canvas);
        BuildButtons(canvas);
    }

    void BuildList(Node canvas)
    {
        var view = Ui.Rect(canvas, "Texts", anchor: new Vector2(0.5f, 0), position: new Vector2(-140, 700), size: new Vector2(720, 620));
        view.Add<Image>(i => { i.Color = Color.FromHex("#00000055"); i.Shape = SpriteShape.RoundedRectangle(28); });
        view.Add<Mask>();
        var content = new Node("Content", view);
        var rowHeight = 60f;
        var contentRect = content.Add<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            // Zero width means as wide as the view, since the anchors span it. The height is 60 *
            // 13 + 20 = 800 for the thirteen samples against a view of 620, so 180 units are left
            // to scroll; it follows Samples when a line is added.
            r.SizeDelta = new Vector2(0, rowHeight * Samples.Length + 20);
        });
        view.Add<ScrollView>(s =>
        {
            s.Content = contentRect;
            s.Horizontal = false;
        });
        for (var i = 0; i < Samples.Length; i++)
        {
            var (language, sample) = Samples[i];
            // Two samples are called "Mixed", so row names are not unique.
            var row = new Node("Row " + language, content);
            row.Add<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                // Rows hang from the top edge of the content: the first starts at -10, the last (i
                // = 12) at -730 and ends at -782, inside the 800. Each is 52 high, which leaves 8
                // between rows, and 40 narrower than the content.
                r.AnchoredPosition = new Vector2(0, -10 - i * rowHeight);
                r.SizeDelta = new Vector2(-40, rowHeight - 8);
            });
            row.Add<Image>(img => img.Color = (i % 2 == 0 ? Color.White : Palette[1]).WithAlpha(0.08f));
            var label = new Node("Label", row);
            label.Add<RectTransform>(r => r.Stretch());
            label.Add<Text>(t =>
            {
                t.Value = sample;
                t.FontSize = 30;
                t.Color = Color.White;
                t.Alignment = Alignment.Center;
                // Matches the language name in Samples letter for letter, so renaming that entry
                // there would switch this off. The mixed line that contains Arabic stays left to
                // right.
                t.RightToLeft = language == "العربية";
                t.RaycastTarget = false;
            });
        }
    }

    void BuildButtons(Node canvas)
    {
        var counter = Ui.Rect(canvas, "Counter", anchor: new Vector2(0.5f, 0), position: new Vector2(0, 330), size: new Vector2(900, 70));
        // Made before the buttons because one Text is shared: the BackKeyReporter and both
        // DemoButtons receive this same object as their Counter.
        var counterText = counter.Add<Text>(t =>
        {
            t.Value = "Click a button";
            t.FontSize = 40;
            t.Color = Color.FromHex("#C8CCE0");
        });
        counter.Add<BackKeyReporter>(b => b.Counter = counterText);
        var labels = new[] { ("Sound", Palette[0], 660f), ("Bounce", Palette[1], 440f) };
        for (var i = 0; i < labels.Length; i++)
        {
            var (label, colour, pitch) = labels[i];
            // Centres at x = -230 and 230 with a width of 400 leave 60 between the two buttons. A
            // third label would land at 690, beyond the 540 that is half the reference width.
            var button = Ui.Rect(canvas, "Button " + label, anchor: new Vector2(0.5f, 0), position: new Vector2(-230 + i * 460, 180), size: new Vector2(400, 140));
            button.Add<Image>(img => { img.Color = colour; img.Shape = SpriteShape.RoundedRectangle(36); });
            var text = new Node("Label", button);
            text.Add<RectTransform>(r => r.Stretch());
            text.Add<Text>(t =>
            {
                t.Value = label;
                t.FontSize = 52;
                t.Weight = FontWeights.Bold;
                t.Color = Color.White;
                // Keeps the label, which covers the whole button, from catching the pointer in
                // place of the button beneath it.
                t.RaycastTarget = false;
            });
            button.Add<DemoButton>(b =>
            {
                b.Label = label;
                b.Pitch = pitch;
                b.Counter = counterText;
            });
        }
    }
}

/// <summary>Small helpers for laying out the demo's interface.</summary>
static class Ui
{
    /// <summary>
    /// Both anchors sit on the same point, so size is the node's real size and position its offset
    /// from that point of the parent; with anchors apart, as in the list rows, SizeDelta is added
    /// to the stretched span instead. Anchor (0.5, 1) with position (0, -70) means 70 below the
    /// middle of the parent's top edge.
    /// </summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return node;
    }
}
