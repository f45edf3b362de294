/*
 * Plays small levels through GameplayModel to pin down the rules of movement, filling, scoring and
 * winning. A typical test lays out a Board, calls Play, then asks CanPlayerMove or carries out
 * HandlePlayerMove and inspects the returned record, the tiles and the tip. Model and board share
 * one level, so moves and undos show up in board tiles and in tips held from the setup. North is
 * towards larger y, so (1, 0) leads N to (1, 1).
 */
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

using Velkit.Utils.Structures;

public class GameplayModelTests
{
    static readonly Point2D[] AllDirections = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    [Fact]
    public void StartingFillsTheSourcesAndGivesEveryTipAnEmptyHistory()
    {
        var board = new Board(3, 1);
        board.Tip(4, 2, 0, 0);
        board.Add(TileType.Standard, 1, 0);
        board.Tip(1, 3, 2, 0);
        var play = board.Play();
        Assert.Equal((2, 4), (board[0, 0].value, board[0, 0].lastTipID));
        Assert.Equal((3, 1), (board[2, 0].value, board[2, 0].lastTipID));
        // Histories are keyed by tip id in the order the tips were added: 4 before 1, not sorted.
        Assert.Equal([4, 1], play.moves.Keys);
        Assert.All(play.moves.Values, Assert.Empty);
        Assert.Equal(new Tuple<int, int>(0, 0), play.points);
    }

    [Fact]
    public void AStepFillsTheNeighbourAndMovesTheTip()
    {
        var board = new Board(3, 1);
        var tip = board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0");
        var play = board.Play();

        Assert.True(play.CanPlayerMove(0, Point2D.E));
        Assert.False(play.CanPlayerMove(0, Point2D.W));   // off the board
        Assert.False(play.CanPlayerMove(0, Point2D.N));
        var record = play.HandlePlayerMove(0, Point2D.E);

        Assert.Equal(new Point2D(1, 0), tip.position);
        Assert.Equal((1, 0), (board[1, 0].value, board[1, 0].lastTipID));
        Assert.Same(tip, record.tip);
        Assert.Same(board[0, 0], record.source);
        Assert.Same(board[1, 0], record.destination);
        Assert.Equal(Point2D.E, record.direction);
        Assert.Null(record.secondaryDestination);
        Assert.False(record.layer2);
        // The record handed back to the caller is also the entry appended to the tip's history.
        Assert.Equal([record], play.moves[0]);
        // The source behind the tip is filled: there is no way back but undo.
        Assert.False(play.CanPlayerMove(0, Point2D.W));
    }

    [Fact]
    public void TheTargetTileMustBeANeighbour()
    {
        var board = new Board(3, 2);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 1,1");
        var play = board.Play();
        // This overload takes a tile id instead of a direction. Unknown ids, such as tile 99 or
        // tip 7, give false and do not throw.
        Assert.True(play.CanPlayerMove(0, board[1, 0].id));
        Assert.False(play.CanPlayerMove(0, board[2, 0].id));
        Assert.False(play.CanPlayerMove(0, board[1, 1].id));   // diagonal
        Assert.False(play.CanPlayerMove(0, board[0, 0].id));   // where it stands
        Assert.False(play.CanPlayerMove(0, 99));
        Assert.False(play.CanPlayerMove(7, board[1, 0].id));
    }

    [Fact]
    public void ATipOnItsDestinationIsFinished()
    {
        var board = new Board(3, 3);
        // The cells to the west, east and north of the destination are empty standard tiles, so
        // only the finished tip explains why those directions are refused.
        board.Standard("0,0 0,1 0,2 2,0 2,1 2,2 1,2");
        board.Tip(0, 1, 1, 0);
        board.Add(TileType.Destination, 1, 1, 1);
        var play = board.Play();
        play.HandlePlayerMove(0, Point2D.N);
        Assert.All(AllDirections, d => Assert.False(play.CanPlayerMove(0, d)));
    }

    [Theory]
    [InlineData(TileType.Destination, 1, true)]
    [InlineData(TileType.Destination, 2, false)]
    [InlineData(TileType.ForcedColor, 1, true)]
    [InlineData(TileType.ForcedColor, 2, false)]
    [InlineData(TileType.Source, 1, false)]   // a source is always filled
    public void ColouredTilesTakeOnlyTheirColour(TileType type, int colour, bool allowed)
    {
        var board = new Board(3, 1);
        board.Tip(0, 1, 0, 0);
        // The colour goes in as the tile's first parameter; the tip next to it has colour 1.
        var target = board.Add(type, 1, 0, colour);
        // A tip of the same colour 1 goes onto the source so that starting play fills it. The
        // refusal then comes from the tile being full and not from a colour clash.
        if (type == TileType.Source) board.Level.AddTip(TipFactory.CreateTipModel(1, 1, target.position));
        var play = board.Play();
        Assert.Equal(allowed, play.CanPlayerMove(0, Point2D.E));
    }

