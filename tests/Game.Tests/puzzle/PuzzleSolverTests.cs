/*
 * Checks PuzzleSolver by its outcome and by playing its moves. Replay feeds the hints of a result
 * into a fresh GameplayModel, so a win counts only if the game rules accept every move and report
 * the win themselves. Small boards with a known answer cover winnable, unwinnable and abandoned
 * searches, and generated levels are compared with LevelSolver as a second opinion.
 */
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Puzzle;
using Colorlace.Game.Tests.Generator;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

public sealed class PuzzleSolverTests
{
    /// <summary>Plays the solver's moves by tip id and direction, the way a recorded solution is replayed.</summary>
    static GameplayModel Replay(LevelModel level, List<SerializedGameplayEventData> moves)
    {
        // Works on a clone because the callers go on using the level, and playing fills its tiles.
        var play = new GameplayModel(level.DeepClone());
        play.Initialize();
        foreach (var move in moves)
        {
            // Asked before each move, so a bad solution fails at the first illegal step and names
            // it.
            Assert.True(play.CanPlayerMove(move.tipID, move.direction), "an illegal move " + move);
            play.HandlePlayerMove(move.tipID, move.direction);
        }
        return play;
    }

    [Fact]
    public void AWinThroughATeleportPairIsFoundAndReplaysToTheWin()
    {
        var board = new Board(5, 1);
        board.Tip(0, 1, 0, 0);
        board.Teleports(1, 0, 3, 0);
        board.Add(TileType.Standard, 2, 0);
        board.Add(TileType.Destination, 4, 0, 1);

        var result = new PuzzleSolver().Solve(board.Level);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.True(Replay(board.Level, result.Hints).gameplayWon);
        // Going through the pair is one move: east from (0, 0) into (1, 0) and out at (3, 0), then
        // east to (4, 0). The tile at (2, 0) is jumped over.
        Assert.Equal(2, result.Hints.Count);
    }

    [Fact]
    public void TwoColoursThatMustCrossAtAMultilayerTileAreSolvedAndWithoutItTheyAreNot()
    {
        // colour 1 runs west to east, colour 2 south to north; they meet at the middle
        LevelModel Cross(bool multilayer)
        {
            var board = new Board(3, 3);
            board.Tip(0, 1, 0, 1);
            board.Add(TileType.Destination, 2, 1, 1);
            board.Tip(1, 2, 1, 0);
            board.Add(TileType.Destination, 1, 2, 2);
            // The corners stay empty, so both tips have to pass (1, 1). Only a multilayer can hold
            // two colours, so this one tile decides whether the board can be won.
            board.Add(multilayer ? TileType.Multilayer : TileType.Standard, 1, 1);
            return board.Level;
        }

        var crossing = new PuzzleSolver().Solve(Cross(multilayer: true));
        Assert.True(crossing.Won);
        Assert.True(Replay(Cross(multilayer: true), crossing.Hints).gameplayWon);

        var blocked = new PuzzleSolver().Solve(Cross(multilayer: false));
        Assert.Equal(SolveOutcome.NotWinnable, blocked.Outcome);
    }

    [Fact]
    public void AskingForEveryStarRefusesAWinThatLeavesOneAndAFullSearchIsToldFromGivingUp()
    {
        var board = new Board(3, 2);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Standard, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        board.Add(TileType.Star, 1, 1);   // off the only route: no win can take it

        Assert.True(new PuzzleSolver().Solve(board.Level).Won);
        Assert.Equal(SolveOutcome.NotWinnable, new PuzzleSolver(requireAllStars: true).Solve(board.Level).Outcome);
        // The same board and the same demand as above, but a budget of 1 ends the search early.
        // The answer must then be GaveUp, since NotWinnable claims that the search was complete.
        Assert.Equal(SolveOutcome.GaveUp, new PuzzleSolver(budget: 1, requireAllStars: true).Solve(board.Level).Outcome);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void OnGeneratedLevelsItAgreesWithTheLevelToolsSolverAndItsWinsReplay(int set)
    {
        // Set 0 takes the plain parameters; any other number takes those with everything.
        var parameters = set == 0 ? GeneratorFixtures.Plain() : GeneratorFixtures.Everything();
        var generator = GeneratorFixtures.NewGenerator(parameters);
        foreach (var seed in GeneratorFixtures.AcceptedSeeds(generator, 6))
        {
            var level = generator.Generate(seed)!;
            var ours = new PuzzleSolver().Solve(level);
            // The level's own hints add up to the length of a known win, so that total is a
            // sufficient move limit for the second search.
            var theirs = new LevelSolver(level).ShortestWin(level.hints.Values.Sum(h => h.Count), out var complete);
            // a generated level always has its own solution, so both searches must find a win
            Assert.True(ours.Won, "seed " + seed + ": " + ours.Outcome);
            Assert.NotNull(theirs);
            Assert.True(Replay(level, ours.Hints).gameplayWon, "seed " + seed);
            // The lengths can be compared only if the other search was complete. Then 5 moves
            // against a shortest win of 6 would be an error; otherwise its win need not be the
            // shortest.
            Assert.True(ours.Hints.Count >= theirs!.Moves || !complete, "seed " + seed + ": a win shorter than the shortest");
        }
    }
}
