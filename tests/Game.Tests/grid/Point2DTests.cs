using System.Numerics;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Grid;

public class Point2DTests
{
    [Theory]
    [InlineData(0, 1, DirectionTetra.N)]
    [InlineData(1, 0, DirectionTetra.E)]
    [InlineData(0, -1, DirectionTetra.S)]
    [InlineData(-1, 0, DirectionTetra.W)]
    public void BoardStepsConvertBothWays(int x, int y, DirectionTetra direction)
    {
        var vector = new Point2D(x, y);
        Assert.Equal(direction, vector.ToDirection());
        Assert.Equal(vector, Point2D.FromDirection(direction));
        Assert.Equal(direction, vector.ToDirection<DirectionTetra>());
        Assert.Equal(vector, Point2D.FromDirection<DirectionTetra>(direction));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    public void OtherVectorsAreNoBoardStep(int x, int y)
    {
        var vector = new Point2D(x, y);
        var error = Assert.Throws<InvalidOperationException>(() => vector.ToDirection());
        Assert.Equal("Cannot convert this vector to direction!", error.Message);
        Assert.False(vector.TryToDirection(out _));
    }

    [Fact]
    public void AnOrdinalOutsideTheBoardDirectionsGivesZero()
    {
        Assert.Equal(Point2D.zero, Point2D.FromDirection((DirectionTetra)7));
        Assert.Equal(Point2D.zero, Point2D.FromDirection((DirectionTetra)(-1)));
        Assert.Equal(Point2D.zero, Point2D.FromDirection<DirectionTetra>((DirectionTetra)7));
    }

    [Fact]
    public void EveryEnumerationMapsToTheConstantOfItsName()
    {
        Assert.Equal(Point2D.SW, Point2D.FromDirection(DirectionCornerTetra.SW));
        Assert.Equal(Point2D.NW, Point2D.FromDirection(DirectionHex.NW));
        Assert.Equal(Point2D.E, Point2D.FromDirection(DirectionCornerHex.E));
        Assert.Equal(Point2D.W, Point2D.FromDirection(DirectionCornerHex.W));
        Assert.Equal(Point2D.SSW, Point2D.FromDirection(DirectionCornerHex.SSW));
        Assert.Equal(DirectionHex.SE, Point2D.SE.ToDirection<DirectionHex>());
        Assert.Equal(DirectionCornerHex.NNW, Point2D.NNW.ToDirection<DirectionCornerHex>());
        Assert.Equal(DirectionCornerTetra.NE, Point2D.NE.ToDirection<DirectionCornerTetra>());
    }

    [Fact]
    public void GenericConversionsRefuseForeignTypesAndValues()
    {
        Assert.Equal("type must be direction enum type!",
            Assert.Throws<ArgumentException>(() => Point2D.FromDirection(DayOfWeek.Monday)).Message);
        Assert.Equal("type must be direction enum type!",
            Assert.Throws<ArgumentException>(() => Point2D.FromDirection((DirectionHex)6)).Message);
        Assert.Equal("Cannot convert this vector (1, 0) to direction!",
            Assert.Throws<InvalidOperationException>(() => Point2D.E.ToDirection<DirectionCornerTetra>()).Message);
        Assert.Equal("Cannot convert this vector to direction!",
            Assert.Throws<InvalidOperationException>(() => Point2D.NE.ToDirection<DirectionTetra>()).Message);
    }

    [Fact]
    public void ArithmeticIsComponentwise()
    {
        var a = new Point2D(3, -1);
        Assert.Equal(new Point2D(4, 1), a + new Point2D(1, 2));
        Assert.Equal(new Point2D(2, -3), a - new Point2D(1, 2));
        Assert.Equal(new Point2D(6, -2), 2 * a);
        Assert.Equal(new Point2D(-9, 3), a * -3);
        Assert.Equal(new Point2D(-3, 1), a.Opposite());
        Assert.Equal(new Point2D(3, 1), a.Symmetrical(true));
        Assert.Equal(new Point2D(-3, -1), a.Symmetrical(false));
        Assert.Equal(new Point2D(1, -1), a.Normalize());
        Assert.Equal(Point2D.zero, Point2D.zero.Normalize());
        Assert.Equal("(3, -1)", a.ToString());
        Assert.Equal(new Vector3(3, -1, 0), a.ToVector3());
        Assert.True(a == new Point2D(3, -1));
        Assert.True(a != Point2D.minusOne);
        Assert.Equal(new Point2D(3, -1).GetHashCode(), a.GetHashCode());
    }

    [Fact]
    public void TextsKeepTheirAsciiMinusInAnyLanguage()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";   // as Swedish and Norwegian write it
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            Assert.Equal("(3, -1)", new Point2D(3, -1).ToString());
            Assert.Equal("(-2, (0, -1))", new Velkit.Utils.Structures.Tuple<int, Point2D>(-2, Point2D.S).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 1, 90f)]
    [InlineData(-1, 0, 180f)]
    [InlineData(0, -1, -90f)]
    [InlineData(1, 1, 45f)]
    public void DegreesRunCounterClockwiseFromEast(int x, int y, float degrees) =>
        Assert.Equal(degrees, new Point2D(x, y).ToDegrees(), 4);

    [Theory]
    [InlineData(0f, 1f, "N")]
    [InlineData(1f, 1f, "E")]       // 45° belongs to the sector that starts there
    [InlineData(1f, -1f, "S")]      // 135°
    [InlineData(-1f, -1f, "W")]     // 225°
    [InlineData(-1f, 1f, "N")]      // 315°
    [InlineData(0f, 0f, "N")]       // a zero swipe
    [InlineData(0.3f, -5f, "S")]
    [InlineData(-4f, 0.2f, "W")]
    public void SwipesQuantizeToTheNearestBoardStep(float dx, float dy, string expected)
    {
        var source = new Vector2(10f, -3f);
        var result = Point2D.QuantifyVector(source, source + new Vector2(dx, dy), typeof(DirectionTetra));
        Assert.Equal(expected, result.ToDirection().ToString());
    }

    [Theory]
    [InlineData(0f, 1f, DirectionHex.N)]
    [InlineData(1f, 1f, DirectionHex.NE)]
    [InlineData(1f, 0f, DirectionHex.SE)]   // 90° starts SE
    [InlineData(0f, -1f, DirectionHex.S)]
    [InlineData(-1f, -0.01f, DirectionHex.SW)]
    [InlineData(-1f, 0f, DirectionHex.NW)]  // 270° starts NW
    public void SwipesQuantizeOnTheHexGrid(float dx, float dy, DirectionHex expected) =>
        Assert.Equal(Point2D.FromDirection(expected), Point2D.QuantifyVector<DirectionHex>(Vector2.Zero, new Vector2(dx, dy)));

    [Fact]
    public void QuantizingForAnotherTypeFails() =>
        Assert.Equal("Wrong type specified!",
            Assert.Throws<ArgumentException>(() => Point2D.QuantifyVector(Vector2.Zero, Vector2.One, typeof(DirectionCornerTetra))).Message);
}
