/*
 * Checks Node.Clone on live nodes in a HeadlessHost: which values a copy receives, where its
 * references point and when its components wake. Tile holds references into and out of its
 * subtree, collections and run-time state, and Template() builds an inactive subtree around it so
 * that copy and source can be compared field by field. Stamp instead writes its callbacks into a
 * shared Book, where the order of lines shows when the copy woke. The last test clones a
 * RectTransform, whose position is worked out from its parent.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class CloneTests
{
    sealed class Tile : Component
    {
        public Node? Icon;
        public Marker? OwnMarker;
        public Marker? Outside;
        public List<Marker> Markers = [];
        public Marker[] Slots = [];
        public int Value;
        [NotCloned] public int Hits;
        public List<string> Seen { get; } = [];  // get-only: run-time state
        public string? SeenInAwake;
        /// <summary>
        /// Keeps what Awake could see: "Icon:7" means both references were already in place, and
        /// null means Awake never ran.
        /// </summary>
        protected override void Awake() => SeenInAwake = $"{Icon?.Name}:{OwnMarker?.Value}";
    }

    static (Node Template, Tile Tile, Marker Outside) Template()
    {
        var outside = new Node("Elsewhere").Add<Marker>(m => m.Value = 99);
        var template = new Node("Template") { LocalPosition = new Vector2(1, 2), LocalRotation = 30, LocalScale = new Vector2(2, 3) };
        // Deactivated before Tile is added, so the template's own Awake does not run while the
        // subtree is being built.
        template.SetActive(false);
        var icon = new Node("Icon", template) { LocalPosition = new Vector2(0.5f, 0) };
        var marker = icon.Add<Marker>(m => m.Value = 7);
        var tile = template.Add<Tile>(t =>
        {
            t.Icon = icon;
            t.OwnMarker = marker;
            t.Outside = outside;
            t.Markers.Add(marker);
            t.Markers.Add(outside);
            t.Slots = [marker];
            t.Value = 5;
            t.Hits = 3;
            t.Seen.Add("template only");
        });
        return (template, tile, outside);
    }

    [Fact]
    public void ACloneCopiesTheSubtreeAndPointsInnerReferencesAtTheCopies()
    {
        using var host = new HeadlessHost();
        var (template, tile, outside) = Template();
        var board = new Node("Board");

        var copy = template.Clone(board, name: "Tile 1");
        copy.SetActive(true);

        var copiedTile = copy.Get<Tile>()!;
        Assert.NotSame(tile, copiedTile);
        Assert.Equal("Tile 1", copy.Name);
        Assert.Same(board, copy.Parent);
        Assert.Equal(new Vector2(1, 2), copy.LocalPosition);
        Assert.Equal(30f, copy.LocalRotation);
        Assert.Equal(new Vector2(2, 3), copy.LocalScale);
        Assert.Same(copy.Find("Icon"), copiedTile.Icon);
        Assert.Same(copy.Find("Icon")!.Get<Marker>(), copiedTile.OwnMarker);
        Assert.Same(outside, copiedTile.Outside);
        Assert.NotSame(tile.Markers, copiedTile.Markers);
        // The list mixes an inner and an outside marker, so remapping has to work per element: the
        // first becomes the copied marker, the second stays the same object.
        Assert.Equal([copiedTile.OwnMarker!, outside], copiedTile.Markers);
        Assert.Equal([copiedTile.OwnMarker!], copiedTile.Slots);
        Assert.Equal(5, copiedTile.Value);
        Assert.Equal(0, copiedTile.Hits);          // run-time state starts fresh
        Assert.Empty(copiedTile.Seen);
        Assert.Equal("Icon:7", copiedTile.SeenInAwake);

        // the template is untouched and never woke up
        Assert.Null(tile.SeenInAwake);
        Assert.Same(template.Find("Icon"), tile.Icon);
        Assert.Equal(2, tile.Markers.Count);
    }

    /// <summary>Shared by reference between a template and its copies (lists, unlike this, are copied).</summary>
    sealed class Book
    {
        public readonly List<string> Lines = [];
    }

    sealed class Stamp : Component
    {
        public Book Book = new();
        /// <summary>
        /// The child count shows whether the subtree was already attached when Awake ran: 1 for T,
        /// 0 for Child.
        /// </summary>
        protected override void Awake() => Book.Lines.Add($"{Name}.Awake sees child {Node.Children.Count}");
        protected override void OnEnable() => Book.Lines.Add($"{Name}.OnEnable");
        protected override void Start() => Book.Lines.Add($"{Name}.Start");
        protected override void Update() => Book.Lines.Add($"{Name}.Update");
    }

    [Fact]
    public void AnActiveCloneAwakesOnlyWhenCompleteAndIsUpdatedLikeAnyNode()
    {
        using var host = new HeadlessHost();
        var book = new Book();
        var template = new Node("T");
        template.Add<Stamp>(s => s.Book = book);
        new Node("Child", template).Add<Stamp>(s => s.Book = book);
        // Lets the originals run their Start now; clearing the book afterwards leaves only lines
        // caused by the clone.
        host.Step();
        book.Lines.Clear();

        var copy = template.Clone();
        Assert.Equal(["T.Awake sees child 1", "T.OnEnable", "Child.Awake sees child 0", "Child.OnEnable"], book.Lines);
        Assert.Same(host.Scenes.ActiveScene, copy.Scene);
        Assert.Contains(copy, host.Scenes.ActiveScene.RootNodes);

        book.Lines.Clear();
        host.Step();
        // Two originals and two copies make four updates, but only the copies still owe a Start.
        Assert.Equal(4, book.Lines.Count(j => j.EndsWith(".Update")));
        Assert.Equal(2, book.Lines.Count(j => j.EndsWith(".Start")));
    }

    [Fact]
    public void ACloneOfAUiNodeKeepsItsRectangle()
    {
        using var host = new HeadlessHost();
        var canvas = new Node("Canvas").Add<RectTransform>(r => r.SizeDelta = new Vector2(400, 400));
        // Anchored to the canvas's lower-left corner at (-200, -200), so the item lies at local
        // (-190, -190), and a clone under the same canvas must resolve to the same point.
        var item = new Node("Item", canvas.Node).Add<RectTransform>(r => { r.SetAnchors(Vector2.Zero, Vector2.Zero); r.AnchoredPosition = new Vector2(10, 10); });
        var copy = item.Node.Clone(canvas.Node).Get<RectTransform>()!;
        Assert.NotSame(item, copy);
        Assert.Equal(item.Node.LocalPosition, copy.Node.LocalPosition);
        // Moving the copy must not move the source, which shows that the two rectangles hold
        // separate values.
        copy.AnchoredPosition = new Vector2(50, 50);
        Assert.Equal(new Vector2(10, 10), item.AnchoredPosition);
    }
}
