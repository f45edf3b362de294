namespace Colorlace.Engine.Tests;

public class ColorDifferenceTests
{
    // Published CIEDE2000 reference pairs: across the hue wrap at 0°/360°, both branches of the mean hue,
    // grey against colour, and near black.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 3.1571, -77.2803, 50.0, 0.0, -82.7485, 2.8615)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, -1.0, 2.0, 50.0, 0.0, 0.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 61.0, -5.0, 29.0, 22.8977)]
    [InlineData(50.0, 2.5, 0.0, 56.0, -27.0, -3.0, 31.9030)]
    [InlineData(50.0, 2.5, 0.0, 58.0, 24.0, 15.0, 19.4535)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void TheDifferenceOfReferencePairsIsThePublishedOne(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var difference = ColorDifference.Ciede2000(new ColorDifference.Lab(l1, a1, b1), new ColorDifference.Lab(l2, a2, b2));
        Assert.Equal(expected, difference, 4);
    }

    [Theory]
    [InlineData("#FFFFFF", 100.0, 0.0, 0.0)]
    [InlineData("#000000", 0.0, 0.0, 0.0)]
    [InlineData("#FF0000", 53.24, 80.09, 67.20)]
    [InlineData("#0000FF", 32.30, 79.19, -107.86)]
    public void SrgbColoursHaveTheirLabValues(string hex, double l, double a, double b)
    {
        var lab = ColorDifference.ToLab(Color.FromHex(hex));
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.A, 1);
        Assert.Equal(b, lab.B, 1);
    }

    [Fact]
    public void TwoRedsAreCloseAndRedAndBlueFarApart()
    {
        // the old pair of one board: a salmon red and a signal red
        Assert.True(ColorDifference.Ciede2000(Color.FromHex("#FF7373"), Color.FromHex("#FF250D")) < 20);
        Assert.True(ColorDifference.Ciede2000(Color.FromHex("#FF0000"), Color.FromHex("#0000FF")) > 50);
    }
}
