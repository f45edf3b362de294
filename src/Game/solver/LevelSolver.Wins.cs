namespace Colorlace.Solver;

// Counting the wins and finding the shortest: the colours are routed one after another (shortest first),
// each along any legal route, with every colour still to route checked for a way to its destination.
public sealed partial class LevelSolver
{
    /// <summary>Distinct wins counted exactly up to this by default.</summary>
    public const int DEFAULT_WIN_CAP = 1000;

    int winCap;
    int winsFound;
    int fewestTiles;
    int[][] fewestSteps = [];
    int[] fewestLength = [], fewestOrder = [];
    int requiredCell = -1, requiredNotColour;

    /// <summary>
    /// The number of distinct winning end states (which tiles each colour fills; a multilayer tile's two layers
    /// in either order are one state), exact up to <paramref name="cap"/>. A board on which the same colours fill the
    /// same tiles is searched once, and a colour that can no longer reach its destination ends the line at once.
    /// </summary>
    public WinCount CountWins(int cap = DEFAULT_WIN_CAP, long stateBudget = DEFAULT_BUDGET)
    {
        fewestTiles = int.MaxValue;
        if (!RouteModelsApply) return new WinCount(0, false, true, 0);
        Begin(stateBudget);
        ends.Clear();
        winCap = cap;
        winsFound = 0;
        int tips = board.TipCount;
        if (fewestSteps.Length < tips) Array.Resize(ref fewestSteps, tips);
        for (int k = 0; k < tips; k++)
            if (fewestSteps[k] == null || fewestSteps[k].Length < board.Cells * 2) fewestSteps[k] = new int[board.Cells * 2];
        if (fewestLength.Length < tips) { fewestLength = new int[tips]; fewestOrder = new int[tips]; }
        OrderRoutes();
        CountFrom(0);
        return new WinCount(winsFound, winsFound >= cap, cut && winsFound < cap, states);
    }

    /// <summary>
    /// The win filling the fewest tiles among those the last <see cref="CountWins"/> met (all of them when its count
    /// was exact); null when it met none.
    /// </summary>
    public SolverWin? FewestTileWin()
    {
        if (fewestTiles == int.MaxValue) return null;
        var routes = new List<(int, IReadOnlyList<int>)>();
        for (int k = 0; k < board.TipCount; k++)
            routes.Add((board.TipID(fewestOrder[k]), fewestSteps[k].AsSpan(0, fewestLength[k]).ToArray()));
        return new SolverWin(routes);
    }

    bool Enough => cut || winsFound >= winCap;

    void CountFrom(int k)
    {
        int n = board.TipCount;
        if (k == n)
        {
            if (MeetsRequirement() && ends.Add(board.Hash))
            {
                winsFound++;
                int tiles = board.TilesFilled();
                if (tiles < fewestTiles)
                {
                    fewestTiles = tiles;
                    for (int i = 0; i < n; i++)
                    {
                        fewestOrder[i] = routeOrder[i];
                        fewestLength[i] = routeLength[i];
                        Array.Copy(routeSteps[i], fewestSteps[i], routeLength[i]);
                    }
                }
            }
            return;
        }
        if (RequirementLost || !seen.Add(board.Hash * 31 + (ulong)k) || !Spend()) return;
        for (int i = k; i < n; i++)
            if (!Reaches(routeOrder[i], board.TipSource(routeOrder[i]))) return;
        int tip = routeOrder[k];
        routeLength[k] = 0;
        int waiting = 0;
        for (int i = k + 1; i < n; i++) waiting |= 1 << routeOrder[i];
        int saved = waitingTips;
        waitingTips = waiting;
        CountRoute(k, tip, board.TipColour(tip), board.TipSource(tip), board.TipDestination(tip), -1);
        waitingTips = saved;
    }

    /// <summary>The tips still to route after the one being routed (a bit each).</summary>
    int waitingTips;

