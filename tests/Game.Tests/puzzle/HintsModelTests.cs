/*
 * Checks what HintsModel suggests by setting the moves made so far against the solution recorded
 * in the level as hints. GetNextHint answers in one of three ways: a tile to tap when a path has
 * left its solution, otherwise the next recorded step, or null when nothing remains. A step names
 * the tile it starts from, a direction and a size; a tap names a tile with a zero direction and
 * size 0. The hints object is built once per test and asked again after further moves, so it has
 * to follow the running play.
 */
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

public class HintsModelTests
{
    // Two corridors: tip 0 along row 0 from (0, 0) to (3, 0), tip 1 along row 1 from (0, 1) to (3, 1);
    // row 2 is free for detours. Tile ids: row 0 = 0..3, row 1 = 4..7, row 2 = 8..11.
    static (Board, GameplayModel, HintsModel) TwoCorridors()
    {
        var board = new Board(4, 3);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0");
        board.Add(TileType.Destination, 3, 0, 1);
        board.Tip(1, 2, 0, 1);
        board.Standard("1,1 2,1");
        board.Add(TileType.Destination, 3, 1, 2);
        board.Standard("0,2 1,2 2,2 3,2");
        for (var i = 0; i < 3; i++) board.Hint(0, i, Point2D.E, i + 1);
        // Sizes 2.5 and 0.5 lie on either side of 1, to show which of them gets changed.
        board.Hint(1, 4, Point2D.E, 5, hintSize: 2.5f).Hint(1, 5, Point2D.E, 6, hintSize: 0.5f).Hint(1, 6, Point2D.E, 7);
        var play = board.Play();
        return (board, play, new HintsModel(play));
    }

    [Fact]
    public void AFreshLevelSuggestsTheFirstStepOfTheFirstTip()
    {
        var (_, _, hints) = TwoCorridors();
        Assert.Equal(new HintData(0, Point2D.E, 1f), hints.GetNextHint());
    }

    [Fact]
    public void StepSizesAreAtLeastOne()
    {
        var (_, play, hints) = TwoCorridors();
        // Three steps bring tip 0 to its destination, which makes tip 1 the next one to get a
        // suggestion.
        for (var i = 0; i < 3; i++) play.HandlePlayerMove(0, Point2D.E);
        Assert.Equal(new HintData(4, Point2D.E, 2.5f), hints.GetNextHint());
        play.HandlePlayerMove(1, Point2D.E);
        // The recorded 0.5 is raised to 1, while 2.5 above came through as it was.
        Assert.Equal(new HintData(5, Point2D.E, 1f), hints.GetNextHint());
    }

    [Fact]
    public void AWrongMoveIsRepairedBeforeAnyStepIsSuggested()
    {
        var (board, play, hints) = TwoCorridors();
        play.HandlePlayerMove(1, Point2D.N);   // tip 1 leaves its solution at once
        play.HandlePlayerMove(1, Point2D.E);
        // The tap goes to the tile where the first wrong move began, here the source of tip 1, and
        // not to the tip's present place at (1, 2).
        Assert.Equal(new HintData(board[0, 1].id, Point2D.zero, 0f), hints.GetNextHint());
        Assert.Equal(new HintData(0, Point2D.E, 1f), hints.FindNextMoves());   // what would come without the repair
    }

