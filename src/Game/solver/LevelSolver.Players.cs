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
        double fewest = double.MaxValue;
        if (playerChoice == ColourChoice.MostConstrained)
        {
            for (int tip = 0; tip < board.TipCount; tip++)
            {
                if ((remaining & (1 << tip)) == 0) continue;
                double count = ShortestRouteCount(tip, dist, cellsOrder);
                if (count == 0) return false;
                fewest = Math.Min(fewest, count);
            }
        }
        for (int tip = 0; tip < board.TipCount; tip++)
        {
            if ((remaining & (1 << tip)) == 0) continue;
            int colour = board.TipColour(tip), source = board.TipSource(tip), destination = board.TipDestination(tip);
            if (playerChoice == ColourChoice.MostConstrained && ShortestRouteCount(tip, dist, cellsOrder) != fewest) continue;
            board.DistancesTo(destination, colour, dist, cellsOrder);
            int shortest = dist[source];
            // a colour that cannot reach its destination now never will: the board only fills up
            if (shortest < 0) return false;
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
    bool HasRouteOfLength(int colour, int source, int destination, int length, int[] bound)
    {
        return Exists(source, 0, -1);

        bool Exists(int cell, int walked, int back)
        {
            for (int d = 0; d < 4; d++)
            {
                if (cut) return false;
                int next = d == back ? -1 : board.Landing(cell, colour, d);
                if (next < 0 || bound[next] < 0 || walked + 1 + bound[next] > length) continue;
                if (next == destination && walked + 1 != length) continue;
                if (!Spend()) return false;
                if (next == destination) return true;
                int nextBack = Play(cell, colour, d);
                bool found = Exists(next, walked + 1, nextBack);
                TakeBack();
                if (found) return true;
            }
            return false;
        }
    }

    /// <summary>The number of shortest routes of the tip on the board as it stands (0 when it cannot reach its destination).</summary>
    double ShortestRouteCount(int tip, int[] dist, int[] cellsOrder)
    {
        int colour = board.TipColour(tip), destination = board.TipDestination(tip);
        int reached = board.DistancesTo(destination, colour, dist, cellsOrder);
        if (dist[board.TipSource(tip)] < 0) return 0;
        // cells in the order of their distance: each one's count is the sum over the steps one nearer
        for (int i = 0; i < reached; i++)
        {
            int cell = cellsOrder[i];
            if (cell == destination) { paths[cell] = 1; continue; }
            double sum = 0;
            for (int d = 0; d < 4; d++)
            {
                int next = board.Landing(cell, colour, d);
                if (next >= 0 && dist[next] == dist[cell] - 1) sum += paths[next];
            }
            paths[cell] = sum;
        }
        return paths[board.TipSource(tip)];
    }

    /// <summary>
    /// The casual player: a random order of the colours and, for each, a random one of its shortest routes on the
    /// board as it stands (every shortest route equally likely), <paramref name="tries"/> times from seeds 1…;
    /// the share of tries that win.
    /// </summary>
    public double CasualWinShare(int tries, int seed = 1)
    {
        if (!RouteModelsApply || tries <= 0) return 0;
        int won = 0;
        var random = new RandomGenerator(seed);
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
                if (ShortestRouteCount(tip, dist, cellsOrder) == 0) { lost = true; break; }
                int colour = board.TipColour(tip), cell = board.TipSource(tip), destination = board.TipDestination(tip);
                while (cell != destination)
                {
                    // a step one nearer, each taken as often as the shortest routes through it
                    double total = paths[cell], pick = random.Value * total, sum = 0;
                    int chosen = -1;
                    for (int d = 0; d < 4; d++)
                    {
                        int next = board.Landing(cell, colour, d);
                        if (next < 0 || dist[next] != dist[cell] - 1) continue;
                        chosen = d;
                        sum += paths[next];
                        if (pick < sum) break;
                    }
                    if (chosen < 0) { lost = true; break; }
                    int landing = board.Landing(cell, colour, chosen);
                    Play(cell, colour, chosen);
                    cell = landing;
                }
            }
            if (!lost && board.AllDestinationsFilled()) won++;
            Unwind();
        }
        return won / (double)tries;
    }
}
