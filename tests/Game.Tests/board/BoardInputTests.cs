using System.Numerics;
using Colorlace.Board;
using Colorlace.Framework;
using Colorlace.Level;
using Velkit.Utils.Math;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

/// <summary>Drags and taps on the real puzzle scene, through the engine's pointer events.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class BoardInputTests
{
    /// <summary>
    /// A row for tip 0 (colour 1) from (0,1) to its destination at (4,1), with a free tile above (1,1) and (2,1);
    /// tip 1 (colour 2) stands on (0,0), so the way south from (0,1) is filled.
    /// </summary>
    static LevelModel Row()
    {
        var board = new PuzzleBoard(5, 3);
        board.Tip(0, 1, 0, 1);
        board.Standard("1,1 2,1 3,1 1,2 2,2");
        board.Add(TileType.Destination, 4, 1, 1);
        board.Tip(1, 2, 0, 0);
        board.Add(TileType.Destination, 1, 0, 2);
        // tile ids: 0 source, 1-5 the standard tiles in that order, 6 destination, 7 and 8 the second tip's
        board.Hint(0, 0, Point2D.E, 1).Hint(0, 1, Point2D.E, 2).Hint(0, 2, Point2D.E, 3).Hint(0, 3, Point2D.E, 6);
        board.Hint(1, 7, Point2D.E, 8);
        return board.Level;
    }

    /// <summary>Tip 0 at (0,0), a teleport pair (1,0) and (3,0) with a tile between, then two tiles to its destination.</summary>
    static LevelModel TeleportRow()
    {
        var board = new PuzzleBoard(6, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Teleport, 1, 0, 3);
        board.Add(TileType.Standard, 2, 0);
        board.Add(TileType.Teleport, 3, 0, 1);
        board.Add(TileType.Standard, 4, 0);
        board.Add(TileType.Destination, 5, 0, 1);
        return board.Level;
    }

    static Vector2 Offset(PuzzleGame game, TipView tip, TileView tile) =>
        (tip.Node.Position - tile.Node.Position) / game.Moves.referenceDistance;

    [Theory]
    [InlineData(1, 1, 1, 0)]     // 45°: the boundary belongs to E, which is free
    [InlineData(1, -1, 0, -1)]   // 135°: S, filled by tip 1: only the give
    [InlineData(-1, 1, 0, 1)]    // 315°: N, no tile: only the give
    [InlineData(-1, -1, -1, 0)]  // 225°: W, off the board: only the give
    public void ADiagonalDragPullsTheTipAlongTheAxisItsSectorStartsWith(int dx, int dy, int axisX, int axisY)
    {
        using var game = PuzzleGame.Start(Row());
        var home = game.Tile(0, 1);
        // exact world points: a pointer's pixels would round off the boundary
        game.Moves.OnSwipeStarted(0);
        game.Moves.OnSwipe(0, home.rootTransform.Position + new Vector2(dx, dy) * 0.3f * game.Moves.referenceDistance);
        game.Host.Step(8);

        var offset = Offset(game, game.Tip(0), home);
        var along = Vector2.Dot(offset, new Vector2(axisX, axisY));
        Assert.True(along > 0.05f, $"the tip moved {offset}, not along ({axisX}, {axisY})");
        Assert.True(MathF.Abs(Vector2.Dot(offset, new Vector2(axisY, -axisX))) < 1e-3f, $"the tip left its axis: {offset}");
        Assert.Empty(game.MovesOf(0));
    }

    [Fact]
    public void ADragStartsOnATipThroughThePointer()
    {
        using var game = PuzzleGame.Start(Row());
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(0, 1), 0.3f, 0.05f));
        Assert.Same(game.Tip(0), game.Moves.currentTipView);
        Assert.True(Offset(game, game.Tip(0), game.Tile(0, 1)).X > 0.2f);
        game.Release();
        Assert.Null(game.Moves.currentTipView);

        // near the corner of the tip's tile, off the bead itself, still grabs the tip
        game.Press(game.Screen(game.Tile(0, 1), -0.4f, 0.4f)).DragTo(game.Screen(game.Tile(0, 1), 0.3f, 0.4f));
        Assert.Same(game.Tip(0), game.Moves.currentTipView);
        game.Release();
    }

    [Fact]
    public void DraggingTowardsAFilledNeighbourGivesAFifthAndShowsNoSegment()
    {
        using var game = PuzzleGame.Start(Row());
        var home = game.Tile(0, 1);
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(home, 0, -0.8f));

        Assert.Equal(new Vector2(0, -0.16f), Offset(game, game.Tip(0), home), new Vector2Comparer(0.01f));
        Assert.DoesNotContain(home.connectionViews, c => c.IsEnabled);
        Assert.Empty(game.MovesOf(0));
    }

    [Fact]
    public void DraggingOverTheNextTileCommitsAndDraggingBackUndoesIt()
    {
        using var game = PuzzleGame.Start(Row());
        var home = game.Tile(0, 1);
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(1, 1)));

        Assert.Single(game.MovesOf(0));
        Assert.True(game.Tile(1, 1).tileModel!.IsFilled());
        Assert.Same(game.Tile(1, 1), game.Tip(0).currentTileView);
        Assert.Contains(home.connectionViews, c => c.IsEnabled && c.direction == Point2D.E);

        game.DragTo(game.Screen(home)).Release();

        Assert.Empty(game.MovesOf(0));
        Assert.False(game.Tile(1, 1).tileModel!.IsFilled());
        Assert.DoesNotContain(home.connectionViews, c => c.IsEnabled);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), home), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void AFlickFarBeyondTheNeighbourIsFollowedTileByTileWhileTheFingerRests()
    {
        using var game = PuzzleGame.Start(Row());
        var home = game.Tile(0, 1);
        game.Press(game.Screen(game.Tip(0)));
        game.Host.PointerMove(game.Screen(home, 3f, 0f));
        game.Host.Step(1);
        // one drag event never pulls the tip past the neighbour's centre
        Assert.InRange(Offset(game, game.Tip(0), home).X, 0f, 1.01f);

        // the finger rests three tiles away: the tip catches up step by step without another pointer move
        game.Host.Step(40);
        Assert.Equal(3, game.MovesOf(0).Count);
        Assert.Same(game.Tile(3, 1), game.Tip(0).currentTileView);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), game.Tile(3, 1)), new Vector2Comparer(0.01f));
        for (var x = 0; x < 3; x++)
            Assert.Equal(1f, Assert.Single(game.Tile(x, 1).connectionViews, c => c.IsEnabled).length, 3);

        // flung back home in one move, the path is taken back the same way
        game.Host.PointerMove(game.Screen(home));
        game.Host.Step(40);
        Assert.Empty(game.MovesOf(0));
        Assert.Same(home, game.Tip(0).currentTileView);
        Assert.DoesNotContain(home.connectionViews, c => c.IsEnabled);
        game.Release();
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), home), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void ReleasingBetweenTilesSnapsBackAndKeepsOnlyCommittedSegments()
    {
        using var game = PuzzleGame.Start(Row());
        var home = game.Tile(0, 1);
        var next = game.Tile(1, 1);
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(next)).DragTo(game.Screen(next, 0.3f, 0f)).Release();

        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), next), new Vector2Comparer(0.01f));
        var kept = Assert.Single(home.connectionViews, c => c.IsEnabled);
        Assert.Equal(1f, kept.length, 3);
        Assert.DoesNotContain(next.connectionViews, c => c.IsEnabled);
    }

    [Fact]
    public void TappingAPathTileChainUndoesBackToItAndTapsDuringTheRewindAreIgnored()
    {
        using var game = PuzzleGame.Start(Row());
        game.Press(game.Screen(game.Tip(0)))
            .DragTo(game.Screen(game.Tile(1, 1))).DragTo(game.Screen(game.Tile(2, 1))).DragTo(game.Screen(game.Tile(3, 1))).Release();
        Assert.Equal(3, game.MovesOf(0).Count);

        game.Host.PointerDown(game.Screen(game.Tile(1, 1)));
        Assert.True(game.Moves.animating);
        game.Host.PointerUp(game.Screen(game.Tile(1, 1)));
        game.Tap(game.Screen(game.Tile(0, 1)));   // still rewinding: ignored
        game.Advance(0.6f);

        Assert.Single(game.MovesOf(0));
        Assert.False(game.Tile(2, 1).tileModel!.IsFilled());
        Assert.False(game.Tile(3, 1).tileModel!.IsFilled());
        Assert.DoesNotContain(game.Tile(1, 1).connectionViews, c => c.IsEnabled);
        Assert.DoesNotContain(game.Tile(2, 1).connectionViews, c => c.IsEnabled);
        Assert.Same(game.Tile(1, 1), game.Tip(0).currentTileView);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), game.Tile(1, 1)), new Vector2Comparer(0.01f));
        Assert.False(game.Moves.animating);

        game.Tap(game.Screen(game.Tile(1, 1)));   // the tile the tip stands on
        game.Advance(0.3f);
        Assert.Single(game.MovesOf(0));
    }

    [Theory]
    [InlineData(0, false)]   // while the tip still slides onto the entry: the jump would overtake the rewind, so it waits
    [InlineData(8, true)]    // while it shrinks at the entry
    [InlineData(14, true)]   // just after it jumped to the exit
    public void ATapRightAfterEnteringATeleportLeavesTheTipWhereThePuzzleHasIt(int framesBeforeTap, bool rewinds)
    {
        using var game = PuzzleGame.Start(TeleportRow());
        var source = game.Tile(0, 0);
        game.Press(game.Screen(game.Tip(0)));
        for (var i = 0; i < 40 && game.MovesOf(0).Count == 0; i++)
        {
            game.Host.PointerMove(game.Screen(source, 1.2f, 0f));
            game.Host.Step(1);
        }
        Assert.Equal(new Point2D(3, 0), game.Puzzle.levelModel.tips[0].position);
        game.Host.PointerUp(game.Screen(source, 1.2f, 0f));
        game.Host.Step(framesBeforeTap);

        game.Tap(game.Screen(source));
        game.Advance(1f);

        Assert.Equal(rewinds, game.MovesOf(0).Count == 0);
        var standsOn = game.Board.GetTileView(game.Puzzle.levelModel.GetTile(game.Puzzle.levelModel.tips[0].position))!;
        Assert.Same(standsOn, game.Tip(0).currentTileView);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), standsOn), new Vector2Comparer(0.01f));
        Assert.Equal(Vector2.One, game.Tip(0).spriteTransform.LocalScale, new Vector2Comparer(0.25f));
    }

    [Theory]
    [InlineData(8)]    // the bead still shrinks at the entry
    [InlineData(14)]   // just after the jump, while the bead still grows back
    [InlineData(18)]
    public void ATipGrabbedAgainWhileItStillArrivesAtTheExitCanBeDraggedOn(int framesBeforePress)
    {
        using var game = PuzzleGame.Start(TeleportRow());
        var exit = game.Tile(3, 0);
        game.Press(game.Screen(game.Tip(0)));
        for (var i = 0; i < 40 && game.MovesOf(0).Count == 0; i++)
        {
            game.Host.PointerMove(game.Screen(game.Tile(0, 0), 1.2f, 0f));
            game.Host.Step(1);
        }
        game.Host.PointerUp(game.Screen(game.Tile(0, 0), 1.2f, 0f));
        game.Host.Step(framesBeforePress);

        // a slow drag: the teleport's end comes while the finger is on its way
        game.Press(game.Screen(exit));
        for (var i = 1; i <= 16; i++)
        {
            game.Host.PointerMove(Vector2.Lerp(game.Screen(exit), game.Screen(game.Tile(4, 0)), i / 16f));
            game.Host.Step(1);
        }
        game.Host.Step(8);
        game.Release().Advance(0.5f);

        Assert.Equal(2, game.MovesOf(0).Count);
        Assert.Same(game.Tile(4, 0), game.Tip(0).currentTileView);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), game.Tile(4, 0)), new Vector2Comparer(0.01f));
        Assert.Equal(Vector2.One, game.Tip(0).spriteTransform.LocalScale, new Vector2Comparer(0.25f));
    }

    [Fact]
    public void EnteringATeleportEndsTheDragAtTheExit()
    {
        using var game = PuzzleGame.Start(TeleportRow());
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(1, 0)));
        Assert.Equal(new Point2D(3, 0), game.Puzzle.levelModel.tips[0].position);
        Assert.True(game.Tile(1, 0).tileModel!.IsFilled() && game.Tile(3, 0).tileModel!.IsFilled());

        game.DragTo(game.Screen(game.Tile(4, 0))).DragTo(game.Screen(game.Tile(5, 0))).Release();
        Assert.Single(game.MovesOf(0));
        game.Advance(0.4f);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), game.Tile(3, 0)), new Vector2Comparer(0.01f));

        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(4, 0))).Release();
        Assert.Equal(2, game.MovesOf(0).Count);
    }

    [Fact]
    public void TheHintIsRedrawnOnlyWhenTheSuggestionChanges()
    {
        using var game = PuzzleGame.Start(Row());
        var hint = game.Board.hintView;
        Assert.Equal(0, hint.shownCount);          // a hand-made play starts with hints off

        Colorlace.Puzzle.TApi.RaiseHintsActivated();
        Assert.Equal(1, hint.shownCount);
        Assert.True(hint.IsShowingArrow);

        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(1, 1)));
        Assert.Equal(2, hint.shownCount);          // the next step of the solution

        game.DragTo(game.Screen(game.Tile(1, 2)));   // off the solution: go back to (1,1)
        Assert.Equal(3, hint.shownCount);
        Assert.True(hint.IsShowingPoint);

        game.DragTo(game.Screen(game.Tile(2, 2)));   // further off: the same suggestion
        game.DragTo(game.Screen(game.Tile(2, 2), 0.3f, 0f));
        Assert.Equal(3, hint.shownCount);

        Colorlace.Puzzle.TApi.RaiseHintsDeactivated();
        Assert.False(hint.IsShowingPoint || hint.IsShowingArrow);
    }

    [Fact]
    public void AfterTheWinNoDragStartsAndTapsAreIgnored()
    {
        using var game = PuzzleGame.Start(Row());
        game.Press(game.Screen(game.Tip(1))).DragTo(game.Screen(game.Tile(1, 0))).Release();
        game.Press(game.Screen(game.Tip(0)));
        foreach (var x in new[] { 1, 2, 3, 4 }) game.DragTo(game.Screen(game.Tile(x, 1)));
        Assert.True(game.Puzzle.gameplayWon);
        game.Release();

        var moves = game.MovesOf(0).Count;
        game.Tap(game.Screen(game.Tile(2, 1)));
        game.Press(game.Screen(game.Tip(1))).DragTo(game.Screen(game.Tile(1, 0), 0f, 1f)).Release();
        game.Advance(0.5f);
        Assert.Equal(moves, game.MovesOf(0).Count);
        Assert.Single(game.MovesOf(1));
        Assert.Null(game.Moves.currentTipView);
    }

    [Fact]
    public void AWarpLeadsOffTheBoardToItsPartnerAndBack()
    {
        // (0,0) warps west to (3,0), which warps east back; the tip starts at (1,0), its destination is (2,0)
        var board = new PuzzleBoard(4, 1);
        board.Add(TileType.Warp, 0, 0, 3, (int)DirectionTetra.W);
        board.Tip(0, 1, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        board.Add(TileType.Warp, 3, 0, 0, (int)DirectionTetra.E);
        using var game = PuzzleGame.Start(board.Level);
        var tip = game.Puzzle.levelModel.tips[0];

        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(0, 0))).DragTo(game.Screen(game.Tile(0, 0), -0.7f, 0f));
        Assert.Equal(new Point2D(3, 0), tip.position);
        Assert.Null(game.Moves.currentTipView);
        game.Release().Advance(0.4f);
        Assert.Equal(Vector2.Zero, Offset(game, game.Tip(0), game.Tile(3, 0)), new Vector2Comparer(0.01f));
        var stub = Assert.Single(game.Tile(0, 0).connectionViews, c => c.IsEnabled && c.direction == Point2D.W);
        Assert.Equal(0.5f, stub.length, 3);

        // dragging out through the partner's gate takes the jump back
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(3, 0), 0.7f, 0f)).Release().Advance(0.4f);
        Assert.Equal(new Point2D(0, 0), tip.position);
        Assert.Single(game.MovesOf(0));
        Assert.False(game.Tile(3, 0).tileModel!.IsFilled());

        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(0, 0), -0.7f, 0f)).Release().Advance(0.4f);
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(2, 0))).Release();
        Assert.True(game.Puzzle.gameplayWon);
    }

    [Fact]
    public void AWarpedPathComesInThroughThePartnersGateAndLeavesNoStubWhenTakenBack()
    {
        // (0,0) warps west to (3,0), which warps east back; the tip starts at (1,0), its destination is (2,0)
        var board = new PuzzleBoard(4, 1);
        board.Add(TileType.Warp, 0, 0, 3, (int)DirectionTetra.W);
        board.Tip(0, 1, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        board.Add(TileType.Warp, 3, 0, 0, (int)DirectionTetra.E);
        using var game = PuzzleGame.Start(board.Level);
        var partner = game.Tile(3, 0);
        void Jump() => game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(0, 0))).DragTo(game.Screen(game.Tile(0, 0), -0.7f, 0f))
            .Release().Advance(0.4f);

        Jump();
        var entry = Assert.Single(partner.connectionViews, c => c.IsEnabled);
        Assert.Equal(Point2D.E, entry.direction);
        Assert.Equal(0.5f, entry.length, 3);

        // dragged back out through the partner's gate
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(partner, 0.7f, 0f)).Release().Advance(0.4f);
        Assert.Single(game.MovesOf(0));
        Assert.DoesNotContain(partner.connectionViews, c => c.IsEnabled);

        // jumped again, then the whole path rewound by a tap on its source
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(0, 0), -0.7f, 0f)).Release().Advance(0.4f);
        Assert.Single(partner.connectionViews, c => c.IsEnabled);
        game.Tap(game.Screen(game.Tile(1, 0))).Advance(0.6f);
        Assert.Empty(game.MovesOf(0));
        for (var x = 0; x < 4; x++) Assert.DoesNotContain(game.Tile(x, 0).connectionViews, c => c.IsEnabled);

        // the winning path keeps its entry stub
        Jump();
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(2, 0))).Release();
        Assert.True(game.Puzzle.gameplayWon);
        Assert.Contains(partner.connectionViews, c => c.IsEnabled && c.direction == Point2D.E);
    }
}

sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector2 v) => 0;
}
