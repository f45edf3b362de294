using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Generator;

/// <summary>One check a generated level must pass before it ships. Validators answer; they never throw for a bad level.</summary>
public abstract class LevelValidator
{
    public readonly int[] parameters;

    protected LevelValidator(int[] parameters) => this.parameters = parameters;

    /// <summary>True when the level passes; the generator passes the level's seed as <paramref name="parameter"/>.</summary>
    public abstract bool Validate(LevelModel levelModel, int parameter);
}

/// <summary>Rejects seeds listed in <see cref="BANNED_SEEDS"/> (none are banned in this game).</summary>
public sealed class NotBannedSeedValidator() : LevelValidator([])
{
    public static int[] BANNED_SEEDS = [];

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        foreach (var banned in BANNED_SEEDS)
            if (banned == parameter) return false;
        return true;
    }
}

/// <summary>The tiles of a level may not spread wider than tall; a level without any tile has no content and fails.</summary>
public sealed class LevelDimensionsValidator() : LevelValidator([])
{
    public override bool Validate(LevelModel levelModel, int parameter)
    {
        if (!HasAnyTile(levelModel)) return false;
        var size = levelModel.ContentBox().Size;
        return size.x <= size.y;
    }

    static bool HasAnyTile(LevelModel levelModel)
    {
        foreach (var column in levelModel.tiles)
            foreach (var tile in column)
                if (tile != null) return true;
        return false;
    }
}

/// <summary>No two multilayer tiles share an edge.</summary>
public sealed class MultilayerValidator() : LevelValidator([])
{
    readonly List<Point2D> neighbours = new(4);

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        for (int x = 0; x < levelModel.size.x; x++)
            for (int y = 0; y < levelModel.size.y; y++)
            {
                if (levelModel.tiles[x][y] is not { tileType: TileType.Multilayer }) continue;
                levelModel.GetAdjacentPositions(new Point2D(x, y), neighbours);
                foreach (var n in neighbours)
                    if (levelModel.tiles[n.x][n.y] is { tileType: TileType.Multilayer }) return false;
            }
        return true;
    }
}

/// <summary>Fewer than <see cref="maxEmptyTiles"/> cells of the grid may be without a tile.</summary>
public sealed class EmptyTilesValidator(int maxEmptyTiles) : LevelValidator([])
{
    public readonly int maxEmptyTiles = maxEmptyTiles;

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        int empty = 0;
        foreach (var column in levelModel.tiles)
            foreach (var tile in column)
                if (tile == null) empty++;
        return empty < maxEmptyTiles;
    }
}

/// <summary>The level must hold exactly <see cref="starCount"/> stars.</summary>
public sealed class StarNumberValidator(int starCount) : LevelValidator([])
{
    public readonly int starCount = starCount;

    public override bool Validate(LevelModel levelModel, int parameter) => levelModel.starTiles.Count == starCount;
}

/// <summary>No tip may start next to a destination of its own colour.</summary>
public sealed class SourceNearDestinationValidator() : LevelValidator([])
{
    readonly List<Point2D> neighbours = new(4);

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        foreach (var tip in levelModel.tips.Values)
        {
            levelModel.GetAdjacentPositions(tip.position, neighbours);
            foreach (var n in neighbours)
                if (levelModel.tiles[n.x][n.y] is { tileType: TileType.Destination } tile && tile.parameter1 == tip.value) return false;
        }
        return true;
    }
}

/// <summary>
/// Replaying the recorded solution must win the level. The replay plays on the level itself, which must come
/// unplayed (as built: every tile empty), and leaves it so again: the tips back on their cells, every tile
/// emptied, whether the replay won, lost or failed on a step the level does not allow.
/// </summary>
public sealed class LevelWinnableValidator() : LevelValidator([])
{
    public const string NOT_WINNABLE = "MAP NOT WINNABLE!";

    /// <summary>The Star tiles the last replay filled.</summary>
    public int starsCollected;

    // bound to the last level replayed: a seed search replays one reused level object seed after seed
    GameplayModel? play;
    readonly List<Point2D> tipStarts = [];

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        if (play == null || !ReferenceEquals(play.levelModel, levelModel)) play = new GameplayModel(levelModel);
        tipStarts.Clear();
        foreach (var tip in levelModel.tips.Values) tipStarts.Add(tip.position);
        bool won;
        try
        {
            play.InitializeTips();
            // Blind replay: tip id and direction only, the rules carry the tip through teleports and warps.
            foreach (var steps in levelModel.hints.Values)
                foreach (var step in steps)
                    play.StepWithoutRecord(step.tipID, step.direction);
            won = play.CheckVictoryConditions();
            starsCollected = 0;
            foreach (var star in levelModel.starTiles)
                if (star.IsFilled()) starsCollected++;
        }
        finally
        {
            var k = 0;
            foreach (var tip in levelModel.tips.Values) tip.position = tipStarts[k++];
            foreach (var column in levelModel.tiles)
                foreach (var tile in column)
                    tile?.UnFill(0, 0, true);
        }
        if (won) return true;
        Log.Error(NOT_WINNABLE);
        return false;
    }
}
