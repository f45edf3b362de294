using Colorlace.Engine;

namespace Colorlace.Solver;

/// <summary>Which colour a player model draws next.</summary>
public enum ColourChoice
{
    /// <summary>Any colour still to draw: every order is tried.</summary>
    Any,
    /// <summary>A colour with the fewest shortest routes on the board as it stands (every colour tied for fewest is tried).</summary>
    MostConstrained,
}

// The players who do not think: they draw one colour after another, each along one of its shortest legal
// routes on the board as it stands (every such route tried, so every tie between equal routes), and the
// detouring player may let a few colours take a route of their second or third shortest length instead.
public sealed partial class LevelSolver
{
    /// <summary>How far beyond its shortest route a detour looks for the second and third route lengths.</summary>
    public const int DETOUR_REACH = 6;

    int playerDetours;
    readonly RandomGenerator random = new(1);
    bool playerNeedsStars;
    ColourChoice playerChoice;

    /// <summary>Does drawing the colours one by one, each along a shortest route, win in some order with some choice of routes?</summary>
    public SearchAnswer Greedy(bool allStars = false, long stateBudget = DEFAULT_BUDGET) => Player(0, ColourChoice.Any, allStars, stateBudget);

    /// <summary>Greedy play where up to <paramref name="detours"/> colours may take a route of their 2nd or 3rd shortest length.</summary>
    public SearchAnswer Detour(int detours, bool allStars = false, long stateBudget = DEFAULT_BUDGET) => Player(detours, ColourChoice.Any, allStars, stateBudget);

    /// <summary>Greedy play that always draws next a colour with the fewest shortest routes.</summary>
    public SearchAnswer MostConstrainedFirst(long stateBudget = DEFAULT_BUDGET) => Player(0, ColourChoice.MostConstrained, false, stateBudget);

    /// <param name="detours">colours that may take a longer route</param>
    /// <param name="allStars">a win counts only when it fills every star</param>
    public SearchAnswer Player(int detours, ColourChoice choice, bool allStars, long stateBudget)
    {
        if (!RouteModelsApply) return new SearchAnswer(Verdict.Unknown, 0);
        Begin(stateBudget);
        playerDetours = detours;
        playerChoice = choice;
        playerNeedsStars = allStars;
        bool won = PlayFrom((1 << board.TipCount) - 1, detours, 0);
        Unwind();
        return new SearchAnswer(won ? Verdict.Yes : cut ? Verdict.Unknown : Verdict.No, states);
    }

    /// <summary>The player at a board where the colours in the mask are still to draw; depth is the colours drawn.</summary>
    bool PlayFrom(int remaining, int detoursLeft, int depth)
    {
        if (remaining == 0) return !playerNeedsStars || board.StarsFilled() == board.StarCount;
        if (!seen.Add(board.Hash * 37 + (ulong)detoursLeft) || !Spend()) return false;
        var dist = distance[depth];
        var cellsOrder = order[depth];
        long fewest = long.MaxValue;
        Span<long> counts = stackalloc long[MAX_ROUTED_COLOURS];
        if (playerChoice == ColourChoice.MostConstrained)
        {
            for (int tip = 0; tip < board.TipCount; tip++)
            {
                if ((remaining & (1 << tip)) == 0) continue;
                counts[tip] = ShortestRoutes(tip, dist, cellsOrder, ROUTE_COUNT_CAP, out _);
                if (counts[tip] == 0) return false;
                fewest = Math.Min(fewest, counts[tip]);
            }
        }
        for (int tip = 0; tip < board.TipCount; tip++)
        {
            if ((remaining & (1 << tip)) == 0) continue;
            int colour = board.TipColour(tip), source = board.TipSource(tip), destination = board.TipDestination(tip);
            if (playerChoice == ColourChoice.MostConstrained && counts[tip] != fewest) continue;
            long routes = ShortestRoutes(tip, dist, cellsOrder, 1, out int shortest);
            if (cut) return false;
            // a colour that cannot reach its destination now never will: the board only fills up
            if (routes == 0) return false;
            int next = remaining & ~(1 << tip);
            if (RoutesOfLength(tip, colour, source, destination, shortest, next, detoursLeft, depth)) return true;
            if (detoursLeft == 0) continue;
            int found = 0;
            for (int length = shortest + 1; length <= shortest + DETOUR_REACH && found < 2 && !cut; length++)
            {
                if (!HasRouteOfLength(colour, source, destination, length, dist)) continue;
                found++;
                if (RoutesOfLength(tip, colour, source, destination, length, next, detoursLeft - 1, depth)) return true;
            }
            if (cut) return false;
        }
        return false;
    }

    /// <summary>Routes counted for the most constrained colour or the casual player's pick stop here: more are as good as many.</summary>
    const long ROUTE_COUNT_CAP = 1 << 16;

    /// <summary>
    /// The length of the tip's shortest legal route on the board as it stands and how many such routes there are, up to
    /// the cap (0 when it has none). The distances on the board are a lower bound only: a route that enters a teleport fills both its
    /// tiles, so a way back through the pair that the distances count is closed to it; the length is the first one, from
    /// that bound up, that a legal route has. <paramref name="dist"/> is left holding the distances, a bound for the walk.
    /// </summary>
    long ShortestRoutes(int tip, int[] dist, int[] cellsOrder, long cap, out int shortest)
    {
        int colour = board.TipColour(tip), source = board.TipSource(tip), destination = board.TipDestination(tip);
        shortest = -1;
        board.DistancesTo(destination, colour, dist, cellsOrder);
        if (dist[source] < 0) return 0;
        for (int length = dist[source]; length <= dist[source] + board.Cells && !cut; length++)
        {
            long count = CountRoutesOfLength(colour, source, destination, length, dist, cap);
            if (count == 0) continue;
            shortest = length;
            return count;
        }
        return 0;
    }

