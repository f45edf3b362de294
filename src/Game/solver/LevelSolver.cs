using Colorlace.Level;

namespace Colorlace.Solver;

/// <summary>How a bounded search ended: it decided (yes or no), or its state budget ran out first.</summary>
public enum Verdict { No, Yes, Unknown }

/// <summary>A search's answer with the states it looked at; <see cref="Verdict.Unknown"/> means the budget cut it.</summary>
public readonly record struct SearchAnswer(Verdict Verdict, long States)
{
    public bool Yes => Verdict == Verdict.Yes;
    public bool Cut => Verdict == Verdict.Unknown;
    public bool? AsBool => Verdict switch { Verdict.Yes => true, Verdict.No => false, _ => null };
}

/// <summary>Distinct winning end states: exact when <see cref="Exact"/>, else at least <see cref="Count"/> (the cap reached or the budget cut).</summary>
public readonly record struct WinCount(int Count, bool Capped, bool Cut, long States)
{
    public bool Exact => !Capped && !Cut;
    public override string ToString() => Count + (Exact ? "" : "+");
}

/// <summary>The propagating solver's effort to its first win: positions looked at, choices among several moves, dead ends.</summary>
public readonly record struct SearchEffort(Verdict Verdict, long Positions, long Choices, long DeadEnds);

/// <summary>One win: each tip's route as step directions (index into N, E, S, W), in the order they are played.</summary>
public sealed record SolverWin(IReadOnlyList<(int TipID, IReadOnlyList<int> Route)> Routes)
{
    public int Moves => Routes.Sum(r => r.Route.Count);
}

/// <summary>
/// The one solver of the game's levels: every search the tools, the bake, the editor and the daily puzzle make
/// over a level runs here, on a <see cref="SolverBoard"/> whose rules are those of play. Load a level, then ask.
/// Every search is bounded by a number of states (never by time), so every machine gives the same answers, and
/// it says when the budget cut it. One solver is meant to be reused: its arrays and memo sets grow to the largest
/// level seen and are then used again, so searching thousands of levels allocates nothing per level.
/// </summary>
/// <remarks>
/// The player models route one colour at a time (the colours of a generated level each have one source and one
/// destination: <see cref="SolverBoard.OneRoutePerColour"/>); the propagating search (<see cref="FindWin"/>) moves any
/// tip at any time and so also takes hand-made levels of any shape.
/// </remarks>
public sealed partial class LevelSolver
{
    /// <summary>States a player model or a count may look at; a large board takes a few tenths of a second at most.</summary>
    public const long DEFAULT_BUDGET = 2_000_000;

    /// <summary>Positions the propagating search looks at by default (the editor's and the hand-made levels' check).</summary>
    public const int DEFAULT_SEARCH_BUDGET = 200_000;

    /// <summary>The most colours the route models take (a bit each in a mask).</summary>
    public const int MAX_ROUTED_COLOURS = 30;

    readonly SolverBoard board = new();
    readonly HashSet<ulong> seen = [];
    readonly HashSet<ulong> ends = [];
    long states, budget;
    bool cut;

    // scratch, grown to the largest board
    int[][] distance = [];
    int[][] order = [];
    int[] reachSeen = [], reachQueue = [];
    int reachStamp;
    int[] tipPosition = [], tipBack = [];
    int[] routeOrder = [];
    int[][] routeSteps = [];
    int[] routeLength = [];
    int[] moveTip = [], moveDirection = [];
    int moveCount;
    SolverBoard.Step[] played = [];
    int[] playedColour = [];
    int playedCount;

    public LevelSolver() { }

    public LevelSolver(LevelModel level) => Load(level);

    public SolverBoard Board => board;

    /// <summary>Takes a level; everything asked afterwards is about it.</summary>
    public LevelSolver Load(LevelModel level)
    {
        board.Load(level);
        int cells = board.Cells, tips = board.TipCount;
        if (distance.Length < tips + 1)
        {
            Array.Resize(ref distance, tips + 1);
            Array.Resize(ref order, tips + 1);
            Array.Resize(ref routeSteps, tips + 1);
        }
        for (int k = 0; k <= tips; k++)
        {
            if (distance[k] == null || distance[k].Length < cells) { distance[k] = new int[cells]; order[k] = new int[cells]; }
            if (routeSteps[k] == null || routeSteps[k].Length < cells * 2) routeSteps[k] = new int[cells * 2];
        }
        Grow(ref reachSeen, cells);
        Grow(ref reachQueue, cells);
        Grow(ref tipPosition, tips);
        Grow(ref tipBack, tips);
        Grow(ref routeOrder, tips);
        Grow(ref routeLength, tips);
        Grow(ref moveTip, cells * 2 + 1);
        Grow(ref moveDirection, cells * 2 + 1);
        if (played.Length < cells * 2 + 1) played = new SolverBoard.Step[cells * 2 + 1];
        Grow(ref playedColour, cells * 2 + 1);
        playedCount = 0;
        fewestTiles = int.MaxValue;
        Array.Fill(reachSeen, 0);
        reachStamp = 0;
        return this;
    }

    static void Grow(ref int[] array, int size)
    {
        if (array.Length < size) array = new int[Math.Max(size, array.Length * 2)];
    }

    void Begin(long stateBudget)
    {
        states = 0;
        budget = stateBudget;
        cut = false;
        seen.Clear();
    }

    bool Spend()
    {
        if (++states > budget) cut = true;
        return !cut;
    }

    /// <summary>Plays a step <see cref="SolverBoard.Landing"/> allowed, remembering it for <see cref="TakeBack"/>.</summary>
    /// <returns>the direction the tip may not take next (<see cref="SolverBoard.Back"/>)</returns>
    int Play(int cell, int colour, int d)
    {
        var step = board.Move(cell, colour, d);
        played[playedCount] = step;
        playedColour[playedCount++] = colour;
        return SolverBoard.Back(d, step);
    }

    void TakeBack()
    {
        playedCount--;
        board.Undo(played[playedCount], playedColour[playedCount]);
    }

    /// <summary>Takes back every step still on the board (a search that stopped at a win leaves its steps in place).</summary>
    void Unwind()
    {
        while (playedCount > 0) TakeBack();
    }

    bool RouteModelsApply => board.OneRoutePerColour && board.TipCount <= MAX_ROUTED_COLOURS;

    /// <summary>The fewest steps of each colour's route on the board with nothing drawn, in tip order (-1: none).</summary>
    public int EmptyBoardShortest(int tip) => board.DistancesTo(board.TipDestination(tip), board.TipColour(tip), distance[0], order[0]) > 0
        ? distance[0][board.TipSource(tip)]
        : -1;

    bool Reaches(int tip, int from) => board.CanReachDestination(from, board.TipColour(tip), reachSeen, reachQueue, ref reachStamp);

    /// <summary>Tips with a destination, fewest steps on the empty board first: they narrow a search soonest.</summary>
    void OrderRoutes()
    {
        int n = board.TipCount;
        for (int t = 0; t < n; t++)
        {
            routeOrder[t] = t;
            routeLength[t] = EmptyBoardShortest(t);
        }
        Array.Sort(routeLength, routeOrder, 0, n);
        for (int t = 0; t < n; t++) routeLength[t] = 0;
    }

    SolverWin RoutesWin()
    {
        var routes = new List<(int, IReadOnlyList<int>)>();
        for (int k = 0; k < board.TipCount; k++)
        {
            int tip = routeOrder[k];
            routes.Add((board.TipID(tip), routeSteps[k].AsSpan(0, routeLength[k]).ToArray()));
        }
        return new SolverWin(routes);
    }
}
