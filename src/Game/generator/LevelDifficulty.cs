using System.Globalization;
using Colorlace.Level;
using Colorlace.Puzzle;

namespace Colorlace.Generator;

/// <summary>
/// How hard a level is, measured on the level itself: its colours, playable and special tiles, the moves of
/// its shortest win, whether drawing each colour's shortest route in turn wins, how many colours must leave
/// their shortest route in every win, the largest share of the board one colour covers in the level's own
/// solution, and one score built from these.
/// </summary>
/// <remarks>
/// The searches are bounded by steps, not time, so every machine measures the same figures. When a search runs
/// out of steps, <see cref="ShortestWinMoves"/> is the recorded solution's length (an upper bound) and
/// <see cref="DetouringColours"/> the count reached so far (a lower bound); the Exact flags say so.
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
    /// <summary>True when some order of drawing each colour's shortest route wins; null when the search ran out of steps.</summary>
    public bool? NaivePlayWins { get; init; }
    public int DetouringColours { get; init; }
    public bool DetouringExact { get; init; }
    /// <summary>The largest share (0..1) of the playable tiles that one colour covers in the recorded solution.</summary>
    public double LargestShare { get; init; }
    public double Score { get; init; }

    /// <summary>The score: colours weigh most, then the colours that must detour, then size, specials and moves.</summary>
    public static double ScoreOf(int colours, int playableTiles, int specialTiles, int shortestWinMoves, int detouringColours, bool? naivePlayWins) =>
        Math.Round(colours + playableTiles / 10.0 + specialTiles / 2.0 + shortestWinMoves / 10.0 + 2.0 * detouringColours +
                   (naivePlayWins == false ? 2.0 : 0.0), 1);

    public static LevelDifficulty Measure(LevelModel level, long stepBudget = LevelSolver.DEFAULT_STEP_BUDGET)
    {
        var solver = new LevelSolver(level, stepBudget);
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
        bool? naive = solver.NaivePlayWins();
        // Every move enters a tile (a multilayer tile twice), so no win is longer than that; a level still
        // without a recorded solution (one being made in the editor) is searched that far.
        var win = solver.ShortestWin(Math.Max(solutionMoves, playable + multilayer), out _);
        if (win != null) RequireWinInPlay(level, win);
        int shortest = win?.Moves ?? solutionMoves;
        int colours = solver.Board.Colours.Count;
        var detours = solver.FewestDetouringColours(colours);
        int special = forced + multilayer + teleport + warp;
        int detouring = detours ?? 0;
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
            ShortestWinExact = win != null,
            NaivePlayWins = naive,
            DetouringColours = detouring,
            DetouringExact = detours != null,
            LargestShare = playable == 0 ? 0 : LargestCover(level) / (double)playable,
            Score = ScoreOf(colours, playable, special, shortest, detouring, naive),
        };
    }

    /// <summary>The tiles the longest-covering colour fills in the recorded solution, its source included.</summary>
    static int LargestCover(LevelModel level)
    {
        int largest = 0;
        foreach (var steps in level.hints.Values)
        {
            int covered = 1;
            foreach (var step in steps) covered += step.secondaryDestinationID >= 0 ? 2 : 1;
            largest = Math.Max(largest, covered);
        }
        return largest;
    }

    /// <summary>Plays the solver's win through the game's own rules; a win that does not win there is a solver fault.</summary>
    static void RequireWinInPlay(LevelModel level, SolverWin win)
    {
        var model = new GameplayModel(level.DeepClone());
        model.Initialize();
        foreach (var (tipID, route) in win.Routes)
            foreach (var d in route)
            {
                var direction = SolverBoard.Direction(d);
                if (!model.CanPlayerMove(tipID, direction))
                    throw new InvalidOperationException("The solver's win makes a move play refuses (tip " + tipID + ").");
                model.HandlePlayerMove(tipID, direction);
            }
        if (!model.CheckVictoryConditions()) throw new InvalidOperationException("The solver's win does not win in play.");
    }

    public string NaiveText => NaivePlayWins switch { true => "wins", false => "fails", null => "unknown" };

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"colours {Colours}, tiles {PlayableTiles}, special {SpecialTiles}, shortest win {ShortestWinMoves}{(ShortestWinExact ? "" : "?")} moves, " +
            $"naive play {NaiveText}, detouring colours {DetouringColours}{(DetouringExact ? "" : "+")}, largest share {LargestShare:0%}, score {Score:0.0}");
}
