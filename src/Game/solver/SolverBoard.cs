using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Solver;

/// <summary>
/// A level's board packed into arrays for searching: one cell per grid position (x × height + y), the fill of
/// both layers of every cell, and the move rules of <see cref="Puzzle.GameplayModel"/>: a tip on a destination
/// is finished; a warp left in its direction jumps to its partner when the partner can take the colour (else the
/// step is an ordinary one); a teleport fills both ends and puts the tip on the far one; a multilayer tile takes
/// two crossings (by any colours, the same one twice too); forced-colour and destination tiles take their own
/// colour only. <see cref="Load"/> reuses the arrays, so one board serves thousands of levels without allocating.
/// </summary>
/// <remarks>
/// The fill hash is the sum of a key per (cell, colour) filled, so it names which colours fill each cell
/// whatever the order of a multilayer tile's two layers: two searches that filled the same tiles with the same
/// colours reach the same hash.
/// </remarks>
public sealed class SolverBoard
{
    static readonly Point2D[] Steps = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    int width, height, cells;
    TileType[] kind = [];
    TileType[] loadedKind = [];
    int[] target = [], partner = [], loadedPartner = [], warpDirection = [];
    int[] fill1 = [], fill2 = [];
    int[] neighbour = [];        // cell × 4 + d: the tile one step away, -1 off the board or on no tile
    int[] predecessor = [];      // cell × MAX_IN + k: cell × 4 + d of a step that can land here, -1 past the last
    int[] tileID = [];
    int[] touching = [];         // a bit per tip (the first 30) whose source or destination is a neighbour of the cell
    int[] cellX = [], cellY = [];
    readonly List<int> overridden = [];

    const int MAX_IN = 8;

    // tips: colour, source cell, destination cell (-1 when the colour has none or several), tip id
    int tipCount;
    int[] tipColour = [], tipSource = [], tipDestination = [], tipID = [];
    int[] destinations = [], stars = [];
    int destinationCount, starCount;

    /// <summary>The fill hash of the board as it stands.</summary>
    public ulong Hash { get; private set; }

    public int Width => width;
    public int Height => height;
    public int Cells => cells;
    public int PlayableTiles { get; private set; }
    public int TipCount => tipCount;
    public int DestinationCount => destinationCount;
    public int StarCount => starCount;
    /// <summary>Every tip has a colour of its own with exactly one destination, and every destination a tip: the route models apply.</summary>
    public bool OneRoutePerColour { get; private set; }

    public int TipColour(int tip) => tipColour[tip];
    public int TipSource(int tip) => tipSource[tip];
    public int TipDestination(int tip) => tipDestination[tip];
    public int TipID(int tip) => tipID[tip];
    public int Destination(int i) => destinations[i];
    public int Star(int i) => stars[i];
    public TileType Kind(int cell) => kind[cell];
    /// <summary>The tile's type as the level has it, whatever an override made of it.</summary>
    public TileType LoadedKind(int cell) => loadedKind[cell];
    public int Target(int cell) => target[cell];
    public int Partner(int cell) => partner[cell];
    public int LoadedPartner(int cell) => loadedPartner[cell];
    public int TileIDAt(int cell) => tileID[cell];
    /// <summary>The tips (a bit each) whose source or destination is a neighbour of the cell.</summary>
    public int Touching(int cell) => touching[cell];
    public Point2D Position(int cell) => new(cellX[cell], cellY[cell]);
    public int Fill1(int cell) => fill1[cell];
    public int Fill2(int cell) => fill2[cell];
    public bool IsFilled(int cell) => kind[cell] == TileType.Multilayer ? fill1[cell] != 0 && fill2[cell] != 0 : fill1[cell] != 0;
    public bool Holds(int cell, int colour) => fill1[cell] == colour || fill2[cell] == colour;

    public static Point2D Direction(int d) => Steps[d];

    /// <summary>
    /// The direction a tip may not step next: straight back over the tile it just came from is an undo in play, not a
    /// step (a multilayer tile it just left could otherwise take it again). After a teleport there is none (-1).
    /// </summary>
    public static int Back(int d, Step step) => step.Exit >= 0 ? -1 : d ^ 2;

    public SolverBoard() { }

    public SolverBoard(LevelModel level) => Load(level);

