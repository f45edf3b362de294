using Colorlace.Engine;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Level;

public class TileModelTests
{
    [Theory]
    [InlineData(TileType.Standard)]
    [InlineData(TileType.Star)]
    public void PlainTilesTakeAnyColourOnce(TileType type)
    {
        var tile = new TileModel(type, 4, new Point2D(1, 2));
        Assert.True(tile.CanFill(3));
        tile.Fill(3, 0);
        Assert.True(tile.IsFilled());
        Assert.False(tile.CanFill(3));
        Assert.Equal(0, tile.LastTipID);
        tile.UnFill(3, 0, false);
        Assert.False(tile.IsFilled());
        Assert.Equal(-1, tile.LastTipID);
    }

    [Fact]
    public void AForcedColourTileTakesOnlyItsColour()
    {
        var tile = new ForcedColorTileModel(TileType.ForcedColor, 1, Point2D.zero, 2);
        Assert.False(tile.CanFill(3));
        Assert.True(tile.CanFill(2));
        tile.Fill(2, 1);
        Assert.False(tile.CanFill(2));
        tile.UnFill(2, 1, false);
        Assert.True(tile.CanFill(2));
        Assert.Equal(2, tile.parameter1);
    }

    [Fact]
    public void UnfillingWithAnotherTipClearsTheColourButKeepsTheTipAndLogs()
    {
        using var log = Log.Capture();
        var tile = new TileModel(TileType.Standard, 0, Point2D.zero);
        tile.Fill(5, 2);
        tile.UnFill(5, 1, false);
        Assert.Equal(0, tile.value);
        Assert.Equal(2, tile.lastTipID);
        Assert.Equal(["Wrong tip id!"], log.Errors);

        log.Clear();
        tile.Fill(5, 2);
        tile.UnFill(5, 1, true);
        Assert.Equal(-1, tile.lastTipID);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AMultilayerTileIsCrossedTwice()
    {
        using var log = Log.Capture();
        var tile = new MultilayerTileModel(7, Point2D.one);
        tile.Fill(1, 0);
        Assert.False(tile.IsFilled());
        Assert.True(tile.CanFill(2));
        Assert.False(tile.lastChangedLayer2);
        tile.Fill(2, 1);
        Assert.True(tile.lastChangedLayer2);
        Assert.True(tile.IsFilled());
        Assert.False(tile.CanFill(3));
        Assert.Equal(1, tile.LastTipID);

        // Taking away the first crossing keeps the second colour in layer 2; tip 1 moves up to first place.
        tile.UnFill(1, 0, false);
        Assert.Equal(0, tile.value);
        Assert.Equal(2, tile.value2);
        Assert.False(tile.lastChangedLayer2);
        Assert.Equal(1, tile.lastTipID);
        Assert.Equal(-1, tile.lastTipID2);
        Assert.Equal(1, tile.LastTipID);

        tile.Fill(3, 2);
        Assert.Equal(3, tile.value);
        Assert.False(tile.lastChangedLayer2);
        Assert.Equal(2, tile.LastTipID);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheSameColourTwiceLeavesLayerTwoFirst()
    {
        var tile = new MultilayerTileModel(0, Point2D.zero);
        tile.Fill(4, 0);
        tile.Fill(4, 0);
        tile.UnFill(4, 0, false);
        Assert.Equal(4, tile.value);
        Assert.Equal(0, tile.value2);
        Assert.True(tile.lastChangedLayer2);
        Assert.Equal(0, tile.LastTipID);
        tile.UnFill(4, 0, false);
        Assert.Equal(0, tile.value);
        Assert.Equal(-1, tile.LastTipID);
    }

    [Fact]
    public void InconsistentMultilayerCallsAreLoggedAndComplete()
    {
        using var log = Log.Capture();
        var tile = new MultilayerTileModel(0, Point2D.zero);
        tile.Fill(1, 0);
        tile.Fill(2, 1);
        tile.Fill(3, 2);
        Assert.Equal(["Already filled!"], log.Errors);

        log.Clear();
        tile.UnFill(9, 5, false);
        Assert.Equal(["Cant unfill not filled value!", "Cannot unfill not filled tipID!"], log.Errors);
        Assert.Equal(1, tile.value);
        Assert.Equal(2, tile.value2);
        Assert.Equal(1, tile.lastTipID);   // the second tip moved up
        Assert.Equal(-1, tile.lastTipID2);

        tile.UnFill(0, 0, true);
        Assert.Equal(0, tile.value);
        Assert.Equal(0, tile.value2);
        Assert.Equal(-1, tile.LastTipID);
    }

    [Theory]
    [InlineData(TileType.Standard, 0, 0)]
    [InlineData(TileType.Star, 0, 0)]
    [InlineData(TileType.Source, 3, 0)]
    [InlineData(TileType.Destination, 2, 0)]
    [InlineData(TileType.ForcedColor, 5, 0)]
    [InlineData(TileType.Multilayer, 0, 0)]
    [InlineData(TileType.Teleport, 12, 0)]
    [InlineData(TileType.Warp, 9, 3)]
    public void ClonesAreFreshTilesOfTheSameKind(TileType type, int parameter1, int parameter2)
    {
        var tile = TileFactory.CreateTileModel(type, 6, new Point2D(2, 1), parameter1, parameter2)!;
        tile.Fill(parameter1 == 0 ? 1 : parameter1, 3);
        var clone = tile.DeepClone();
        Assert.NotSame(tile, clone);
        Assert.Equal(tile.GetType(), clone.GetType());
        Assert.Equal((type, 6, new Point2D(2, 1), parameter1, parameter2),
            (clone.tileType, clone.id, clone.position, clone.parameter1, clone.parameter2));
        Assert.Equal(0, clone.value);
        Assert.Equal(-1, clone.LastTipID);
    }

    [Fact]
    public void AForcedColourTileMustHaveAForcedColourType() =>
        Assert.Throws<ArgumentException>(() => new ForcedColorTileModel(TileType.Standard, 0, Point2D.zero, 1));
}
