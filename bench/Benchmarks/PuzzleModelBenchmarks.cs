/*
 * Measures the puzzle model on one fixed level of 63 tiles. Setup builds it with Snake and stores
 * its serialized form; the benchmarks then build, clone, restore or play it. The two that play
 * work on a deep clone, so the shared level serves the next call unchanged and the clone's cost is
 * part of their result.
 */
using BenchmarkDotNet.Attributes;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Benchmarks;

/// <summary>
/// What the level generator and its validators do over and over: build a level tile by tile, clone it,
/// replay its solution through the rules, and rebuild a stored level.
/// </summary>
[MemoryDiagnoser]
public class PuzzleModelBenchmarks
{
    const int Width = 7, Height = 9;
    LevelModel level = null!;
    SerializedLevelModel stored = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = Snake();
        stored = LevelFactory.SerializeLevelModel(level);
    }

    // One tip snakes through every cell, column by column, with a star in every third cell.
    static LevelModel Snake()
    {
        var level = LevelFactory.CreateLevelModel(new Point2D(Width, Height));
        var id = 0;
        // Placeholder for the first cell; the id > 0 test below keeps it out of the hints.
        var previous = Point2D.minusOne;
        for (var x = 0; x < Width; x++)
        {
            for (var k = 0; k < Height; k++)
            {
                // Odd columns run backwards, so consecutive cells touch: column 0 ends at (0, 8)
                // and column 1 starts at (1, 8), a step of (1, 0).
                var y = x % 2 == 0 ? k : Height - 1 - k;
                var position = new Point2D(x, y);
                var type = id == 0 ? TileType.Source : id == Width * Height - 1 ? TileType.Destination : id % 3 == 0 ? TileType.Star : TileType.Standard;
                level.AddTile(TileFactory.CreateTileModel(type, id, position, type == TileType.Destination ? 2 : 0, 0)!);
                // One hint per step, so 63 cells give 62 hints, added in the order in which the
                // replay must make the moves.
                if (id > 0) level.AddHint(new SerializedGameplayEventData(0, id - 1, position - previous, id));
                previous = position;
                id++;
            }
        }
        // The tip starts on the source cell (0, 0) and carries the same 2 as the destination tile.
        level.AddTip(TipFactory.CreateTipModel(0, 2, Point2D.zero));
        return level;
    }

    [Benchmark]
    public LevelModel BuildTileByTile() => Snake();

    [Benchmark]
    public LevelModel DeepClone() => level.DeepClone();

    [Benchmark]
    public LevelModel RebuildStored() => LevelFactory.CreateLevelModel(stored);

    [Benchmark]
    public bool CloneAndReplaySolution()
    {
        var copy = level.DeepClone();
        var play = new GameplayModel(copy);
        play.Initialize();
        foreach (var pair in copy.hints)
            foreach (var step in pair.Value) play.HandlePlayerMove(step.tipID, step.direction);
        return play.CheckVictoryConditions();
    }

    [Benchmark]
    public int CanPlayerMoveScan()
    {
        var play = new GameplayModel(level.DeepClone());
        play.Initialize();
        var allowed = 0;
        // 100 rounds of four directions make 400 queries per call, which outweighs the one clone
        // and Initialize. No move is played in between.
        for (var i = 0; i < 100; i++)
        {
            if (play.CanPlayerMove(0, Point2D.N)) allowed++;
            if (play.CanPlayerMove(0, Point2D.E)) allowed++;
            if (play.CanPlayerMove(0, Point2D.S)) allowed++;
            if (play.CanPlayerMove(0, Point2D.W)) allowed++;
        }
        return allowed;
    }
}
