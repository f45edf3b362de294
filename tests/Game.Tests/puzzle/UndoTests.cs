/*
 * Pins down what undoing does to tiles, tips, histories and the returned records, on small boards
 * where each position can be followed by hand. A test places tiles on a Board, gets a running game
 * from Play, makes moves and then undoes them singly or by tapping a tile. Records come newest
 * first, and each runs backwards: source is the tile being emptied. Three helpers set up the
 * harder paths: a shared multilayer, one teleport pair, and two pairs in a row.
 */
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

public class UndoTests
{
    [Fact]
    public void DraggingStraightBackUndoesOneStep()
    {
        var board = new Board(3, 1);
        var tip = board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0");
        var play = board.Play();
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);

        // The last step went east, so dragging west retraces it; dragging on to the east does not.
        Assert.True(play.CanPlayerUndo(0, Point2D.W));
        Assert.False(play.CanPlayerUndo(0, Point2D.E));
        var preview = play.GetUndoInfo(0);
        // The preview has the same two tiles as the later record but a zero direction, whereas the
        // record carries the real one, west.
        Assert.Equal((board[2, 0], board[1, 0], Point2D.zero), (preview.source, preview.destination, preview.direction));
        Assert.True(board[2, 0].IsFilled());   // a preview changes nothing

        var records = play.HandlePlayerUndo(0)!;
        var undo = Assert.Single(records);
        Assert.Same(board[2, 0], undo.source);
        Assert.Same(board[1, 0], undo.destination);
        Assert.Equal(Point2D.W, undo.direction);
        Assert.Null(undo.secondaryDestination);
        Assert.False(undo.layer2);
        Assert.Equal(new Point2D(1, 0), tip.position);
        Assert.False(board[2, 0].IsFilled());
        // An emptied tile must lose its owner as well as its colour.
        Assert.Equal(-1, board[2, 0].lastTipID);
        Assert.Single(play.moves[0]);
    }

    [Fact]
    public void NothingToUndoGivesNull()
    {
        var board = new Board(1, 1);
        board.Tip(0, 1, 0, 0);
        var play = board.Play();
        // The tip has made no move, so there is no history entry to take back.
        Assert.Null(play.HandleSingleUndo(0));
        Assert.False(play.CanPlayerUndo(0, Point2D.W));
        Assert.False(play.CanChainUndo(board[0, 0].id));   // the tip stands on it
    }

    [Fact]
    public void UndoingAStarLowersThePoints()
    {
        var board = new Board(2, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Star, 1, 0);
        var play = board.Play();
        play.HandlePlayerMove(0, Point2D.E);
        var changes = 0;
        // Attached after the move, so that only the change made by the undo is counted.
        play.PointsChanged += () => changes++;
        play.HandleSingleUndo(0);
        Assert.Equal((0, 1), (play.points!.first, play.points.second));
        Assert.Equal(1, changes);
    }

    // Tip 0 (colour 1) starts west of a multilayer at (1, 1), tip 1 (colour 2) south of it; (1, 2) and (2, 1) are free.
    static (GameplayModel, MultilayerTileModel) SharedMultilayer()
    {
        var board = new Board(3, 3);
        board.Tip(0, 1, 0, 1);
        board.Tip(1, 2, 1, 0);
        var middle = (MultilayerTileModel)board.Add(TileType.Multilayer, 1, 1);
        board.Standard("1,2 2,1");
        var play = board.Play();
        return (play, middle);
    }

    [Fact]
    public void UndoingAMultilayerCrossingReportsTheLayerItEmptied()
    {
        var (play, middle) = SharedMultilayer();
        // Tip 0 crosses first and fills the first layer, then moves out of the way to (1, 2). Tip
        // 1 enters from the south and fills the second.
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.N);
        play.HandlePlayerMove(1, Point2D.N);

        var second = Assert.Single(play.HandleSingleUndo(1)!);
        Assert.True(second.layer2);
        Assert.Equal((1, 0), (middle.value, middle.value2));

        // Tip 1 crosses again and goes on to (2, 1), so that both layers are filled and the older
        // crossing can be undone first.
        play.HandlePlayerMove(1, Point2D.N);
        play.HandlePlayerMove(1, Point2D.E);
        play.HandleSingleUndo(0);   // tip 0 leaves (1, 2) and stands on the tile again
        var first = Assert.Single(play.HandleSingleUndo(0)!);
        Assert.False(first.layer2);
        // The layers do not move up: the first is empty while colour 2 stays in the second, and
        // LastTipID has to find tip 1 there.
        Assert.Equal((0, 2), (middle.value, middle.value2));
        Assert.Equal(1, middle.LastTipID);
    }

    // Source (0, 0) → A (1, 0) → teleport T1 (2, 0), out at T2 (0, 1) → B (1, 1).
    static (Board, GameplayModel, TeleportTileModel T1, TeleportTileModel T2) ThroughATeleport()
    {
        var board = new Board(3, 2);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 1,1");
        var (t1, t2) = board.Teleports(2, 0, 0, 1);
        var play = board.Play();
        // Three moves for five tiles: on to A, into T1 and out at T2, then from T2 on to B.
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);
        return (board, play, t1, t2);
    }

    [Fact]
    public void ATipNeverRestsOnATeleportExitReachedByUndo()
    {
        var (board, play, t1, t2) = ThroughATeleport();
        var records = play.HandleSingleUndo(0)!;

        // One undo gives two records. The first goes from B back to T2, where the tip may not
        // stay, so the second goes from T2 through T1 to A.
        Assert.Equal(2, records.Count);
        Assert.Same(board[1, 1], records[0].source);
        Assert.Same(t2, records[0].destination);
        Assert.Null(records[0].secondaryDestination);
        Assert.Same(t2, records[1].source);
        Assert.Same(t1, records[1].destination);
        // In a backward teleport record, destination is the entry teleport and
        // secondaryDestination is where the tip comes to rest, here the tile before the pair.
        Assert.Same(board[1, 0], records[1].secondaryDestination);
        Assert.Equal(Point2D.W, records[1].direction);
        Assert.Equal(new Point2D(1, 0), play.levelModel.tips[0].position);
        Assert.False(t1.IsFilled() || t2.IsFilled() || board[1, 1].IsFilled());
        // Two of the three moves are gone; only the step from the source to A is left.
        Assert.Single(play.moves[0]);
    }

    [Fact]
    public void DraggingBackRightAfterATeleportIsNoUndo()
    {
        var (_, play, _, _) = ThroughATeleport();
        play.HandleSingleUndo(0);
        // The single undo took back two moves and left the tip on A, so one step east enters the
        // pair again.
        play.HandlePlayerMove(0, Point2D.E);   // into the pair again, out at (0, 1)
        // The last move was made eastwards, but the tip now stands at (0, 1) and not beside A, so
        // dragging west does not retrace it.
        Assert.False(play.CanPlayerUndo(0, Point2D.W));
    }

    [Theory]
    [InlineData(2, 0)]   // the entry teleport
    [InlineData(0, 1)]   // the exit
    public void TappingATeleportReturnsTheTipToWhereItSteppedIn(int x, int y)
    {
        var (board, play, t1, t2) = ThroughATeleport();
        Assert.True(play.CanChainUndo(board[x, y].id));
        var records = play.HandleChainUndo(board[x, y].id)!;
        // Both ends give the same result: the step to B and the trip through the pair are undone,
        // whichever teleport was tapped.
        Assert.Equal(2, records.Count);
        Assert.Equal(new Point2D(1, 0), play.levelModel.tips[0].position);
        Assert.False(t1.IsFilled() || t2.IsFilled());
        // The tip stands on A again, so A keeps its colour while both teleports are emptied.
        Assert.True(board[1, 0].IsFilled());
    }

    // Source (0, 0) → T1 (1, 0), out at T2 (1, 1) → T3 (2, 1), out at T4 (3, 0) → B (3, 1): the second pair is
    // entered straight from the first pair's exit.
    static (Board, GameplayModel) ThroughTwoTeleports()
    {
        var board = new Board(4, 2);
        board.Tip(0, 1, 0, 0);
        board.Teleports(1, 0, 1, 1);
        board.Teleports(2, 1, 3, 0);
        board.Standard("3,1");
        var play = board.Play();
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.N);
        // Checked here so that a wrong path shows up in the set-up and not as a puzzling undo
        // result in the test.
        Assert.Equal(new Point2D(3, 1), play.levelModel.tips[0].position);
        return (board, play);
    }

    [Theory]
    [InlineData(-1, -1)]   // a single undo of the last step
    [InlineData(2, 1)]     // a tap on the second pair's entry
    [InlineData(3, 0)]     // ... or its exit
    [InlineData(1, 1)]     // a tap on the first pair's exit
    [InlineData(1, 0)]     // a tap on the first pair's entry
    [InlineData(0, 0)]     // a tap on the Source
    public void UndoRunsOnThroughTeleportsEnteredFromATeleportExit(int x, int y)
    {
        using var log = Log.Capture();
        var (board, play) = ThroughTwoTeleports();
        // A negative x stands for a single undo without a tap; the other rows name the tapped
        // tile. All must end alike, since between B and the source there are only teleports, where
        // the tip cannot stop.
        var records = x < 0 ? play.HandleSingleUndo(0)! : play.HandleChainUndo(board[x, y].id)!;

        Assert.Equal(3, records.Count);
        // B back to T4 is a plain step; T4 through T3 to T2 and T2 through T1 to the source are
        // teleport trips, so only these two have a secondary destination.
        Assert.Equal([false, true, true], records.Select(r => r.secondaryDestination != null));
        Assert.Same(board[0, 0], records[2].secondaryDestination);
        Assert.Equal(Point2D.zero, play.levelModel.tips[0].position);
        Assert.Empty(play.moves[0]);
        // The source keeps its colour because the tip stands on it, so exactly one filled tile
        // must remain. Empty cells are null and are skipped.
        Assert.Equal(1, board.Level.tiles.SelectMany(c => c).Count(t => t != null && t.IsFilled()));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TappingTheSourceTakesTheWholePathBack()
    {
        using var log = Log.Capture();
        var (board, play, _, _) = ThroughATeleport();
        var records = play.HandleChainUndo(board[0, 0].id)!;
        Assert.Equal(3, records.Count);
        // The last step undone is the plain one from A, so the source is in destination here and
        // not in secondaryDestination.
        Assert.Same(board[0, 0], records[2].destination);
        Assert.Equal(Point2D.zero, play.levelModel.tips[0].position);
        Assert.Empty(play.moves[0]);
        Assert.Equal(1, board.Level.tiles.SelectMany(c => c).Count(t => t != null && t.IsFilled()));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TappingAnOrdinaryTileTakesTheTipBackToIt()
    {
        var board = new Board(5, 1);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 3,0 4,0");
        var play = board.Play();
        for (var i = 0; i < 4; i++) play.HandlePlayerMove(0, Point2D.E);
        var records = play.HandleChainUndo(board[1, 0].id)!;
        // Four moves were made and three are undone from the newest back: the tip leaves x = 4, 3
        // and 2 and stops on the tapped tile at x = 1, which stays filled.
        Assert.Equal([4, 3, 2], records.Select(r => r.source.position.x));
        Assert.Equal(new Point2D(1, 0), play.levelModel.tips[0].position);
        Assert.Single(play.moves[0]);
    }

    [Fact]
    public void TappingWhereTheTipStandsOrAnUnfilledTileDoesNothing()
    {
        var board = new Board(3, 1);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0");
        var play = board.Play();
        play.HandlePlayerMove(0, Point2D.E);
        // The tip already stands on (1, 0), so nothing lies ahead of it to undo. The source below
        // is behind the tip and can be tapped.
        Assert.False(play.CanChainUndo(board[1, 0].id));
        Assert.False(play.CanChainUndo(board[2, 0].id));
        Assert.False(play.CanChainUndo(42));
        Assert.True(play.CanChainUndo(board[0, 0].id));
    }

    [Fact]
    public void TappingASharedMultilayerTakesBackOnlyItsLastTip()
    {
        var (play, middle) = SharedMultilayer();
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);   // tip 0 goes on to (2, 1)
        play.HandlePlayerMove(1, Point2D.N);
        play.HandlePlayerMove(1, Point2D.N);   // tip 1 goes on to (1, 2)

        Assert.True(play.CanChainUndo(middle.id));
        // Both tips have crossed this tile and moved on. The tap follows the one that entered
        // last, tip 1, and undoes only its step to (1, 2).
        var records = play.HandleChainUndo(middle.id)!;
        Assert.Single(records);
        Assert.Equal(middle.position, play.levelModel.tips[1].position);
        Assert.Equal(2, play.moves[0].Count);
        Assert.Equal(new Point2D(2, 1), play.levelModel.tips[0].position);
        // Tip 1 is back on the tile, not off it, so its layer stays filled along with that of tip
        // 0.
        Assert.Equal((1, 2), (middle.value, middle.value2));
    }
}
