/*
 * Pins down the value types for colours and rectangles: hex parsing and formatting, blending with
 * clamped factors, and which edges a rectangle contains. The tests are independent of one another
 * and need no host, since they compare plain values.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class ColorRectTests
{
    /// <summary>
    /// The hash is optional, surrounding spaces are ignored and a missing alpha pair means opaque.
    /// Bytes are divided by 255, so 33 hex is 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("0000FFFF", 0f, 0f, 1f, 1f)]
    [InlineData(" #336699CC ", 0.2f, 0.4f, 0.6f, 0.8f)]
    public void HexParsesSixAndEightDigits(string hex, float r, float g, float b, float a)
    {
        var color = Color.FromHex(hex);
        Assert.Equal(r, color.R, 4);
        Assert.Equal(g, color.G, 4);
        Assert.Equal(b, color.B, 4);
        Assert.Equal(a, color.A, 4);
    }

    /// <summary>
    /// Besides non-hex letters, the three-digit short form and a seven-digit string are refused;
    /// both entry points must agree on that.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    public void MalformedHexIsRejected(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void HexRoundTripsEveryByte()
    {
        for (var v = 0; v < 256; v++)
        {
            // The channels get different values so that a swapped pair shows up: v = 200 gives
            // #C83764C8.
            var hex = $"#{v:X2}{255 - v:X2}{v / 2:X2}{v:X2}";
            Assert.Equal(hex, Color.FromHex(hex).ToHex());
        }
    }

    [Fact]
    public void LerpClampsAndWithAlphaKeepsTheRest()
    {
        var a = new Color(0, 0, 0, 0);
        var b = new Color(1, 0.5f, 0.25f, 1);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        // Factors outside 0 to 1 return the nearer end colour instead of extrapolating.
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.3f), b.WithAlpha(0.3f));
        Assert.Equal(0f, Color.Clear.A);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]   // the maximum edge belongs to the neighbour
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void RectContainsItsMinimumEdgesOnly(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));

    [Fact]
    public void RectCornersAndCentre()
    {
        // The arguments are x, y, width and height, so Max is (2 + 4, 3 + 6) and the centre (2 +
        // 2, 3 + 3).
        var rect = new Rect(2, 3, 4, 6);
        Assert.Equal(new Vector2(2, 3), rect.Min);
        Assert.Equal(new Vector2(6, 9), rect.Max);
        Assert.Equal(new Vector2(4, 6), rect.Center);
        Assert.Equal(rect, Rect.FromMinMax(rect.Min, rect.Max));
    }
}
