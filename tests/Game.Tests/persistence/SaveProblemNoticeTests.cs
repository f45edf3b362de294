using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Persistence;

/// <summary>A data folder that cannot be written: the player is told once per run, on screen, and can dismiss it.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void AWinThatCannotBeSavedShowsANoticeOnceThatThePlayerCanDismiss()
    {
        var store = new FailingWritesStore(() => new UnauthorizedAccessException("attempt to write a readonly database"));
        using var game = AppGame.Start(store);
        using var log = Log.Capture();
        store.broken = true;

        game.WinBySolution();
        game.Host.Advance(1f);

        var notice = InfoWindow.Instance!;
        Assert.True(notice.IsShowing, "no notice that progress cannot be saved");
        Assert.Equal(game.Get<Colorlace.Localization.LocalizationModel>().GetString(SaveProblems.TITLE_KEY), notice.titleText!.Value);
        Assert.Contains("readonly database", notice.descriptionText!.Value);
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(StoredKeys.LevelPacks.SAVE));

        game.Host.Tap(notice.okayButton!.Node);
        game.Host.Advance(1f);
        Assert.False(notice.IsShowing);

        // Once per run: the next failed write is only logged.
        game.Get<LevelPacksModel>().SetLevelCompleted(0, 1, 3);
        game.Host.Advance(1f);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void APlayWhoseSavesWorkShowsNoNotice()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.WinBySolution();
        game.Host.Advance(1f);
        Assert.False(InfoWindow.Instance?.IsShowing ?? false);
        Assert.Null(game.Host.Runtime.Services.Get<SaveProblems>()?.Problem);
    }
}

/// <summary>A store the disk refuses every write from the start (a read-only folder, a full disk).</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class UnwritableStoreTests
{
    static (FailSafePreferenceStore Store, FailingWritesStore Disk) ReadOnlyStoreWithWins(int wins)
    {
        var disk = new FailingWritesStore(() => new Microsoft.Data.Sqlite.SqliteException("SQLite Error 8: 'attempt to write a readonly database'.", 8));
        var progress = string.Join(",", Enumerable.Range(0, wins).Select(_ => "{\"stars\":3}"));
        disk.inner.SetString(StoredKeys.LevelPacks.SAVE, "{\"packs\":[{\"levels\":[" + progress + "]}]}");
        disk.inner.SetInt("first_boot", 1);
        disk.broken = true;
        var store = new FailSafePreferenceStore(disk);
        SaveProblems.Watch(store);
        return (store, disk);
    }

    [Fact]
    public void TheGameStartsPlayableWithTheStoredProgressAndTellsThePlayerOnce()
    {
        var (store, _) = ReadOnlyStoreWithWins(4);
        using var log = Log.Capture();
        using var game = AppGame.Start(store);

        // the texts are the language's, not their keys, and the player is where their progress says
        Assert.Equal("1-5", game.LevelName);
        Assert.DoesNotContain(game.Host.FindAll<Text>(), t => t.Value?.StartsWith("IDS_", StringComparison.Ordinal) == true);
        Assert.Equal(12, game.Get<LevelPacksModel>().NumCollectedStars());
        game.Host.Advance(0.5f);
        var notice = InfoWindow.Instance!;
        Assert.True(notice.IsShowing, "no notice that nothing of this run is kept");
        Assert.Contains("read-only", notice.descriptionText!.Value);

        game.Host.Tap(notice.okayButton!.Node);
        game.Host.Advance(1f);
        if (game.Overlay.IsShown) game.Play();
        game.WinBySolution();
        game.Host.Advance(1f);
        Assert.False(notice.IsShowing, "told twice in one run");
        // the win counts for this run, but the log does not claim it is stored
        Assert.True(game.Get<LevelPacksModel>().IsLevelCompleted(0, 4));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Stored the win"));
        Assert.Contains(log.Errors, e => e.Contains("The win of 1-5 could not be stored"));
    }

    [Fact]
    public void AWinThatReachesTheDiskIsReportedAsStoredAndOneThatDoesNotIsNamedInTheNotice()
    {
        var (store, disk) = ReadOnlyStoreWithWins(0);
        disk.broken = false;
        using var log = Log.Capture();
        using var game = AppGame.Start(store);
        game.WinBySolution();
        Assert.Contains(log.Entries, e => e.Message.Contains("Stored the win of 1-1"));

        disk.broken = true;
        game.Get<LevelPacksModel>().SetLevelCompleted(0, 1, 3);
        game.Host.Advance(0.5f);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Stored the win of 1-2"));
        Assert.Contains("the win of 1-2 was not saved", InfoWindow.Instance!.descriptionText!.Value);
        // what reached the disk holds the first win and not the second
        Assert.Contains("{\"levels\":[{\"stars\":0},{\"stars\":-1}", disk.inner.GetString(StoredKeys.LevelPacks.SAVE));
    }
}