    /// <summary>Takes the level's board and tips, every tile empty but the sources; arrays grow only when a level is larger than any before.</summary>
    public void Load(LevelModel level)
    {
        width = level.size.x;
        height = level.size.y;
        cells = width * height;
        Grow(ref kind, cells); Grow(ref loadedKind, cells); Grow(ref target, cells); Grow(ref partner, cells);
        Grow(ref loadedPartner, cells); Grow(ref warpDirection, cells); Grow(ref fill1, cells); Grow(ref fill2, cells);
        Grow(ref tileID, cells); Grow(ref cellX, cells); Grow(ref cellY, cells); Grow(ref touching, cells);
        Grow(ref neighbour, cells * 4); Grow(ref predecessor, cells * MAX_IN);
        Grow(ref destinations, cells); Grow(ref stars, cells);
        overridden.Clear();
        PlayableTiles = 0;
        destinationCount = 0;
        starCount = 0;
        Hash = 0;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int c = x * height + y;
                var tile = level.tiles[x][y];
                cellX[c] = x;
                cellY[c] = y;
                kind[c] = tile?.tileType ?? TileType.Empty;
                target[c] = tile is { tileType: TileType.ForcedColor or TileType.Destination } ? tile.parameter1 : 0;
                partner[c] = -1;
                warpDirection[c] = tile is WarpTileModel warp && warp.warpDirection.TryToDirection(out var wd) ? (int)wd : -1;
                fill1[c] = 0;
                fill2[c] = 0;
                tileID[c] = tile?.id ?? -1;
                if (tile == null) continue;
                PlayableTiles++;
                if (tile.tileType == TileType.Destination) destinations[destinationCount++] = c;
                if (tile.tileType == TileType.Star) stars[starCount++] = c;
            }
        for (int c = 0; c < cells; c++)
        {
            if (kind[c] is TileType.Teleport or TileType.Warp)
            {
                var tile = level.tiles[cellX[c]][cellY[c]]!;
                var other = level.GetTile(tile.parameter1);
                if (other != null && other.tileType == tile.tileType) partner[c] = other.position.x * height + other.position.y;
            }
            loadedKind[c] = kind[c];
            loadedPartner[c] = partner[c];
            for (int d = 0; d < 4; d++)
            {
                int x = cellX[c] + Steps[d].x, y = cellY[c] + Steps[d].y;
                int n = (uint)x < (uint)width && (uint)y < (uint)height ? x * height + y : -1;
                neighbour[c * 4 + d] = n >= 0 && kind[n] != TileType.Empty ? n : -1;
            }
        }
        BuildPredecessors();

