/*
 * Plays random sequences of moves and undos on a GameplayModel and compares the board with a
 * second account of it after each one. Play drives one sample: Step turns a number into an action
 * that is possible at that moment, then Check works out from the move histories what the tiles,
 * tips and points must hold. RandomBoard depends only on its seed, so a printed failure can be
 * built again, while HandBuiltBoard is fixed. Both tests build a new board for each sample,
 * because Play changes the level it is given.
 */
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using CsCheck;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Puzzle;

/// <summary>
/// Random legal moves, single undos and chain undos on boards holding every tile type. After every step
/// the board must agree with the move histories, and undoing everything must give back the start.
/// </summary>
public class PlayPropertyTests
{
    /// <summary>
    /// The order matters: Step lists legal moves in it, so reordering makes the same printed
    /// numbers play a different game.
    /// </summary>
    static readonly Point2D[] Directions = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    // Each number picks one action among those possible at that moment (see Play).
    static readonly Gen<int[]> Actions = Gen.Int[0, 1_000_000].Array[1, 80];

    [Fact]
    public void RandomBoardsStayConsistent() =>
        Gen.Select(Gen.Int[0, int.MaxValue - 1], Actions)
            .Sample((seed, actions) => Play(RandomBoard(seed), actions), iter: 400, threads: 1,
                print: t => "board seed " + t.Item1 + ", actions [" + string.Join(", ", t.Item2) + "]");

    [Fact]
    public void TheHandBuiltBoardStaysConsistent() =>
        Actions.Sample(actions => Play(HandBuiltBoard(), actions), iter: 300, threads: 1,
            print: a => "actions [" + string.Join(", ", a) + "]");

    /// <summary>
    /// 5 × 4, north up. Tip 0 (colour 1) runs from S0 to D0, tip 1 (colour 2) from S1 to D1; F1/F2 take one
    /// colour; M are multilayers; T a teleport pair; the warps at both ends of row 2 point off the board.
    ///   y=3:  D1 .  *  M  D0
    ///   y=2:  W< M  T  .  W>
    ///   y=1:  F1 .  M  F2 T
    ///   y=0:  S0 .  *  -  S1      (- is an empty cell)
    /// </summary>
    static LevelModel HandBuiltBoard()
    {
        // Tip takes id, colour, x and y; Add takes type, x, y and, where needed, a colour. Row y=3
        // at the top of the picture therefore has the largest y.
        var board = new Board(5, 4);
        board.Tip(0, 1, 0, 0);
        board.Tip(1, 2, 4, 0);
        board.Add(TileType.Destination, 4, 3, 1);
        board.Add(TileType.Destination, 0, 3, 2);
        board.Add(TileType.ForcedColor, 0, 1, 1);
        board.Add(TileType.ForcedColor, 3, 1, 2);
        board.Add(TileType.Multilayer, 2, 1);
        board.Add(TileType.Multilayer, 1, 2);
        board.Add(TileType.Multilayer, 3, 3);
        board.Add(TileType.Star, 2, 0);
        board.Add(TileType.Star, 2, 3);
        board.Teleports(2, 2, 4, 1);
        board.Warps(0, 2, DirectionTetra.W, 4, 2, DirectionTetra.E);
        board.Standard("1,0 1,1 1,3 3,2");
        return board.Level;
    }

    static LevelModel RandomBoard(int seed)
    {
        // All later choices come from this one generator, so adding, removing or reordering a draw
        // changes the board that a known seed gives.
        var random = new System.Random(seed);
        // The upper bounds of Next are exclusive: 4 to 6 columns and 3 to 5 rows, so 12 to 30
        // cells.
        var width = random.Next(4, 7);
        var height = random.Next(3, 6);
        var cells = new List<Point2D>();
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++) cells.Add(new Point2D(x, y));
        // OrderBy computes each key once per cell, so random keys give a proper shuffle here.
        cells = [.. cells.OrderBy(_ => random.Next())];
        var next = 0;
        // Hands out the shuffled cells one after another, so no two pieces land on the same cell.
        // It has no bounds check and relies on tipCount leaving enough cells.
        Point2D Take() => cells[next++];

