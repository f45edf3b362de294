using Colorlace.Engine;
using Velkit.Utils.Math;
using Velkit.Utils.Structures;

namespace Colorlace.Level;

/// <summary>
/// A tile of the board. The plain class serves Standard, Star (and is the base of every other kind):
/// it takes any colour while empty. <c>Fill</c> does not check <c>CanFill</c>; the rules do.
/// </summary>
public class TileModel : IDeepCloneable<TileModel>
{
    public const string WRONG_TIP_ID = "Wrong tip id!";

    /// <summary>The tile's cell and id never change while it is in a level (the level generator recycles the tiles of a rejected level).</summary>
    public Point2D position { get; private set; }
    public int id { get; private set; }
    /// <summary>
    /// The tile's type. Set once at construction, with one exception: the level generator turns finished
    /// Standard tiles into Star tiles in place (the object stays a plain tile) and adds them to the star list.
    /// </summary>
    public TileType tileType;
    /// <summary>Colour filling the tile, 0 when empty.</summary>
    public int value;
    /// <summary>Tip that filled the tile, -1 when none.</summary>
    public int lastTipID = -1;

    public TileModel(TileType tileType, int id, Point2D position)
    {
        this.tileType = tileType;
        this.id = id;
        this.position = position;
    }

    /// <summary>The tip that filled the tile most recently, -1 when none.</summary>
    public virtual int LastTipID => lastTipID;

    public virtual bool CanFill(int value) => this.value == 0;

    public virtual void Fill(int value, int tipID)
    {
        this.value = value;
        lastTipID = tipID;
    }

    public virtual void UnFill(int value, int tipID, bool force)
    {
        this.value = 0;
        if (force || tipID == lastTipID) lastTipID = -1;
        else Log.Error(WRONG_TIP_ID);
    }

    public virtual bool IsFilled() => value != 0;

    /// <summary>
    /// Makes this tile as <see cref="TileFactory.CreateTileModel(TileType, int, Point2D, int, int)"/> would build it, for a
    /// tile of the same class that no level holds any more (the level generator's pool).
    /// </summary>
    internal void Recycle(TileType type, int id, Point2D position, int parameter1, int parameter2)
    {
        tileType = type;
        this.id = id;
        this.position = position;
        value = 0;
        lastTipID = -1;
        ResetKind(parameter1, parameter2);
    }

    /// <summary>The kind's own parameters and state, as its constructor sets them.</summary>
    protected virtual void ResetKind(int parameter1, int parameter2) { }

    /// <summary>A fresh, unfilled tile of the same kind, id, position and parameters.</summary>
    public virtual TileModel DeepClone() =>
        TileFactory.CreateTileModel(tileType, id, position, parameter1, parameter2)!;

    /// <summary>First stored parameter (target colour, partner id); 0 for plain tiles.</summary>
    public virtual int parameter1 => 0;

    /// <summary>Second stored parameter (warp direction ordinal); 0 for every other tile.</summary>
    public virtual int parameter2 => 0;

    public override string ToString() => tileType + " " + id + " at " + position;
}

/// <summary>A tile that takes one colour only: Source, Destination and ForcedColor tiles.</summary>
public class ForcedColorTileModel : TileModel
{
    public int targetValue;

    public ForcedColorTileModel(TileType tileType, int id, Point2D position, int targetValue)
        : base(tileType, id, position)
    {
        if (tileType is not (TileType.Source or TileType.Destination or TileType.ForcedColor))
            throw new ArgumentException("A forced-colour tile must be a Source, Destination or ForcedColor tile, not " + tileType + ".", nameof(tileType));
        this.targetValue = targetValue;
    }

    public override bool CanFill(int value) => this.value == 0 && value == targetValue;

    public override int parameter1 => targetValue;

    protected override void ResetKind(int parameter1, int parameter2) => targetValue = parameter1;
}

