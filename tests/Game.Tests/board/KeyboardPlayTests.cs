using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

/// <summary>The board played from the keyboard: picking tips, stepping, stepping back, refused steps, undo.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class KeyboardPlayTests
{
    static Key Arrow(Point2D direction) =>
        direction == Point2D.N ? Key.Up : direction == Point2D.S ? Key.Down : direction == Point2D.W ? Key.Left : Key.Right;

    static List<string> Played(PuzzleGame game) =>
        AudioMixer.Of(game.Host.Runtime).PlayedClips.Where(c => c.Group == "Effects").Select(c => c.Clip).ToList();

    /// <summary>A row: the tip at (0, 0), three plain tiles, the destination at (4, 0); a wall above.</summary>
    static LevelModel Row()
    {
        var board = new PuzzleBoard(5, 1);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 3,0");
        board.Add(TileType.Destination, 4, 0, 1);
        return board.Level;
    }

    // every catalogue level's recorded solution, typed in: the tutorials (warps and teleports among them) and a
    // late level with every kind of tile
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    [InlineData(0, 6)]
    [InlineData(0, 7)]
    [InlineData(6, 2)]
    public void ALevelsSolutionTypedInWinsIt(int pack, int level)
    {
        using var game = PuzzleGame.Start(address: new Velkit.Utils.Structures.Tuple<int, int>(pack, level));
        var tips = game.Board.tips.Keys.OrderBy(id => id).ToList();
        foreach (var (tipID, steps) in game.Puzzle.levelModel.hints)
        {
            game.Host.PressKey(Key.Digit1 + tips.IndexOf(tipID));
            foreach (var step in steps)
            {
                game.Host.PressKey(Arrow(step.direction));
                game.Advance(0.4f);   // a teleport's jump ends before the next key
            }
        }
        game.Advance(4f);
        Assert.True(game.Puzzle.gameplayWon);
        Assert.Single(game.Results.Wins);
    }

    [Fact]
    public void SteppingBackOverTheLastTileTakesTheStepBack()
    {
        using var game = PuzzleGame.Start(Row());
        game.Host.PressKey(Key.Right).PressKey(Key.Right);
        Assert.Equal(2, game.Puzzle.moves[0].Count);
        game.Host.PressKey(Key.Left);
        game.Advance(0.3f);
        Assert.Single(game.Puzzle.moves[0]);
        Assert.Equal(new Point2D(1, 0), game.Puzzle.levelModel.tips[0].position);
    }

    [Fact]
    public void ARefusedStepChangesNothingAndAnswersWithAKnockAndANudge()
    {
        using var game = PuzzleGame.Start(Row());
        var tip = game.Tip(0);
        var home = tip.spriteTransform.LocalPosition;
        game.Host.PressKey(Key.Up);   // no tile above
        game.Host.Step(2);
        Assert.Empty(game.Puzzle.moves[0]);
        Assert.Contains("blocked", Played(game));
        Assert.NotEqual(home, tip.spriteTransform.LocalPosition);   // leaning
        game.Advance(0.5f);
        Assert.Equal(home, tip.spriteTransform.LocalPosition);      // and back
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // Control down, Z down and up, Control up, all before one frame
    public void ControlZTakesBackTheLastStep(bool withinOneFrame)
    {
        using var game = PuzzleGame.Start(Row());
        game.Host.PressKey(Key.Right).PressKey(Key.Right).PressKey(Key.Right);
        if (!withinOneFrame) game.Host.KeyDown(Key.LeftControl).PressKey(Key.Z).KeyUp(Key.LeftControl);
        else
        {
            foreach (var (key, down) in new[] { (Key.LeftControl, true), (Key.Z, true), (Key.Z, false), (Key.LeftControl, false) })
                game.Host.Input.Push(new RawKeyEvent(key, down));
            game.Host.Step();
        }
        game.Advance(0.5f);
        Assert.Equal(2, game.Puzzle.moves[0].Count);
    }

    /// <summary>Two columns: tip 0 at the top of the left one, tip 1 at the top of the right one, three plain tiles down to each destination.</summary>
    static LevelModel TwoColumns()
    {
        var board = new PuzzleBoard(2, 5);
        board.Tip(0, 1, 0, 4);
        board.Standard("0,3 0,2 0,1");
        board.Add(TileType.Destination, 0, 0, 1);
        board.Tip(1, 2, 1, 4);
        board.Standard("1,3 1,2 1,1");
        board.Add(TileType.Destination, 1, 0, 2);
        return board.Level;
    }

    [Fact]
    public void ControlZTakesBackTheLastStepOfTheTipThatMovedLastEvenByTheMouse()
    {
        using var game = PuzzleGame.Start(TwoColumns());
        var left = game.Puzzle.levelModel.tips.Keys.Single(id => game.Puzzle.levelModel.tips[id].position.x == 0);
        var right = game.Puzzle.levelModel.tips.Keys.Single(id => id != left);
        game.Host.PressKey(Key.Digit1 + game.Board.tips.Keys.OrderBy(id => id).ToList().IndexOf(left));
        game.Host.PressKey(Key.Down).PressKey(Key.Down);
        game.Advance(0.3f);
        game.Drag(game.Screen(game.Tile(1, 4)), game.Screen(game.Tile(1, 3)), game.Screen(game.Tile(1, 2)));
        game.Advance(0.5f);
        Assert.Equal(2, game.Puzzle.moves[right].Count);
        game.Host.KeyDown(Key.LeftControl).PressKey(Key.Z).KeyUp(Key.LeftControl);
        game.Advance(0.5f);
        Assert.Single(game.Puzzle.moves[right]);          // the dragged tip, though the keys picked the other
        Assert.Equal(2, game.Puzzle.moves[left].Count);
    }

    // the fault showed on steps down (a step east happened to get its connector from the drag code's follow-up)
    [Fact]
    public void ASteppedPathHasTheConnectorsOfADraggedOne()
    {
        using var game = PuzzleGame.Start(TwoColumns());
        var left = game.Puzzle.levelModel.tips.Keys.Single(id => game.Puzzle.levelModel.tips[id].position.x == 0);
        game.Host.PressKey(Key.Digit1 + game.Board.tips.Keys.OrderBy(id => id).ToList().IndexOf(left));
        for (var i = 0; i < 3; i++)
        {
            game.Host.PressKey(Key.Down);
            game.Advance(0.3f);   // each step settles before the next, as a player types
        }
        game.Drag(game.Screen(game.Tile(1, 4)), game.Screen(game.Tile(1, 3)), game.Screen(game.Tile(1, 2)), game.Screen(game.Tile(1, 1)));
        game.Advance(0.6f);
        for (var y = 4; y > 1; y--)
        {
            var stepped = game.Tile(0, y).GetConnection(Point2D.S);
            var dragged = game.Tile(1, y).GetConnection(Point2D.S);
            Assert.NotNull(dragged);
            Assert.True(stepped is { IsEnabled: true, length: > 0 }, "no connector below the stepped tile at height " + y);
            Assert.Equal(dragged!.length, stepped!.length);
        }
    }

    [Fact]
    public void TheBoardIgnoresKeysWhileTheApplicationHasThemElsewhere()
    {
        using var game = PuzzleGame.Start(Row());
        var focused = false;
        TApi.boardHasKeyboard = () => focused;
        game.Host.PressKey(Key.Right);
        Assert.Empty(game.Puzzle.moves[0]);
        focused = true;
        game.Host.PressKey(Key.Right);
        Assert.Single(game.Puzzle.moves[0]);
    }
}

/// <summary>The gameplay screen's keys in the whole application.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class GameplayKeysTests
{
    static Colorlace.Puzzle.GameplayModel Puzzle(Progression.AppGame game) => game.Host.Find<GameplayController>().gameplayModel!;

    [Fact]
    public void KeysReachTheBoardOnlyWithNoWindowOpenAndRAndHPressTheirButtons()
    {
        using var game = Progression.AppGame.Start(new MemoryPreferenceStore(), level: new Velkit.Utils.Structures.Tuple<int, int>(1, 0));
        var tips = Puzzle(game).levelModel.hints.First();
        var first = tips.Value[0].direction;
        Key Arrow(Point2D d) => d == Point2D.N ? Key.Up : d == Point2D.S ? Key.Down : d == Point2D.W ? Key.Left : Key.Right;

        var settings = game.Get<Colorlace.Framework.WindowFactory>().CreateWindow<Colorlace.Framework.SettingsWindow>();
        settings.Show();
        game.Host.Advance(0.5f);
        game.Host.PressKey(Arrow(first));
        Assert.True(Puzzle(game).moves.Values.All(m => m.Count == 0), "a key went past the open window");
        game.Get<Colorlace.Framework.WindowModel>().HideTopWindow();
        game.Host.Advance(0.6f);

        game.Host.PressKey(Key.Digit1 + Puzzle(game).levelModel.tips.Keys.OrderBy(k => k).ToList().IndexOf(tips.Key));
        game.Host.PressKey(Arrow(first));
        Assert.Single(Puzzle(game).moves[tips.Key]);

        var hints = game.Get<Velkit.Gameplay.HintsModel>();
        var before = hints.IsHintActive;
        game.Host.PressKey(Key.H);
        game.Host.Advance(0.3f);
        Assert.NotEqual(before, hints.IsHintActive);

        var loads = game.Loads;
        game.Host.PressKey(Key.R);
        game.WaitForLoad(loads + 1);
        Assert.True(Puzzle(game).moves.Values.All(m => m.Count == 0), "R plays the level again from the start");
    }
}
