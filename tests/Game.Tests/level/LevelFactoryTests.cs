using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Level;

public class LevelFactoryTests
{
    static SerializedTileModel T(TileType type, int id, int x, int y, int p1 = 0, int p2 = 0) => new(type, id, new Point2D(x, y), p1, p2);

    static SerializedLevelModel Stored(int w, int h, params SerializedTileModel[] tiles) =>
        new() { size = new Point2D(w, h), serializedTiles = [.. tiles] };

    [Theory]
    [InlineData(TileType.Standard, typeof(TileModel))]
    [InlineData(TileType.Star, typeof(TileModel))]
    [InlineData(TileType.Source, typeof(ForcedColorTileModel))]
    [InlineData(TileType.Destination, typeof(ForcedColorTileModel))]
    [InlineData(TileType.ForcedColor, typeof(ForcedColorTileModel))]
    [InlineData(TileType.Multilayer, typeof(MultilayerTileModel))]
    [InlineData(TileType.Teleport, typeof(TeleportTileModel))]
    [InlineData(TileType.Warp, typeof(WarpTileModel))]
    public void EachTypeGetsItsClass(TileType type, Type expected)
    {
        var tile = TileFactory.CreateTileModel(type, 3, new Point2D(1, 2), 4, 1)!;
        Assert.Equal(expected, tile.GetType());
        Assert.Equal(type, tile.tileType);
        Assert.Equal(0, tile.value);
        Assert.Equal(-1, tile.lastTipID);
    }

    [Theory]
    [InlineData(TileType.Empty)]
    [InlineData((TileType)9)]
    [InlineData((TileType)(-1))]
    public void NoTileForEmptyOrUnknownTypes(TileType type) =>
        Assert.Null(TileFactory.CreateTileModel(type, 0, Point2D.zero, 0, 0));

    [Fact]
    public void AWarpKeepsItsDirectionOrdinal()
    {
        var warp = (WarpTileModel)TileFactory.CreateTileModel(T(TileType.Warp, 1, 0, 0, 8, 3))!;
        Assert.Equal(Point2D.W, warp.warpDirection);
        Assert.Equal(8, warp.targetID);
        var record = TileFactory.SerializeTileModel(warp);
        Assert.Equal((8, 3), (record.parameter1, record.parameter2));

        var broken = (WarpTileModel)TileFactory.CreateTileModel(TileType.Warp, 1, Point2D.zero, 8, 7)!;
        Assert.Equal(Point2D.zero, broken.warpDirection);
        Assert.Equal(Point2D.zero, ((WarpTileModel)broken.DeepClone()).warpDirection);
    }

    [Fact]
    public void RecordsOfPlainAndForcedTiles()
    {
        var standard = TileFactory.SerializeTileModel(TileFactory.CreateTileModel(TileType.Standard, 2, new Point2D(3, 1), 5, 6)!);
        Assert.Equal((TileType.Standard, 2, new Point2D(3, 1), 0, 0), (standard.tileType, standard.id, standard.position, standard.parameter1, standard.parameter2));
        var source = (ForcedColorTileModel)TileFactory.CreateTileModel(T(TileType.Source, 0, 0, 0, 0))!;
        Assert.Equal(0, source.targetValue);
        var tip = TipFactory.SerializeTipModel(TipFactory.CreateTipModel(new SerializedTipModel(4, 2, Point2D.one)));
        Assert.Equal((4, 2, Point2D.one), (tip.id, tip.value, tip.position));
    }

    [Fact]
    public void RebuildingFollowsTheStoredOrderAndSerializingTheScanOrder()
    {
        var stored = Stored(3, 2,
            T(TileType.Star, 10, 2, 0), T(TileType.Source, 0, 0, 0), T(TileType.Star, 11, 0, 1),
            T(TileType.Source, 1, 1, 1), T(TileType.Destination, 2, 2, 1, 2), T(TileType.Destination, 3, 1, 0, 3));
        stored.serializedTips = [new(1, 3, new Point2D(1, 1)), new(0, 2, Point2D.zero)];
        stored.serializedHints =
        [
            new(1, 1, Point2D.S, 3), new(0, 0, Point2D.N, 11), new(1, 3, Point2D.E, 10), new(0, 11, Point2D.E, 1),
        ];

        var level = LevelFactory.CreateLevelModel(stored);
        Assert.Equal([10, 11], level.starTiles.Select(t => t.id));
        Assert.Equal([0, 1], level.sourceTiles.Select(t => t.id));
        Assert.Equal([2, 3], level.destinationTiles.Select(t => t.id));
        Assert.Equal([1, 0], level.tips.Keys);
        Assert.Equal([3, 10], level.hints[1].Select(h => h.destinationID));
        Assert.Equal([11, 1], level.hints[0].Select(h => h.destinationID));
        Assert.NotSame(stored.serializedHints[0], level.hints[1][0]);
        Assert.All(level.sourceTiles, t => Assert.False(t.IsFilled()));

        var again = LevelFactory.SerializeLevelModel(level);
        Assert.Equal(new Point2D(3, 2), again.size);
        Assert.Equal([0, 11, 3, 1, 10, 2], again.serializedTiles.Select(t => t.id));
        Assert.Equal([1, 0], again.serializedTips.Select(t => t.id));
        Assert.Equal([3, 10, 11, 1], again.serializedHints.Select(h => h.destinationID));
        Assert.Equal((0, 0, false), (again.id, again.stars, again.isTutorial));
        var destination = again.serializedTiles.Single(t => t.id == 2);
        Assert.Equal((TileType.Destination, new Point2D(2, 1), 2), (destination.tileType, destination.position, destination.parameter1));
    }

