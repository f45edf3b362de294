using Colorlace.Editor;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Level;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Engagement;

/// <summary>A level shared as a colorlace://custom/ link, opened by the whole application.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class SharedLevelAppTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-shared-").FullName;

    public void Dispose()
    {
        GameplayController.editorLevel = null;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static SerializedLevelModel Example(string name) =>
        SerializedLevelJson.ReadFile(Path.Combine(Resources.FindDefaultRoot(), "levels", "examples", name + ".json"));

    readonly Colorlace.Game.Tests.Analytics.RecordingService heard = new("test");

    AppGame Start(DeepLinkInbox inbox) => AppGame.Start(new MemoryPreferenceStore(), contextStarted: g => g.Get<Colorlace.Analytics.AnalyticsModel>().AddService(heard), services: runtime =>
    {
        runtime.Services.Set(inbox);
        runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(data));
    });

    [Fact]
    public void ASharedLevelIsPlayedInPlaceOfThePlayersLevelCanBeKeptAndThePlayersLevelComesBack()
    {
        var shared = Example("crossed-portals");
        var inbox = new DeepLinkInbox();
        inbox.Post(CustomLevelLink.Encode(shared) + "?source=friend");
        using var game = Start(inbox);
        var own = TApi.currentLevel;
        game.Host.RunUntil(() => false, 2f);

        var play = game.Host.Find<SharedLevelPlay>();
        var controller = game.Host.Find<GameplayController>();
        Assert.Equal(shared.serializedTiles.Count, controller.gameplayModel!.levelModel.tiles.Sum(column => column.Count(t => t != null)));
        Assert.Same(play, TApi.gameplayModel);
        // the shared play is no start of the player's level, whose place it takes
        Assert.DoesNotContain("GameStart", heard.Events);

        play.Keep();
        var files = CustomLevelFiles.InDataFolder(data);
        Assert.Equal([SharedLevelPlay.NameOf(shared)], files.Names());
        Assert.True(LevelEditorSession.SameGrid(shared, files.Load(files.Names()[0])));

        play.Back();
        game.Host.RunUntil(() => false, 1.5f);
        Assert.Null(GameplayController.editorLevel);
        Assert.Equal(own, TApi.currentLevel);
        Assert.Null(game.Host.TryFind<SharedLevelPlay>());
        Assert.IsNotType<SharedLevelPlay>(TApi.gameplayModel);
        Assert.Single(heard.Events, e => e == "GameStart");
        Assert.False(LevelEditorSession.SameGrid(shared, LevelFactory.SerializeLevelModel(game.Host.Find<GameplayController>().gameplayModel!.levelModel)));
    }

    [Fact]
    public void ASharedLevelThatCannotBeWonIsRefusedAndItsOriginStillCounts()
    {
        // the recorded solution of a level whose moves no longer fit: one source taken away
        var broken = Example("crossed-portals");
        broken.serializedHints.RemoveAt(broken.serializedHints.Count - 1);
        var inbox = new DeepLinkInbox();
        inbox.Post(CustomLevelLink.Encode(broken) + "?source=friend");
        using var log = Log.Capture();
        using var game = Start(inbox);
        game.Host.RunUntil(() => false, 2f);

        Assert.Null(game.Host.TryFind<SharedLevelPlay>());
        Assert.Null(GameplayController.editorLevel);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[DeepLinks] Refused the link") && e.Message.Contains("its level cannot be played (its recorded solution"));
        Assert.Equal("friend", game.Get<DeepLinksModel>().installOrigin.Value);
    }
}
