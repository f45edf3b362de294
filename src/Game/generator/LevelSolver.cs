using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Generator;

/// <summary>
/// A compact copy of a level's board for searching wins: one cell per grid position, the fill of every cell,
/// and the move rules of play (a tip on its destination is finished; a warp left in its direction jumps to its
/// partner; a teleport fills both ends and puts the tip on the far one; a multilayer tile takes two crossings;
/// forced-colour and destination tiles take their own colour only). Every route it finds is a list of step
/// directions that <see cref="Puzzle.GameplayModel.HandlePlayerMove"/> plays the same way.
/// </summary>
public sealed class SolverBoard
{
    static readonly Point2D[] Directions = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    readonly int width, height;
    readonly TileType[] kind;
    readonly int[] target;    // colour of a forced-colour or destination tile
    readonly int[] partner;   // cell of the partner teleport or warp, else -1
    readonly int[] warpDirection;
    readonly int[] value1, value2;

    /// <summary>The colours to route: colour, source cell, destination cell, tip id; in the level's tip order.</summary>
    public readonly List<(int Colour, int Source, int Destination, int TipID)> Colours = [];
    public int Cells => kind.Length;
    public int PlayableTiles { get; }

    public SolverBoard(LevelModel level)
    {
        width = level.size.x;
        height = level.size.y;
        int n = width * height;
        kind = new TileType[n];
        target = new int[n];
        partner = new int[n];
        warpDirection = new int[n];
        value1 = new int[n];
        value2 = new int[n];
        Array.Fill(partner, -1);
        Array.Fill(warpDirection, -1);
        var cellOfID = new Dictionary<int, int>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var tile = level.tiles[x][y];
                if (tile == null) continue;
                int c = Cell(x, y);
                kind[c] = tile.tileType;
                cellOfID.TryAdd(tile.id, c);
                PlayableTiles++;
                if (tile.tileType is TileType.ForcedColor or TileType.Destination) target[c] = tile.parameter1;
                if (tile.tileType == TileType.Warp) warpDirection[c] = tile.parameter2;
            }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (level.tiles[x][y] is { tileType: TileType.Teleport or TileType.Warp } tile && cellOfID.TryGetValue(tile.parameter1, out var other))
                    partner[Cell(x, y)] = other;
        foreach (var tip in level.tips.Values)
        {
            if (!level.ValidatePosition(tip.position) || level.tiles[tip.position.x][tip.position.y] == null) continue;
            int source = Cell(tip.position.x, tip.position.y);
            value1[source] = tip.value;
            int destination = -1;
            foreach (var tile in level.destinationTiles)
                if (tile.parameter1 == tip.value) { destination = Cell(tile.position.x, tile.position.y); break; }
            if (destination >= 0) Colours.Add((tip.value, source, destination, tip.id));
        }
    }

    int Cell(int x, int y) => x * height + y;

    public static Point2D Direction(int d) => Directions[d];

    bool CanFill(int cell, int colour) => kind[cell] switch
    {
        TileType.Empty or TileType.Source => false,
        TileType.ForcedColor or TileType.Destination => value1[cell] == 0 && colour == target[cell],
        TileType.Multilayer => value1[cell] == 0 || value2[cell] == 0,
        _ => value1[cell] == 0,
    };

    int Neighbour(int cell, int d)
    {
        int x = cell / height, y = cell % height;
        switch (d)
        {
            case 0: y++; break;
            case 1: x++; break;
            case 2: y--; break;
            default: x--; break;
        }
        return (uint)x < (uint)width && (uint)y < (uint)height ? Cell(x, y) : -1;
    }

    /// <summary>Where a tip of the colour standing on the cell lands when it steps in direction d, or -1 when it may not.</summary>
    public int Landing(int cell, int colour, int d)
    {
        if (kind[cell] == TileType.Destination) return -1;
        if (kind[cell] == TileType.Warp && warpDirection[cell] == d && partner[cell] >= 0 && CanFill(partner[cell], colour)) return partner[cell];
        int next = Neighbour(cell, d);
        if (next < 0 || !CanFill(next, colour)) return -1;
        return kind[next] == TileType.Teleport && partner[next] >= 0 ? partner[next] : next;
    }

    /// <summary>The cell entered by the step (the teleport's near end, not the landing), for filling.</summary>
    int Entered(int cell, int colour, int d)
    {
        if (kind[cell] == TileType.Warp && warpDirection[cell] == d && partner[cell] >= 0 && CanFill(partner[cell], colour)) return partner[cell];
        return Neighbour(cell, d);
    }

    /// <summary>Plays a step that <see cref="Landing"/> allowed; returns what to hand to <see cref="Undo"/>.</summary>
    public Step Move(int cell, int colour, int d)
    {
        int entered = Entered(cell, colour, d);
        var step = new Step(entered, -1, FillOne(entered, colour));
        if (kind[entered] == TileType.Teleport && partner[entered] >= 0)
            step = step with { Exit = partner[entered], ExitLayer2 = FillOne(partner[entered], colour) };
        return step;
    }

    public readonly record struct Step(int Entered, int Exit, bool Layer2, bool ExitLayer2 = false)
    {
        public int Landing => Exit >= 0 ? Exit : Entered;
    }

    bool FillOne(int cell, int colour)
    {
        if (kind[cell] == TileType.Multilayer && value1[cell] != 0) { value2[cell] = colour; return true; }
        value1[cell] = colour;
        return false;
    }

    public void Undo(Step step)
    {
        if (step.Exit >= 0) UnfillOne(step.Exit, step.ExitLayer2);
        UnfillOne(step.Entered, step.Layer2);
    }

    void UnfillOne(int cell, bool layer2)
    {
        if (layer2) value2[cell] = 0;
        else value1[cell] = 0;
    }

    /// <summary>
    /// The fewest steps from a cell to the destination on the board as it stands, with the route (step
    /// directions, tried N, E, S, W); null when the destination cannot be reached.
    /// </summary>
    public List<int>? ShortestRoute(int from, int colour, int destination, int[] distance, int[] parent, int[] parentDirection, Queue<int> queue)
    {
        Array.Fill(distance, -1);
        queue.Clear();
        distance[from] = 0;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int cell = queue.Dequeue();
            if (cell == destination) break;
            for (int d = 0; d < 4; d++)
            {
                int next = Landing(cell, colour, d);
                if (next < 0 || distance[next] >= 0) continue;
                distance[next] = distance[cell] + 1;
                parent[next] = cell;
                parentDirection[next] = d;
                queue.Enqueue(next);
            }
        }
        if (distance[destination] < 0) return null;
        var route = new List<int>(distance[destination]);
        for (int cell = destination; cell != from; cell = parent[cell]) route.Add(parentDirection[cell]);
        route.Reverse();
        return route;
    }

    /// <summary>The fewest steps from every cell to the destination on the board as it stands (-1: never).</summary>
    public void DistancesTo(int destination, int colour, int[] distance, Queue<int> queue, List<int>[] reverse)
    {
        foreach (var list in reverse) list.Clear();
        for (int cell = 0; cell < kind.Length; cell++)
        {
            if (kind[cell] == TileType.Empty) continue;
            for (int d = 0; d < 4; d++)
            {
                int next = Landing(cell, colour, d);
                if (next >= 0) reverse[next].Add(cell);
            }
        }
        Array.Fill(distance, -1);
        queue.Clear();
        distance[destination] = 0;
        queue.Enqueue(destination);
        while (queue.Count > 0)
        {
            int cell = queue.Dequeue();
            foreach (var previous in reverse[cell])
            {
                if (distance[previous] >= 0) continue;
                distance[previous] = distance[cell] + 1;
                queue.Enqueue(previous);
            }
        }
    }

    /// <summary>A hash of every cell's fill, for recognising a board seen before.</summary>
    public ulong FillHash()
    {
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < value1.Length; i++)
        {
            hash = (hash ^ (ulong)(value1[i] + 1)) * 1099511628211UL;
            hash = (hash ^ (ulong)(value2[i] + 1)) * 1099511628211UL;
        }
        return hash;
    }
}

