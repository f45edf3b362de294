using System.Numerics;

namespace Colorlace.Engine.Tests;

public class LayoutTests
{
    // children's rectangles relative to the group's top-left corner, y growing down, as a list reads
    static List<Rect> Placed(RectTransform group)
    {
        var origin = group.WorldRect;
        return group.Node.Children.Select(c =>
        {
            var r = c.Get<RectTransform>()!.WorldRect;
            return new Rect(r.X - origin.X, origin.YMax - r.YMax, r.Width, r.Height);
        }).ToList();
    }

    static RectTransform Group(HeadlessHost host, float width, float height, params Vector2[] children)
    {
        var canvas = Ui.Canvas();
        var group = Ui.Box(canvas.Node, "Group", 0, 0, width, height);
        for (var i = 0; i < children.Length; i++) Ui.Box(group.Node, $"Child{i}", 0, 0, children[i].X, children[i].Y);
        return group;
    }

    [Fact]
    public void AVerticalGroupStacksChildrenFromTheTop()
    {
        using var host = new HeadlessHost();
        var group = Group(host, 300, 500, new(100, 50), new(200, 80), new(50, 20));
        group.Node.Add<VerticalLayoutGroup>(g => { g.Padding = new Padding(10, 10, 20, 0); g.Spacing = 5; });
        host.Step();

        Assert.Equal([new Rect(10, 20, 100, 50), new Rect(10, 75, 200, 80), new Rect(10, 160, 50, 20)], Placed(group));
    }

    [Theory]
    [InlineData(Alignment.TopLeft, 0f, 0f)]
    [InlineData(Alignment.Center, 100f, 175f)]    // (300 - 100) / 2 across, (500 - 150) / 2 down
    [InlineData(Alignment.BottomRight, 200f, 350f)]
    public void AlignmentPlacesTheBlockOfChildren(Alignment alignment, float x, float y)
    {
        using var host = new HeadlessHost();
        var group = Group(host, 300, 500, new(100, 50), new(100, 100));
        group.Node.Add<VerticalLayoutGroup>(g => g.ChildAlignment = alignment);
        host.Step();

        var placed = Placed(group);
        Assert.Equal(new Rect(x, y, 100, 50), placed[0]);
        Assert.Equal(new Rect(x, y + 50, 100, 100), placed[1]);
    }

