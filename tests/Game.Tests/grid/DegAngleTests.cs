using System.Numerics;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Grid;

public class DegAngleTests
{
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(725f, 5f)]
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]   // a whole negative turn stays inside [0, 360)
    [InlineData(-725f, 355f)]
    [InlineData(0f, 0f)]
    public void AssignmentsAreTrimmedIntoOneTurn(float input, float expected)
    {
        Assert.Equal(expected, DegAngle.Trim(input), 3);
        Assert.Equal(expected, new DegAngle(input).val, 3);
        var angle = new DegAngle(10f) { val = input };
        Assert.Equal(expected, angle.val, 3);
    }

    [Fact]
    public void ArithmeticWrapsAround()
    {
        Assert.Equal(20f, (new DegAngle(350f) + new DegAngle(30f)).val, 3);
        Assert.Equal(340f, (new DegAngle(10f) - new DegAngle(30f)).val, 3);
        Assert.True(new DegAngle(10f) < new DegAngle(20f));
        Assert.True(new DegAngle(370f) <= new DegAngle(10f));
        Assert.True(new DegAngle(-1f) > new DegAngle(300f));
    }

    [Theory]
    [InlineData(350f, 10f, 0f, 20f)]
    [InlineData(10f, 90f, 50f, 80f)]
    [InlineData(90f, 10f, 230f, 280f)]
    public void ArcsRunClockwise(float from, float to, float center, float length)
    {
        Assert.Equal(center, DegAngle.FindCenterAngle(new DegAngle(from), new DegAngle(to)).val, 3);
        Assert.Equal(length, DegAngle.GetSectionLength(new DegAngle(from), new DegAngle(to)).val, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 0f, 0f)]
    public void SwipeAnglesRunClockwiseFromNorth(float x, float y, float expected) =>
        Assert.Equal(expected, DegAngle.GetVectorAngle(new Vector2(x, y)).val, 3);

    // a diagonal swipe lands on a sector boundary, never a hair before it (it would fall into the sector before)
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(7f, 7f, 45f)]
    public void TheDiagonalsAreExactlyOnTheirBoundaries(float x, float y, float boundary)
    {
        var angle = DegAngle.GetVectorAngle(new Vector2(x, y)).val;
        Assert.Equal(boundary, angle, 3);
        Assert.True(angle >= boundary, $"{angle} falls before {boundary}");
    }
}
