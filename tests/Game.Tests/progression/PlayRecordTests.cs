using System.Text.Json.Nodes;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Framework;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Solver;
using Velkit.Gameplay;
using GameplayModel = Colorlace.Puzzle.GameplayModel;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>The move counter and the two marks, against the levels' recorded solutions and the solver's shortest wins.</summary>
public sealed class MoveCountTests
{
    static LevelModel CatalogueLevel(int pack, int level)
    {
        var catalogue = LevelContent.LoadCatalogue(Resources.Shared.Root);
        return CatalogueDifficulty.Build(catalogue.Config.GetLevel(pack, level)!, new LevelGeneratorHost(LevelContent.LoadParameterSets(Resources.Shared)))!;
    }

    static GameplayModel Play(LevelModel level)
    {
        var model = new GameplayModel(level.DeepClone());
        model.Initialize();
        return model;
    }

    static List<SerializedGameplayEventData> Solution(LevelModel level) => [.. level.hints.Values.SelectMany(steps => steps)];

    [Theory]
    [InlineData(2, 9)]
    [InlineData(5, 13)] // 6-14: its second step is a plain one (6-13's is a warp's jump, which an undo takes back with its entry)
    [InlineData(7, 28)] // 8-29 (8-27 and 8-30 begin with a teleport: their second step leaves its exit, and an undo takes back the jump with it)
    public void TheRecordedSolutionReplayedWithoutUndoIsPerfectAndAPlayWithOneUndoIsNot(int pack, int slot)
    {
        var level = CatalogueLevel(pack, slot);
        var fewest = FewestMoves.Of(level);
        var solution = Solution(level);

        var clean = Play(level);
        foreach (var step in solution) clean.HandlePlayerMove(step.tipID, step.direction);
        Assert.True(clean.gameplayWon);
        Assert.Equal((solution.Count, 0), (clean.stepCount, clean.undoCount));
        var (perfect, minimal) = PlayRecordModel.Marks(clean.stepCount, clean.undoCount, restarted: false, fewest);
        Assert.True(perfect);
        Assert.Equal(fewest == solution.Count, minimal);

        // the same play, with the second step taken back once and made again
        var undone = Play(level);
        for (var i = 0; i < solution.Count; i++)
        {
            undone.HandlePlayerMove(solution[i].tipID, solution[i].direction);
            if (i != 1) continue;
            Assert.NotNull(undone.HandleSingleUndo(solution[i].tipID));
            undone.HandlePlayerMove(solution[i].tipID, solution[i].direction);
        }
        Assert.True(undone.gameplayWon);
        Assert.Equal((solution.Count + 1, 1), (undone.stepCount, undone.undoCount));
        Assert.Equal((false, false), PlayRecordModel.Marks(undone.stepCount, undone.undoCount, restarted: false, fewest));
        // a restart on the way spoils a clean play as an undo does
        Assert.False(PlayRecordModel.Marks(clean.stepCount, 0, restarted: true, fewest).Perfect);
    }

    [Theory]
    [InlineData(2, 1)]  // 3-2: the fewest-tile win leaves 22 % of the board empty
    [InlineData(6, 7)]  // 7-8: 5 %
    public void TheSolversShortestWinIsMinimalAndTheLongerRecordedSolutionIsNot(int pack, int slot)
    {
        var level = CatalogueLevel(pack, slot);
        var win = new LevelSolver(level).ShortestWin(200, out _)!;
        Assert.Equal(win.Moves, FewestMoves.Of(level));

        var model = Play(level);
        foreach (var (tip, route) in win.Routes)
            foreach (var d in route)
                model.HandlePlayerMove(tip, SolverBoard.Direction(d));
        Assert.True(model.gameplayWon);
        Assert.Equal(win.Moves, model.stepCount);
        Assert.True(PlayRecordModel.Marks(model.stepCount, model.undoCount, false, win.Moves).Minimal);

        // generated levels fill the whole board: their recorded solution is longer than the fewest-tile win
        var solution = Solution(level).Count;
        Assert.True(solution > win.Moves, "the recorded solution is itself a shortest win here");
        Assert.False(PlayRecordModel.Marks(solution, 0, false, win.Moves).Minimal);
        // a level whose fewest moves the solver cannot tell earns no minimal mark
        Assert.False(PlayRecordModel.Marks(1, 0, false, null).Minimal);
    }