    /// <summary>
    /// Forced moves of the colours still to route: a tile filled beside one's source or destination may have been its
    /// last way out or in, so that colour must still reach its destination (a tile nowhere near them closes no such way).
    /// </summary>
    bool WaitingColoursStillReach(SolverBoard.Step step)
    {
        int touched = (board.Touching(step.Entered) | (step.Exit >= 0 ? board.Touching(step.Exit) : 0)) & waitingTips;
        for (int t = 0; touched != 0; t++, touched >>= 1)
            if ((touched & 1) != 0 && !Reaches(t, board.TipSource(t))) return false;
        return true;
    }

    void CountRoute(int k, int tip, int colour, int cell, int destination, int back)
    {
        for (int d = 0; d < 4 && !Enough; d++)
        {
            int next = d == back ? -1 : board.Landing(cell, colour, d);
            if (next < 0) continue;
            int nextBack = Play(cell, colour, d);
            routeSteps[k][routeLength[k]++] = d;
            if (RequirementLost || !WaitingColoursStillReach(played[playedCount - 1])) { }
            else if (next == destination) CountFrom(k + 1);
            else if (seen.Add(board.Hash ^ SolverBoard.TipKey(next, tip * 5 + nextBack + 1)) && Spend() && Reaches(tip, next))
                CountRoute(k, tip, colour, next, destination, nextBack);
            routeLength[k]--;
            TakeBack();
        }
    }

    bool MeetsRequirement() => requiredCell < 0 || board.Fill1(requiredCell) != 0 && board.Fill1(requiredCell) != requiredNotColour;

    /// <summary>The required tile already went to the colour it must not have: no win from here can meet the requirement.</summary>
    bool RequirementLost => requiredCell >= 0 && board.Fill1(requiredCell) == requiredNotColour;

    /// <summary>
    /// The win with the fewest moves: tried with every colour on its shortest route of the empty board, then
    /// one move more in all, and so on up to <paramref name="maxMoves"/>. Null when there is none (or the budget cut
    /// the search: see <paramref name="complete"/>).
    /// </summary>
    public SolverWin? ShortestWin(int maxMoves, out bool complete, long stateBudget = DEFAULT_BUDGET)
    {
        complete = true;
        if (!RouteModelsApply) { complete = false; return null; }
        Begin(stateBudget);
        OrderRoutes();
        int least = 0;
        for (int t = 0; t < board.TipCount; t++)
        {
            int d = EmptyBoardShortest(t);
            if (d < 0) return null;
            least += d;
        }
        for (int limit = least; limit <= maxMoves; limit++)
        {
            seen.Clear();
            if (Bounded(0, limit))
            {
                var win = RoutesWin();
                Unwind();
                return win;
            }
            if (cut) { complete = false; return null; }
        }
        return null;
    }

    /// <summary>Routes colours k… within a number of moves left; true with the routes in place when they fit.</summary>
    bool Bounded(int k, int left)
    {
        int n = board.TipCount;
        if (k == n) return true;
        if (!seen.Add(board.Hash * 31 + (ulong)k * 7 + (ulong)left * 1_000_003) || !Spend()) return false;
        int need = 0;
        for (int i = k; i < n; i++)
        {
            int tip = routeOrder[i];
            board.DistancesTo(board.TipDestination(tip), board.TipColour(tip), distance[i], order[i]);
            int d = distance[i][board.TipSource(tip)];
            if (d < 0) return false;
            need += d;
        }
        if (need > left) return false;
        int current = routeOrder[k];
        routeLength[k] = 0;
        return BoundedRoute(k, current, board.TipColour(current), board.TipSource(current), board.TipDestination(current), left, -1);
    }

    bool BoundedRoute(int k, int tip, int colour, int cell, int destination, int left, int back)
    {
        var bound = distance[k];
        for (int d = 0; d < 4; d++)
        {
            if (cut) return false;
            int next = d == back ? -1 : board.Landing(cell, colour, d);
            // its own route only lengthens the way on, so the distance when this colour started is a lower bound
            if (next < 0 || bound[next] < 0 || 1 + bound[next] > left) continue;
            if (!Spend()) return false;
            int nextBack = Play(cell, colour, d);
            routeSteps[k][routeLength[k]++] = d;
            if (next == destination ? Bounded(k + 1, left - 1) : BoundedRoute(k, tip, colour, next, destination, left - 1, nextBack)) return true;
            routeLength[k]--;
            TakeBack();
        }
        return false;
    }
}
