using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Generator;

public class LevelDifficultyTests
{
    /// <summary>
    /// A board from rows, north first: S1/D1 source/destination of colour 1, o standard, * star, . empty,
    /// M multilayer, F2 forced colour 2, T teleports (the two pair up), W warps (the two pair up, each pointing
    /// off the board through its own edge). The solution is left empty: the solver does not read it.
    /// </summary>
    static LevelModel Board(params string[] rows)
    {
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int height = cells.Length, width = cells[0].Length;
        var level = LevelFactory.CreateLevelModel(new Point2D(width, height));
        int id = 0;
        var teleports = new List<Point2D>();
        var warps = new List<Point2D>();
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                var token = cells[row][x];
                var p = new Point2D(x, height - 1 - row);
                if (token == ".") continue;
                if (token == "T") { teleports.Add(p); continue; }
                if (token == "W") { warps.Add(p); continue; }
                int colour = token.Length > 1 ? token[1] - '0' : 0;
                var type = token[0] switch
                {
                    'S' => TileType.Source, 'D' => TileType.Destination, 'F' => TileType.ForcedColor,
                    'M' => TileType.Multilayer, '*' => TileType.Star, _ => TileType.Standard,
                };
                level.AddTile(TileFactory.CreateTileModel(type, id++, p, type == TileType.Source ? 0 : colour, 0)!);
                if (type == TileType.Source) level.AddTip(TipFactory.CreateTipModel(colour - 1, colour, p));
            }
        if (teleports.Count == 2)
        {
            level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, id, teleports[0], id + 1, 0)!);
            level.AddTile(TileFactory.CreateTileModel(TileType.Teleport, id + 1, teleports[1], id, 0)!);
            id += 2;
        }
        if (warps.Count == 2)
        {
            level.AddTile(TileFactory.CreateTileModel(TileType.Warp, id, warps[0], id + 1, (int)OffBoard(level, warps[0]))!);
            level.AddTile(TileFactory.CreateTileModel(TileType.Warp, id + 1, warps[1], id, (int)OffBoard(level, warps[1]))!);
        }
        return level;
    }

    static DirectionTetra OffBoard(LevelModel level, Point2D p) =>
        p.x == 0 ? DirectionTetra.W : p.x == level.size.x - 1 ? DirectionTetra.E : p.y == 0 ? DirectionTetra.S : DirectionTetra.N;

    public static TheoryData<string, string[], int, bool, int> Boards => new()
    {
        // name, rows, shortest win, naive play wins, colours that must detour
        { "two straight rows", ["S1 o D1", "S2 o D2"], 4, true, 0 },
        { "a crossing on a multilayer tile", [". S2 .", "S1 M D1", ". D2 ."], 4, true, 0 },
        { "a teleport skips the corridor", ["S1 T o o T D1"], 2, true, 0 },
        { "a warp wraps around the board", ["W S1 . D1 W"], 3, true, 0 },
        { "a forced-colour tile is a wall for the other colour", ["o o o", "S1 F2 D1", "S2 o D2"], 6, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheSolverFollowsThePlayRules(string name, string[] rows, int shortestWin, bool naiveWins, int detouring)
    {
        var difficulty = LevelDifficulty.Measure(Board(rows));
        Assert.True(difficulty.ShortestWinExact, name);
        Assert.Equal(shortestWin, difficulty.ShortestWinMoves);
        Assert.Equal(naiveWins, difficulty.NaivePlayWins);
        Assert.Equal(detouring, difficulty.DetouringColours);
        Assert.True(difficulty.DetouringExact);
    }

    [Fact]
    public void ABoardWithoutAWinHasNeitherAShortestWinNorANaiveOne()
    {
        // The two colours must cross, and a standard tile takes one of them only.
        var solver = new LevelSolver(Board([". S2 .", "S1 o D1", ". D2 ."]));
        Assert.False(solver.NaivePlayWins());
        Assert.Null(solver.ShortestWin(20, out var complete));
        Assert.True(complete);
    }

    [Fact]
    public void ASearchOutOfStepsSaysSoInsteadOfGuessing()
    {
        using var quiet = Log.Capture();
        var level = FirstAccepted(GeneratorFixtures.Everything(), 0);
        var solver = new LevelSolver(level, stepBudget: 5);
        Assert.Null(solver.NaivePlayWins());
        Assert.Null(solver.FewestDetouringColours(9));
        var difficulty = LevelDifficulty.Measure(level, stepBudget: 5);
        Assert.False(difficulty.ShortestWinExact);
        Assert.Equal(difficulty.SolutionMoves, difficulty.ShortestWinMoves);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void OnGeneratedLevelsTheShortestWinWinsInPlayAndTheNaiveVerdictMatchesAPlainReplay(int which)
    {
        using var quiet = Log.Capture();
        var level = FirstAccepted(GeneratorFixtures.Plain(), which * 50);
        var solver = new LevelSolver(level);
        var win = solver.ShortestWin(level.hints.Values.Sum(h => h.Count), out var complete);
        Assert.True(complete);
        Assert.NotNull(win);
        Assert.True(WinsInPlay(level, win!.Routes));
        Assert.InRange(win.Moves, solver.EmptyBoardShortest.Sum(), level.hints.Values.Sum(h => h.Count));
        Assert.Equal(NaiveWinsByReplay(level), solver.NaivePlayWins());
    }

    static LevelModel FirstAccepted(LevelGeneratorParameters set, int from)
    {
        var generator = GeneratorFixtures.NewGenerator(set);
        int seed = GeneratorFixtures.AcceptedSeeds(generator, 1, from)[0];
        return generator.Generate(seed)!;
    }

    static bool WinsInPlay(LevelModel level, IEnumerable<(int TipID, IReadOnlyList<int> Route)> routes)
    {
        var model = new GameplayModel(level.DeepClone());
        model.Initialize();
        foreach (var (tip, route) in routes)
            foreach (var d in route)
            {
                var direction = Directions[d];
                if (!model.CanPlayerMove(tip, direction)) return false;
                model.HandlePlayerMove(tip, direction);
            }
        return model.CheckVictoryConditions();
    }

    static readonly Point2D[] Directions = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];

    /// <summary>
    /// The naive play done the slow way, through the game's own rules: for every order of the colours, each
    /// colour's shortest route (found breadth first over played and undone moves, N, E, S, W first) is played.
    /// </summary>
    static bool NaiveWinsByReplay(LevelModel level)
    {
        var tips = level.tips.Keys.ToList();
        foreach (var order in Permutations(tips))
        {
            var model = new GameplayModel(level.DeepClone());
            model.Initialize();
            bool blocked = false;
            foreach (var tip in order)
            {
                var route = ShortestRoute(model, tip);
                if (route == null) { blocked = true; break; }
                foreach (var d in route) model.HandlePlayerMove(tip, d);
            }
            if (!blocked && model.CheckVictoryConditions()) return true;
        }
        return false;
    }

    static List<Point2D>? ShortestRoute(GameplayModel model, int tipID)
    {
        var tip = model.levelModel.tips[tipID];
        var start = tip.position;
        var destination = model.levelModel.destinationTiles.First(t => t.parameter1 == tip.value).position;
        var routes = new Dictionary<Point2D, List<Point2D>> { [start] = [] };
        var queue = new Queue<Point2D>([start]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == destination) break;
            foreach (var d in Directions)
            {
                tip.position = at;
                if (!model.CanPlayerMove(tipID, d)) continue;
                model.HandlePlayerMove(tipID, d);
                var landing = tip.position;
                model.HandlePlayerUndo(tipID);
                if (routes.ContainsKey(landing)) continue;
                routes[landing] = [.. routes[at], d];
                queue.Enqueue(landing);
            }
        }
        tip.position = start;
        return routes.GetValueOrDefault(destination);
    }

    static IEnumerable<List<int>> Permutations(List<int> items)
    {
        if (items.Count <= 1) { yield return [.. items]; yield break; }
        for (int i = 0; i < items.Count; i++)
            foreach (var rest in Permutations(items.Where((_, k) => k != i).ToList()))
                yield return [items[i], .. rest];
    }
}