    [Fact]
    public void ATapThatRewindsAPathIsOneUndo()
    {
        var level = CatalogueLevel(2, 9);
        var model = Play(level);
        var tip = level.hints.Keys.First();
        var steps = level.hints[tip];
        foreach (var step in steps.Take(3)) model.HandlePlayerMove(step.tipID, step.direction);
        var records = model.HandleChainUndo(steps[0].sourceID)!;
        Assert.True(records.Count >= 3);
        Assert.Equal((3, 1), (model.stepCount, model.undoCount));
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class PlayRecordAppTests
{
    static Tuple<int, int> L(int pack, int level) => new(pack, level);

    [Fact]
    public void AWinStoresTheMovesAndMarksAndARestartedWinIsNotPerfectButKeepsTheMark()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store, L(0, 6));
        var solution = game.Host.Find<GameplayController>().gameplayModel!.levelModel.hints.Values.Sum(h => h.Count);
        game.WinBySolution();

        var win = game.Get<Velkit.Gameplay.GameplayModel>().winData!;
        Assert.Equal((solution, 0, false), (win.moves, win.undos, win.restarted));
        Assert.True(win.perfect);
        Assert.NotNull(win.fewestMoves);
        Assert.Equal(win.fewestMoves == solution, win.minimal);
        var record = game.Get<PlayRecordModel>();
        Assert.Equal((solution, true), (record.Level("1-7")!.bestMoves, record.Level("1-7")!.perfect));
        Assert.Equal(1, record.WinsPerDay(30)[^1]);

        game.Get<RestartGameplaySignal>().Dispatch();
        game.WaitForLoad(2);
        Assert.Equal(0, game.Get<Velkit.Gameplay.GameplayModel>().moves);
        game.WinBySolution();
        win = game.Get<Velkit.Gameplay.GameplayModel>().winData!;
        Assert.True(win.restarted);
        Assert.False(win.perfect);
        Assert.True(record.Level("1-7")!.perfect);
        Assert.Equal(2, record.WinsPerDay(30)[^1]);
        Assert.Contains("\"level\":\"1-7\"", store.GetString(StoredKeys.PlayRecord.SAVE, ""));
    }

    [Fact]
    public void HintsSwitchedOnAndTimeInPlayAreCountedButNotTimeUnderTheOverlayOrAWindow()
    {
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store, play: false);
        var record = game.Get<PlayRecordModel>();
        // under the overlay nothing is played yet
        game.Host.Advance(3f);
        Assert.Equal(0, record.SecondsPlayed, 3);

        game.Play();
        var before = record.SecondsPlayed;
        game.Host.Advance(4f);
        Assert.InRange(record.SecondsPlayed - before, 3.9, 4.1);
        // a window over the board stops the count
        game.Get<WindowFactory>().CreateWindow<RecordWindow, RecordWindowConstructor>().Show();
        game.Host.Advance(0.5f);
        var windowed = record.SecondsPlayed;
        game.Host.Advance(3f);
        Assert.Equal(windowed, record.SecondsPlayed, 3);
        game.Get<WindowModel>().Hide(game.Get<WindowModel>().Find<RecordWindow>());
        game.Host.Advance(0.5f);

