using Colorlace.Level;
using Velkit.Utils.Extensions;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Grid;

using Velkit.Utils.Structures;

public class TupleAndCloneTests
{
    [Fact]
    public void TuplesCompareByValue()
    {
        Tuple<int, int>? nothing = null;
        Tuple<int, int>? alsoNothing = null;
        var a = new Tuple<int, int>(1, 2);
        var b = new Tuple<int, int>(1, 2);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.True(a.Equals(b));
        Assert.False(a == new Tuple<int, int>(2, 1));
        Assert.True(nothing == alsoNothing);
        Assert.False(a == nothing);
        Assert.False(nothing == a);
        Assert.True(a != nothing);
        Assert.Equal("(1, 2)", a.ToString());
        Assert.Equal("((1, 1), (0, 0))", new Tuple<Point2D, Point2D>(Point2D.one, Point2D.zero).ToString());
    }

    [Fact]
    public void TupleComponentsAreWritable()
    {
        var address = new Tuple<int, int>(0, 0) { first = 666, second = 2 };
        Assert.Equal(new Tuple<int, int>(666, 2), address);
    }

    [Fact]
    public void MathIntHelpers()
    {
        Assert.Equal(0, MathInt.Clamp(-5, 0, 3));
        Assert.Equal(2, MathInt.Clamp(2, 0, 3));
        Assert.Equal(3, MathInt.Clamp(9, 0, 3));
        Assert.Equal(5L, MathInt.Max(5L, -7L));
        Assert.Equal(2.5, MathInt.Max(1.0, 2.5));
        Assert.True(MathInt.Contains(1f, 1f, 2f));
        Assert.True(MathInt.Contains(2f, 1f, 2f));
        Assert.False(MathInt.Contains(2.01f, 1f, 2f));
        Assert.Equal(-1, MathInt.Sign(-8));
        Assert.Equal(0, MathInt.Sign(0));
        Assert.Equal(1, MathInt.Sign(3));
    }

    [Fact]
    public void ClonedTipsAreIndependent()
    {
        var tips = new OrderedDictionary<int, TipModel> { [3] = new(3, 4, Point2D.one), [1] = new(1, 2, Point2D.zero) };
        tips.Remove(3);
        tips.Add(3, new TipModel(3, 4, Point2D.one));
        var clone = tips.DeepClone()!;
        clone[1].position = new Point2D(5, 5);
        Assert.Equal(Point2D.zero, tips[1].position);
        Assert.NotSame(tips[3], clone[3]);
        Assert.Equal([1, 3], clone.Keys);
    }

    [Fact]
    public void ClonedPlainDictionariesAndListsAreIndependent()
    {
        var tips = new Dictionary<int, TipModel> { [0] = new(0, 1, Point2D.zero) };
        var cloneOfTips = tips.DeepClone()!;
        cloneOfTips[0].value = 9;
        Assert.Equal(1, tips[0].value);

        var hints = new List<SerializedGameplayEventData> { new(0, 1, Point2D.N, 2), new(0, 2, Point2D.E, 3, 4, 2f) };
        var cloneOfHints = hints.DeepClone()!;
        Assert.Equal([2, 3], cloneOfHints.Select(h => h.destinationID));
        Assert.Equal(4, cloneOfHints[1].secondaryDestinationID);
        Assert.Equal(2f, cloneOfHints[1].hintSize);
        cloneOfHints[0].destinationID = 7;
        Assert.Equal(2, hints[0].destinationID);

        Assert.Null(((List<TipModel>?)null).DeepClone());
        Assert.Null(((Dictionary<int, TipModel>?)null).DeepClone());
    }
}