    [Fact]
    public void AMultilayerTileTakesTwoCrossingsOfAnyColour()
    {
        var board = new Board(3, 3);
        board.Tip(0, 1, 0, 1);
        board.Tip(1, 2, 1, 0);
        board.Tip(2, 3, 2, 1);
        var middle = (MultilayerTileModel)board.Add(TileType.Multilayer, 1, 1);
        board.Standard("1,2");
        var play = board.Play();

        // The first crossing uses the first layer and leaves the tile open; IsFilled turns true
        // only after the second.
        var first = play.HandlePlayerMove(0, Point2D.E);
        Assert.False(first.layer2);
        Assert.False(middle.IsFilled());
        // Tip 0 walks on to (1, 2), so tip 1 meets a tile that has been crossed once and is vacant
        // again.
        play.HandlePlayerMove(0, Point2D.N);

        Assert.True(play.CanPlayerMove(1, Point2D.N));
        var second = play.HandlePlayerMove(1, Point2D.N);
        Assert.True(second.layer2);
        Assert.True(middle.IsFilled());
        // Each layer keeps the colour that crossed it: 1 from tip 0, then 2 from tip 1. LastTipID
        // follows the later crossing.
        Assert.Equal((1, 2), (middle.value, middle.value2));
        Assert.Equal(1, middle.LastTipID);
        // Tip 2 is a neighbour with an empty layer nowhere left to take, so a third crossing is
        // refused.
        Assert.False(play.CanPlayerMove(2, Point2D.W));
    }

    [Fact]
    public void LeavingAWarpInItsDirectionJumpsToAnEmptyPartner()
    {
        // A warp pair on the two ends of one row, each pointing off the board.
        var board = new Board(4, 2);
        board.Tip(0, 1, 1, 0);
        var (west, east) = board.Warps(0, 0, DirectionTetra.W, 3, 0, DirectionTetra.E);
        board.Standard("2,0 0,1");
        var play = board.Play();

        // This is an ordinary step from (1, 0) onto the west warp at (0, 0). Entering a warp does
        // not jump; leaving it in its own direction does.
        play.HandlePlayerMove(0, Point2D.W);
        Assert.True(play.CanPlayerMove(0, Point2D.W));
        Assert.False(play.CanPlayerMove(0, east.id));   // the partner is no neighbour: the finger reaches off the board
        var jump = play.HandlePlayerMove(0, Point2D.W);
        Assert.Same(west, jump.source);
        Assert.Same(east, jump.destination);
        Assert.Equal(Point2D.W, jump.direction);
        // Unlike a teleport, a warp has its partner as the plain destination of the move, with no
        // secondary one.
        Assert.Null(jump.secondaryDestination);
        Assert.Equal(east.position, play.levelModel.tips[0].position);
        Assert.True(east.IsFilled());
        // The east warp points E, so going W from it is a normal step to the neighbour.
        Assert.True(play.CanPlayerMove(0, Point2D.W));   // on to (2, 0)
    }

    [Fact]
    public void AWarpWithAFilledPartnerIsAnOrdinaryTile()
    {
        var board = new Board(3, 2);
        board.Tip(0, 1, 0, 1);
        var (warp, partner) = board.Warps(0, 0, DirectionTetra.E, 2, 1, DirectionTetra.N);
        board.Standard("1,0");
        board.Tip(1, 2, 1, 1);
        var play = board.Play();
        // Going S from (0, 1) puts the tip on the warp at (0, 0), whose direction is E and whose
        // partner is at (2, 1).
        play.HandlePlayerMove(0, Point2D.S);
        partner.Fill(3, 9);   // someone else is on the partner

        // With the jump blocked, E falls back to the neighbour (1, 0).
        var step = play.HandlePlayerMove(0, Point2D.E);
        Assert.Same(board[1, 0], step.destination);
        Assert.Same(warp, step.source);

        // The undo returns the tip to the warp. Filling (1, 0) by hand then closes the fallback as
        // well, so neither jump nor step remains.
        play.HandleSingleUndo(0);
        board[1, 0].Fill(2, 1);
        Assert.False(play.CanPlayerMove(0, Point2D.E));
    }

    [Fact]
    public void ATeleportFillsBothEndsAndTheTipComesOutOfThePartner()
    {
        var board = new Board(4, 1);
        var tip = board.Tip(0, 1, 0, 0);
        var (entry, exit) = board.Teleports(1, 0, 3, 0);
        board.Standard("2,0");
        var play = board.Play();

        // One move fills two tiles: the record names the entered end as destination and the
        // partner as secondary destination, while the tip ends up at (3, 0).
        var move = play.HandlePlayerMove(0, Point2D.E);
        Assert.Same(entry, move.destination);
        Assert.Same(exit, move.secondaryDestination);
        Assert.Equal(exit.position, tip.position);
        Assert.True(entry.IsFilled() && exit.IsFilled());
        Assert.Equal((0, 0), (entry.lastTipID, exit.lastTipID));
        // The tip moves on from the exit: W leads to the empty (2, 0), E off the board. From the
        // entry at (1, 0), W would have met the filled source.
        Assert.True(play.CanPlayerMove(0, Point2D.W));
        Assert.False(play.CanPlayerMove(0, Point2D.E));
    }

