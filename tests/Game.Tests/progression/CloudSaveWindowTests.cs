using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Persistence;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Progression;

using Velkit.Utils.Structures;

/// <summary>Cloud progress that moves the player on: the window that offers to go there, and its load button.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class CloudSaveWindowTests
{
    const string FiveLevelsDone = """{"levelSaveData":{"packs":[{"levels":[{"stars":0},{"stars":0},{"stars":0},{"stars":1},{"stars":0}]}]},"economySaveData":{}}""";

    [Fact]
    public void ProgressFromTheCloudOffersItsLevelAndTheLoadButtonGoesThere()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        CloudSaveManager.Instance!.CloudSaveLoaded(FiveLevelsDone);
        game.Host.Advance(0.6f);
        var window = game.Get<WindowModel>().Find<CloudSaveLoadedWindow>();
        Assert.NotNull(window);
        Assert.True(game.Get<LevelPacksModel>().IsLevelCompleted(0, 4));

        game.Host.Tap(window!.Node.GetInChildren<LoadCloudLevelButton>()!.Node);
        game.WaitForLoad(2);
        Assert.Equal(new Tuple<int, int>(0, 5), TApi.currentLevel);
        Assert.Null(game.Get<WindowModel>().Find<CloudSaveLoadedWindow>());
    }

    [Fact]
    public void CloudProgressThatChangesNothingAboutTheCurrentLevelOpensNoWindow()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        CloudSaveManager.Instance!.CloudSaveLoaded("""{"levelSaveData":{"packs":[]},"economySaveData":{}}""");
        game.Host.Advance(0.6f);
        Assert.Null(game.Get<WindowModel>().Find<CloudSaveLoadedWindow>());
    }
}
