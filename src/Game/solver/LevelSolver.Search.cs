using Colorlace.Level;

namespace Colorlace.Solver;

// The propagating search: any tip may move at any time, as in play. At every position it moves the tip with
// the fewest legal steps (a tip with one step left takes it without a choice), and it gives up a position
// where some tip that must go on can no longer reach a free destination of its colour.
public sealed partial class LevelSolver
{
    bool searchNeedsStars;
    long choices, deadEnds;

    /// <summary>
    /// Looks for a win, moving the most constrained tip first; with <paramref name="allStars"/> a win must fill every
    /// star. The answer counts the positions looked at, the choices made (positions with more than one way on)
    /// and the dead ends met before the first win: the search effort of a player who reasons forward.
    /// </summary>
    public SearchEffort FindWin(bool allStars = false, long positionBudget = DEFAULT_SEARCH_BUDGET) => Search(allStars, positionBudget, null);

    /// <summary><see cref="FindWin(bool, long)"/>, with the moves of the win found (tip id and direction index, in the order played).</summary>
    public SearchEffort FindWin(bool allStars, long positionBudget, out List<(int TipID, int Direction)>? win)
    {
        var moves = new List<(int TipID, int Direction)>();
        var effort = Search(allStars, positionBudget, moves);
        win = effort.Verdict == Verdict.Yes ? moves : null;
        return effort;
    }

    SearchEffort Search(bool allStars, long positionBudget, List<(int TipID, int Direction)>? win)
    {
        Begin(positionBudget);
        searchNeedsStars = allStars;
        choices = 0;
        deadEnds = 0;
        moveCount = 0;
        for (int t = 0; t < board.TipCount; t++)
        {
            tipPosition[t] = board.TipSource(t);
            tipBack[t] = -1;
        }
        bool won = SearchFrom();
        if (won && win != null)
            for (int i = 0; i < moveCount; i++) win.Add((board.TipID(moveTip[i]), moveDirection[i]));
        Unwind();
        return new SearchEffort(won ? Verdict.Yes : cut ? Verdict.Unknown : Verdict.No, states, choices, deadEnds);
    }

    bool SearchGoal() => board.AllDestinationsFilled() && (!searchNeedsStars || board.StarsFilled() == board.StarCount) && MeetsRequirement();

    ulong PositionHash()
    {
        ulong hash = board.Hash;
        for (int t = 0; t < board.TipCount; t++) hash += SolverBoard.TipKey(tipPosition[t], t * 5 + tipBack[t] + 1);
        return hash;
    }

    bool SearchFrom()
    {
        if (SearchGoal()) return true;
        if (RequirementLost) { deadEnds++; return false; }
        if (!Spend()) return false;
        if (!seen.Add(PositionHash())) return false;
        int chosen = -1, fewest = int.MaxValue;
        for (int t = 0; t < board.TipCount; t++)
        {
            if (!MustGoOn(t)) continue;
            int here = tipPosition[t], colour = board.TipColour(t);
            int count = board.MoveCount(here, colour, tipBack[t]);
            if (count == 0 || !board.CanReachDestination(here, colour, reachSeen, reachQueue, ref reachStamp))
            {
                deadEnds++;
                return false;
            }
            if (count < fewest) { fewest = count; chosen = t; }
        }
        if (chosen < 0)
        {
            deadEnds++;
            return false;
        }
        if (fewest > 1) choices++;
        int cell = tipPosition[chosen], tipColour = board.TipColour(chosen), back = tipBack[chosen];
        for (int d = 0; d < 4; d++)
        {
            int next = d == back ? -1 : board.Landing(cell, tipColour, d);
            if (next < 0) continue;
            tipBack[chosen] = Play(cell, tipColour, d);
            tipPosition[chosen] = next;
            moveTip[moveCount] = chosen;
            moveDirection[moveCount++] = d;
            if (SearchFrom()) return true;
            moveCount--;
            tipPosition[chosen] = cell;
            tipBack[chosen] = back;
            TakeBack();
            if (cut) return false;
        }
        return false;
    }

    /// <summary>A tip is finished on a destination, or when no free destination of its colour is left.</summary>
    bool MustGoOn(int tip)
    {
        int here = tipPosition[tip];
        if (here < 0 || board.Kind(here) == TileType.Destination) return false;
        int colour = board.TipColour(tip);
        for (int i = 0; i < board.DestinationCount; i++)
            if (board.CanFill(board.Destination(i), colour)) return true;
        return false;
    }
}