    [Fact]
    public void FillingTheLastDestinationWinsOnceWithTheStarsCollected()
    {
        var board = new Board(3, 2);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Star, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        board.Tip(1, 2, 0, 1);
        board.Add(TileType.Star, 1, 1);
        board.Add(TileType.Destination, 2, 1, 2);
        var play = board.Play();
        // The handlers note the points at the moment of each event, so the lists show both how
        // often an event came and what score it saw.
        var wins = new List<Tuple<int, int>?>();
        var stars = new List<Tuple<int, int>?>();
        play.GameplayWon += () => wins.Add(play.points);
        play.PointsChanged += () => stars.Add(play.points);
        // Points are the stars collected, then the stars in the level.
        Assert.Equal(new Tuple<int, int>(0, 2), play.points);

        play.HandlePlayerMove(0, Point2D.E);
        Assert.Equal([new Tuple<int, int>(1, 2)], stars);
        play.HandlePlayerMove(0, Point2D.E);
        Assert.Single(stars);   // a move onto a non-star tile raises nothing
        // Tip 0 is home, but the destination of colour 2 is still empty, and victory needs both.
        Assert.False(play.CheckVictoryConditions());
        Assert.Empty(wins);

        play.HandlePlayerMove(1, Point2D.E);
        play.HandlePlayerMove(1, Point2D.E);
        Assert.True(play.gameplayWon);
        Assert.Equal([new Tuple<int, int>(2, 2)], wins);

        // Undo never clears the win, and winning again is not a second win.
        play.HandleSingleUndo(1);
        Assert.True(play.gameplayWon);
        // The undo took tip 1 back to its star at (1, 1), so this step fills the last destination
        // a second time.
        play.HandlePlayerMove(1, Point2D.E);
        Assert.Single(wins);
    }

    [Fact]
    public void ALevelWithoutStarsNeverCountsAny()
    {
        var board = new Board(2, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Destination, 1, 0, 1);
        var play = board.Play();
        var changes = 0;
        play.PointsChanged += () => changes++;
        play.HandlePlayerMove(0, Point2D.E);
        // Neither the step nor its undo may raise PointsChanged when there is no star to gain or
        // lose.
        play.HandleSingleUndo(0);
        Assert.Equal(new Tuple<int, int>(0, 0), play.points);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// With no destination to fill there is nothing left to fail the check, even on a board without
    /// tiles and before Initialize.
    /// </summary>
    [Fact]
    public void ALevelWithoutDestinationsCountsAsComplete() =>
        Assert.True(new GameplayModel(new Board(1, 1).Level).CheckVictoryConditions());

    [Fact]
    public void ReplayingAStoredSolutionWinsTheLevel()
    {
        // Capturing starts before the level is built, so the error check at the end covers
        // recording, copying and replay alike.
        using var log = Log.Capture();
        var board = new Board(4, 2);
        board.Tip(0, 1, 0, 0);
        board.Teleports(1, 0, 2, 1);
        board.Add(TileType.Star, 3, 1);
        board.Add(TileType.Destination, 3, 0, 1);
        board.Standard("0,1 1,1 2,0");
        var live = board.Play();
        // The route is (0, 0), through the teleport to (2, 1), over the star at (3, 1) and down to
        // the destination at (3, 0).
        live.HandlePlayerMove(0, Point2D.E);   // into the pair, out at (2, 1)
        live.HandlePlayerMove(0, Point2D.E);
        live.HandlePlayerMove(0, Point2D.S);
        Assert.True(live.gameplayWon);
        // The played moves become the level's hints before it is serialized, so that the copy
        // carries its own solution.
        foreach (var move in live.moves[0]) board.Level.AddHint(GameplayEventDataFactory.SerializeGameplayEventData(move));

        var copy = LevelFactory.CreateLevelModel(LevelFactory.SerializeLevelModel(board.Level));
        // The live level's tip stands on the destination now; the stored copy must start from the source.
        copy.tips[0].position = Point2D.zero;
        var replay = new GameplayModel(copy);
        replay.Initialize();
        // Tip id and direction are enough to replay a step: the model works out the teleport's
        // exit again by itself.
        foreach (var step in copy.hints[0]) replay.HandlePlayerMove(step.tipID, step.direction);
        Assert.True(replay.CheckVictoryConditions());
        Assert.Equal(new Tuple<int, int>(1, 1), replay.points);
        Assert.Empty(log.Errors);
    }
}
