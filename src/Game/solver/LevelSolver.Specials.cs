using Colorlace.Level;

namespace Colorlace.Solver;

/// <summary>Whether one special tile (or pair) binds: the level cannot do without it.</summary>
/// <param name="Cell">the tile (for a pair, the one with the smaller cell index)</param>
/// <param name="Needed">Yes: taking it away leaves no win (for a forced-colour tile: opening it to every colour adds wins)</param>
public readonly record struct SpecialBinding(TileType Kind, int TileID, Verdict Needed);

// Special tiles that bind: a teleport pair whose tiles become walls, a warp pair that no longer jumps and a
// multilayer tile crossed once must each leave the level without a win; a forced-colour tile opened to every
// colour must let some other colour through it in a win.
public sealed partial class LevelSolver
{
    /// <summary>Positions each special tile's check may look at.</summary>
    public const long DEFAULT_SPECIAL_BUDGET = 400_000;

    /// <summary>Every special tile of the level (a teleport or warp pair once), and whether it binds.</summary>
    public List<SpecialBinding> Bindings(long positionBudget = DEFAULT_SPECIAL_BUDGET)
    {
        var result = new List<SpecialBinding>();
        for (int cell = 0; cell < board.Cells; cell++)
        {
            var kind = board.LoadedKind(cell);
            if (kind is TileType.Teleport or TileType.Warp)
            {
                int other = board.LoadedPartner(cell);
                if (other >= 0 && other < cell) continue;
                result.Add(new SpecialBinding(kind, board.TileIDAt(cell), PairNeeded(cell, positionBudget)));
            }
            else if (kind == TileType.Multilayer) result.Add(new SpecialBinding(kind, board.TileIDAt(cell), MultilayerNeeded(cell, positionBudget)));
            else if (kind == TileType.ForcedColor) result.Add(new SpecialBinding(kind, board.TileIDAt(cell), ForcedMatters(cell, positionBudget)));
        }
        return result;
    }

    /// <summary>Does the level lose every win when this teleport pair is walled up, or this warp pair stops jumping?</summary>
    public Verdict PairNeeded(int cell, long positionBudget = DEFAULT_SPECIAL_BUDGET)
    {
        int other = board.LoadedPartner(cell);
        if (board.LoadedKind(cell) == TileType.Teleport)
        {
            board.MakeWall(cell);
            if (other >= 0) board.MakeWall(other);
        }
        else
        {
            board.MakeStandard(cell);
            if (other >= 0) board.MakeStandard(other);
        }
        var verdict = Negate(Winnable(positionBudget));
        board.ClearOverrides();
        return verdict;
    }

    /// <summary>
    /// Is there a win (that meets the requirement, if one is set)? The propagating search finds one soonest; when its
    /// budget runs out, the count (stopped at its first win), whose memo over whole colours proves "none" sooner, decides.
    /// </summary>
    Verdict Winnable(long positionBudget)
    {
        var found = FindWin(false, positionBudget).Verdict;
        if (found != Verdict.Unknown || !RouteModelsApply) return found;
        var count = CountWins(1, positionBudget * 4);
        return count.Count > 0 ? Verdict.Yes : count.Cut ? Verdict.Unknown : Verdict.No;
    }

    /// <summary>Does the level lose every win when this multilayer tile may be crossed once only?</summary>
    public Verdict MultilayerNeeded(int cell, long positionBudget = DEFAULT_SPECIAL_BUDGET)
    {
        board.MakeStandard(cell);
        var verdict = Negate(Winnable(positionBudget));
        board.ClearOverrides();
        return verdict;
    }

    /// <summary>Opened to every colour, does this forced-colour tile let another colour through it in some win?</summary>
    public Verdict ForcedMatters(int cell, long positionBudget = DEFAULT_SPECIAL_BUDGET)
    {
        int own = board.Target(cell);
        board.MakeStandard(cell);
        requiredCell = cell;
        requiredNotColour = own;
        var verdict = Winnable(positionBudget);
        requiredCell = -1;
        board.ClearOverrides();
        return verdict;
    }

    static Verdict Negate(Verdict verdict) => verdict switch { Verdict.Yes => Verdict.No, Verdict.No => Verdict.Yes, _ => Verdict.Unknown };
}