    [Fact]
    public void AControllingGroupSizesChildrenAndSharesSpareRoom()
    {
        using var host = new HeadlessHost();
        var group = Group(host, 400, 100, new(10, 10), new(10, 10), new(10, 10));
        group.Node.Children[0].Add<LayoutElement>(e => e.PreferredWidth = 100);
        group.Node.Children[1].Add<LayoutElement>(e => { e.PreferredWidth = 50; e.FlexibleWidth = 1; });
        group.Node.Children[2].Add<LayoutElement>(e => e.IgnoreLayout = true);
        group.Node.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = true;
        });
        host.Step();

        var placed = Placed(group);
        // 400 - 100 - 50 - 10 spacing = 240 spare, all to the flexible child
        Assert.Equal(new Rect(0, 0, 100, 100), placed[0]);
        Assert.Equal(new Rect(110, 0, 290, 100), placed[1]);
        Assert.Equal(10, placed[2].Width);   // ignored: untouched
    }

    [Fact]
    public void AReversedHorizontalGroupStartsWithTheLastChild()
    {
        using var host = new HeadlessHost();
        var group = Group(host, 400, 100, new(100, 100), new(50, 100));
        group.Node.Add<HorizontalLayoutGroup>(g => g.ReverseArrangement = true);
        host.Step();
        Assert.Equal([new Rect(50, 0, 100, 100), new Rect(0, 0, 50, 100)], Placed(group));
    }

    [Theory]
    [InlineData(GridCorner.TopLeft, GridAxis.Horizontal, 0f, 0f, 110f, 0f, 0f, 110f)]
    [InlineData(GridCorner.TopLeft, GridAxis.Vertical, 0f, 0f, 0f, 110f, 110f, 0f)]
    [InlineData(GridCorner.TopRight, GridAxis.Horizontal, 110f, 0f, 0f, 0f, 110f, 110f)]
    [InlineData(GridCorner.BottomLeft, GridAxis.Horizontal, 0f, 110f, 110f, 110f, 0f, 0f)]
    public void AGridFillsRowsOrColumnsFromItsCorner(GridCorner corner, GridAxis axis,
        float x0, float y0, float x1, float y1, float x2, float y2)
    {
        using var host = new HeadlessHost();
        var group = Group(host, 250, 250, new(1, 1), new(1, 1), new(1, 1));
        group.Node.Add<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(10, 10);
            g.StartCorner = corner;
            g.StartAxis = axis;
        });
        host.Step();

        Assert.Equal([new Rect(x0, y0, 100, 100), new Rect(x1, y1, 100, 100), new Rect(x2, y2, 100, 100)], Placed(group));
    }

    [Fact]
    public void AGridWithFixedColumnsAndAFitterGrowsDownwards()
    {
        using var host = new HeadlessHost();
        var group = Group(host, 100, 10, Enumerable.Repeat(new Vector2(1, 1), 7).ToArray());
        group.Pivot = new Vector2(0, 1);   // grows down from its top edge, as a level list does
        group.AnchoredPosition = new Vector2(0, 1000);
        group.Node.Add<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(20, 10);
            g.Padding = new Padding(5);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.ChildAlignment = Alignment.Top;
        });
        group.Node.Add<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        host.Step();

        Assert.Equal(new Vector2(5 + 3 * 100 + 2 * 20 + 5, 5 + 3 * 50 + 2 * 10 + 5), group.Size);
        Assert.Equal(1000, group.WorldRect.YMax, 3);
        var placed = Placed(group);
        Assert.Equal(new Rect(5, 5, 100, 50), placed[0]);
        Assert.Equal(new Rect(245, 5, 100, 50), placed[2]);
        Assert.Equal(new Rect(5, 125, 100, 50), placed[6]);
    }

    [Fact]
    public void AFitterSizesAVerticalListToItsChildren()
    {
        using var host = new HeadlessHost();
        var group = Group(host, 300, 10, new(100, 40), new(250, 60));
        group.Node.Add<VerticalLayoutGroup>(g => { g.Spacing = 10; g.Padding = new Padding(0, 0, 5, 5); });
        var fitter = group.Node.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        host.Step();
        Assert.Equal(new Vector2(300, 5 + 40 + 10 + 60 + 5), group.Size);

        group.Node.Children[1].SetActive(false);
        fitter.HorizontalFit = FitMode.PreferredSize;
        host.Step();
        Assert.Equal(new Vector2(100, 50), group.Size);
    }

    [Fact]
    public void AFitterSizesATextToWhatItMeasures()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Ui.Box(canvas.Node, "Label", 0, 0, 10, 10);
        var text = label.Node.Add<Text>(t => { t.Value = "Level 12"; t.FontSize = 40; });
        label.Node.Add<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        host.Step();

        var expected = new ApproximateTextMeasurer().Measure("Level 12", text.DrawStyle, float.PositiveInfinity);
        Assert.Equal(expected, label.Size);
        Assert.True(expected.X > 0 && expected.Y > 0);
    }
}

public class TextTests
{
    [Fact]
    public void TheApproximateMeasurerWrapsAtWords()
    {
        var measurer = new ApproximateTextMeasurer();
        var style = TextStyle.Default with { FontSize = 10 };
        var oneLine = measurer.Measure("ab cd", style, float.PositiveInfinity);
        Assert.Equal(new Vector2(4 * 5.5f + 3, 12), oneLine);
        var wrapped = measurer.Measure("ab cd", style, 15);
        Assert.Equal(new Vector2(11, 24), wrapped);
        Assert.Equal(new Vector2(11, 36), measurer.Measure("ab\n\ncd", style, 100));
        Assert.Equal(new Vector2(22, 24), measurer.Measure("abcd", style with { LineSpacing = 2 }, 5));   // a long word stays whole
        Assert.Equal(Vector2.Zero, measurer.Measure("", style, 100));
    }

    [Fact]
    public void AutoSizeFindsTheLargestSizeThatFits()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Title", 0, 0, 110, 100);
        var text = box.Node.Add<Text>(t => { t.Value = "abcdefghij"; t.AutoSize = true; t.AutoSizeMin = 5; t.AutoSizeMax = 80; t.Wrap = false; });
        host.Step();
        // ten characters of 0.55 em in 110 units: 20
        Assert.Equal(20f, text.ResolvedFontSize, 1);
        Assert.Equal(20f, text.DrawStyle.FontSize, 1);

        text.Value = "a";
        host.Step();
        Assert.Equal(80f, text.ResolvedFontSize);   // 80 × 1.2 = 96 fits the height