/// <summary>One win found by the solver: each colour's route as step directions (index into N, E, S, W).</summary>
public sealed record SolverWin(IReadOnlyList<(int TipID, IReadOnlyList<int> Route)> Routes)
{
    public int Moves => Routes.Sum(r => r.Route.Count);
}

/// <summary>
/// Searches a level's wins over the play rules: whether drawing each colour's shortest route in turn wins
/// (in some order), the fewest moves of any win, and the fewest colours that must leave their shortest route.
/// Every search is bounded by a number of steps tried, so the answer is the same on any machine; a search
/// that runs out of steps says so and gives the best bound it reached.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>Steps a search may try before it gives up; a few tenths of a second on a large board.</summary>
    public const long DEFAULT_STEP_BUDGET = 400_000;

    readonly SolverBoard board;
    readonly long stepBudget;
    long steps;
    readonly int[] distance, parent, parentDirection;
    readonly Queue<int> queue = new();
    readonly List<int>[] reverse;
    readonly int[] emptyBoardShortest;
    readonly int[] order;

    public LevelSolver(LevelModel level, long stepBudget = DEFAULT_STEP_BUDGET)
    {
        board = new SolverBoard(level);
        this.stepBudget = stepBudget;
        int n = board.Cells;
        distance = new int[n];
        parent = new int[n];
        parentDirection = new int[n];
        reverse = new List<int>[n];
        for (int i = 0; i < n; i++) reverse[i] = [];
        emptyBoardShortest = new int[board.Colours.Count];
        for (int c = 0; c < board.Colours.Count; c++)
        {
            var (colour, source, destination, _) = board.Colours[c];
            emptyBoardShortest[c] = board.ShortestRoute(source, colour, destination, distance, parent, parentDirection, queue)?.Count ?? -1;
        }
        // Shorter colours first: their routes are fewer, so the search narrows early.
        order = Enumerable.Range(0, board.Colours.Count).OrderBy(c => emptyBoardShortest[c]).ThenBy(c => c).ToArray();
    }

    public SolverBoard Board => board;
    /// <summary>Each colour's shortest route on the board with no other colour drawn, in the board's colour order (-1: none).</summary>
    public IReadOnlyList<int> EmptyBoardShortest => emptyBoardShortest;

    bool OutOfSteps => steps >= stepBudget;

    // ---- naive play ----

    /// <summary>
    /// Is there an order of the colours in which drawing each one's shortest route on the board as it stands
    /// (ties broken N, E, S, W) wins? Null when the step budget ran out before every order was tried.
    /// </summary>
    public bool? NaivePlayWins()
    {
        steps = 0;
        var seen = new HashSet<(ulong, int)>();
        var result = Naive((1 << board.Colours.Count) - 1, seen);
        return result;
    }

    bool? Naive(int remaining, HashSet<(ulong, int)> seen)
    {
        if (remaining == 0) return true;
        if (!seen.Add((board.FillHash(), remaining))) return false;
        bool unknown = false;
        for (int c = 0; c < board.Colours.Count; c++)
        {
            if ((remaining & (1 << c)) == 0) continue;
            if (OutOfSteps) return null;
            var (colour, source, destination, _) = board.Colours[c];
            var route = board.ShortestRoute(source, colour, destination, distance, parent, parentDirection, queue);
            steps += board.Cells;
            if (route == null) continue;
            var played = Play(source, colour, route);
            var inner = Naive(remaining & ~(1 << c), seen);
            Unplay(played);
            if (inner == true) return true;
            if (inner == null) unknown = true;
        }
        return unknown ? null : false;
    }

    List<SolverBoard.Step> Play(int from, int colour, List<int> route)
    {
        var played = new List<SolverBoard.Step>(route.Count);
        int cell = from;
        foreach (var d in route)
        {
            var step = board.Move(cell, colour, d);
            played.Add(step);
            cell = step.Landing;
        }
        return played;
    }

    void Unplay(List<SolverBoard.Step> played)
    {
        for (int i = played.Count - 1; i >= 0; i--) board.Undo(played[i]);
    }

    // ---- exact searches ----

    /// <summary>
    /// The win with the fewest moves whose total length is at most <paramref name="maxMoves"/>: tried with no
    /// detour at all, then one move more, and so on. Null when none was found (or the budget ran out: see
    /// <paramref name="complete"/>).
    /// </summary>
    public SolverWin? ShortestWin(int maxMoves, out bool complete)
    {
        steps = 0;
        complete = true;
        if (emptyBoardShortest.Any(d => d < 0)) return null;
        int least = emptyBoardShortest.Sum();
        for (int slack = 0; least + slack <= maxMoves; slack++)
        {
            var search = new Search(this, Mode.Slack, slack);
            if (search.Run()) return search.Win();
            if (OutOfSteps) { complete = false; return null; }
        }
        return null;
    }

    /// <summary>
    /// The fewest colours that must leave their shortest route (on the board with no other colour) in every
    /// win, tried up to <paramref name="atMost"/>; null when the budget ran out first.
    /// </summary>
    public int? FewestDetouringColours(int atMost)
    {
        steps = 0;
        if (emptyBoardShortest.Any(d => d < 0)) return null;
        for (int k = 0; k < atMost; k++)
        {
            var search = new Search(this, Mode.Detours, k);
            if (search.Run()) return k;
            if (OutOfSteps) return null;
        }
        return atMost;
    }

    enum Mode { Slack, Detours }

    /// <summary>
    /// Depth-first over colours (shortest first) and, within a colour, over its routes step by step.
    /// Slack: the sum of every colour's length beyond its empty-board shortest route is at most the allowance.
    /// Detours: at most the allowance of colours may be longer than their empty-board shortest route.
    /// </summary>
    sealed class Search(LevelSolver solver, Mode mode, int allowance)
    {
        readonly SolverBoard board = solver.board;
        readonly List<int>[] routes = solver.board.Colours.Select(_ => new List<int>()).ToArray();
        readonly int[][] toDestination = solver.board.Colours.Select(_ => new int[solver.board.Cells]).ToArray();

        readonly List<SolverBoard.Step> made = [];
        SolverWin? win;

        /// <summary>Searches; the board is left as it was found either way.</summary>
        public bool Run()
        {
            bool found = Colour(0, allowance);
            if (found) win = new(solver.order.Select(c => (board.Colours[c].TipID, (IReadOnlyList<int>)routes[c].ToList())).ToList());
            for (int i = made.Count - 1; i >= 0; i--) board.Undo(made[i]);
            made.Clear();
            return found;
        }

        public SolverWin Win() => win!;

        bool Colour(int index, int left)
        {
            if (index == solver.order.Length) return true;
            // Every colour still to draw must reach its destination, within what the allowance leaves.
            int need = 0;
            for (int i = index; i < solver.order.Length; i++)
            {
                int c = solver.order[i];
                var (colour, source, destination, _) = board.Colours[c];
                board.DistancesTo(destination, colour, toDestination[c], solver.queue, solver.reverse);
                solver.steps += board.Cells / 4 + 1;
                int d = toDestination[c][source];
                if (d < 0) return false;
                int extra = d - solver.emptyBoardShortest[c];
                need += mode == Mode.Slack ? extra : extra > 0 ? 1 : 0;
            }
            if (need > left) return false;
            int current = solver.order[index];
            var (col, src, dst, _) = board.Colours[current];
            routes[current].Clear();
            int shortest = solver.emptyBoardShortest[current];
            int maxLength = mode == Mode.Slack ? shortest + left : left > 0 ? board.Cells : shortest;
            return Route(index, current, col, src, dst, 0, maxLength, left);
        }

        bool Route(int index, int c, int colour, int cell, int destination, int length, int maxLength, int left)
        {
            if (cell == destination)
            {
                int extra = length - solver.emptyBoardShortest[c];
                int used = mode == Mode.Slack ? extra : extra > 0 ? 1 : 0;
                return Colour(index + 1, left - used);
            }
            var lowerBound = toDestination[c];
            for (int d = 0; d < 4; d++)
            {
                if (solver.OutOfSteps) return false;
                int next = board.Landing(cell, colour, d);
                if (next < 0) continue;
                // Its own route only lengthens the way to the destination, so the distance on the board at
                // this colour's start is a lower bound.
                if (lowerBound[next] < 0 || length + 1 + lowerBound[next] > maxLength) continue;
                solver.steps++;
                var step = board.Move(cell, colour, d);
                made.Add(step);
                routes[c].Add(d);
                if (Route(index, c, colour, step.Landing, destination, length + 1, maxLength, left)) return true;
                routes[c].RemoveAt(routes[c].Count - 1);
                made.RemoveAt(made.Count - 1);
                board.Undo(step);
            }
            return false;
        }
    }
}