        var toggle = game.Get<ToggleHintSignal>();
        toggle.Dispatch();   // on: one hint
        toggle.Dispatch();   // off
        toggle.Dispatch();   // on again: two
        Assert.Equal(2, record.HintsUsed);
        // the time is written back every ten seconds of play and on leaving
        game.Host.Advance((float)PlayRecordModel.TIME_SAVE_INTERVAL + 1.5f);
        Assert.Contains("\"hintsUsed\":2", store.GetString(StoredKeys.PlayRecord.SAVE, ""));
        Assert.DoesNotContain("\"secondsPlayed\":0,", store.GetString(StoredKeys.PlayRecord.SAVE, ""));
    }

    [Fact]
    public void ASaveWrittenBeforeMovesWereCountedLoadsAndKeepsItsShape()
    {
        var store = new MemoryPreferenceStore();
        const string old = """{"packs":[{"levels":[{"stars":0},{"stars":0},{"stars":3},{"stars":2}]}]}""";
        store.SetString(StoredKeys.LevelPacks.SAVE, old);
        store.SetString(StoredKeys.StarPack.SAVE, """{"levels":[]}""");
        using var log = Log.Capture();
        using var game = AppGame.Start(store);

        Assert.Equal(L(0, 4), TApi.currentLevel);
        var packs = game.Get<LevelPacksModel>();
        Assert.Equal(5, packs.NumCollectedStars());
        game.WinBySolution();
        game.Host.Advance(1.5f);

        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(".Damaged"));
        // the packs' record has the same fields as before, one more level won, and nothing of the new record in it
        var stored = JsonNode.Parse(store.GetString(StoredKeys.LevelPacks.SAVE, "")!)!;
        Assert.Equal(["packs"], stored.AsObject().Select(p => p.Key));
        var levels = stored["packs"]![0]!["levels"]!.AsArray();
        Assert.All(levels, l => Assert.Equal(["stars"], l!.AsObject().Select(p => p.Key)));
        Assert.Equal([0, 0, 3, 2], levels.Take(4).Select(l => (int)l!["stars"]!));
        Assert.True((int)levels[4]!["stars"]! >= 0);
        Assert.NotNull(game.Get<PlayRecordModel>().Level("1-5"));
        Assert.True(store.HasKey(StoredKeys.PlayRecord.SAVE));
    }

    [Fact]
    public void TheDailyPuzzlePlayedOnDaysOneTwoAndFourGivesStreaksOneTwoAndOne()
    {
        var day1 = new DateOnly(2027, 5, 10);
        var clock = new TestClock(day1);
        var store = new MemoryPreferenceStore();
        using var game = AppGame.Start(store, DailyPuzzle.Address(day1), services: r => r.Services.Set<TimeProvider>(clock));
        var daily = game.Get<DailyPuzzleModel>();
        var streaks = new List<(int, int)>();

        foreach (var (day, loads) in new[] { (1, 1), (2, 2), (4, 3) })
        {
            var date = day1.AddDays(day - 1);
            clock.Set(date);
            if (loads > 1)
            {
                game.Get<LoadGameplaySignal>().Dispatch(DailyPuzzle.Address(date));
                game.WaitForLoad(loads);
            }
            Assert.Equal(DailyLevels.Name(date), game.LevelName);
            game.WinBySolution();
            var win = game.Get<Velkit.Gameplay.GameplayModel>().winData!;
            Assert.True(win.IsDaily);
            Assert.Equal(date, daily.Today);
            Assert.True(daily.Solve(date)!.onDay);
            streaks.Add((daily.CurrentStreak, daily.LongestStreak));
        }

        Assert.Equal([(1, 1), (2, 2), (1, 2)], streaks);
        clock.Set(day1.AddDays(2));
        Assert.False(daily.IsPlayable(day1.AddDays(3)));
        Assert.Equal((1, 2), (daily.CurrentStreak, daily.LongestStreak));
        // the daily puzzle is no level of the packs: their record gains nothing
        Assert.Equal(0, game.Get<LevelPacksModel>().NumCompletedLevels());
        Assert.DoesNotContain("777", store.GetString(StoredKeys.LevelPacks.SAVE, "") ?? "");
        Assert.Equal(3, daily.SolvedCount);
    }
}
