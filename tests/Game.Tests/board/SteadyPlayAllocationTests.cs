using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Engine.Tests;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Scenes;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

/// <summary>
/// What the puzzle allocates per frame once it is steady: a held tip under a moving finger, and the win wave.
/// A collection in the middle of either shows as a stutter.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class SteadyPlayAllocationTests
{
    /// <summary>Tip 0 from (0,0) east along the bottom row, back west along the top one to its destination at (0,1): ten tiles.</summary>
    static LevelModel Snake()
    {
        var board = new PuzzleBoard(5, 2);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 3,0 4,0 4,1 3,1 2,1 1,1");
        board.Add(TileType.Destination, 0, 1, 1);
        return board.Level;
    }

    static readonly (int X, int Y)[] SnakePath = [(1, 0), (2, 0), (3, 0), (4, 0), (4, 1), (3, 1), (2, 1), (1, 1), (0, 1)];

    /// <summary>Tip 0 at (0,0) hemmed in: tip 1's source to the east, tip 1's destination to the north, the edges beyond.</summary>
    static LevelModel HemmedIn()
    {
        var board = new PuzzleBoard(2, 2);
        board.Tip(0, 1, 0, 0);
        board.Tip(1, 2, 1, 0);
        board.Add(TileType.Destination, 1, 1, 1);
        board.Add(TileType.Destination, 0, 1, 2);
        return board.Level;
    }

    [Fact]
    public void AHeldTipUnderAMovingFingerAllocatesNothingPerPointerMove()
    {
        using var game = PuzzleGame.Start(HemmedIn());
        var home = game.Tile(0, 0);
        var tip = game.Tip(0);
        game.Press(game.Screen(tip));
        // the finger circles inside the tip's tile, one move a frame: every move is hit-tested, routed to the tip's
        // drag and answered with a new slide of the tip towards it (the refused ways only lean it a little)
        var frame = 0;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++, frame++)
            {
                var angle = frame * 0.35f;
                game.Host.PointerMove(game.Screen(home, 0.35f * MathF.Cos(angle), 0.35f * MathF.Sin(angle)));
                game.Host.Step();
            }
        }
        Frames(60);
        var leaning = tip.Node.Position;
        Frames(3);
        Assert.NotEqual(leaning, tip.Node.Position);

        Assert.Equal(0, Allocations.LeastPerWindow(() => Frames(10)));
        Assert.True(tip.isMoving);
        Assert.Empty(game.MovesOf(0));
    }

    [Fact]
    public void TheWinWaveAllocatesNothingBetweenTheWinAndItsReport()
    {
        using var game = PuzzleGame.Start(Snake());
        // the first wave in this game fills the pools it draws on; the level played again plays the measured one
        WinAndWatch(game);
        game.Host.Scenes.Load(GameplayScene.NAME);
        game.Host.Step(3);
        var frames = WinAndWatch(game);

        // a tile lights up every few frames along the whole path; the last frame reports the win
        Assert.True(frames.Count > 2 * SnakePath.Length, $"the wave took {frames.Count} frames");
        Assert.Equal([], frames.SkipLast(1).Select((bytes, i) => (i, bytes)).Where(f => f.bytes > 0));
        Assert.NotEmpty(game.Results.Wins);
    }

    /// <summary>Drags the snake's path to the win, then steps frame by frame until the wave ends: the bytes of each frame.</summary>
    static List<long> WinAndWatch(PuzzleGame game)
    {
        game.Press(game.Screen(game.Tip(0)));
        foreach (var (x, y) in SnakePath[..^1]) game.DragTo(game.Screen(game.Tile(x, y)));
        var (lastX, lastY) = SnakePath[^1];
        var from = game.Screen(game.Tile(SnakePath[^2].X, SnakePath[^2].Y));
        var to = game.Screen(game.Tile(lastX, lastY));
        for (var i = 1; i <= 30 && !game.Puzzle.gameplayWon; i++)
        {
            game.Host.PointerMove(Vector2.Lerp(from, to, Math.Min(1f, i / 4f)));
            game.Host.Step();
        }
        Assert.True(game.Puzzle.gameplayWon);

        var sequencer = AnimationSequencer.Instance!;
        var frames = new List<long>(600);
        while (sequencer.IsRunning && frames.Count < 600)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.False(sequencer.IsRunning);
        game.Release();
        return frames;
    }
}
