/*
 * Checks the round trip of a move between its live form, which refers to tip and tile objects, and
 * its stored form, which holds only ids. The level is needed on the way back, because the ids are
 * looked up in it and must yield the very same objects.
 */
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

public class GameplayEventDataFactoryTests
{
    [Fact]
    public void MovesAreStoredByIdsAndFoundAgainInTheLevel()
    {
        var level = LevelFactory.CreateLevelModel(new Point2D(3, 1));
        level.AddTile(TileFactory.CreateTileModel(TileType.Source, 4, Point2D.zero, 0, 0)!);
        level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, 5, new Point2D(1, 0), 6, 0)!);
        level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, 6, new Point2D(2, 0), 5, 0)!);
        var tip = TipFactory.CreateTipModel(2, 3, Point2D.zero);
        level.AddTip(tip);

        // The last argument, the layer flag, is true here, yet the move read back has layer2
        // false: the flag does not survive storing.
        var move = GameplayEventDataFactory.CreateGameplayEventData(tip, level.GetTile(4)!, Point2D.E, level.GetTile(5)!, level.GetTile(6), true);
        var stored = GameplayEventDataFactory.SerializeGameplayEventData(move);
        Assert.Equal((2, 4, Point2D.E, 5, 6, 1f), (stored.tipID, stored.sourceID, stored.direction, stored.destinationID, stored.secondaryDestinationID, stored.hintSize));

        var back = GameplayEventDataFactory.CreateGameplayEventData(stored, level);
        Assert.Same(tip, back.tip);
        Assert.Same(level.GetTile(4), back.source);
        Assert.Same(level.GetTile(5), back.destination);
        Assert.Same(level.GetTile(6), back.secondaryDestination);
        Assert.False(back.layer2);

        // Without a second tile the id is stored as -1, which reads back as null and not as a
        // failed lookup.
        var plain = GameplayEventDataFactory.SerializeGameplayEventData(
            GameplayEventDataFactory.CreateGameplayEventData(tip, level.GetTile(4)!, Point2D.E, level.GetTile(5)!, null, false));
        Assert.Equal(-1, plain.secondaryDestinationID);
        Assert.Null(GameplayEventDataFactory.CreateGameplayEventdata(plain, level).secondaryDestination);

        // Unknown ids do throw: first tip 9 where only tip 2 exists, then tile 77 as the
        // destination.
        Assert.Throws<InvalidOperationException>(() => GameplayEventDataFactory.CreateGameplayEventData(new SerializedGameplayEventData(9, 4, Point2D.E, 5), level));
        Assert.Throws<InvalidOperationException>(() => GameplayEventDataFactory.CreateGameplayEventData(new SerializedGameplayEventData(2, 4, Point2D.E, 77), level));
    }
}
