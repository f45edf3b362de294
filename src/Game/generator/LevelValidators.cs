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
        var size = levelModel.FindRealContentSizeAndShift().first;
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
    public override bool Validate(LevelModel levelModel, int parameter)
    {
        var neighbours = new List<Point2D>(4);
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
    public override bool Validate(LevelModel levelModel, int parameter)
    {
        var neighbours = new List<Point2D>(4);
        foreach (var tip in levelModel.tips.Values)
        {
            levelModel.GetAdjacentPositions(tip.position, neighbours);
            foreach (var n in neighbours)
                if (levelModel.tiles[n.x][n.y] is { tileType: TileType.Destination } tile && tile.parameter1 == tip.value) return false;
        }
        return true;
    }
}

/// <summary>Replaying the recorded solution on a copy of the level must win it.</summary>
public sealed class LevelWinnableValidator() : LevelValidator([])
{
    public const string NOT_WINNABLE = "MAP NOT WINNABLE!";

    /// <summary>The play of the last replay.</summary>
    public GameplayModel? gameplayModel;

    public override bool Validate(LevelModel levelModel, int parameter)
    {
        var clone = levelModel.DeepClone();
        gameplayModel = new GameplayModel(clone);
        gameplayModel.Initialize();
        // Blind replay: tip id and direction only, the rules carry the tip through teleports and warps.
        foreach (var steps in levelModel.hints.Values)
            foreach (var step in steps)
                gameplayModel.HandlePlayerMove(step.tipID, step.direction);
        if (gameplayModel.CheckVictoryConditions()) return true;
        Log.Error(NOT_WINNABLE);
        return false;
    }
}
