using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

/// <summary>Converts between live move records and their stored form (a solution step).</summary>
public static class GameplayEventDataFactory
{
    public static GameplayEventData CreateGameplayEventData(TipModel tip, TileModel source, Point2D direction,
        TileModel destination, TileModel? secondaryDestination, bool layer2) =>
        new(tip, source, direction, destination, secondaryDestination, layer2);

    /// <summary>The stored step of a move: ids (-1 for no tile), the direction, hint size 1; <c>layer2</c> is not kept.</summary>
    public static SerializedGameplayEventData SerializeGameplayEventData(GameplayEventData data) =>
        new(data.tip.id, data.source?.id ?? -1, data.direction, data.destination?.id ?? -1,
            data.secondaryDestination?.id ?? -1, 1f);

    /// <summary>
    /// A stored step back on the level's objects; <c>layer2</c> is false. Fails naming the step when its
    /// tip, source or destination is not in the level.
    /// </summary>
    public static GameplayEventData CreateGameplayEventData(SerializedGameplayEventData serializedData, LevelModel levelModel)
    {
        if (!levelModel.tips.TryGetValue(serializedData.tipID, out var tip))
            throw new InvalidOperationException("The step " + serializedData + " names a tip that is not in the level.");
        var source = TileOrNull(serializedData.sourceID, levelModel)
            ?? throw new InvalidOperationException("The step " + serializedData + " has no source tile in the level.");
        var destination = TileOrNull(serializedData.destinationID, levelModel)
            ?? throw new InvalidOperationException("The step " + serializedData + " has no destination tile in the level.");
        return new GameplayEventData(tip, source, serializedData.direction, destination,
            TileOrNull(serializedData.secondaryDestinationID, levelModel), false);
    }

    /// <inheritdoc cref="CreateGameplayEventData(SerializedGameplayEventData, LevelModel)"/>
    public static GameplayEventData CreateGameplayEventdata(SerializedGameplayEventData serializedData, LevelModel levelModel) =>
        CreateGameplayEventData(serializedData, levelModel);

    static TileModel? TileOrNull(int id, LevelModel levelModel) => id == -1 ? null : levelModel.GetTile(id);
}
