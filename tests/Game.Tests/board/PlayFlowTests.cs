/*
 * Plays small boards through the puzzle scene in a headless host and checks what the play
 * controller shows and reports. A test opens the scene with PuzzleGame.Start, moves tips by
 * simulated pointer input, lets frames or seconds pass, then reads the controller, the board view
 * or the recorded results. TApi and GameplayController.editorLevel are static, so the class sits
 * in the non-parallel scene collection and one game is disposed before the next starts. The
 * configure callback runs after the scene is loaded and before Start steps the host, so
 * catalogues, generator parameters and early events are put in place there.
 */
using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Utils.Math;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

/// <summary>Start, stars, the win report and failures of the level play controller in the real scene.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class PlayFlowTests
{
    /// <summary>Tip 0 from (0,0) over a star at (1,0) and a tile to its destination at (3,0).</summary>
    static LevelModel StarRow()
    {
        // The 1 given to the tip matches the 1 given to the destination, which is what lets this
        // tip win there. The row has a single star, so totals are 1 in tests that use it.
        var board = new PuzzleBoard(4, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Star, 1, 0);
        board.Add(TileType.Standard, 2, 0);
        board.Add(TileType.Destination, 3, 0, 1);
        return board.Level;
    }

    static void DragAlong(PuzzleGame game, int tip, params (int X, int Y)[] cells)
    {
        // The press lands where the tip is now, so a second call carries on from the cell the
        // first one reached. Each cell costs eight host frames inside DragTo, and the pointer
        // stays down until the caller releases it.
        game.Press(game.Screen(game.Tip(tip)));
        foreach (var (x, y) in cells) game.DragTo(game.Screen(game.Tile(x, y)));
    }

    [Fact]
    public void StarsReachTheApplicationOneFrameAfterEachChange()
    {
        // Stepping onto (1,0) collects the star and stepping back to (0,0) gives it up, so the
        // count goes 1, then 0, out of a total of 1.
        using var game = PuzzleGame.Start(StarRow());
        var changedAt = new List<int>();
        // Noting the frame of each change lets the report be checked against it: a change in frame
        // 20 has to reach the results in frame 21.
        game.Puzzle.PointsChanged += () => changedAt.Add(game.Host.Time.FrameCount);

        DragAlong(game, 0, (1, 0));
        DragAlong(game, 0, (0, 0));
        game.Release();

        Assert.Equal(2, changedAt.Count);
        Assert.Equal(changedAt.Select(f => f + 1), game.Results.Stars.Select(s => s.Frame));
        Assert.Equal([(1, 1), (0, 1)], game.Results.Stars.Select(s => (s.Stars, s.Total)));
    }

    [Fact]
    public void TheWinIsReportedOnceAfterTheLastAnimationEnded()
    {
        using var game = PuzzleGame.Start(StarRow());
        var sequencer = AnimationSequencer.Instance!;
        var idleAt = -1;
        // Each completion overwrites the frame, so after the wait it holds the last time the
        // sequencer fell idle.
        sequencer.OnAllSequencesComplete += () => idleAt = game.Host.Time.FrameCount;

        DragAlong(game, 0, (1, 0), (2, 0), (3, 0));
        // The model counts as won as soon as the tip arrives, while the animations still run. The
        // empty list of wins shows that the report waits for them.
        Assert.True(game.Puzzle.gameplayWon);
        Assert.True(sequencer.IsRunning);
        Assert.Empty(game.Results.Wins);

        game.Release().Advance(3f);
        var win = Assert.Single(game.Results.Wins);
        Assert.Equal((1, 1), (win.Stars, win.Total));
        // The report comes in the very frame in which the sequencer falls idle, not one later as
        // the star reports do.
        Assert.Equal(idleAt, win.Frame);

        // later animations (a tap on the finished board does nothing; still no second report)
        game.Tap(game.Screen(game.Tile(1, 0))).Advance(1f);
        Assert.Single(game.Results.Wins);
    }

    [Fact]
    public void AfterATeleportTheWinIsReportedOnceWhenEverySequenceEnded()
    {
        // The teleports refer to each other through their last argument: the one at x 1 carries 2
        // and the one at x 2 carries 1.
        var board = new PuzzleBoard(4, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Teleport, 1, 0, 2);
        board.Add(TileType.Teleport, 2, 0, 1);
        board.Add(TileType.Destination, 3, 0, 1);
        using var game = PuzzleGame.Start(board.Level);
        var completions = 0;
        AnimationSequencer.Instance!.OnAllSequencesComplete += () => completions++;

        // the exit is next to the destination: the tip teleports, then one more step wins
        DragAlong(game, 0, (1, 0));
        game.Release().Advance(0.5f);
        // The teleport move raises completions of its own. Clearing the count after its half
        // second leaves only those of the winning step.
        completions = 0;
        DragAlong(game, 0, (3, 0));
        game.Release().Advance(3f);
        Assert.Single(game.Results.Wins);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ATutorialEntryStartsWithTheHintShownAndAnOrdinaryOneWithout()
    {
        // The block disposes the first game before the second starts. Disposal resets TApi, so a
        // first game that ended later would wipe the state the second one plays on.
        using (var tutorial = PuzzleGame.Start(address: new Tuple<int, int>(0, 0)))
        {
            Assert.True(tutorial.Moves.hintsEnabled);
            Assert.True(tutorial.Board.hintView.IsShowingArrow);
        }
        using var plain = PuzzleGame.Start(address: new Tuple<int, int>(0, 10));
        Assert.False(plain.Moves.hintsEnabled);
        Assert.False(plain.Board.hintView.IsShowingArrow || plain.Board.hintView.IsShowingPoint);
    }

    [Fact]
    public void WithoutALevelToPlayASearchedLevelIsPlayedWithHintsOff()
    {
        using var game = PuzzleGame.Start();
        // The search takes an unknown number of frames, so the host runs until a board exists or
        // the limit of 30 is reached. This has to come before game.Board is read, because that
        // property throws while there is no view.
        Assert.True(game.Host.RunUntil(() => game.Controller.levelView != null, 30f), game.Controller.Error ?? "no level");
        Assert.False(game.Moves.hintsEnabled);
        Assert.NotEmpty(game.Board.tips);
    }

    [Fact]
    public void ALevelWhoseRebuildGivesNothingShowsAnErrorInsteadOfABoard()
    {
        var catalogue = new LevelPacksConfig();
        var pack = new LevelPackData();
        // The second argument is the seed, which the log assertion below looks for as "seed 5".
        pack.levels.Add(new BakedLevelConfig(6, 5, 3));
        catalogue.levelPacks.Add(pack);
        // Capturing begins before the scene starts because the error is logged during Start.
        using var log = Log.Capture();
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(0, 0), configure: c => c.levelPacksConfig = catalogue);

        Assert.Null(game.Controller.levelView);
        Assert.Contains("could not be rebuilt", game.Controller.Error);
        Assert.True(game.Host.FindNode("ErrorText")!.ActiveSelf);
        Assert.Contains(log.Errors, e => e.Contains("[Gameplay]") && e.Contains("seed 5"));
    }

    [Fact]
    public void AHandMadeLevelThatFailsToLoadShowsAnErrorInsteadOfABoard()
    {
        // The level is 2 by 1 but its only tile lies at x 5, outside the board, which makes
        // loading fail.
        var broken = new SerializedLevelModel { size = new Point2D(2, 1) };
        broken.serializedTiles.Add(new SerializedTileModel(TileType.Standard, 0, new Point2D(5, 0), 0, 0));
        var catalogue = new LevelPacksConfig();
        var pack = new LevelPackData();
        pack.levels.Add(broken);
        catalogue.levelPacks.Add(pack);
        using var log = Log.Capture();
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(0, 0), configure: c => c.levelPacksConfig = catalogue);

        Assert.Null(game.Controller.levelView);
        Assert.Contains("could not be loaded", game.Controller.Error);
        game.Host.Step(10);   // the scene keeps running
        Assert.Contains(log.Errors, e => e.Contains("[Gameplay]"));
    }

    [Fact]
    public void TheBoardStaysCentredAndWholeWhenTheWindowIsResized()
    {
        using var game = PuzzleGame.Start(StarRow(), width: 1080, height: 1920);
        foreach (var (w, h) in new[] { (1920, 1080), (500, 1400), (800, 800) })
        {
            game.Host.Screen.Set(w, h);
            // The frames give camera and board time to follow the new window size before positions
            // are read.
            game.Host.Step(3);
            var safe = TApi.SafeArea;
            var centre = game.Camera.WorldToScreen(game.Board.Node.Position);
            Assert.Equal(safe.X + safe.Width / 2, centre.X, 1f);
            // The safe area counts y from the bottom and screen points count it from the top, so
            // one of them is flipped. In a window 800 high, a point 100 above the bottom has
            // screen y 700.
            Assert.Equal(h - (safe.Y + safe.Height / 2), centre.Y, 1f);
            foreach (var tile in game.Board.tiles.Values)
            {
                var p = game.Screen(tile);
                Assert.InRange(p.X, safe.X, safe.X + safe.Width);
                Assert.InRange(h - p.Y, safe.Y, safe.Y + safe.Height);
            }
        }
    }

    [Fact]
    public void ThePlayedMovesComeBackAsASolutionGroupedByTip()
    {
        var board = new PuzzleBoard(3, 2);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Standard, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        board.Tip(1, 2, 0, 1);
        board.Add(TileType.Destination, 1, 1, 2);
        using var game = PuzzleGame.Start(board.Level);
        // Tip 1 moves first on purpose. The solution still lists both steps of tip 0 before the
        // one of tip 1, so the order follows the tips and not the time of play.
        DragAlong(game, 1, (1, 1));
        game.Release();
        DragAlong(game, 0, (1, 0), (2, 0));
        game.Release();

        var solution = GameplayController.GetHintData();
        Assert.Equal([0, 0, 1], solution.Select(s => s.tipID));
        // Tip 0 enters tiles 1 and 2, and tip 1 enters tile 4; within a tip the steps keep their
        // order.
        Assert.Equal([1, 2, 4], solution.Select(s => s.destinationID));
        Assert.All(solution, s => Assert.Equal(1f, s.hintSize));
    }

    [Fact]
    public void ALevelFoundAfterThePuzzleWasLeftIsIgnored()
    {
        // A parameter set whose paths all end on their source never yields a level, so the search is
        // still running when the scene is left, whatever level number it drew.
        using var game = PuzzleGame.Start(configure: _ =>
        {
            var wrapper = LevelGeneratorWrapper.Instance!;
            // The round trip through JSON makes a separate object, so shortening the paths leaves
            // the loaded parameter set as it was. Only the first set is replaced.
            var never = JsonUtility.FromJson<LevelGeneratorParameters>(JsonUtility.ToJson(wrapper.generatorParameters[0]));
            never.maxPathLength = 1;
            wrapper.generatorParameters = [never, .. wrapper.generatorParameters.Skip(1)];
        });
        // The controller is kept in a variable because it can no longer be looked up in the host
        // once its scene is gone.
        var controller = game.Controller;
        Assert.True(controller.generatorCallbackAttached);
        game.Host.Scenes.Load(new ActionScene("Elsewhere"));
        game.Host.Step(2);
        Assert.False(controller.generatorCallbackAttached);
        // Calling the handler directly stands for a result that was already on its way when the
        // callback was detached. No LevelView may appear in the new scene because of it.
        controller.OnGenerationComplete(StarRow(), 1);   // a late delivery to the unloaded controller
        Assert.Null(game.Host.TryFind<LevelView>());
    }

    [Fact]
    public void AnUnreadableCatalogueIsShownOnScreen()
    {
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(0, 0), configure: c =>
        {
            // With no catalogue to play from, the controller takes contentProblem word for word as
            // its error, and the ErrorText node shows that same string.
            c.levelPacksConfig = null;
            c.contentProblem = "The level catalogue could not be read: levels/broken.json is not JSON.";
        });
        Assert.Equal("The level catalogue could not be read: levels/broken.json is not JSON.", game.Controller.Error);
        var text = game.Host.FindNode("ErrorText")!;
        Assert.True(text.ActiveSelf);
        Assert.Equal(game.Controller.Error, text.Get<Text>()!.Value);
    }

    [Fact]
    public void HintsSwitchedOnWhileTheLevelIsBuiltStayOn()
    {
        // The event is raised before the host has stepped, so the request arrives ahead of the
        // finished board and must survive the building of it.
        using var game = PuzzleGame.Start(StarRow(), configure: _ => TApi.RaiseHintsActivated());
        Assert.True(game.Moves.hintsEnabled);
    }
}
