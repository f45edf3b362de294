using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Puzzle;

using Velkit.Utils.Structures;

/// <summary>
/// The rule engine of one play of one level: where each tip stands, what is filled by whom, every tip's
/// history of moves, the stars collected and whether the level is won. Checks (<c>Can...</c>) never raise
/// and change nothing; the operations that act trust that the caller checked first.
/// </summary>
public partial class GameplayModel
{
    public readonly LevelModel levelModel;
    /// <summary>Each tip's moves in the order made; the undo history.</summary>
    public OrderedDictionary<int, List<GameplayEventData>> moves = [];
    /// <summary>(Star tiles filled, Star tiles in the level); a new pair on every change, null before <see cref="Initialize"/>.</summary>
    public Tuple<int, int>? points;
    /// <summary>Set by the move that completes the level; never cleared.</summary>
    public bool gameplayWon;

    /// <summary>Raised after <see cref="points"/> changed.</summary>
    public event Action? PointsChanged;
    /// <summary>Raised once, by the move that fills the last Destination tile.</summary>
    public event Action? GameplayWon;

    /// <summary>Steps made in this play, a step later taken back included: the player's moves.</summary>
    public int stepCount;
    /// <summary>Undos asked for in this play (one for a path rewound by a tap, however many steps it takes back).</summary>
    public int undoCount;
    /// <summary>Raised after a step or an undo changed <see cref="stepCount"/> or <see cref="undoCount"/>.</summary>
    public event Action? MovesChanged;

    public GameplayModel(LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        this.levelModel = levelModel;
    }

    public void Initialize()
    {
        InitializeTips();
        InitializeMoves();
        CalculatePoints();
    }

    /// <summary>Fills the tile under every tip with the tip's colour.</summary>
    public void InitializeTips()
    {
        foreach (var pair in levelModel.tips)
        {
            var tip = pair.Value;
            var tile = levelModel.GetTile(tip.position)
                ?? throw new InvalidOperationException("The " + tip + " does not stand on a tile.");
            tile.Fill(tip.value, tip.id);
        }
    }

    public void InitializeMoves()
    {
        moves = new OrderedDictionary<int, List<GameplayEventData>>(levelModel.tips.Count);
        foreach (var pair in levelModel.tips) moves.Add(pair.Key, []);
    }

    /// <summary>May the tip step onto this tile (the tile the player's finger reached)?</summary>
    public bool CanPlayerMove(int tipID, int targetTileID)
    {
        if (!levelModel.tips.TryGetValue(tipID, out var tip)) return false;
        var target = levelModel.GetTile(targetTileID);
        var here = TileUnder(tip);
        if (target == null || here == null) return false;
        var direction = target.position - here.position;
        return levelModel.ValidateDirection(direction) && CanPlayerMove(tipID, direction);
    }

    /// <summary>May the tip step in this direction?</summary>
    public bool CanPlayerMove(int tipID, Point2D direction)
    {
        if (!levelModel.tips.TryGetValue(tipID, out var tip)) return false;
        var here = TileUnder(tip);
        if (here == null) return false;
        // A tip that reached a destination is finished.
        if (here.tileType == TileType.Destination) return false;
        if (here is WarpTileModel warp && direction == warp.warpDirection
            && levelModel.GetTile(warp.targetID) is { } partner && partner.CanFill(tip.value))
            return true;
        var next = levelModel.GetTileByPositionAndConnection(here.position, direction);
        return next != null && next.CanFill(tip.value);
    }

    /// <summary>Performs a step that <see cref="CanPlayerMove(int, Point2D)"/> allowed and returns its record.</summary>
    public GameplayEventData HandlePlayerMove(int tipID, Point2D direction)
    {
        var (tip, source, destination, secondaryDestination, layer2) = Move(tipID, direction);
        var record = GameplayEventDataFactory.CreateGameplayEventData(tip, source, direction, destination, secondaryDestination, layer2);
        stepCount++;
        HandlePlayerMoveResults(record);
        MovesChanged?.Invoke();
        return record;
    }

    /// <summary>
    /// The same step with nothing recorded: the tiles filled and the tip moved, but no history, no stars
    /// counted and no events (a replay that only asks whether a solution wins).
    /// </summary>
    public void StepWithoutRecord(int tipID, Point2D direction) => Move(tipID, direction);

    (TipModel Tip, TileModel Source, TileModel Destination, TileModel? SecondaryDestination, bool Layer2) Move(int tipID, Point2D direction)
    {
        var tip = levelModel.tips[tipID];
        var source = TileUnder(tip) ?? throw new InvalidOperationException("The " + tip + " does not stand on a tile.");
        TileModel destination;
        TileModel? secondaryDestination = null;
        var layer2 = false;

        if (source is WarpTileModel warp && direction == warp.warpDirection
            && levelModel.GetTile(warp.targetID) is { } partner && partner.CanFill(tip.value))
        {
            destination = partner;
            destination.Fill(tip.value, tip.id);
            tip.position = destination.position;
        }
        else
        {
            destination = levelModel.GetTileByPositionAndConnection(source.position, direction)
                ?? throw new InvalidOperationException("The " + tip + " cannot step " + direction + ": there is no tile.");
            if (destination is TeleportTileModel teleport)
            {
                // A teleport pair is always filled and emptied together, so the exit is not tested.
                var exit = levelModel.GetTile(teleport.targetID)
                    ?? throw new InvalidOperationException("The " + teleport + " has no partner.");
                destination.Fill(tip.value, tip.id);
                exit.Fill(tip.value, tip.id);
                tip.position = exit.position;
                secondaryDestination = exit;
            }
            else
            {
                destination.Fill(tip.value, tip.id);
                tip.position = destination.position;
                layer2 = destination is MultilayerTileModel { lastChangedLayer2: true };
            }
        }

        return (tip, source, destination, secondaryDestination, layer2);
    }

    void CountUndo()
    {
        undoCount++;
        MovesChanged?.Invoke();
    }

    /// <summary>History, stars and victory after a step.</summary>
    public GameplayEventData HandlePlayerMoveResults(GameplayEventData data)
    {
        AddMove(data);
        CalculatePoints();
        if (CheckVictoryConditions())
        {
            // Only the move that completes the level wins; later moves (should a caller go on) stay quiet.
            if (!gameplayWon)
            {
                gameplayWon = true;
                GameplayWon?.Invoke();
            }
        }
        return data;
    }

    public void AddMove(GameplayEventData data)
    {
        if (!moves.TryGetValue(data.tip.id, out var list))
        {
            list = [];
            moves.Add(data.tip.id, list);
        }
        list.Add(data);
    }

    /// <summary>Recounts the filled Star tiles; raises <see cref="PointsChanged"/> when the count moved.</summary>
    public void CalculatePoints()
    {
        var stars = levelModel.starTiles;
        var total = stars.Count;
        points ??= new Tuple<int, int>(0, total);
        var count = 0;
        for (var i = 0; i < stars.Count; i++)
            if (stars[i].IsFilled()) count++;
        if (count == points.first) return;
        points = new Tuple<int, int>(count, total);
        PointsChanged?.Invoke();
    }

    /// <summary>Is every Destination tile filled? (Also true for a level without destinations.)</summary>
    public bool CheckVictoryConditions()
    {
        var destinations = levelModel.destinationTiles;
        for (var i = 0; i < destinations.Count; i++)
            if (!destinations[i].IsFilled()) return false;
        return true;
    }

    TileModel? TileUnder(TipModel tip) =>
        levelModel.ValidatePosition(tip.position) ? levelModel.tiles[tip.position.x][tip.position.y] : null;
}