        var board = new Board(width, height);
        // The pieces placed below need 10 cells (forced colour, multilayer, star, four teleports,
        // two warps, one standard) and each tip needs 2. With 12 cells the limit is (12 - 10) / 2
        // = 1 tip, which uses the board up exactly; from 16 cells on, 3 tips are possible.
        var tipCount = random.Next(1, Math.Min(3, (cells.Count - 10) / 2) + 1);
        for (var id = 0; id < tipCount; id++)
        {
            var source = Take();
            board.Tip(id, id + 1, source.x, source.y);
            var destination = Take();
            board.Add(TileType.Destination, destination.x, destination.y, id + 1);
        }
        var forced = Take();
        // The colour is drawn from 1 to tipCount, the colours the tips have, so some tip matches
        // the tile.
        board.Add(TileType.ForcedColor, forced.x, forced.y, random.Next(1, tipCount + 1));
        var multilayer = Take();
        board.Add(TileType.Multilayer, multilayer.x, multilayer.y);
        var star = Take();
        board.Add(TileType.Star, star.x, star.y);
        // Two teleport pairs, so that one pair's exit may lead straight into the other.
        for (var pair = 0; pair < 2; pair++)
        {
            var (t1, t2) = (Take(), Take());
            board.Teleports(t1.x, t1.y, t2.x, t2.y);
        }
        var (w1, w2) = (Take(), Take());
        // The directions are drawn freely, so a warp may open towards a neighbouring cell as well
        // as off the board.
        board.Warps(w1.x, w1.y, (DirectionTetra)random.Next(4), w2.x, w2.y, (DirectionTetra)random.Next(4));
        var standard = Take();
        board.Add(TileType.Standard, standard.x, standard.y);
        while (next < cells.Count)
        {
            var cell = Take();
            var roll = random.Next(10);
            if (roll == 0) continue;   // an empty cell
            // Of the ten rolls, 1, 2 and 3 each give a special tile and 4 to 9 give a standard
            // one, which keeps most of the filled cells easy to walk on.
            var type = roll switch { 1 => TileType.Multilayer, 2 => TileType.Star, 3 => TileType.ForcedColor, _ => TileType.Standard };
            board.Add(type, cell.x, cell.y, type == TileType.ForcedColor ? random.Next(1, tipCount + 1) : 0);
        }
        return board.Level;
    }

    static void Play(LevelModel level, int[] actions)
    {
        // Collects what the engine logs, so that an error which is only logged and not thrown
        // still fails the sample.
        using var log = Log.Capture();
        var play = new GameplayModel(level);
        // Taken before any move, in the order of level.tips.Values. Check walks the tips in that
        // same order and matches them to this array by index.
        var starts = level.tips.Values.Select(t => t.position).ToArray();
        var pointsEvents = 0;
        var wins = 0;
        // Both handlers are attached before Initialize, so a win raised during set-up would be
        // counted too. The points counter starts again with each action, the win counter does not.
        play.PointsChanged += () => pointsEvents++;
        play.GameplayWon += () => wins++;
        play.Initialize();
        var start = Snapshot(play);
        var everWon = false;

        foreach (var action in actions)
        {
            var before = play.points!.first;
            pointsEvents = 0;
            Step(play, action);
            Check(play, starts);
            // The event must come exactly when the star count changed. A move can only fill stars
            // and an undo can only empty them, so a change cannot cancel out within one action;
            // several events for one chain undo are allowed.
            Assert.Equal(play.points!.first != before, pointsEvents > 0);
            // A win sticks: after a winning move is undone, gameplayWon must stay true and
            // GameplayWon must still have been raised only once.
            everWon |= play.CheckVictoryConditions();
            Assert.Equal(everWon, play.gameplayWon);
            Assert.Equal(everWon ? 1 : 0, wins);
            Assert.Empty(log.Errors);
        }

        // Takes the tips back one whole path at a time and not in reverse order of play, so
        // undoing one tip must work whatever the others still occupy.
        foreach (var tipID in level.tips.Keys)
        {
            // Tests the count afresh each time, because one single undo may remove several moves
            // when the path leads back through teleports.
            while (play.moves[tipID].Count > 0)
            {
                play.HandleSingleUndo(tipID);
                Check(play, starts);
            }
        }
        Assert.Equal(start, Snapshot(play));
        Assert.Empty(log.Errors);
    }

    static void Step(GameplayModel play, int action)
    {
        var level = play.levelModel;
        // The last digit picks the kind of action and the rest picks among the candidates. For 47
        // the digit 7 means a single undo and pick is 4; with three tips that can undo, 4 % 3 = 1
        // takes the second.
        var pick = action / 10;
        switch (action % 10)
        {
            case < 6:
                var legal = new List<(int Tip, Point2D Direction)>();
                foreach (var tipID in level.tips.Keys)
                    foreach (var direction in Directions)
                        if (play.CanPlayerMove(tipID, direction)) legal.Add((tipID, direction));
                // With nothing to choose from, the step does nothing, and Play still runs its
                // checks on the unchanged board. This also avoids a remainder by zero.
                if (legal.Count == 0) return;
                var (tip, dir) = legal[pick % legal.Count];
                var count = play.moves[tip].Count;
                var record = play.HandlePlayerMove(tip, dir);
                // Even a trip through a teleport pair is one entry in the history; its exit is
                // kept in secondaryDestination.
                Assert.Equal(count + 1, play.moves[tip].Count);
                Assert.Same(record, play.moves[tip][^1]);
                break;
            case < 8:
                var withMoves = level.tips.Keys.Where(id => play.moves[id].Count > 0).ToList();
                if (withMoves.Count == 0) return;
                var undone = withMoves[pick % withMoves.Count];
                // Must be read before the undo, which removes the move it describes.
                var preview = play.GetUndoInfo(undone);
                var records = play.HandleSingleUndo(undone)!;
                // The preview names the tile entered; for a teleport the undo empties the exit first.
                Assert.Same(preview.source, records[0].secondaryDestination == null ? records[0].source : records[0].destination);
                // An undo that arrives on a teleport has to run on until the tip stands on some
                // other tile.
                Assert.NotEqual(TileType.Teleport, level.GetTile(level.tips[undone].position)!.tileType);
                break;
            default:
                var tappable = new List<TileModel>();
                for (var x = 0; x < level.size.x; x++)
                    for (var y = 0; y < level.size.y; y++)
                        if (level.tiles[x][y] is { } t && play.CanChainUndo(t.id)) tappable.Add(t);
                if (tappable.Count == 0) return;
                var tile = tappable[pick % tappable.Count];
                // Looked up before the undo, because undoing past a teleport empties it and its
                // LastTipID with it.
                var owner = level.tips[tile.LastTipID];
                Assert.NotNull(play.HandleChainUndo(tile.id));
                if (tile.tileType == TileType.Teleport)
                    Assert.NotEqual(TileType.Teleport, level.GetTile(owner.position)!.tileType);
                else
                    Assert.Equal(tile.position, owner.position);
                break;
        }
    }

    /// <summary>The board against the histories: who crossed each tile, where each tip stands, the stars.</summary>
    static void Check(GameplayModel play, Point2D[] starts)
    {
        var level = play.levelModel;
        // For each tile, the tips whose histories pass over it, with one entry per crossing. Tiles
        // that nobody crossed have no key.
        var crossings = new Dictionary<TileModel, List<TipModel>>();
        void Crossed(TileModel tile, TipModel tip)
        {
            if (!crossings.TryGetValue(tile, out var list)) crossings[tile] = list = [];
            list.Add(tip);
        }

        var index = 0;
        foreach (var tip in level.tips.Values)
        {
            // The start tile appears in no move, yet the tip fills it from the beginning, so it is
            // entered separately.
            Crossed(level.GetTile(starts[index])!, tip);
            var expected = starts[index++];
            foreach (var move in play.moves[tip.id])
            {
                Crossed(move.destination, tip);
                // A teleport move fills both ends, and the tip ends up at the second one.
                if (move.secondaryDestination != null) Crossed(move.secondaryDestination, tip);
                expected = (move.secondaryDestination ?? move.destination).position;
            }
            Assert.Equal(expected, tip.position);
        }

        var filledStars = 0;
        for (var x = 0; x < level.size.x; x++)
        {
            for (var y = 0; y < level.size.y; y++)
            {
                if (level.tiles[x][y] is not { } tile) continue;
                var by = crossings.GetValueOrDefault(tile) ?? [];
                if (tile is MultilayerTileModel layered)
                {
                    Assert.True(by.Count <= 2, tile + " crossed " + by.Count + " times");
                    // Compared in sorted order because either layer may be the one left after an
                    // undo. A single crossing by colour 2 may appear as values 2/0 or 0/2; the 0
                    // of an empty layer is dropped, as is the tip id -1 below.
                    Assert.Equal(by.Select(t => t.value).Order(), new[] { layered.value, layered.value2 }.Where(v => v != 0).Order());
                    Assert.Equal(by.Select(t => t.id).Order(), new[] { layered.lastTipID, layered.lastTipID2 }.Where(v => v != -1).Order());
                    Assert.Equal(by.Count == 2, layered.IsFilled());
                    // Checked for one crossing only: each tip has its own history, so with two
                    // crossings the histories do not tell which tip came last.
                    if (by.Count == 1) Assert.Equal(by[0].id, layered.LastTipID);
                }
                else
                {
                    Assert.True(by.Count <= 1, tile + " crossed " + by.Count + " times");
                    // An empty tile has colour 0 and tip id -1; -1 is needed because 0 is a real
                    // tip id.
                    Assert.Equal(by.Count == 1 ? by[0].value : 0, tile.value);
                    Assert.Equal(by.Count == 1 ? by[0].id : -1, tile.LastTipID);
                }
                if (tile.tileType == TileType.Star && tile.IsFilled()) filledStars++;
            }
        }
        Assert.Equal(filledStars, play.points!.first);
        Assert.Equal(level.starTiles.Count, play.points.second);
    }

    static string Snapshot(GameplayModel play)
    {
        // Puts the tiles, tip positions and points into one text, so two states can be compared
        // and a difference is readable. The histories and gameplayWon are left out: Play has
        // emptied the former by then, and the latter stays true after a win.
        var level = play.levelModel;
        var parts = new List<string>();
        for (var x = 0; x < level.size.x; x++)
            for (var y = 0; y < level.size.y; y++)
                if (level.tiles[x][y] is { } t)
                    parts.Add(t is MultilayerTileModel m
                        ? $"{t.id}:{m.value}/{m.lastTipID}/{m.value2}/{m.lastTipID2}"
                        : $"{t.id}:{t.value}/{t.lastTipID}");
        foreach (var tip in level.tips.Values) parts.Add("tip" + tip.id + tip.position);
        parts.Add("points" + play.points);
        return string.Join(" ", parts);
    }
}
