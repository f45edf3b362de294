using Velkit.Utils.Math;
using Velkit.Utils.Structures;

namespace Colorlace.Level;

/// <summary>One step of a tip's solution path, by ids; a level's hints are lists of these.</summary>
public class SerializedGameplayEventData : IDeepCloneable<SerializedGameplayEventData>
{
    public int tipID;
    /// <summary>Tile the tip leaves, -1 when none.</summary>
    public int sourceID = -1;
    /// <summary>The step's connection (destination minus source, or the warp direction).</summary>
    public Point2D direction;
    /// <summary>Tile entered, -1 when none.</summary>
    public int destinationID = -1;
    /// <summary>For a teleport step the partner where the tip comes out, else -1.</summary>
    public int secondaryDestinationID = -1;
    /// <summary>Length factor of the hint arrow.</summary>
    public float hintSize = 1f;

    public SerializedGameplayEventData() { }

    public SerializedGameplayEventData(int tipID, int sourceID, Point2D direction, int destinationID,
        int secondaryDestinationID = -1, float hintSize = 1f)
    {
        this.tipID = tipID;
        this.sourceID = sourceID;
        this.direction = direction;
        this.destinationID = destinationID;
        this.secondaryDestinationID = secondaryDestinationID;
        this.hintSize = hintSize;
    }

    public SerializedGameplayEventData DeepClone() =>
        new(tipID, sourceID, direction, destinationID, secondaryDestinationID, hintSize);

    public override string ToString() =>
        "tip " + tipID + ": " + sourceID + " -> " + destinationID + " " + direction +
        (secondaryDestinationID != -1 ? " via " + secondaryDestinationID : "");
}