    [Fact]
    public void TheEarliestListedBrokenPathComesFirst()
    {
        var board = new Board(4, 3);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 3,0");
        board.Tip(1, 2, 0, 2);
        board.Standard("0,1 1,1 2,1 3,1 1,2 2,2 3,2");
        board.Hint(0, 0, Point2D.E, 1).Hint(0, 1, Point2D.E, 2).Hint(0, 2, Point2D.E, 3);
        board.Hint(1, 4, Point2D.E, board[1, 2].id);
        var play = board.Play();
        var hints = new HintsModel(play);
        // Tip 1 strays on its first move and tip 0 only on its third, yet tip 0 is repaired first.
        // The order of the tips decides, not the time or the depth of the mistake.
        play.HandlePlayerMove(1, Point2D.S);   // tip 1 deviates first in time
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.N);   // the third move of tip 0 differs
        // Two moves of tip 0 match, so it goes back to (2, 0), the last tile that agrees with the
        // solution.
        Assert.Equal(new HintData(board[2, 0].id, Point2D.zero, 0f), hints.GetNextHint());
    }

    [Fact]
    public void ATileUnderATipCannotBeTappedSoTheHintStepsBackOne()
    {
        // Tip 0 crosses the multilayer (1, 1) as recorded, then leaves its solution from it; tip 1 then
        // stands on the multilayer, so tip 0 is sent back to the tile it came from.
        var board = new Board(3, 3);
        board.Tip(0, 1, 0, 1);
        var ml = board.Add(TileType.Multilayer, 1, 1).id;
        board.Standard("1,2 2,1");
        board.Tip(1, 2, 1, 0);
        board.Hint(0, board[0, 1].id, Point2D.E, ml).Hint(0, ml, Point2D.N, board[1, 2].id);
        board.Hint(1, board[1, 0].id, Point2D.N, ml);
        var play = board.Play();
        var hints = new HintsModel(play);
        play.HandlePlayerMove(0, Point2D.E);
        play.HandlePlayerMove(0, Point2D.E);   // wrong: (1, 1) → (2, 1)
        // The first move was right and the second was not, so the tap falls on the multilayer,
        // where the wrong move started.
        Assert.Equal(new HintData(ml, Point2D.zero, 0f), hints.GetNextHint());

        play.HandlePlayerMove(1, Point2D.N);   // tip 1 now stands on the multilayer
        Assert.Equal(new HintData(board[0, 1].id, Point2D.zero, 0f), hints.GetNextHint());
    }

    [Fact]
    public void MovesBeyondTheSolutionAreSentBack()
    {
        var board = new Board(3, 1);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0");
        board.Hint(0, 0, Point2D.E, 1);
        var play = board.Play();
        var hints = new HintsModel(play);
        play.HandlePlayerMove(0, Point2D.E);
        // The single recorded step is done, so there is nothing to repair and nothing to suggest,
        // although (2, 0) is still free.
        Assert.Null(hints.GetNextHint());   // every path equals its solution
        // This extra step has no recorded counterpart and counts as a deviation, which sends the
        // tip back to tile 1, where the solution ends.
        play.HandlePlayerMove(0, Point2D.E);
        Assert.Equal(new HintData(1, Point2D.zero, 0f), hints.GetNextHint());
    }

    [Fact]
    public void TeleportAndWarpStepsAgreeWhenTheyLandOnTheSameTile()
    {
        var board = new Board(4, 2);
        board.Tip(0, 1, 0, 0);
        var (t1, _) = board.Teleports(1, 0, 3, 1);
        board.Standard("2,1");
        // The first hint names the entered end and has no secondary destination, whereas the
        // played move records the partner too. They must still count as equal. The second hint
        // starts at the partner, whose id is one higher.
        board.Hint(0, 0, Point2D.E, t1.id).Hint(0, t1.id + 1, Point2D.W, board[2, 1].id);
        var play = board.Play();
        var hints = new HintsModel(play);
        play.HandlePlayerMove(0, Point2D.E);
        Assert.Equal(new HintData(t1.id + 1, Point2D.W, 1f), hints.GetNextHint());
        play.HandlePlayerMove(0, Point2D.W);
        Assert.Null(hints.GetNextHint());
    }

    [Fact]
    public void ATipWithoutARecordedSolutionIsLeftAlone()
    {
        var board = new Board(2, 2);
        board.Tip(0, 1, 0, 0);
        board.Tip(1, 2, 0, 1);
        board.Standard("1,0 1,1");
        board.Hint(1, board[0, 1].id, Point2D.E, board[1, 1].id);
        var hints = new HintsModel(board.Play());
        // Tip 0 comes first but has no hints, so it is passed over and tip 1 gets its first step.
        Assert.Equal(new HintData(board[0, 1].id, Point2D.E, 1f), hints.GetNextHint());
    }

    [Fact]
    public void SuggestionsAreEqualByValue()
    {
        // A typed variable is used for null so that the comparisons below go through HintData's
        // equality with null on either side.
        HintData? none = null;
        Assert.True(new HintData(3, Point2D.N, 1f) == new HintData(3, Point2D.N, 1f));
        Assert.False(new HintData(3, Point2D.N, 1f) == new HintData(3, Point2D.N, 2f));
        Assert.False(new HintData(3, Point2D.N, 1f) == new HintData(3, Point2D.E, 1f));
        Assert.False(new HintData(3, Point2D.N, 1f) == new HintData(4, Point2D.N, 1f));
        Assert.True(none == null);
        Assert.True(new HintData(3, Point2D.N, 1f) != none);
        // A suggestion with zero direction and size 0 asks for a tap on the tile, not for a step.
        Assert.True(new HintData(3, Point2D.zero, 0f).IsTapTarget);
    }
}