    int routeTarget, routeNext, routeDetours, routeDepth;

    /// <summary>Every legal route of exactly the length (within the distances of the board as the colour starts), each followed by the rest of the play.</summary>
    bool RoutesOfLength(int tip, int colour, int source, int destination, int length, int next, int detoursLeft, int depth)
    {
        int saveTarget = routeTarget, saveNext = routeNext, saveDetours = routeDetours, saveDepth = routeDepth;
        routeTarget = length; routeNext = next; routeDetours = detoursLeft; routeDepth = depth;
        bool won = Walk(colour, source, destination, 0, -1);
        routeTarget = saveTarget; routeNext = saveNext; routeDetours = saveDetours; routeDepth = saveDepth;
        return won;
    }

    bool Walk(int colour, int cell, int destination, int length, int back)
    {
        var bound = distance[routeDepth];
        for (int d = 0; d < 4; d++)
        {
            if (cut) return false;
            int next = d == back ? -1 : board.Landing(cell, colour, d);
            if (next < 0 || bound[next] < 0 || length + 1 + bound[next] > routeTarget) continue;
            if (next == destination && length + 1 != routeTarget) continue;
            if (!Spend()) return false;
            int nextBack = Play(cell, colour, d);
            bool won;
            if (next == destination)
            {
                int target = routeTarget, remaining = routeNext, detours = routeDetours, depth = routeDepth;
                won = PlayFrom(remaining, detours, depth + 1);
                routeTarget = target; routeNext = remaining; routeDetours = detours; routeDepth = depth;
            }
            else won = Walk(colour, next, destination, length + 1, nextBack);
            if (won) return true;
            TakeBack();
        }
        return false;
    }

    /// <summary>Is there a legal route of exactly this length? (The distances are those of the board as the colour starts.)</summary>
    bool HasRouteOfLength(int colour, int source, int destination, int length, int[] bound) =>
        CountRoutesOfLength(colour, source, destination, length, bound, 1) > 0;

    /// <summary>The legal routes of exactly this length, counted up to the cap (each one played and taken back).</summary>
    long CountRoutesOfLength(int colour, int source, int destination, int length, int[] bound, long cap)
    {
        long count = 0;
        Count(source, 0, -1);
        return count;

        void Count(int cell, int walked, int back)
        {
            for (int d = 0; d < 4 && count < cap; d++)
            {
                if (cut) return;
                int next = d == back ? -1 : board.Landing(cell, colour, d);
                if (next < 0 || bound[next] < 0 || walked + 1 + bound[next] > length) continue;
                if (next == destination && walked + 1 != length) continue;
                if (!Spend()) return;
                if (next == destination) { count++; continue; }
                int nextBack = Play(cell, colour, d);
                Count(next, walked + 1, nextBack);
                TakeBack();
            }
        }
    }

    /// <summary>Plays the route of that number (counting from 0 in the order <see cref="CountRoutesOfLength"/> meets them) and leaves it on the board.</summary>
    void PlayRouteOfLength(int colour, int source, int destination, int length, int[] bound, long index)
    {
        long left = index;
        Walk(source, 0, -1);

        bool Walk(int cell, int walked, int back)
        {
            for (int d = 0; d < 4; d++)
            {
                int next = d == back ? -1 : board.Landing(cell, colour, d);
                if (next < 0 || bound[next] < 0 || walked + 1 + bound[next] > length) continue;
                if (next == destination && walked + 1 != length) continue;
                if (next == destination && left-- > 0) continue;
                int nextBack = Play(cell, colour, d);
                if (next == destination || Walk(next, walked + 1, nextBack)) return true;
                TakeBack();
            }
            return false;
        }
    }

    /// <summary>
    /// The casual player: a random order of the colours and, for each, a random one of its shortest routes on the
    /// board as it stands (every shortest route equally likely), <paramref name="tries"/> times from seeds 1…;
    /// the share of tries that win.
    /// </summary>
    public double CasualWinShare(int tries, int seed = 1, long stateBudget = DEFAULT_BUDGET)
    {
        if (!RouteModelsApply || tries <= 0) return 0;
        // each try counts its routes within the budget; a try the budget cuts is lost
        Begin(stateBudget);
        int won = 0;
        int n = board.TipCount;
        var dist = distance[0];
        var cellsOrder = order[0];
        for (int attempt = 0; attempt < tries; attempt++)
        {
            random.InitState(seed + attempt);
            for (int t = 0; t < n; t++) routeOrder[t] = t;
            for (int t = n - 1; t > 0; t--)
            {
                int j = random.Range(0, t + 1);
                (routeOrder[t], routeOrder[j]) = (routeOrder[j], routeOrder[t]);
            }
            bool lost = false;
            for (int k = 0; k < n && !lost; k++)
            {
                int tip = routeOrder[k];
                long routes = ShortestRoutes(tip, dist, cellsOrder, ROUTE_COUNT_CAP, out int shortest);
                if (routes == 0) { lost = true; break; }
                // every shortest route equally likely (among the first ROUTE_COUNT_CAP)
                long pick = (long)(random.Value * routes);
                PlayRouteOfLength(board.TipColour(tip), board.TipSource(tip), board.TipDestination(tip), shortest, dist, Math.Min(pick, routes - 1));
            }
            if (!lost && !cut && board.AllDestinationsFilled()) won++;
            Unwind();
        }
        return won / (double)tries;
    }
}
