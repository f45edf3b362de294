/*
 * Acts on a level through the pointer up to 60 times, each time with a tap on a random tile or a
 * drag from a random tip. After each action time advances, and Check compares the puzzle's model
 * with the views, first the tips and then the path segments. The choices come from one seeded
 * Random, so a failure can be repeated from its pack, level and seed, and the text in what tells
 * which action led to it.
 */
using System.Numerics;
using Colorlace.Board;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

/// <summary>Random drags and taps on real levels; after each the board must show exactly what the puzzle holds.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class BoardFuzzTests
{
    static readonly Point2D[] Steps = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    [Theory]
    [InlineData(7, 24, 1)]    // 8-25: warps, teleports, multilayers, forced colours
    [InlineData(7, 24, 2)]
    [InlineData(666, 0, 3)]   // the first star level
    [InlineData(4, 11, 4)]    // 5-12
    [InlineData(0, 7, 5)]     // the warp tutorial
    public void AfterAnyDragOrTapTheBoardShowsThePuzzle(int pack, int level, int seed)
    {
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(pack, level));
        var random = new Random(seed);
        var levelModel = game.Puzzle.levelModel;
        // A win ends the run early, before all 60 actions are used.
        for (var action = 0; action < 60 && !game.Puzzle.gameplayWon; action++)
        {
            var what = $"action {action}";
            // About one action in five is a tap, the rest are drags.
            if (random.Next(5) == 0)
            {
                var tiles = game.Board.tiles.Values.ToList();
                var tile = tiles[random.Next(tiles.Count)];
                what += $": tap {tile.tileModel!.position}";
                game.Tap(game.Screen(tile));
            }
            else
            {
                var tipID = levelModel.tips.Keys.ElementAt(random.Next(levelModel.tips.Count));
                var at = levelModel.tips[tipID].position;
                what += $": drag tip {tipID} from {at}";
                var start = game.Screen(game.Tip(tipID));
                game.Press(start);
                // The offset from the tip's first tile, counted in tiles and added up over the
                // steps. It is not held to the board, so a drag may lead beyond its edge.
                var cell = new Vector2(0, 0);
                var home = game.Tile(at.x, at.y);
                for (var step = random.Next(1, 6); step > 0; step--)
                {
                    var d = Steps[random.Next(4)];
                    cell += new Vector2(d.x, d.y);
                    game.DragTo(game.Screen(home, cell.X, cell.Y), moves: random.Next(1, 4));
                }
                // About one drag in three ends 0.3 tiles to the side, so that the release also
                // happens away from a cell's centre.
                if (random.Next(3) == 0) game.DragTo(game.Screen(home, cell.X + 0.3f, cell.Y));
                game.Release();
            }
            // Gives movement time to finish, since Check expects the tips at rest on their tiles.
            game.Advance(0.8f);
            Check(game, what);

        }
    }

    static void Check(PuzzleGame game, string what)
    {
        var levelModel = game.Puzzle.levelModel;
        foreach (var (id, tip) in levelModel.tips)
        {
            var view = game.Tip(id);
            var standsOn = game.Board.GetTileView(levelModel.GetTile(tip.position));
            Assert.True(ReferenceEquals(standsOn, view.currentTileView), $"{what}: tip {id} is on {tip.position}, its view on {view.currentTileView?.tileModel?.position}");
            // Dividing by referenceDistance turns the distance into tiles, so the same limit
            // serves boards of different scale.
            var off = Vector2.Distance(view.Node.Position, standsOn!.Node.Position) / game.Moves.referenceDistance;
            Assert.True(off < 0.02f, $"{what}: tip {id} drawn {off} tiles away from {tip.position}");
        }

        var expected = new HashSet<(Point2D, Point2D)>();
        foreach (var moves in game.Puzzle.moves.Values)
            foreach (var move in moves)
            {
                expected.Add((move.source.position, move.direction));
                // A move between paired warps shows at both ends: besides the source's segment,
                // the destination has one in its own warpDirection.
                if (move.destination is WarpTileModel warp && move.source is WarpTileModel && warp.targetID == move.source.id)
                    expected.Add((warp.position, warp.warpDirection));
            }
        // Disabled segments do not count. Add returns false for a second enabled segment at the
        // same place, which the set alone would hide.
        var shown = new HashSet<(Point2D, Point2D)>();
        foreach (var tile in game.Board.tiles.Values)
            foreach (var segment in tile.connectionViews)
                if (segment.IsEnabled) Assert.True(shown.Add((tile.tileModel!.position, segment.direction)), $"{what}: two segments {tile.tileModel!.position} {segment.direction}");
        // The sets must match both ways, so a leftover segment fails as much as a missing one.
        Assert.True(expected.SetEquals(shown),
            $"{what}: segments shown but not played: {string.Join(" ", shown.Except(expected))}; played but not shown: {string.Join(" ", expected.Except(shown))}");
    }
}