        tipCount = level.tips.Count;
        Grow(ref tipColour, tipCount); Grow(ref tipSource, tipCount); Grow(ref tipDestination, tipCount); Grow(ref tipID, tipCount);
        int t = 0;
        foreach (var tip in level.tips.Values)
        {
            tipColour[t] = tip.value;
            tipID[t] = tip.id;
            tipSource[t] = level.ValidatePosition(tip.position) ? tip.position.x * height + tip.position.y : -1;
            if (tipSource[t] >= 0 && kind[tipSource[t]] != TileType.Empty)
            {
                // the tile under a tip is filled with its colour from the start, as play does
                fill1[tipSource[t]] = tip.value;
                Hash += Key(tipSource[t], tip.value);
            }
            t++;
        }
        OneRoutePerColour = tipCount > 0;
        for (t = 0; t < tipCount; t++)
        {
            tipDestination[t] = -1;
            int found = 0, sameColourTips = 0;
            for (int i = 0; i < destinationCount; i++)
                if (target[destinations[i]] == tipColour[t]) { found++; tipDestination[t] = destinations[i]; }
            for (int u = 0; u < tipCount; u++)
                if (tipColour[u] == tipColour[t]) sameColourTips++;
            if (found != 1 || sameColourTips != 1 || tipSource[t] < 0 || kind[tipSource[t]] == TileType.Empty) { tipDestination[t] = -1; OneRoutePerColour = false; }
        }
        Array.Fill(touching, 0, 0, cells);
        for (t = 0; t < tipCount && t < 30; t++)
        {
            Touch(tipSource[t], t);
            Touch(tipDestination[t], t);
        }
        for (int i = 0; i < destinationCount; i++)
        {
            bool hasTip = false;
            for (t = 0; t < tipCount; t++) hasTip |= tipDestination[t] == destinations[i];
            if (!hasTip) OneRoutePerColour = false;
        }
    }

    void Touch(int end, int tip)
    {
        if (end < 0) return;
        for (int d = 0; d < 4; d++)
            if (neighbour[end * 4 + d] is var n && n >= 0) touching[n] |= 1 << tip;
    }

    static void Grow(ref int[] array, int size)
    {
        if (array.Length < size) array = new int[Math.Max(size, array.Length * 2)];
    }

    static void Grow(ref TileType[] array, int size)
    {
        if (array.Length < size) array = new TileType[Math.Max(size, array.Length * 2)];
    }

    /// <summary>For each cell, the steps (cell × 4 + d) that can land on it on some fill of the board.</summary>
    void BuildPredecessors()
    {
        Array.Fill(predecessor, -1, 0, cells * MAX_IN);
        for (int c = 0; c < cells; c++)
        {
            if (kind[c] == TileType.Empty) continue;
            for (int d = 0; d < 4; d++)
            {
                if (kind[c] == TileType.Warp && warpDirection[c] == d && partner[c] >= 0) AddPredecessor(partner[c], c * 4 + d);
                int n = neighbour[c * 4 + d];
                if (n < 0) continue;
                AddPredecessor(kind[n] == TileType.Teleport && partner[n] >= 0 ? partner[n] : n, c * 4 + d);
            }
        }
    }

    void AddPredecessor(int cell, int step)
    {
        for (int k = 0; k < MAX_IN; k++)
        {
            int i = cell * MAX_IN + k;
            if (predecessor[i] == step) return;
            if (predecessor[i] < 0) { predecessor[i] = step; return; }
        }
        throw new InvalidOperationException("A cell is reached by more than " + MAX_IN + " steps.");
    }

    /// <summary>The key a (cell, colour) fill adds to the hash: SplitMix64's finaliser over the pair.</summary>
    public static ulong Key(int cell, int colour)
    {
        ulong z = (((ulong)(uint)cell << 20) | (uint)colour) * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The key of a tip standing on a cell, for searches whose state holds where the tips are.</summary>
    public static ulong TipKey(int cell, int tip) => Key(cell, 0x10000 + tip);

    public bool CanFill(int cell, int colour) => kind[cell] switch
    {
        TileType.Empty or TileType.Source => false,
        TileType.ForcedColor or TileType.Destination => fill1[cell] == 0 && colour == target[cell],
        TileType.Multilayer => fill1[cell] == 0 || fill2[cell] == 0,
        _ => fill1[cell] == 0,
    };

    /// <summary>Where a tip of the colour standing on the cell lands when it steps in direction d, or -1 when it may not.</summary>
    public int Landing(int cell, int colour, int d)
    {
        if (kind[cell] == TileType.Destination) return -1;
        if (kind[cell] == TileType.Warp && warpDirection[cell] == d && partner[cell] >= 0 && CanFill(partner[cell], colour)) return partner[cell];
        int next = neighbour[cell * 4 + d];
        if (next < 0 || !CanFill(next, colour)) return -1;
        return kind[next] == TileType.Teleport && partner[next] >= 0 ? partner[next] : next;
    }

    /// <summary>How many steps the tip of the colour on the cell may take (not straight back: see <see cref="Back"/>).</summary>
    public int MoveCount(int cell, int colour, int back)
    {
        int count = 0;
        for (int d = 0; d < 4; d++)
            if (d != back && Landing(cell, colour, d) >= 0) count++;
        return count;
    }

    /// <summary>One step played, for <see cref="Undo"/>: the tile entered, the teleport exit (-1 for none), and which layers were filled.</summary>
    public readonly record struct Step(int Entered, int Exit, bool Layer2, bool ExitLayer2)
    {
        public int Landing => Exit >= 0 ? Exit : Entered;
    }

    /// <summary>Plays a step that <see cref="Landing"/> allowed.</summary>
    public Step Move(int cell, int colour, int d)
    {
        int entered = kind[cell] == TileType.Warp && warpDirection[cell] == d && partner[cell] >= 0 && CanFill(partner[cell], colour)
            ? partner[cell]
            : neighbour[cell * 4 + d];
        bool layer2 = FillOne(entered, colour);
        if (kind[entered] == TileType.Teleport && partner[entered] >= 0)
            return new Step(entered, partner[entered], layer2, FillOne(partner[entered], colour));
        return new Step(entered, -1, layer2, false);
    }

    public void Undo(Step step, int colour)
    {
        if (step.Exit >= 0) UnfillOne(step.Exit, step.ExitLayer2, colour);
        UnfillOne(step.Entered, step.Layer2, colour);
    }

    bool FillOne(int cell, int colour)
    {
        Hash += Key(cell, colour);
        if (kind[cell] == TileType.Multilayer && fill1[cell] != 0) { fill2[cell] = colour; return true; }
        fill1[cell] = colour;
        return false;
    }

    void UnfillOne(int cell, bool layer2, int colour)
    {
        Hash -= Key(cell, colour);
        if (layer2) fill2[cell] = 0;
        else fill1[cell] = 0;
    }

    // ---- what a search may change about a tile, to see whether the level needs it ----

    /// <summary>Makes the tile no tile at all (a wall) until <see cref="ClearOverrides"/>.</summary>
    public void MakeWall(int cell) => Override(cell, TileType.Empty, -1);

    /// <summary>Makes the tile a standard one (a teleport or warp that sends nowhere, a multilayer tile crossed once, a forced tile that takes any colour).</summary>
    public void MakeStandard(int cell) => Override(cell, TileType.Standard, -1);

    void Override(int cell, TileType type, int newPartner)
    {
        overridden.Add(cell);
        kind[cell] = type;
        partner[cell] = newPartner;
        RefreshAround(cell);
    }

    /// <summary>Every tile back as the level has it; the fill must be the loaded one (nothing played).</summary>
    public void ClearOverrides()
    {
        if (overridden.Count == 0) return;
        foreach (var cell in overridden)
        {
            kind[cell] = loadedKind[cell];
            partner[cell] = loadedPartner[cell];
        }
        overridden.Clear();
        for (int c = 0; c < cells; c++) RefreshNeighbours(c);
        BuildPredecessors();
    }

    void RefreshAround(int cell)
    {
        RefreshNeighbours(cell);
        for (int d = 0; d < 4; d++)
        {
            int x = cellX[cell] + Steps[d].x, y = cellY[cell] + Steps[d].y;
            if ((uint)x < (uint)width && (uint)y < (uint)height) RefreshNeighbours(x * height + y);
        }
        BuildPredecessors();
    }

    void RefreshNeighbours(int c)
    {
        for (int d = 0; d < 4; d++)
        {
            int x = cellX[c] + Steps[d].x, y = cellY[c] + Steps[d].y;
            int n = (uint)x < (uint)width && (uint)y < (uint)height ? x * height + y : -1;
            neighbour[c * 4 + d] = n >= 0 && kind[n] != TileType.Empty ? n : -1;
        }
    }

    // ---- distances ----

    /// <summary>
    /// The fewest steps from every cell to the cell for a tip of the colour, on the board as it stands (-1: never);
    /// <paramref name="order"/> gets the cells reached, nearest first, and the count is returned.
    /// </summary>
    public int DistancesTo(int destination, int colour, int[] distance, int[] order)
    {
        Array.Fill(distance, -1, 0, cells);
        int head = 0, tail = 0;
        distance[destination] = 0;
        order[tail++] = destination;
        while (head < tail)
        {
            int v = order[head++];
            for (int k = 0; k < MAX_IN; k++)
            {
                int step = predecessor[v * MAX_IN + k];
                if (step < 0) break;
                int u = step >> 2;
                if (distance[u] >= 0 || Landing(u, colour, step & 3) != v) continue;
                distance[u] = distance[v] + 1;
                order[tail++] = u;
            }
        }
        return tail;
    }

    /// <summary>Can a tip of the colour on the cell still reach a free destination of its colour? (A breadth-first walk over what it may fill.)</summary>
    public bool CanReachDestination(int from, int colour, int[] seen, int[] queue, ref int stamp)
    {
        stamp++;
        int head = 0, tail = 0;
        seen[from] = stamp;
        queue[tail++] = from;
        while (head < tail)
        {
            int cell = queue[head++];
            for (int d = 0; d < 4; d++)
            {
                int next = Landing(cell, colour, d);
                if (next < 0 || seen[next] == stamp) continue;
                if (kind[next] == TileType.Destination) return true;
                seen[next] = stamp;
                queue[tail++] = next;
            }
        }
        return false;
    }

    /// <summary>Is every destination filled? (The play rule of a win.)</summary>
    public bool AllDestinationsFilled()
    {
        for (int i = 0; i < destinationCount; i++)
            if (fill1[destinations[i]] == 0) return false;
        return true;
    }

    public int StarsFilled()
    {
        int count = 0;
        for (int i = 0; i < starCount; i++)
            if (fill1[stars[i]] != 0) count++;
        return count;
    }

    /// <summary>The tiles filled, sources included (a multilayer tile counts once).</summary>
    public int TilesFilled()
    {
        int count = 0;
        for (int c = 0; c < cells; c++)
            if (fill1[c] != 0 || fill2[c] != 0) count++;
        return count;
    }
}