    [Fact]
    public void SerializingWritesTheTipsWhereTheyStandNow()
    {
        var level = LevelFactory.CreateLevelModel(Stored(2, 1, T(TileType.Source, 0, 0, 0), T(TileType.Standard, 1, 1, 0)));
        level.AddTip(TipFactory.CreateTipModel(0, 1, Point2D.zero));
        level.tips[0].position = new Point2D(1, 0);
        Assert.Equal(new Point2D(1, 0), LevelFactory.SerializeLevelModel(level).serializedTips[0].position);
    }

    public static TheoryData<string, SerializedLevelModel, string, string> BrokenLevels => new()
    {
        { "two tiles on one cell", Stored(2, 2, T(TileType.Standard, 0, 1, 1), T(TileType.Star, 1, 1, 1)), "serializedTiles[1] (Star tile 1 at (1, 1))", "Already occupied!" },
        { "a tile outside the size", Stored(2, 2, T(TileType.Standard, 0, 0, 0), T(TileType.Standard, 1, 2, 0)), "serializedTiles[1] (Standard tile 1 at (2, 0))", "the position lies outside the level size (2, 2)." },
        { "a negative position", Stored(2, 2, T(TileType.Standard, 0, 0, -1)), "serializedTiles[0] (Standard tile 0 at (0, -1))", "the position lies outside the level size (2, 2)." },
        { "an Empty tile", Stored(2, 2, T(TileType.Empty, 0, 0, 0)), "serializedTiles[0] (Empty tile 0 at (0, 0))", "a stored tile cannot be of type Empty; leave the cell out instead." },
        { "an unknown type", Stored(2, 2, T((TileType)42, 0, 0, 0)), "serializedTiles[0] (42 tile 0 at (0, 0))", "unknown tile type 42." },
        { "a lone teleport", Stored(2, 2, T(TileType.Teleport, 0, 0, 0, 5)), "serializedTiles[0] (Teleport tile 0 at (0, 0))", "its partner Teleport tile 5 is not in the level." },
        { "a warp paired with a plain tile", Stored(2, 2, T(TileType.Warp, 0, 0, 0, 1, 3), T(TileType.Standard, 1, 1, 0)), "serializedTiles[0] (Warp tile 0 at (0, 0))", "its partner Warp tile 1 is not in the level." },
        { "a negative size", Stored(-1, 2), "size", "a level is 0 to 64 cells a side, not -1 × 2." },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void BrokenTileListsStopTheRebuildNamingTheRecord(string why, SerializedLevelModel stored, string record, string reason)
    {
        var error = Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(stored));
        Assert.True(record == error.Record, why + ": " + error.Message);
        Assert.Equal(reason, error.Reason);
        Assert.Equal(record + ": " + reason, error.Message);
    }

    [Fact]
    public void BrokenTipListsStopTheRebuildNamingTheRecord()
    {
        var stored = Stored(2, 1, T(TileType.Source, 0, 0, 0), T(TileType.Source, 1, 1, 0));
        stored.serializedTips = [new(0, 1, Point2D.zero), new(0, 2, new Point2D(1, 0))];
        var duplicate = Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(stored));
        Assert.Equal("serializedTips[1] (tip 0 at (1, 0))", duplicate.Record);
        Assert.Equal("Already existent!", duplicate.Reason);

        stored.serializedTips = [new(0, 1, new Point2D(0, 3))];
        Assert.Equal("serializedTips[0] (tip 0 at (0, 3))", Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(stored)).Record);

        var gap = Stored(2, 1, T(TileType.Source, 0, 0, 0));
        gap.serializedTips = [new(0, 1, new Point2D(1, 0))];
        Assert.Equal("a tip must stand on a tile of the level.", Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(gap)).Reason);
    }

    [Fact]
    public void MissingListsAreEmpty()
    {
        var stored = new SerializedLevelModel { size = new Point2D(1, 1), serializedTiles = null!, serializedTips = null!, serializedHints = null! };
        var level = LevelFactory.CreateLevelModel(stored);
        Assert.Null(level.GetTile(0, 0));
        Assert.Empty(level.tips);
    }
}
