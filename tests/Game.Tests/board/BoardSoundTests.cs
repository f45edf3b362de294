using Colorlace.Audio;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Level;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

/// <summary>What the board plays on the effects group, and when.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class BoardSoundTests
{
    static List<string> Played(PuzzleGame game) =>
        AudioMixer.Of(game.Host.Runtime).PlayedClips.Where(c => c.Group == "Effects").Select(c => c.Clip).ToList();

    static LevelModel Level()
    {
        var board = new PuzzleBoard(7, 1);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Standard, 1, 0);
        board.Add(TileType.Teleport, 2, 0, 3);
        board.Add(TileType.Teleport, 4, 0, 2);
        board.Add(TileType.Standard, 3, 0);
        board.Add(TileType.Star, 5, 0);
        board.Add(TileType.Destination, 6, 0, 1);
        return board.Level;
    }

    [Fact]
    public void EachKindOfStepSoundsOnTheEffectsGroupAndATeleportPairOnlyOnce()
    {
        using var game = PuzzleGame.Start(Level());
        // the source shows filled from the start, silently
        Assert.Equal(90f, ((SpecialTileView)game.Tile(0, 0)).spriteTransform2.LocalRotation);
        Assert.Empty(Played(game));
        var haptics = HapticFeedback.TriggerCount;
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(1, 0))).DragTo(game.Screen(game.Tile(2, 0))).Release();
        game.Advance(0.5f);
        game.Press(game.Screen(game.Tip(0))).DragTo(game.Screen(game.Tile(5, 0))).DragTo(game.Screen(game.Tile(6, 0))).Release();
        game.Advance(3f);

        var played = Played(game);
        Assert.StartsWith("move-", played[0]);
        Assert.Single(played, c => c == "teleport");
        Assert.Contains("star", played);
        Assert.Contains("destination", played);
        Assert.Equal("win", played[^1]);
        Assert.True(HapticFeedback.TriggerCount > haptics);
    }

    [Fact]
    public void AChainUndoSoundsOnceAndHushesTheSingleUndosOfItsLaterSteps()
    {
        var board = new PuzzleBoard(7, 1);
        board.Tip(0, 1, 0, 0);
        board.Standard("1,0 2,0 3,0 4,0 5,0");
        board.Add(TileType.Destination, 6, 0, 1);
        using var game = PuzzleGame.Start(board.Level);
        game.Press(game.Screen(game.Tip(0)));
        foreach (var x in new[] { 1, 2, 3, 4, 5 }) game.DragTo(game.Screen(game.Tile(x, 0)));
        game.Release();
        AudioMixer.Of(game.Host.Runtime).ClearPlayedClips();

        game.Tap(game.Screen(game.Tile(0, 0))).Advance(1f);

        var played = Played(game);
        Assert.Single(played, c => c == "chain-undo");
        Assert.True(played.Count(c => c.StartsWith("undo-")) <= 1, string.Join(", ", played));
        Assert.Empty(game.MovesOf(0));
    }

    [Fact]
    public void ThePoolHandsOutADisabledSegmentAgain()
    {
        using var game = PuzzleGame.Start(Level());
        var pool = game.Host.Find<ConnectionFactory>();
        var tile = game.Tile(1, 0);
        var first = pool.GetConnectionView();
        first.Enable(Color.White, Velkit.Utils.Math.Point2D.E, tile, Color.White);
        var second = pool.GetConnectionView();
        Assert.NotSame(first, second);
        first.Disable();
        Assert.Same(first, pool.GetConnectionView());
        Assert.DoesNotContain(first, tile.connectionViews);
    }
}
