using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

/// <summary>
/// One move (or undo) on the level's own objects; it refers to the tiles and the tip, it does not copy them.
/// In an undo record the roles are reversed: <c>source</c> is the tile emptied, <c>destination</c> where the tip returns.
/// </summary>
public class GameplayEventData
{
    public TipModel tip;
    public TileModel source;
    /// <summary>The step direction; for a warp jump the warp direction.</summary>
    public Point2D direction;
    /// <summary>The tile entered: the neighbour, the entry teleport, or for a warp the partner warp tile.</summary>
    public TileModel destination;
    /// <summary>For a teleport move the exit teleport; in an undo record of a teleport, where the tip returns.</summary>
    public TileModel? secondaryDestination;
    /// <summary>The move filled (or the undo emptied) the second layer of a multilayer destination.</summary>
    public bool layer2;

    public GameplayEventData(TipModel tip, TileModel source, Point2D direction, TileModel destination,
        TileModel? secondaryDestination, bool layer2)
    {
        this.tip = tip;
        this.source = source;
        this.direction = direction;
        this.destination = destination;
        this.secondaryDestination = secondaryDestination;
        this.layer2 = layer2;
    }

    public override string ToString() =>
        "tip " + tip.id + ": " + source.id + " -> " + destination.id + " " + direction +
        (secondaryDestination != null ? " via " + secondaryDestination.id : "") + (layer2 ? " (layer 2)" : "");
}
