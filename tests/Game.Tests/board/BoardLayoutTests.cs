using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Scenes;
using Velkit.Utils.Math;
using PuzzleBoard = Colorlace.Game.Tests.Puzzle.Board;

namespace Colorlace.Game.Tests.Board;

/// <summary>Where the board lands on screens of odd shapes: on screen, and clear of the game's bars.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class BoardLayoutTests
{
    /// <summary>A board <paramref name="width"/> tiles wide and <paramref name="height"/> high, optionally with a warp pair across its middle row.</summary>
    static LevelModel Wide(int width, int height, bool warps)
    {
        var board = new PuzzleBoard(width, height);
        var row = height / 2;
        board.Tip(0, 1, 1, 0);
        board.Add(TileType.Destination, 2, 0, 1);
        if (warps) board.Warps(0, row, DirectionTetra.W, width - 1, row, DirectionTetra.E);
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                if (board.Level.GetTile(x, y) == null) board.Add(TileType.Standard, x, y);
        return board.Level;
    }

    static IEnumerable<Node> Descendants(Node node)
    {
        foreach (var child in node.Children)
        {
            yield return child;
            foreach (var deeper in Descendants(child)) yield return deeper;
        }
    }

    [Theory]
    [InlineData(400, 900)]
    [InlineData(540, 960)]
    public void WarpGateTrailsStayOnScreenWhenTheBoardFillsTheWidth(int width, int height)
    {
        using var game = PuzzleGame.Start(Wide(8, 4, warps: true), width: width, height: height);
        var gates = game.Board.tiles.Values.OfType<WarpTileView>().ToList();
        Assert.Equal(2, gates.Count);
        foreach (var gate in gates)
            foreach (var part in Descendants(gate.gateTransform))
            {
                var x = game.Camera.WorldToScreen(part.Position).X;
                Assert.InRange(x, 0f, width);
            }
    }

    [Theory]
    [InlineData(900, 600)]   // landscape: the bars take more of the height than a fixed fraction would keep
    [InlineData(1080, 1920)]
    [InlineData(400, 900)]
    public void TheBoardStaysClearOfTheCaptionAboveAndTheButtonsBelow(int width, int height)
    {
        using var game = PuzzleGame.Start(Wide(4, 9, warps: false), width: width, height: height);
        var canvas = CanvasScaler.MatchScale(new Vector2(width, height), new Vector2(1080, 1920), 0.5f);
        // the level caption, number and stars end 210 canvas units below the top, the button row 190 above the bottom
        var top = 210f * canvas;
        var bottom = height - 190f * canvas;
        game.Moves.CalculateReferenceDistance();
        var half = 0.5f * game.Moves.referenceDistance;
        foreach (var tile in game.Board.tiles.Values)
        {
            var upper = game.Camera.WorldToScreen(tile.rootTransform.Position + new Vector2(0, half)).Y;
            var lower = game.Camera.WorldToScreen(tile.rootTransform.Position - new Vector2(0, half)).Y;
            Assert.True(upper >= top && lower <= bottom, $"a tile spans {upper}..{lower} px; the bars leave {top}..{bottom}");
        }
    }

    [Theory]
    [InlineData(1)]   // one pair needs no telling apart: no dots, as every board had
    [InlineData(2)]
    [InlineData(4)]
    public void EachTeleportPairSharesItsOwnNumberOfDotsWithItsPartner(int pairs)
    {
        var board = new PuzzleBoard(4, 6);
        board.Tip(0, 1, 0, 0);
        board.Add(TileType.Destination, 1, 3, 5);
        var partners = Enumerable.Range(0, pairs).Select(p => board.Teleports(0, p + 1, 3, p + 1)).ToList();
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 6; y++)
                if (board.Level.GetTile(x, y) == null) board.Add(TileType.Standard, x, y);
        using var game = PuzzleGame.Start(board.Level);

        int Dots(TeleportTileModel tile)
        {
            var view = (TeleportTileView)game.Board.tiles[tile.id];
            return Descendants(view.Node).FirstOrDefault(n => n.Name == "PairDots")?.Children.Count() ?? 0;
        }
        var dots = partners.Select(p => (Dots(p.Item1), Dots(p.Item2))).ToList();
        if (pairs == 1) Assert.Equal((0, 0), dots[0]);
        else
        {
            Assert.All(dots, d => Assert.Equal(d.Item1, d.Item2));
            Assert.Equal(Enumerable.Range(1, pairs), dots.Select(d => d.Item1).Order());
        }
    }
}
