using System.Globalization;
using Colorlace.Level;
using Colorlace.Solver;

namespace Colorlace.Generator;

/// <summary>
/// How hard a level is, measured on the level itself by <see cref="LevelSolver"/>: its size and special tiles;
/// whether the players who do not think win it (greedy: each colour in turn along one of its shortest routes on the
/// board as it stands, in any order and with every tie tried; detour-1: one colour may take its 2nd or 3rd shortest
/// length; most-constrained first; the casual player's share of random tries won); how many distinct wins it has;
/// which special tiles bind; whether greedy or detour-1 play takes every star; the shortest win and how much of the
/// board it leaves empty; the propagating solver's effort; and two summaries, <see cref="Score"/> and <see cref="Order"/>.
/// </summary>
/// <remarks>
/// Every search is bounded by states, not time, so every machine measures the same figures. A verdict the budget
/// cut is null; a count the cap or the budget stopped is a lower bound (<see cref="WinCount.Exact"/> false).
/// </remarks>
public sealed record LevelDifficulty
{
    public int Colours { get; init; }
    public int PlayableTiles { get; init; }
    /// <summary>Forced-colour, multilayer, teleport and warp tiles.</summary>
    public int SpecialTiles { get; init; }
    public int Stars { get; init; }
    public int ForcedColorTiles { get; init; }
    public int MultilayerTiles { get; init; }
    public int TeleportTiles { get; init; }
    public int WarpTiles { get; init; }
    /// <summary>Moves of the recorded solution (the one the hints show).</summary>
    public int SolutionMoves { get; init; }
    public int ShortestWinMoves { get; init; }
    public bool ShortestWinExact { get; init; }
    /// <summary>The share (0..1) of the playable tiles the shortest win leaves empty; the recorded solution's when the search ran out.</summary>
    public double EmptyShare { get; init; }
    /// <summary>Does greedy play win (null: the budget cut it)?</summary>
    public bool? GreedyWins { get; init; }
    /// <summary>Does greedy play with one detour win?</summary>
    public bool? Detour1Wins { get; init; }
    /// <summary>Does greedy play drawing the most constrained colour next win?</summary>
    public bool? MostConstrainedWins { get; init; }
    /// <summary>The casual player's share of <see cref="CASUAL_TRIES"/> seeded tries won.</summary>
    public double CasualWinShare { get; init; }
    public WinCount Wins { get; init; }
    /// <summary>Does greedy play (or with one detour) win with every star? False for a level without stars.</summary>
    public bool? GreedyAllStars { get; init; }
    public bool? Detour1AllStars { get; init; }
    /// <summary>Every special tile (a pair once) and whether the level needs it.</summary>
    public IReadOnlyList<SpecialBinding> Specials { get; init; } = [];
    /// <summary>The propagating solver's way to its first win.</summary>
    public SearchEffort Effort { get; init; }
    /// <summary>The largest share (0..1) of the playable tiles that one colour covers in the recorded solution.</summary>
    public double LargestShare { get; init; }
    public double Score { get; init; }
    public double Order { get; init; }
    /// <summary>The smallest ΔE00 between two of the level's colours over the colour themes (set by the catalogue's measure; infinity when not measured).</summary>
    public double ColourDistance { get; init; } = double.PositiveInfinity;
    /// <summary>The theme and the two colours at <see cref="ColourDistance"/>.</summary>
    public string ClosestColours { get; init; } = "";

    /// <summary>Seeded tries of the casual player.</summary>
    public const int CASUAL_TRIES = 64;

    /// <summary>
    /// The score, a size-and-rules figure: colours weigh most, then the players who do not think failing (2 each for
    /// greedy and detour-1 play), then size, special tiles and moves.
    /// </summary>
    public static double ScoreOf(int colours, int playableTiles, int specialTiles, int shortestWinMoves, bool? greedyWins, bool? detour1Wins) =>
        Math.Round(colours + playableTiles / 10.0 + specialTiles / 2.0 + shortestWinMoves / 10.0 +
                   (greedyWins == false ? 2.0 : 0.0) + (detour1Wins == false ? 2.0 : 0.0), 1);

    /// <summary>
    /// The order measure, which grows as a level asks for more thought and never for looseness: the propagating
    /// solver's choices and dead ends before its first win (log2 of 1 + both), 4 × the casual player's loss rate, and
    /// 2 × (3 − log10 of the distinct wins, 1 to 1,000). A level with more ways to win scores lower on each term.
    /// </summary>
    public static double OrderOf(long choices, long deadEnds, double casualWinShare, int wins) =>
        Math.Round(Math.Log2(1 + choices + deadEnds) + 4 * (1 - casualWinShare) + 2 * (3 - Math.Log10(Math.Clamp(wins, 1, 1000))), 2);