        text.Value = new string('x', 500);
        host.Step();
        Assert.Equal(5f, text.ResolvedFontSize);    // nothing fits: the minimum
    }

    // 0.55 em per letter, 0.3 em per space, lines 1.2 em: a 100 × 100 box at size 20 holds 9 letters a line
    [Theory]
    [InlineData("abcdefgh", 20f, false)]            // fits on one line at its own size
    [InlineData("abcdefghij", 18.1f, false)]        // one line, shrunk a little (10 × 0.55 × 18.1 ≈ 99.6)
    [InlineData("abcdefgh abcdefgh", 20f, true)]    // would shrink below the floor on one line: two lines at full size
    [InlineData("abcdefghijkl abcdefghijkl abcdefghijkl abcdefghijkl abcdefghijkl", 16f, true)]   // nothing fits: the floor, wrapped
    public void TheLabelRuleShrinksALittleThenWraps(string value, float size, bool wrapped)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Label", 0, 0, 100, 100);
        var text = box.Node.Add<Text>(t => { t.Value = value; t.FontSize = 20; t.Fit = TextFit.ShrinkThenWrap; t.FitFloor = 0.8f; });
        host.Step();
        Assert.Equal(size, text.ResolvedFontSize, 1);
        Assert.Equal(wrapped, text.ResolvedWrap);
    }

    // a box 100 wide and one line (24 units at size 20) tall: a text that needs two lines does not fit it
    [Theory]
    [InlineData("abcdefgh", false, true)]             // one line
    [InlineData("abcdefgh abcdefgh", true, false)]    // two lines at this width: too tall
    [InlineData("abcdefgh\nabcdefgh", false, false)]  // two lines by a line break
    public void ATextFitsItsBoxOnlyWhenItsLinesFitItsHeight(string value, bool wrap, bool fits)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Label", 0, 0, 100, 24);
        var text = box.Node.Add<Text>(t => { t.Value = value; t.FontSize = 20; t.Wrap = wrap; });
        host.Step();
        Assert.Equal(fits, text.FitsItsBox());
    }

    [Fact]
    public void ShrinkThenWrapNeverPicksTwoLinesForABoxOneLineTall()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Label", 0, 0, 100, 24);
        // one line would need size 11, below the floor of 16; two lines at 20 are 48 units tall
        var text = box.Node.Add<Text>(t => { t.Value = "abcdefgh abcdefgh"; t.FontSize = 20; t.Fit = TextFit.ShrinkThenWrap; t.FitFloor = 0.8f; });
        host.Step();
        Assert.Equal(16f, text.ResolvedFontSize, 1);   // nothing fits: the floor, never two lines at full size
        Assert.False(text.FitsItsBox());
    }

    [Fact]
    public void ARuntimeCanMeasureWithItsOwnMeasurer()
    {
        using var host = new HeadlessHost();
        TextMeasurer.Use(host.Runtime, new FixedMeasurer());
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Label", 0, 0, 10, 10);
        box.Node.Add<Text>(t => t.Value = "anything");
        box.Node.Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        host.Step();
        Assert.Equal(123, box.Size.X);
        Assert.IsType<ApproximateTextMeasurer>(TextMeasurer.Default);
    }

    [Fact]
    public void AutoSizeMeasuresAgainOnlyWhenTheTextOrItsBoxChanges()
    {
        using var host = new HeadlessHost();
        var counting = new CountingMeasurer();
        TextMeasurer.Use(host.Runtime, counting);
        var canvas = Ui.Canvas();
        var box = Ui.Box(canvas.Node, "Title", 0, 0, 110, 100);
        var text = box.Node.Add<Text>(t => { t.Value = "abcdefghij"; t.AutoSize = true; t.AutoSizeMin = 5; t.AutoSizeMax = 80; });
        host.Step();
        var first = counting.Calls;
        Assert.True(first > 0);
        host.Step(3);
        Assert.Equal(first, counting.Calls);

        box.SizeDelta = new Vector2(220, 100);
        host.Step();
        Assert.True(counting.Calls > first);
        Assert.Equal(40f, text.ResolvedFontSize, 1);
    }

    sealed class CountingMeasurer : ITextMeasurer
    {
        readonly ApproximateTextMeasurer inner = new();
        public int Calls { get; private set; }
        public Vector2 Measure(string text, TextStyle style, float maxWidth)
        {
            Calls++;
            return inner.Measure(text, style, maxWidth);
        }
    }

    sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, TextStyle style, float maxWidth) => new(123, 45);
    }
}

public class NestedLayoutTests
{
    [Fact]
    public void ARowOfFittedLabelsSettlesInOneFrame()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var row = Ui.Box(canvas.Node, "Row", 0, 0, 1000, 100);
        row.Node.Add<HorizontalLayoutGroup>(g => g.Spacing = 10);
        var labels = new List<RectTransform>();
        foreach (var word in new[] { "Level", "12" })
        {
            var label = Ui.Box(row.Node, word, 0, 0, 1, 1);
            label.Node.Add<Text>(t => { t.Value = word; t.FontSize = 20; });
            label.Node.Add<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
            labels.Add(label);
        }
        host.Step();

        var first = labels[0].WorldRect;
        var second = labels[1].WorldRect;
        Assert.Equal(5 * 0.55f * 20, first.Width, 3);
        Assert.Equal(first.XMax + 10, second.XMin, 3);
    }
}