/// <summary>A tile that must be crossed twice; each crossing fills one layer.</summary>
public class MultilayerTileModel : TileModel
{
    public const string ALREADY_FILLED = "Already filled!";
    public const string CANT_UNFILL_VALUE = "Cant unfill not filled value!";
    public const string CANT_UNFILL_TIP = "Cannot unfill not filled tipID!";

    /// <summary>Colour of the second layer, 0 when empty.</summary>
    public int value2;
    /// <summary>Second tip on the tile, -1 when none.</summary>
    public int lastTipID2 = -1;
    /// <summary>Which layer the last fill or unfill touched (false: <c>value</c>, true: <c>value2</c>); views animate it.</summary>
    public bool lastChangedLayer2;

    public MultilayerTileModel(int id, Point2D position) : base(TileType.Multilayer, id, position) { }

    protected override void ResetKind(int parameter1, int parameter2)
    {
        value2 = 0;
        lastTipID2 = -1;
        lastChangedLayer2 = false;
    }

    public override int LastTipID => lastTipID2 != -1 ? lastTipID2 : lastTipID;

    public override bool CanFill(int value) => this.value == 0 || value2 == 0;

    public override void Fill(int value, int tipID)
    {
        if (this.value == 0)
        {
            this.value = value;
            lastChangedLayer2 = false;
        }
        else if (value2 == 0)
        {
            value2 = value;
            lastChangedLayer2 = true;
        }

        if (lastTipID == -1) lastTipID = tipID;
        else if (lastTipID2 == -1) lastTipID2 = tipID;
        else Log.Error(ALREADY_FILLED);
    }

    public override void UnFill(int value, int tipID, bool force)
    {
        if (force)
        {
            this.value = 0;
            value2 = 0;
            lastTipID = -1;
        }
        else
        {
            if (value != this.value && value != value2) Log.Error(CANT_UNFILL_VALUE);
            // A colour present in both layers leaves layer 2 first.
            if (value == value2)
            {
                value2 = 0;
                lastChangedLayer2 = true;
            }
            else if (value == this.value)
            {
                this.value = 0;
                lastChangedLayer2 = false;
            }

            if (tipID != lastTipID && tipID != lastTipID2) Log.Error(CANT_UNFILL_TIP);
            // The second tip (or nobody) moves up to first place.
            if (tipID != lastTipID2) lastTipID = lastTipID2;
        }
        lastTipID2 = -1;
    }

    public override bool IsFilled() => value != 0 && value2 != 0;
}

/// <summary>A tile that sends a tip entering it on to its partner; both are filled and emptied together.</summary>
public class TeleportTileModel : TileModel
{
    public int targetID;

    public TeleportTileModel(int id, Point2D position, int targetID) : base(TileType.Teleport, id, position) =>
        this.targetID = targetID;

    protected override void ResetKind(int parameter1, int parameter2) => targetID = parameter1;

    public override int parameter1 => targetID;
}

/// <summary>A tile that sends a tip leaving it in <see cref="warpDirection"/> to its partner warp tile.</summary>
public class WarpTileModel : TileModel
{
    public int targetID;
    /// <summary>One of N, E, S, W.</summary>
    public Point2D warpDirection;

    public WarpTileModel(int id, Point2D position, int targetID, Point2D warpDirection) : base(TileType.Warp, id, position)
    {
        this.targetID = targetID;
        this.warpDirection = warpDirection;
    }

    /// <summary>
    /// The warp direction's ordinal (0 N, 1 E, 2 S, 3 W). A warp whose direction is no board step (a stored
    /// ordinal outside 0–3 gives (0, 0)) answers -1, which rebuilds to the same (0, 0) direction.
    /// </summary>
    public override int parameter2 => warpDirection.TryToDirection(out var direction) ? (int)direction : -1;

    public override int parameter1 => targetID;

    protected override void ResetKind(int parameter1, int parameter2)
    {
        targetID = parameter1;
        warpDirection = Point2D.FromDirection((DirectionTetra)parameter2);
    }
}