    public static LevelDifficulty Measure(LevelModel level, LevelSolver? solver = null, long budget = LevelSolver.DEFAULT_BUDGET)
    {
        solver ??= new LevelSolver();
        solver.Load(level);
        int forced = 0, multilayer = 0, teleport = 0, warp = 0, playable = 0;
        foreach (var column in level.tiles)
            foreach (var tile in column)
            {
                if (tile == null) continue;
                playable++;
                switch (tile.tileType)
                {
                    case TileType.ForcedColor: forced++; break;
                    case TileType.Multilayer: multilayer++; break;
                    case TileType.Teleport: teleport++; break;
                    case TileType.Warp: warp++; break;
                }
            }
        int solutionMoves = level.hints.Values.Sum(h => h.Count);
        var greedy = solver.Greedy(stateBudget: budget).AsBool;
        var detour1 = greedy == true ? true : solver.Detour(1, stateBudget: budget).AsBool;
        var mostConstrained = solver.MostConstrainedFirst(budget).AsBool;
        double casual = solver.CasualWinShare(CASUAL_TRIES);
        var wins = solver.CountWins(LevelSolver.DEFAULT_WIN_CAP, budget);
        // taken now: the checks of the special tiles count again
        var fewest = solver.FewestTileWin();
        bool hasStars = level.starTiles.Count > 0;
        var greedyStars = hasStars ? solver.Greedy(allStars: true, stateBudget: budget).AsBool : false;
        var detourStars = !hasStars ? false : greedyStars == true ? true : solver.Detour(1, allStars: true, stateBudget: budget).AsBool;
        var specials = solver.Bindings();
        var effort = solver.FindWin();
        // Every move enters a tile (a multilayer tile twice), so no win is longer than that; a level still
        // without a recorded solution (one being made in the editor) is searched that far.
        // an exact count met every win, so it knows the one that fills the fewest tiles; else the shortest is searched
        var win = wins.Exact ? fewest : solver.ShortestWin(Math.Max(solutionMoves, playable + multilayer), out _, budget);
        bool exact = win != null;
        // a search cut by its budget still leaves the fewest-tile win among those the count met: a bound, marked as one
        win ??= fewest;
        int shortest = solutionMoves;
        int filled = LargestCoverAll(level);
        if (win != null)
        {
            var play = SolverReplay.RequireWin(level, SolverReplay.Moves(win));
            shortest = win.Moves;
            filled = SolverReplay.TilesFilled(play);
        }
        int colours = level.tips.Count;
        int special = forced + multilayer + teleport + warp;
        return new LevelDifficulty
        {
            Colours = colours,
            PlayableTiles = playable,
            SpecialTiles = special,
            Stars = level.starTiles.Count,
            ForcedColorTiles = forced,
            MultilayerTiles = multilayer,
            TeleportTiles = teleport,
            WarpTiles = warp,
            SolutionMoves = solutionMoves,
            ShortestWinMoves = shortest,
            ShortestWinExact = exact,
            EmptyShare = playable == 0 ? 0 : Math.Max(0, 1 - filled / (double)playable),
            GreedyWins = greedy,
            Detour1Wins = detour1,
            MostConstrainedWins = mostConstrained,
            CasualWinShare = casual,
            Wins = wins,
            GreedyAllStars = greedyStars,
            Detour1AllStars = detourStars,
            Specials = specials,
            Effort = effort,
            LargestShare = playable == 0 ? 0 : LargestCover(level) / (double)playable,
            Score = ScoreOf(colours, playable, special, shortest, greedy, detour1),
            Order = OrderOf(effort.Choices, effort.DeadEnds, casual, wins.Count),
        };
    }

    /// <summary>The tiles the longest-covering colour fills in the recorded solution, its source included.</summary>
    static int LargestCover(LevelModel level)
    {
        int largest = 0;
        foreach (var steps in level.hints.Values) largest = Math.Max(largest, Covered(steps));
        return largest;
    }

    /// <summary>The tiles the recorded solution fills in all (a multilayer tile crossed twice counts twice: an upper bound).</summary>
    static int LargestCoverAll(LevelModel level) => level.hints.Values.Sum(Covered);

    /// <summary>A teleport step fills both tiles of its pair.</summary>
    static int Covered(List<SerializedGameplayEventData> steps)
    {
        int covered = 1;
        foreach (var step in steps) covered += step.secondaryDestinationID >= 0 ? 2 : 1;
        return covered;
    }

    /// <summary>Special tiles (pairs once) the level does not need: taking one away leaves a win (a forced tile: opening it adds none).</summary>
    public int LooseSpecials => Specials.Count(s => s.Needed == Verdict.No);

    public static string Text(bool? verdict) => verdict switch { true => "wins", false => "fails", null => "unknown" };

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"colours {Colours}, tiles {PlayableTiles}, special {SpecialTiles}, shortest win {ShortestWinMoves}{(ShortestWinExact ? "" : "?")} moves " +
            $"({EmptyShare:0%} empty), greedy {Text(GreedyWins)}, detour-1 {Text(Detour1Wins)}, most-constrained {Text(MostConstrainedWins)}, " +
            $"casual {CasualWinShare:0%}, wins {Wins}, specials needed {Specials.Count - LooseSpecials - Specials.Count(s => s.Needed == Verdict.Unknown)}/{Specials.Count}, " +
            $"stars greedy {Text(GreedyAllStars)} detour-1 {Text(Detour1AllStars)}, effort {Effort.Choices} choices {Effort.DeadEnds} dead ends, " +
            $"largest share {LargestShare:0%}, score {Score:0.0}, order {Order:0.00}");
}
