using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Level;

using Velkit.Utils.Structures;

public class LevelModelTests
{
    static TileModel Tile(TileType type, int id, int x, int y, int parameter1 = 0, int parameter2 = 0) =>
        TileFactory.CreateTileModel(type, id, new Point2D(x, y), parameter1, parameter2)!;

    static LevelModel Level(int w, int h, params TileModel[] tiles)
    {
        var level = LevelFactory.CreateLevelModel(new Point2D(w, h));
        foreach (var tile in tiles) level.AddTile(tile);
        return level;
    }

    [Fact]
    public void TilesGoToTheirCellAndTheirTypesList()
    {
        var star = Tile(TileType.Star, 2, 1, 0);
        var source = Tile(TileType.Source, 0, 0, 0);
        var destination = Tile(TileType.Destination, 1, 2, 2, 1);
        var level = Level(3, 3, star, source, destination, Tile(TileType.Standard, 3, 1, 1));
        Assert.Same(star, level.GetTile(new Point2D(1, 0)));
        Assert.Same(star, level.GetTile(1, 0));
        Assert.Same(destination, level.GetTile(1));
        Assert.Null(level.GetTile(0, 1));
        Assert.Null(level.GetTile(99));
        Assert.Equal([source], level.sourceTiles);
        Assert.Equal([destination], level.destinationTiles);
        Assert.Equal([star], level.starTiles);
        Assert.Equal(3, level.FindHighestTileID());
    }

    [Fact]
    public void AnOccupiedCellOrATakenTipIdIsRefused()
    {
        var level = Level(2, 2, Tile(TileType.Standard, 0, 0, 0));
        Assert.Equal("Already occupied!", Assert.Throws<InvalidOperationException>(() => level.AddTile(Tile(TileType.Star, 1, 0, 0))).Message);
        Assert.Empty(level.starTiles);
        level.AddTip(new TipModel(0, 1, Point2D.zero));
        Assert.Equal("Already existent!", Assert.Throws<InvalidOperationException>(() => level.AddTip(new TipModel(0, 2, Point2D.zero))).Message);
        Assert.Equal(1, level.tips[0].value);
    }

