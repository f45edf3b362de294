/*
 * Plays real levels to their win without a person, one with a SolutionPlayer and whole runs with
 * an AutoplayDirector, and checks how the director reads level names. A test adds the playing
 * component to a node, lets the host run until the work is done or a time limit is reached, and
 * then reads the collected results. Both director runs reset the static TApi before they start and
 * after they pass, so that no state carries over.
 */
using Colorlace.Board;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class AutoplayTests
{
    [Fact]
    public void TheFirstLevelIsWonByDraggingItsSolution()
    {
        // Pack and level count from zero here, so (0, 0) is the level called 1-1.
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(0, 0));
        var player = game.Host.Runtime.Scenes.ActiveScene!.Create("Player").Add<SolutionPlayer>();
        player.Play();
        // On a timeout the message gives the player's failure if there is one, otherwise the
        // controller's error.
        Assert.True(game.Host.RunUntil(() => game.Results.Wins.Count > 0, 30f), player.Failure ?? game.Controller.Error ?? "no win");
        Assert.Null(player.Failure);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these share the static TApi.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class AutoplayDirectorTests
{
    [Fact]
    public void TheFirstTwentyFiveLevelsAreAllWonThroughThePointer()
    {
        Colorlace.Puzzle.TApi.Reset();
        using var host = new Colorlace.Engine.HeadlessHost();
        host.Scenes.Register<Colorlace.Scenes.GameplayScene>();
        var director = new Colorlace.Engine.Node("Autoplay").Add<Colorlace.Scenes.AutoplayDirector>(d =>
        {
            // The range includes both ends and gives 25 levels, which the count at the end checks.
            d.levels = Colorlace.Scenes.AutoplayDirector.ParseLevels("1-1..1-25");
            d.puzzleOnly = true;
        });
        Assert.True(host.RunUntil(() => director.Done, 600f), "autoplay did not finish");
        // Gathers the lines of all lost levels, so that one failure names each of them.
        var lost = director.results.Where(r => !r.Won).Select(r => r.Line).ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.Equal(25, director.results.Count);
        Colorlace.Puzzle.TApi.Reset();
    }

    [Fact]
    public void AutoplayDrivesTheWholeGameSoEveryWinIsSavedLikeAPlayers()
    {
        Colorlace.Puzzle.TApi.Reset();
        Colorlace.Puzzle.TApi.currentSkin = "default";
        using var host = new Colorlace.Engine.HeadlessHost();
        var store = new Colorlace.Engine.MemoryPreferenceStore();
        // The test keeps this store in hand to read the saved progress from it after the run.
        host.Runtime.Services.Set<Colorlace.Engine.IPreferenceStore>(store);
        host.Scenes.Register<Colorlace.Scenes.GameplayScene>();
        // 1-1..1-2 follow each other through continue; 1-30 is asked for as a level button would; after it,
        // the end of the pack shows the pack list and the board is reached again through its tab
        var director = new Colorlace.Engine.Node("Autoplay").Add<Colorlace.Scenes.AutoplayDirector>(d =>
            d.levels = Colorlace.Scenes.AutoplayDirector.ParseLevels("1-1..1-2,1-30,2-1"));

        Assert.True(host.RunUntil(() => director.Done, 300f), "autoplay did not finish");

        Assert.True(director.AllWon, string.Join("\n", director.results.Select(r => r.Line)));
        var progress = Colorlace.Engine.JsonUtility.FromJson<Colorlace.Progression.LevelPacksSave>(
            store.GetString(Colorlace.Persistence.StoredKeys.LevelPacks.SAVE, "")!);
        // The levels asked for, counted from zero: 1-30 is (0, 29) and 2-1 is (1, 0).
        Assert.All(new[] { (0, 0), (0, 1), (0, 29), (1, 0) }, l => Assert.True(progress.GetPack(l.Item1)!.GetLevel(l.Item2)!.IsCompleted, $"{l} not stored"));
        // the result window was opened and continued from, as a player does
        host.Advance(1.5f);
        Assert.Null(host.Runtime.Scenes.FindObjectOfType<Velkit.Gameplay.ResultWindow>());
        Colorlace.Puzzle.TApi.Reset();
    }

    /// <summary>
    /// Both numbers lose one, so 3-12 gives (2, 11). The star pack is the exception: the star and
    /// 666 both mean pack 666 as it stands, and only the level loses one.
    /// </summary>
    [Theory]
    [InlineData("1-1", 0, 0)]
    [InlineData("3-12", 2, 11)]
    [InlineData("★-2", 666, 1)]
    [InlineData("666-2", 666, 1)]
    public void LevelNamesCountFromOne(string name, int pack, int level)
    {
        var parsed = Colorlace.Scenes.AutoplayDirector.ParseLevel(name);
        Assert.Equal((pack, level), (parsed.first, parsed.second));
    }

    /// <summary>
    /// Refused are a zero in either place, a range that runs backwards, a range across two packs
    /// and text that is no level name.
    /// </summary>
    [Theory]
    [InlineData("0-1")]
    [InlineData("1-0")]
    [InlineData("1-3..1-2")]
    [InlineData("1-1..2-3")]
    [InlineData("abc")]
    public void BadLevelNamesAreRefused(string text) =>
        Assert.Throws<FormatException>(() => Colorlace.Scenes.AutoplayDirector.ParseLevels(text));
}