    [Fact]
    public void CellsOffTheGridAreRefusedWithTheirPosition()
    {
        var level = Level(2, 2);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => level.AddTile(Tile(TileType.Standard, 0, 2, 0)));
        Assert.Contains("(2, 0)", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => level.GetTile(new Point2D(-1, 0)));
    }

    [Fact]
    public void PoppingAStarTakesItOutOfItsListAndTheCellMustThenBeRefilled()
    {
        var level = Level(2, 2, Tile(TileType.Star, 5, 1, 1), Tile(TileType.Star, 6, 0, 1));
        var popped = level.PopTile(5);
        Assert.Equal(5, popped.id);
        Assert.Null(level.GetTile(1, 1));
        Assert.Equal([6], level.starTiles.Select(t => t.id));
        Assert.Throws<InvalidOperationException>(() => level.PopTile(1, 1));
        Assert.Throws<InvalidOperationException>(() => level.PopTile(5));
        Assert.Same(level.GetTile(0, 1), level.PopTile(new Point2D(0, 1)));
        Assert.Empty(level.starTiles);
        Assert.Equal(-1, level.FindHighestTileID());
    }

    [Fact]
    public void AStandardTileTurnedIntoAStarInPlaceBehavesAsAStar()
    {
        // The generator scatters stars this way: it retypes a plain tile and appends it to the star list.
        var tile = Tile(TileType.Standard, 3, 1, 0);
        var level = Level(2, 1, tile);
        tile.tileType = TileType.Star;
        level.starTiles.Add(tile);
        var clone = level.DeepClone();
        Assert.Equal(TileType.Star, clone.starTiles.Single().tileType);
        Assert.Equal(TileType.Star, LevelFactory.SerializeLevelModel(level).serializedTiles[0].tileType);
        level.PopTile(3);
        Assert.Empty(level.starTiles);
    }

    [Fact]
    public void HintsAreSortedIntoPerTipListsInOrder()
    {
        var level = Level(1, 1);
        level.AddHint(new SerializedGameplayEventData(1, 0, Point2D.N, 1));
        level.AddHint(new SerializedGameplayEventData(0, 5, Point2D.E, 6));
        level.AddHint(new SerializedGameplayEventData(1, 1, Point2D.N, 2));
        Assert.Equal([1, 0], level.hints.Keys);
        Assert.Equal([1, 2], level.hints[1].Select(h => h.destinationID));
        Assert.Equal([6], level.hints[0].Select(h => h.destinationID));
    }

    [Fact]
    public void StepsThatLeaveTheBoardFindNothing()
    {
        var level = Level(3, 3, Tile(TileType.Standard, 0, 0, 0), Tile(TileType.Standard, 1, 0, 1));
        Assert.Null(level.GetTileByPositionAndConnection(Point2D.zero, Point2D.W));
        Assert.Null(level.GetTileByPositionAndConnection(Point2D.zero, Point2D.S));
        Assert.Null(level.GetTileByPositionAndConnection(Point2D.zero, Point2D.E));   // on the grid but empty
        Assert.Equal(1, level.GetTileByPositionAndConnection(Point2D.zero, Point2D.N)!.id);
        Assert.Equal(Point2D.minusOne, level.GetPositionByPositionAndConnection(Point2D.zero, Point2D.S));
        Assert.Equal(new Point2D(1, 0), level.GetPositionByPositionAndConnection(Point2D.zero, Point2D.E));
        Assert.Equal(new Point2D(2, -3), level.GetConnectionBySourceAndDestination(new Point2D(1, 4), new Point2D(3, 1)));
    }

    [Theory]
    [InlineData(0, 0, "(0, 1) (1, 0)")]
    [InlineData(1, 1, "(1, 2) (2, 1) (1, 0) (0, 1)")]
    [InlineData(2, 2, "(2, 1) (1, 2)")]
    [InlineData(2, 0, "(2, 1) (1, 0)")]
    public void NeighboursComeInTheOrderNorthEastSouthWest(int x, int y, string expected)
    {
        var level = Level(3, 3);
        Assert.Equal(expected, string.Join(" ", level.GetAdjacentPositions(new Point2D(x, y))));
        var reused = new List<Point2D> { Point2D.minusOne };
        level.GetAdjacentPositions(new Point2D(x, y), reused);
        Assert.Equal(expected, string.Join(" ", reused));
    }

    [Fact]
    public void EmptyCellsAreListedColumnByColumn()
    {
        var level = Level(2, 3, Tile(TileType.Standard, 0, 0, 1), Tile(TileType.Standard, 1, 1, 0));
        Assert.Equal("(0, 0) (0, 2) (1, 1) (1, 2)", string.Join(" ", level.GetEmptyPositions()));
    }

    [Fact]
    public void DirectionsAreValidExactlyForBoardSteps()
    {
        var level = Level(1, 1);
        Assert.True(level.ValidateDirection(Point2D.S));
        Assert.False(level.ValidateDirection(Point2D.NE));
        Assert.False(level.ValidateDirection(new Point2D(0, 2)));
        Assert.False(level.ValidateDirection(Point2D.zero));
    }

    [Fact]
    public void ContentSizeIsTheBoundingBoxOfTheTiles()
    {
        var level = Level(6, 5, Tile(TileType.Standard, 0, 1, 3), Tile(TileType.Standard, 1, 4, 1), Tile(TileType.Star, 2, 2, 2));
        var content = level.FindRealContentSizeAndShift();
        Assert.Equal(new Point2D(4, 3), content.first);
        Assert.Equal(new Point2D(1, 1), content.second);
        Assert.Throws<InvalidOperationException>(() => Level(2, 2).FindRealContentSizeAndShift());
    }

    [Fact]
    public void TheFirstTouchingPairPrefersTheEasternNeighbour()
    {
        Assert.Equal(new Tuple<int, int>(4, 9), Level(3, 3, Tile(TileType.Standard, 4, 0, 0), Tile(TileType.Standard, 9, 0, 1)).FindTwoNearbyTilesID());
        Assert.Equal(new Tuple<int, int>(1, 2), Level(3, 3, Tile(TileType.Standard, 1, 1, 1), Tile(TileType.Standard, 2, 2, 1), Tile(TileType.Standard, 3, 1, 2)).FindTwoNearbyTilesID());
        Assert.Null(Level(3, 3, Tile(TileType.Standard, 1, 0, 0), Tile(TileType.Standard, 2, 1, 1), Tile(TileType.Standard, 3, 2, 2)).FindTwoNearbyTilesID());
    }

    [Fact]
    public void ACloneInMidPlayHasUnfilledTilesInScanOrderAndTipsWhereTheyStand()
    {
        var starB = Tile(TileType.Star, 3, 1, 0);
        var starA = Tile(TileType.Star, 2, 0, 1);
        var level = Level(2, 2, starB, starA, Tile(TileType.Source, 0, 0, 0), Tile(TileType.Destination, 1, 1, 1, 1));
        level.AddTip(new TipModel(0, 1, Point2D.zero));
        level.AddHint(new SerializedGameplayEventData(0, 0, Point2D.N, 2));
        starA.Fill(1, 0);
        level.tips[0].position = new Point2D(0, 1);

        var clone = level.DeepClone();
        Assert.Equal([2, 3], clone.starTiles.Select(t => t.id));   // scan order, not insertion order
        Assert.All(clone.starTiles, t => Assert.False(t.IsFilled()));
        Assert.NotSame(level.tips[0], clone.tips[0]);
        Assert.Equal(new Point2D(0, 1), clone.tips[0].position);
        Assert.NotSame(level.hints[0][0], clone.hints[0][0]);
        Assert.Equal(2, clone.hints[0][0].destinationID);
        Assert.NotSame(level.GetTile(0), clone.GetTile(0));
        clone.tips[0].position = Point2D.zero;
        Assert.Equal(new Point2D(0, 1), level.tips[0].position);
    }
}
